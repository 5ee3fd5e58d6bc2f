/*
 * Tests a Door that plays open and close clips in turn when Q is pressed and its ray meets a
 * collider with the right tag. The nested Cabinet builds the scene: the door script sits on an eye
 * object, the knob lies ahead of it, and the animation and latch sound are on a third object.
 * Tests press Q through the world's input and read the door's last clip.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

public class CabinetDoorTests
{
    sealed class Cabinet : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly Door Door;
        public readonly LegacyAnimation Anim;
        public readonly AudioSource Latch = new();
        public readonly SceneObject Knob;

        public Cabinet(string knobTag = "Cabinet", float knobDistance = 1.5f, bool clips = false)
        {
            Anim = new LegacyAnimation();
            // The Door asks for the bare names in both cases; the test that needs a clip to be
            // really playing uses the "world/" entries.
            Anim.clips.AddRange(clips ? new[] { "world/cabinet-open", "world/cabinet-close" } : new[] { "cabinet-open", "cabinet-close" });
            W.Spawn("CabinetDoor", new Vector3(0, 0, 3), Anim, Latch);
            // The knob is at the eye's height, straight ahead. Its box is 0.1 deep, so its near
            // face is at 1.45 by default, within the 2.5 reach, and at 3.45 for the far case.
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

        /// <summary>
        /// Q is held for one step, then the run gives the swing time to finish, so the next press
        /// is not ignored.
        /// </summary>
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
        // The third press shows that the cycle returns to opening.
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

    [Fact]
    public void QWhileTheClipPlaysDoesNothingAndTheAlternationStaysWhereItWas()
    {
        using var c = new Cabinet(clips: true);
        // PressQ is avoided here because its long run would let the clip end before the second
        // press.
        c.W.Input.SetKey(Key.Q, true); c.W.Step(); c.W.Input.SetKey(Key.Q, false); c.W.Step();
        Assert.Equal("cabinet-open", c.Door.clip);
        Assert.True(c.Anim.isPlaying);
        c.W.Step(5);
        c.W.Input.SetKey(Key.Q, true); c.W.Step(); c.W.Input.SetKey(Key.Q, false); c.W.Step();
        Assert.Equal("cabinet-open", c.Door.clip);          // ignored: the door is still swinging
        c.W.Run(1f);
        Assert.False(c.Anim.isPlaying);
        c.PressQ();
        Assert.Equal("cabinet-close", c.Door.clip);         // the next press closes, as if the ignored one never was
    }
}
