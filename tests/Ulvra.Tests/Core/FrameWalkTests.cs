namespace Ulvra.Tests.Core;

/// <summary>
/// Each frame moment walks only the components whose type has it. A type that gets its moment from a
/// base class, one made active later, and one added while the frame walks must still get every moment,
/// in scene order; one destroyed or disabled gets none after.
/// </summary>
public class FrameWalkTests
{
    static readonly List<string> Journal = new();

    class Counts : Component
    {
        public string Tag2 = "";
        protected override void OnStart() => Journal.Add(Tag2 + ":start");
        protected override void OnFrame() => Journal.Add(Tag2 + ":frame");
    }

    sealed class Inherits : Counts { }   // its moments come from the base type only

    sealed class LateOnly : Component
    {
        public string Tag2 = "";
        protected override void OnLateFrame() => Journal.Add(Tag2 + ":late");
    }

    sealed class FixedOnly : Component
    {
        public string Tag2 = "";
        protected override void OnFixedStep() => Journal.Add(Tag2 + ":fixed");
    }

    sealed class Nothing : Component { }

    // case, what a frame of the three objects "a", "b", "c" writes after the change, in order
    public static TheoryData<string, string> Cases => new()
    {
        { "as built", "a:frame b:frame c:late" },
        { "b made active later", "b:start a:frame b:frame c:late" },
        { "a disabled", "b:frame c:late" },
        { "a destroyed", "b:frame c:late" },
        { "b added in the walk", "a:frame c:late | b:start a:frame b:frame c:late" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachMomentReachesExactlyTheComponentsThatHaveIt(string change, string expected)
    {
        using var w = new TestWorld();
        w.Engine.Time.FixedDeltaTime = 1f;   // no fixed step in these frames
        Journal.Clear();
        var a = w.Spawn("a", default, new Counts { Tag2 = "a" }, new Nothing());
        SceneObject b = null;
        if (change != "b added in the walk")
        {
            b = w.Spawn("b", default, new Inherits { Tag2 = "b" }, new Nothing());
            if (change == "b made active later") b.SetActive(false);
        }
        var c = w.Spawn("c", default, new LateOnly { Tag2 = "c" }, new FixedOnly { Tag2 = "c" });
        w.Step(2);
        switch (change)
        {
            case "b made active later": b.SetActive(true); break;
            case "a disabled": a.GetComponent<Counts>().Enabled = false; break;
            case "a destroyed": w.Engine.Destroy(a); w.Step(); break;
        }
        Journal.Clear();
        if (change == "b added in the walk")
        {
            // Added between frames after the others: it joins at the next frame, in order after them.
            w.Step();
            Journal.Add("|");
            w.Spawn("b", default, new Inherits { Tag2 = "b" });
        }
        w.Step();
        Assert.Equal(expected, string.Join(" ", Journal));
    }
}
