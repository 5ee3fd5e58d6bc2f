using Ulvra.Game;

namespace Ulvra.Tests.World;

/// <summary>The world's part of "GamePlay1" loaded whole, driven through its buttons.</summary>
[Collection("Raylib")]
public class StageOneSceneTests
{
    static TestWorld Load(int? prefCheck = null)
    {
        var w = new TestWorld();
        if (prefCheck != null) w.Engine.Store.SetInt("PrefCheck", prefCheck.Value);
        w.Load("GamePlay1");
        return w;
    }

    static void Press(TestWorld w, string button)
    {
        // The probe hides its buttons in every frame it sees nothing; a press comes right after it showed one.
        var b = w.Find(button);
        b.SetActive(true);
        Assert.True(b.GetComponent<Button>().Press(), $"{button} did not take the press");
    }

    [Fact]
    public void TheIntroPutsTheIntroCameraAwayAndShowsTheStartTextFromTwoToEightSeconds()
    {
        using var w = Load();
        w.Step();
        Assert.False(w.Find("IntroCamera").ActiveSelf);
        Assert.True(w.Find("Player").ActiveSelf);
        Assert.True(w.Find("IntroCamera").GetComponent<Animator>().GetBool("IsStart"));
        w.Run(1.9f);
        Assert.False(w.Find("WorldHUD/StartText").ActiveSelf);
        w.Run(0.2f);
        Assert.True(w.Find("WorldHUD/StartText").ActiveSelf);
        w.Run(6f);
        Assert.False(w.Find("WorldHUD/StartText").ActiveSelf);
    }

    [Fact]
    public void TheUnlockButtonOfLock3OpensTheBedroomDoorAndFillsTheBar()
    {
        using var w = Load();
        w.Step();
        var door = w.Find("BedroomDoor");
        Assert.Equal(-91f, WorldKit.Roll(door), 1);
        Press(w, "HUD/UnlockKey3Btn");
        Assert.Equal(4f, w.Find("WorldHUD/ProgressBar").GetComponent<Slider>().value);
        Assert.True(door.GetComponent<FIrstDoor>().islock3);
        // The padlock and its hint by the crosshair come off with the door, so no unlock button is offered again.
        Assert.False(w.Find("BedroomDoor/Padlock").ActiveSelf);
        Assert.False(w.Find("WorldHUD/FirstLevelHint").ActiveSelf);
        w.Run(1f);
        Assert.Equal(90f, WorldKit.Roll(door), 2);
        Assert.Equal(89.5f, door.Transform.EulerAngles.X, 1);   // the hinge stays upright
    }

    [Theory]
    [InlineData(-3.04f, 1.97f, 154f)]   // where a walk to the padlock ends
    [InlineData(-3.0f, 1.55f, 180f)]    // pressed up against the door
    [InlineData(-2.75f, 1.7f, 200f)]
    public void TheBedroomDoorSwingsAwayFromThePlayerAtThePadlock(float x, float z, float yaw)
    {
        using var w = Load();
        w.Step(5);
        var player = w.Find("Player");
        var rig = w.Engine.FindComponent<IAutomationPlayer>();
        rig.Teleport(new Vector3(x, 4.52f, z), yaw);
        w.Run(1f);
        var before = player.Transform.Position;
        Press(w, "HUD/UnlockKey3Btn");
        w.Run(1.5f);
        Assert.Equal(90f, WorldKit.Roll(w.Find("BedroomDoor")), 2);
        var after = player.Transform.Position;
        Assert.True(Vector3.Distance(before, after) < 0.02f, $"the door moved the player from {before} to {after}");
    }

    [Fact]
    public void TheLingeringUnlockButtonInTheHallDoesNothingTheSecondTime()
    {
        using var w = Load();
        w.Step(5);
        var bar = w.Find("WorldHUD/ProgressBar").GetComponent<Slider>();
        var door = w.Find("BedroomDoor");
        Press(w, "HUD/UnlockKey3Btn");
        w.Run(1f);
        Assert.Equal(4f, bar.value);
        bar.value = 0f;                          // the hall's checkpoint empties it
        door.GetComponent<AudioSource>().Stop();
        Press(w, "HUD/UnlockKey3Btn");           // F in the hall, the button still up
        w.Step();
        Assert.Equal(0f, bar.value);
        Assert.False(door.GetComponent<AudioSource>().isPlaying);
        Assert.Equal(90f, WorldKit.Roll(door), 2);
    }

    [Fact]
    public void OpenButtonsSwingTheDoorThePlayerLooksAt()
    {
        using var w = Load();
        w.Step();
        var pc = w.Find("Player").GetComponent<PlayerController>();
        var study = w.Find("StudyDoor");
        var guest = w.Find("GuestRoomDoor");
        Assert.Equal(90f, WorldKit.Roll(study), 1.5f);   // shut (a hair ajar, so it swings into the study)

        // Both ways the leaf swings through the study (north of the wall at z 1), never across the hall.
        var leaf = w.Find("StudyDoor/Leaf");
        pc.rayCastObj = study;
        Press(w, "HUD/openBtn");
        w.Run(0.2f);
        Assert.True(leaf.Transform.Position.Z > 1.3f, $"leaf at z {leaf.Transform.Position.Z} mid-swing");
        w.Run(0.8f);
        Assert.Equal(-90f, WorldKit.Roll(study), 2);
        Press(w, "HUD/openBtn");
        w.Run(0.2f);
        Assert.True(leaf.Transform.Position.Z > 1.3f, $"leaf at z {leaf.Transform.Position.Z} mid-swing back");
        w.Run(0.8f);
        Assert.Equal(90f, WorldKit.Roll(study), 2);

        pc.rayCastObj = guest;
        Press(w, "HUD/H_DoorBtn");
        w.Run(1f);
        Assert.Equal(-90f, WorldKit.Yaw(guest), 2);
        Assert.Equal(0f, WorldKit.Roll(guest), 1);
    }

    [Fact]
    public void ThePhotoCameraAndTheFilterRideOnThePlayersCamera()
    {
        using var w = Load();
        w.Engine.Images.Codec = new Ulvra.Desktop.RaylibImageCodec();
        w.Step(2);
        var cam = w.Find("Player/Camera");
        Assert.Same(cam.Transform, w.Find("Player/Camera/PhotoCameraRig")?.Transform.Parent);
        Assert.NotNull(w.Find("Player/Camera/PhotoCameraRig/Flash"));
        Assert.Contains(cam.GetComponent<Camera>().filters, f => f.shader == "Custom/Vintage");

        w.Input.SetKey(Key.E, true); w.Step(); w.Input.SetKey(Key.E, false);
        w.Run(1.5f);
        Assert.True(cam.GetComponent<CaptueCamera>().IsUp);
        w.Input.SetKey(Key.R, true); w.Step(); w.Input.SetKey(Key.R, false); w.Step();
        Assert.True(File.Exists(Path.Combine(w.DataDir, "IMG_0.png")));
    }
}
