using Ulvra.Game;

namespace Ulvra.Tests.Qa;

/// <summary>
/// Coming out of a hiding place while Ulvra still stands within reach of it. She took no notice of
/// the hidden player brushing into her reach, so nothing set her closing-in distance; out in the
/// open again, the player was followed step for step at arm's length and never caught (seen in the
/// window: she stood against the player at the living room's coffee table and at the front door).
/// </summary>
public class ComingOutNextToHerTests
{
    static void Press(TestWorld w, string button)
    {
        foreach (var b in w.Find(button).GetComponent<Button>().onClick) b.Invoke(w.Engine);
        w.Step();
    }

    public static TheoryData<string, float, float, bool> Cases => new()
    {
        // where she stands when the player comes out (x, z on the upper floor), caught
        { "right at the exit", 1.8f, 3.8f, true },
        { "a step from the exit", 2.4f, 3.6f, true },
        { "down the hall, out of sight", -5f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePlayerWhoComesOutWithinHerReachIsCaught(string where, float x, float z, bool caught)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var player = w.Find("Player");
        var rig = player.GetComponent<AutomationPlayer>();
        rig.Teleport(w.Find("StudyWardrobe/Approach").Transform.Position + new Vector3(0f, 0.3f, 0f), 270f);
        w.Run(0.5f);
        Press(w, "EnemyHUD/HideStudyBtn");
        w.Run(0.2f);
        Assert.True(player.GetComponent<PlayerController>().isHidden, "hidden in the study wardrobe");

        // She comes up to the wardrobe while the player is inside, and stands there.
        var ulvra = w.Find("Ulvra");
        ulvra.SetActive(true);
        var agent = ulvra.GetComponent<NavAgent>();
        var at = new Vector3(x, 3.2f + agent.baseOffset, z);
        agent.Warp(at);
        agent.destination = at;
        w.Run(0.3f);
        Assert.False(player.GetComponent<FirstPersonController>().isCaught, $"{where}: caught while hidden");

        Press(w, "EnemyHUD/UnhideStudyBtn");
        Assert.False(player.GetComponent<PlayerController>().isHidden, $"{where}: still hidden after coming out");
        w.Run(3f);
        Assert.Equal(caught, player.GetComponent<FirstPersonController>().isCaught);
    }
}
