using Ulvra.Game;

namespace Ulvra.Tests.World;

public class CabinetDoorTests
{
    sealed class Cabinet : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly Door Door;
        public readonly LegacyAnimation Anim = new() { clips = { "cabinet-open", "cabinet-close" } };
        public readonly AudioSource Latch = new();
        public readonly SceneObject Knob;

        public Cabinet(string knobTag = "Cabinet", float knobDistance = 1.5f)
        {
            W.Spawn("CabinetDoor", new Vector3(0, 0, 3), Anim, Latch);
            Knob = W.Spawn("Knob", new Vector3(0, 1.6f, knobDistance), new BoxCollider { size = new Vector3(0.3f, 0.3f, 0.1f) });
            Knob.Tag = knobTag;
            Door = new Door
            {
                _AudioSource = Latch, audioClipLock = "latch", _Animation = Anim, animationOpenClip = "cabinet-open",
                animationCloseClip = "cabinet-close", RayDistance = 2.5f, NameTagLock = "Cabinet",
            };
            W.Spawn("Eye", new Vector3(0, 1.6f, 0), Door);
            W.Step(2);
        }

        public void PressQ() { W.Input.SetKey(Key.Q, true); W.Step(); W.Input.SetKey(Key.Q, false); W.Run(1f); }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void QAlternatesOpenAndCloseWhileTheRaySeesTheTaggedKnob()
    {
        using var c = new Cabinet();
        Assert.Null(c.Door.clip);
        c.W.Run(1f);                                // no key, nothing
        Assert.Null(c.Door.clip);
        foreach (var expected in new[] { "cabinet-open", "cabinet-close", "cabinet-open" })
        {
            c.PressQ();
            Assert.Equal(expected, c.Door.clip);
            Assert.Equal("latch", c.Latch.clip);
            Assert.Same(c.Knob.GetComponent<Collider>(), c.Door.hit.collider);
        }
    }

    [Theory]
    [InlineData("Drawer", 1.5f)]     // another tag ahead
    [InlineData("Cabinet", 3.5f)]    // the knob beyond the ray's reach
    public void QDoesNothingWithoutTheKnobInReach(string tag, float distance)
    {
        using var c = new Cabinet(tag, distance);
        c.PressQ();
        Assert.Null(c.Door.clip);
        Assert.False(c.Latch.isPlaying);
    }
}
