using Ulvra.Game;
using Ulvra.Tests.Automation;

namespace Ulvra.Tests.World;

/// <summary>
/// Every thing on her route in the house falls when the player brushes it, as the hall vase does:
/// it comes to rest on the floor below (not through it, not out of its room), is heard and captioned
/// once, and lies where the player can still walk across its room and back to it.
/// </summary>
public sealed class KnockOverFallTests
{
    [Theory]
    // the thing; where the player starts in its room (body); where the walk up to it ends (X Z);
    // the floor it lands on; a walk across its room, through where it lies, and back to it
    [InlineData("HallVase", -3.8f, 4.52f, 0.5f, "-4.2 0.0", 3.2f, "-5.4 0.5", "-3.6 0.4", "-4.75 0")]
    [InlineData("StudyPan", 2.0f, 4.52f, 2.5f, "4.05 3.2", 3.2f, "5.4 2.2", "3.0 3.2", "4.9 3.3")]
    [InlineData("LivingVase", -3.5f, 1.32f, 3.8f, "-4.7 4.3", 0f, "-3.5 3.8", "-4.7 4.3", "-4.1 3.8")]
    [InlineData("KitchenPan", 3.0f, 1.32f, 1.8f, "4.9 3.35", 0f, "3.0 1.8", "5.0 3.0", "3.0 4.2")]
    [InlineData("TinCans", 2.35f, -1.28f, -1.5f, "2.6 -3.0", -2.6f, "2.35 -4.6", "2.35 -1.5", "2.8 -3.4")]
    public void EachThingFallsOnceOntoItsFloorAndBlocksNoWay(string thing, float x, float y, float z, string upTo, float floor, string walkA, string walkB, string walkC)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(2f);
        // She comes to the noise; this is about the thing, not the chase.
        w.Find("Ulvra").SetActive(false);
        var o = w.Find(thing);
        var body = o.GetComponent<Rigidbody>();
        var source = o.GetComponent<AudioSource>();
        var start = o.Transform.Position;
        var clips = new List<string>();
        w.Engine.Audio.Started += (s, c) => { if (s == source) clips.Add(c.Name); };
        var lines = new HashSet<string>();

        w.Engine.FindComponent<IAutomationPlayer>().Teleport(new Vector3(x, y, z), 0f);
        w.Step(3);
        Assert.True(body.isKinematic, "it stands until touched");
        // Up to it and on into it, as a player who does not see it would.
        var walkUp = ScriptPlay.Run(w, $"walk {upTo} 30\naim {thing}\nkey down W\nwait 0.7\nkey up W\nquit\n", 60 * 40);
        Assert.False(walkUp.Failed, walkUp.FailureMessage);
        Assert.False(body.isKinematic, "the player's touch lets it go");
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            foreach (var l in w.Engine.FindComponent<Subtitles>().Lines) lines.Add(l);
        }

        var at = o.Transform.Position;
        Assert.True(at.Y >= floor - 0.01f && at.Y <= floor + 0.2f, $"{thing} rests at {at} (from {start}), not on the floor at {floor}");
        if (start.Y > floor + 0.3f) Assert.True(at.Y < start.Y - 0.3f, $"{thing} did not fall: {start} -> {at}");
        else Assert.True(Vector3.Distance(at, start) > 0.05f || Vector3.Dot(o.Transform.Up, Vector3.UnitY) < 0.9f, $"{thing} did not tip: {start} -> {at}");
        // Kicked along the floor it may go a little way, never out of its room's reach.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(start.X, start.Z)) < 3f, $"{thing} slid off to {at}");
        Assert.True(body.IsSleeping || body.velocity.Length() < 0.05f, $"{thing} still moves at {body.velocity}");
        Assert.Single(clips);
        Assert.Single(lines, l => l.StartsWith("[something smashes") || l.StartsWith("[a pan clatters"));

        var play = ScriptPlay.Run(w, $"walk {walkA} 30\nwalk {walkB} 30\nwalk {walkC} 30\nquit\n", 60 * 100);
        Assert.False(play.Failed, $"{thing} lying at {at}: {play.FailureMessage}");
        // Walking past it again does not knock it about into a second sound.
        Assert.Single(clips);
    }
}
