using Ulvra.Game;

namespace Ulvra.Tests.World;

/// <summary>
/// Coming out of a hiding place is the moment she must not be called: the way out of every hiding
/// place, straight out the way it faces, knocks nothing over. A pan set beside a wardrobe's door
/// rang out every time a player stepped out, with her a room away.
/// </summary>
public class HidingWayOutTests
{
    public static TheoryData<string, float> Places()
    {
        // every hiding place of the house, found the way the walkability test finds them, and its floor
        var data = new TheoryData<string, float>();
        using var w = new TestWorld();
        w.Load("GamePlay1");
        foreach (var o in w.Engine.AllObjects().OrderBy(o => o.Path, StringComparer.Ordinal))
            if (o.GetComponent<HidingScript>() != null)
                data.Add(o.Transform.Parent.SceneObject.Path, FloorUnder(o.Transform.Position.Y));
        return data;
    }

    // The approach volume stands 1 m over its floor; the floors are 3.2, 1.6, 0 and -2.6.
    static float FloorUnder(float approachY) => approachY - 1.0f;

    static void Press(TestWorld w, SceneObject button)
    {
        foreach (var b in button.GetComponent<Button>().onClick) b.Invoke(w.Engine);
        w.Step();
    }

    [Fact]
    public void TheTableHoldsEveryGroundFloorHidingPlace()
    {
        var places = Places().Select(r => (string)r[0]).ToList();
        foreach (var p in new[] { "LivingRoomWardrobe", "PantryCupboard", "DiningCupboard", "LandingCupboard", "StudyWardrobe" })
            Assert.Contains(p, places);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void SteppingOutOfAHidingPlaceKnocksNothingOver(string place, float floor)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var player = w.Find("Player");
        var rig = player.GetComponent<AutomationPlayer>();
        var hiding = w.Find(place + "/Approach").GetComponent<HidingScript>();
        var approach = hiding.SceneObject.Transform.Position;
        rig.Teleport(new Vector3(approach.X, floor + 1.31f, approach.Z), null);
        w.Run(0.5f);
        Press(w, hiding.hideBtn1);
        w.Run(0.5f);
        Assert.True(player.GetComponent<PlayerController>().isHidden, $"{place}: not hidden");
        // Hidden, the player looks out of the hiding place, toward its way out.
        var spot = w.Find(place + "/HideSpot").Transform.Position;
        var exit = w.Find(place + "/ExitPoint").Transform.Position;
        float facing = MathF.Atan2(exit.X - spot.X, exit.Z - spot.Z) * 180f / MathF.PI;
        float off = MathF.Abs(((player.Transform.EulerAngles.Y - facing) % 360f + 540f) % 360f - 180f);
        Assert.True(off < 5f, $"{place}: hidden facing {player.Transform.EulerAngles.Y:0}, not out ({facing:0})");

        var loose = w.Engine.AllObjects().Where(o => o.GetComponent<MoveableObjects>() != null).ToList();
        Assert.NotEmpty(loose);
        Assert.All(loose, o => Assert.True(o.GetComponent<Rigidbody>().isKinematic, $"{o.Path} fell before the test began"));

        // Out with the button, and on out on foot the way the hiding place faces, as a stranger goes.
        Press(w, hiding.unhideBtn);
        w.Run(0.3f);
        Assert.False(player.GetComponent<PlayerController>().isHidden, $"{place}: still hidden after coming out");
        rig.Look(facing, 0f);
        w.Input.SetKey(Key.W, true);
        w.Run(1.0f);
        w.Input.SetKey(Key.W, false);
        w.Run(1.0f);
        var knocked = loose.Where(o => !o.GetComponent<Rigidbody>().isKinematic).Select(o => o.Path).ToList();
        Assert.True(knocked.Count == 0, $"{place}: coming out to {player.Transform.Position} knocked over {string.Join(", ", knocked)}");
    }
}
