/*
 * Covers both directions of the bridge between game and host. Outward calls go to a recording host
 * and are judged by their return value; inward messages are queued by Send and handed over when
 * the engine steps. Inbox components log messages and frames into one list, so a test can compare
 * the order of events within a step. Nothing queued arrives before w.Step(), which is why the
 * tests send, step, and then look.
 */
using Ulvra.Tests.Ads;

namespace Ulvra.Tests.Core;

/// <summary>The seam to the host application: calls out that never throw into the game, and messages
/// in that arrive at the start of a frame, by object and operation name, on the main thread.</summary>
public class HostBridgeTests
{
    /// <summary>Writes what happens into one list, so the order within a frame shows.</summary>
    public sealed class Inbox : Component
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Stays -1 until a message has come in, which no managed thread id equals, so a lost
        /// message cannot pass for one on the main thread.
        /// </summary>
        public int thread = -1;
        protected override void OnFrame() => events.Add("frame");
        public void Receive(string text)
        {
            events.Add("msg:" + text);
            thread = Environment.CurrentManagedThreadId;
        }
        public void Ping() => events.Add("ping");
    }

    [Fact]
    public void CallsOutReportWhetherTheHostTookThemAndNeverThrow()
    {
        using var w = new TestWorld();
        var bridge = w.Engine.HostBridge;
        // With no application set, a call answers false and a field reads as null, so game code
        // can run without a host.
        Assert.False(bridge.Call("ADShowChaPing"));
        Assert.Null(bridge.ReadStaticField("platformName"));

        var host = new RecordingHost("MI");
        // A method listed as missing makes the host refuse it. The bridge turns that into false,
        // leaves it out of the recorded calls and writes no log line.
        host.Missing.Add("Nope");
        bridge.Application = host;
        Assert.True(bridge.Call("ADShowReward", "Reward"));
        Assert.False(bridge.Call("Nope"));
        Assert.Equal("MI", bridge.ReadStaticField("platformName"));
        Assert.Null(bridge.ReadStaticField("other"));
        Assert.Equal(new[] { "ADShowReward(Reward)" }, host.Calls);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("Nope"));

        bridge.Application = null;
        Assert.False(bridge.Call("ADShowReward", "Reward"));
    }

    [Fact]
    public void MessagesWaitForTheStartOfTheNextFrameAndComeBeforeItsWork()
    {
        using var w = new TestWorld();
        var inbox = new Inbox();
        w.Spawn("AdManager", Vector3.Zero, inbox);
        // This first step gets the object going; clearing the list afterwards leaves just the
        // events of the step under test.
        w.Step();
        inbox.events.Clear();

        w.Engine.HostBridge.Send("AdManager", "Receive", "Reward");
        // Send must not run the operation itself: the list is still empty while Pending already
        // counts one.
        Assert.Empty(inbox.events);
        Assert.Equal(1, w.Engine.HostBridge.Pending);
        w.Step();
        Assert.Equal(new[] { "msg:Reward", "frame" }, inbox.events);
        Assert.Equal(0, w.Engine.HostBridge.Pending);
    }

    [Fact]
    public void AMessageFromAnotherThreadRunsOnTheMainThread()
    {
        using var w = new TestWorld();
        var inbox = new Inbox();
        w.Spawn("AdManager", Vector3.Zero, inbox);
        int main = Environment.CurrentManagedThreadId;
        var t = new Thread(() => w.Engine.HostBridge.Send("AdManager", "Receive", "from afar"));
        t.Start();
        // Waiting for the thread makes sure the message is queued before the step, so the result
        // does not depend on timing.
        t.Join();
        w.Step();
        Assert.Contains("msg:from afar", inbox.events);
        Assert.Equal(main, inbox.thread);
    }

    [Theory]
    [InlineData("Nobody", "Receive", "no active object has that name")]
    [InlineData("AdManager", "NoSuchOperation", "has no such operation")]
    [InlineData("Hidden", "Receive", "no active object has that name")]
    public void AMessageWithNowhereToGoIsReportedAndDropped(string target, string operation, string report)
    {
        using var w = new TestWorld();
        var inbox = new Inbox();
        w.Spawn("AdManager", Vector3.Zero, inbox);
        var hidden = w.Spawn("Hidden", Vector3.Zero, new Inbox());
        // An inactive object is treated like a missing one, with the same report, although it has
        // the operation.
        hidden.SetActive(false);
        w.Engine.HostBridge.Send(target, operation, "x");
        w.Step();
        Assert.DoesNotContain("msg:x", inbox.events);
        Assert.True(w.Log.Contains(report), string.Join("\n", w.Log.Lines));
        // The second step would repeat the report if the undelivered message had stayed in the
        // queue.
        w.Step();
        Assert.Equal(1, w.Log.Lines.Count(l => l.Contains(report)));
    }

    [Fact]
    public void AnOperationWithoutArgumentAndAChildFoundByNameAreReached()
    {
        using var w = new TestWorld();
        var parent = w.Add("Group");
        var inbox = new Inbox();
        var child = new SceneObject("Deep");
        child.AddComponent(inbox);
        // The child enters the engine by way of its parent alone, so finding it takes a search
        // below the top level. A bare name and a slash path must both lead to it, and the text
        // sent to Ping is dropped because Ping takes no argument.
        child.Transform.SetParent(parent.Transform, false);
        w.Engine.Add(parent);
        w.Engine.HostBridge.Send("Deep", "Ping", "ignored");
        w.Engine.HostBridge.Send("Group/Deep", "Receive", "by path");
        w.Step();
        Assert.Equal(new[] { "ping", "msg:by path" }, inbox.events.Where(e => e != "frame"));
    }

    /// <summary>A host whose frame sends a message while the bridge delivers: it waits for the next frame.</summary>
    sealed class EchoHost : IHostApplication
    {
        public int updates;
        public void Call(string method, string[] args) { }
        public string ReadStaticField(string field) => null;
        public void Update(HostBridge bridge, float unscaledDelta)
        {
            // The increment returns the old count, so the message goes out in the first update
            // only, while updates still counts them all.
            if (updates++ == 0) bridge.Send("AdManager", "Receive", "first");
        }
    }

    [Fact]
    public void TheHostRunsEveryFrameEvenWhileTheGameIsPaused()
    {
        using var w = new TestWorld();
        var inbox = new Inbox();
        w.Spawn("AdManager", Vector3.Zero, inbox);
        var host = new EchoHost();
        w.Engine.HostBridge.Application = host;
        // Time scale 0 pauses the game, yet three steps must still give three host updates.
        w.Engine.Time.TimeScale = 0f;
        w.Step(3);
        Assert.Equal(3, host.updates);
        // Sent by the host at the start of the first frame, handed over in that same frame.
        Assert.Equal("msg:first", inbox.events.First());
    }
}
