using Ulvra.Game;

namespace Ulvra.Tests.World;

/// <summary>
/// From her catch through the death screen and the revive offer nothing of the player's hands
/// answers: the photo camera is put away and its keys do nothing, the first-start help line is out
/// of sight. A revive in place gives back what was on screen, and the camera answers again.
/// </summary>
[Collection("Raylib")]
public sealed class CatchHandsTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly List<string> Started = new();
        public CaptueCamera Cam => W.Find("Player/Camera").GetComponent<CaptueCamera>();
        public FirstPersonController Motor => W.Find("Player").GetComponent<FirstPersonController>();
        public SceneObject Viewfinder => W.Find("WorldHUD/Viewfinder");
        public SceneObject Gallery => W.Find("WorldHUD/PhotoViewer");
        public SceneObject Help => W.Find("HUD/HelpLine");

        public Rig()
        {
            W.Engine.Images.Codec = new Ulvra.Desktop.RaylibImageCodec();
            W.Load("GamePlay1");
            W.Engine.Audio.Started += (_, clip) => Started.Add(clip.Name);
            W.Step(2);
        }

        public void Press(Key k) { W.Input.SetKey(k, true); W.Step(); W.Input.SetKey(k, false); W.Step(); }

        /// <summary>Ulvra walks up to the player on the landing and takes hold, as in play.</summary>
        public void CaughtByHer()
        {
            var rig = W.Engine.FindComponent<IAutomationPlayer>();
            rig.Teleport(new Vector3(0f, 4.52f, 0f), 90f);
            var ulvra = W.Find("Ulvra");
            ulvra.SetActive(true);
            W.Step(2);
            ulvra.GetComponent<NavAgent>().Warp(new Vector3(0.9f, 3.2f, 0f));
            W.RunUntil(() => Motor.isCaught, 5f, "the catch");
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    // how the camera was when she struck; what the catch must put away and the revive give back
    [InlineData("down", false, false)]
    [InlineData("up", true, false)]
    [InlineData("zoomed", true, false)]
    [InlineData("gallery", false, true)]
    public void CaughtThePhotoCameraAndTheHelpLineArePutAwayAndComeBackAfterARevive(string state, bool viewfinder, bool gallery)
    {
        using var r = new Rig();
        Assert.True(r.Help.ActiveSelf, "a fresh start shows the help line");
        if (state != "down") { r.Press(Key.E); r.W.Run(1.5f); Assert.True(r.Cam.IsUp); }
        if (state == "gallery") r.Press(Key.Return);     // the viewer button is selected at the start
        if (state == "zoomed") { r.W.Input.SetMouseButton(MouseButton.Right, true); r.W.Run(0.5f); }
        Assert.Equal(viewfinder, r.Viewfinder.ActiveSelf);
        Assert.Equal(gallery, r.Gallery.ActiveSelf);
        bool wasUp = r.Cam.IsUp;
        var fov = r.W.Find("Player/Camera").GetComponent<Camera>();
        if (state == "zoomed") Assert.True(fov.fieldOfView < 60f);

        r.CaughtByHer();
        r.W.Step();
        void NothingOfTheHands(string when)
        {
            Assert.False(r.Viewfinder.ActiveSelf, when + ": the viewfinder shows");
            Assert.False(r.Gallery.ActiveSelf, when + ": the gallery shows");
            Assert.False(r.Cam.CameraObject.ActiveSelf, when + ": the camera is in hand");
            Assert.False(r.Help.ActiveSelf, when + ": the help line shows");
            Assert.Equal(60f, fov.fieldOfView);
        }
        NothingOfTheHands("at the catch");
        r.Started.Clear();
        foreach (var k in new[] { Key.R, Key.E, Key.Return, Key.UpArrow })
        {
            r.Press(k);
            NothingOfTheHands("after " + k);
        }
        r.W.Run(0.5f);
        Assert.Equal(0, r.Cam.PhotoCount);
        Assert.Equal(wasUp, r.Cam.IsUp);
        Assert.Empty(r.Started.Where(c => c.StartsWith("world-camera-")));
        r.W.RunUntil(() => r.W.Find("ReviveHUD/WatchVideoPanel").ActiveSelf, 6f, "the revive offer");
        NothingOfTheHands("with the revive offer up");
        r.W.Input.SetMouseButton(MouseButton.Right, false);

        r.W.Find("Ulvra").GetComponent<EnemyController>().OnWatchVideo();
        r.W.Step(2);
        Assert.False(r.Motor.isCaught);
        Assert.Equal(viewfinder, r.Viewfinder.ActiveSelf);
        Assert.Equal(gallery, r.Gallery.ActiveSelf);
        Assert.True(r.Help.ActiveSelf, "the help line's time is not up yet");
        // The camera's keys answer again.
        r.Started.Clear();
        if (state == "gallery") r.Press(Key.UpArrow);       // closes the gallery
        r.Press(Key.E);
        Assert.Contains("world-camera-updown", r.Started);
        r.W.Run(1.5f);
        Assert.Equal(!wasUp, r.Cam.IsUp);
        // The help line still goes when its time is up, and the catch does not bring it back.
        r.W.RunUntil(() => !r.Help.ActiveSelf, 14f, "the help line's time");
        r.W.Run(0.5f);
        Assert.False(r.Help.ActiveSelf);
    }
}
