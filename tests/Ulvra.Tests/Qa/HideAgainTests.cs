using Ulvra.Game;

namespace Ulvra.Tests.Qa;

/// <summary>
/// Out of a hiding place and straight back in, as a player does who peeks out and sees her coming:
/// coming out puts the player in the approach in front of the place, its hide button is shown, and
/// pressing it hides the player again. In the dining room's press the body, hidden, still touched
/// the approach, so coming out was no new entry and the button shown did nothing until the player
/// had stepped out of the approach and back in.
/// </summary>
public class HideAgainTests
{
    static void Press(TestWorld w, string button)
    {
        var b = w.Find(button);
        Assert.True(b.ActiveInHierarchy, $"{button} is not shown");
        Assert.True(b.GetComponent<Button>().Press(), $"{button} did not press");
        w.Step();
    }

    [Theory]
    [MemberData(nameof(DroppedPlaces))]
    public void TheHideButtonShownOnComingOutHidesAgain(string place, string hide, string unhide, float floor)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        foreach (var c in w.Engine.FindComponents<Component>().ToList())
            if (c is EnemyController) c.SceneObject.SetActive(false);
        var player = w.Find("Player");
        var pc = player.GetComponent<PlayerController>();
        var rig = player.GetComponent<AutomationPlayer>();
        var approach = w.Find(place + "/Approach").Transform.Position;
        rig.Teleport(new Vector3(approach.X, floor + 1.31f, approach.Z), null);
        w.Run(0.5f);
        for (int round = 1; round <= 3; round++)
        {
            Press(w, hide);
            w.Run(0.5f);
            Assert.True(pc.isHidden, $"{place}: not hidden in round {round}, at {MathUtil.Format(player.Transform.Position)}, found {w.Find(place + "/Approach").GetComponent<HidingScript>().isFound}");
            var hiddenAt = player.Transform.Position;
            Press(w, unhide);
            w.Run(0.3f);
            Assert.False(pc.isHidden, $"{place}: still hidden after coming out in round {round}");
            Assert.True(w.Find(place + "/Approach").GetComponent<HidingScript>().isFound, $"{place}: hidden at {MathUtil.Format(hiddenAt)}, out at {MathUtil.Format(player.Transform.Position)}, not found in round {round}");
        }
    }

    public static TheoryData<string, string, string, float> DroppedPlaces => World.DroppedItemReachTests.HidingPlaces;
}
