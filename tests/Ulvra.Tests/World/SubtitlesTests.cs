using Ulvra.Game;

namespace Ulvra.Tests.World;

/// <summary>Captions name each listed sound as it starts, say where it is from the listening camera, and follow the store's key.</summary>
public sealed class SubtitlesTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly Subtitles Subs;
        public readonly Text Lines;

        public readonly Text[] Above;

        public Rig(float cameraYaw = 0f, int? key = null, int above = 0)
        {
            if (key is int k) W.Engine.Store.SetInt(Subtitles.StoreKey, k);
            foreach (var clip in new[] { "steps", "door", "smash", "drone", "unlisted" }) W.Engine.Audio.AddClip(clip, 0.5f);
            W.Engine.Audio.AddClip("loop", 1f);
            W.Engine.Audio.AddClip("bed", 2f);
            var eyes = W.Spawn("Eyes", new Vector3(0f, 1.6f, 0f), new Camera());
            eyes.Transform.EulerAngles = new Vector3(0f, cameraYaw, 0f);
            var canvas = W.Add("Captions");
            var lines = W.Add("Lines", default, canvas, active: false);
            Lines = (Text)lines.AddComponent(new Text());
            Subs = new Subtitles
            {
                text = Lines,
                captions = new()
                {
                    new CaptionLine { clip = "steps", text = "footsteps" },
                    new CaptionLine { clip = "door", text = "a door opens" },
                    new CaptionLine { clip = "smash", text = "something smashes" },
                    new CaptionLine { clip = "drone", text = "a low drone swells", direction = false },
                    new CaptionLine { clip = "loop", text = "footsteps" },
                    new CaptionLine { clip = "bed", text = "a clock ticks", bed = true },
                },
            };
            Above = new Text[above];
            for (int i = 0; i < above; i++)
            {
                Above[i] = (Text)W.Add("Above" + i, default, canvas, active: false).AddComponent(new Text());
                Subs.above.Add(Above[i]);
            }
            canvas.AddComponent(Subs);
            W.Step();
        }

        public AudioSource Source(string clip, Vector3 at, bool flat = false, bool loop = false)
            => (AudioSource)W.Spawn(clip, at, new AudioSource { clip = clip, spatialBlend = flat ? 0f : 1f, minDistance = 1f, maxDistance = 20f, loop = loop })
                .GetComponent<AudioSource>();

        public void Dispose() => W.Dispose();
    }

    [Theory]
    // camera yaw, sound at (x, y, z) from the camera's feet, how it plays, the line
    [InlineData(0f, -4f, 1.6f, 0f, "play", "[footsteps, left]")]
    [InlineData(0f, 4f, 1.6f, 1f, "play", "[footsteps, right]")]
    [InlineData(0f, 0f, 1.6f, -5f, "play", "[footsteps, behind]")]
    [InlineData(0f, 0.5f, 1.6f, 5f, "play", "[footsteps, ahead]")]
    [InlineData(90f, 0f, 1.6f, 5f, "play", "[footsteps, left]")]   // turned to face +X: +Z is on the left
    [InlineData(0f, 1f, 4.8f, 1f, "play", "[footsteps above]")]
    [InlineData(0f, 1f, -1.4f, 1f, "play", "[footsteps below]")]
    [InlineData(0f, -3f, 1.6f, 2f, "oneshot", "[something smashes, left]")]
    [InlineData(0f, 3f, 1.6f, 2f, "flat", "[a low drone swells]")]
    public void EachCaptionedSoundIsNamedWithWhereItIs(float yaw, float x, float y, float z, string how, string line)
    {
        using var rig = new Rig(yaw);
        var at = new Vector3(x, y, z);
        switch (how)
        {
            case "play": rig.Source("steps", at).Play(); break;
            case "oneshot": rig.Source("door", at).PlayOneShot("smash"); break;
            case "flat": rig.Source("drone", at, flat: true).Play(); break;
        }
        rig.W.Step();
        Assert.Equal(new[] { line }, rig.Subs.Lines);
        Assert.Equal(line, rig.Lines.text);
        Assert.True(rig.Lines.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void LinesStackNewestLastRepeatForALoopAndGoWhenTheirTimeIsUp()
    {
        using var rig = new Rig();
        rig.Source("door", new Vector3(-3f, 1.6f, 1f)).Play();
        rig.W.Step();
        var loop = rig.Source("loop", new Vector3(3f, 1.6f, 1f), loop: true);
        loop.Play();
        rig.Source("unlisted", new Vector3(3f, 1.6f, 1f)).Play();
        rig.W.Step();
        Assert.Equal(new[] { "[a door opens, left]", "[footsteps, right]" }, rig.Subs.Lines);
        // The same door again keeps one line, moved to the bottom.
        rig.Source("door", new Vector3(-3f, 1.6f, 1f)).Play();
        rig.W.Step();
        Assert.Equal(new[] { "[footsteps, right]", "[a door opens, left]" }, rig.Subs.Lines);
        // The loop is still heard after its line's time: it is captioned again, the door's line has gone.
        rig.W.Run(4.2f);
        Assert.Equal(new[] { "[footsteps, right]" }, rig.Subs.Lines);
        loop.Stop();
        rig.W.Run(4f);
        Assert.Empty(rig.Subs.Lines);
        Assert.False(rig.Lines.SceneObject.ActiveSelf);
    }

    /// <summary>With texts above the first, each line has its own: the newest at the bottom, older ones upward,
    /// no more lines than texts, and a text with no line hidden.</summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(1, 2)]
    public void WithTextsAboveEachLineHasItsOwnNewestAtTheBottom(int above, int shown)
    {
        using var rig = new Rig(above: above);
        var sounds = new[] { ("door", "[a door opens, left]"), ("steps", "[footsteps, left]"), ("smash", "[something smashes, left]"), ("drone", "[a low drone swells]") };
        foreach (var (clip, _) in sounds)
        {
            rig.Source(clip, new Vector3(-3f, 1.6f, 1f), flat: clip == "drone").Play();
            rig.W.Step();
        }
        var expected = sounds[^shown..].Select(s => s.Item2).ToArray();
        Assert.Equal(expected, rig.Subs.Lines);
        Assert.Equal(expected[^1], rig.Lines.text);
        Assert.True(rig.Lines.SceneObject.ActiveSelf);
        for (int i = 0; i < above; i++)
        {
            Assert.Equal(expected[^(i + 2)], rig.Above[i].text);
            Assert.True(rig.Above[i].SceneObject.ActiveSelf);
        }
        // Lines going leave their texts empty and hidden, the bottom one last.
        rig.Source("steps", new Vector3(-3f, 1.6f, 1f)).Stop();
        rig.W.Run(4f);
        Assert.Empty(rig.Subs.Lines);
        Assert.False(rig.Lines.SceneObject.ActiveSelf);
        Assert.All(rig.Above, t => Assert.False(t.SceneObject.ActiveSelf));
        // One line again shows at the bottom alone.
        rig.Source("door", new Vector3(-3f, 1.6f, 1f)).Play();
        rig.W.Step();
        Assert.Equal("[a door opens, left]", rig.Lines.text);
        Assert.All(rig.Above, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    /// <summary>Her steps loop while she comes down the stairs and round the listener: the line says
    /// where they are now, within a fraction of a second, and only one line stands for them.</summary>
    [Fact]
    public void ALoopsLineFollowsItsSourceAsItMoves()
    {
        using var rig = new Rig();
        var loop = rig.Source("loop", new Vector3(1f, 4.8f, 1f), loop: true);
        loop.Play();
        rig.W.Step();
        Assert.Equal(new[] { "[footsteps above]" }, rig.Subs.Lines);
        // (place, where the line says it is) in turn: down the stairs to the left, round behind, to the right.
        foreach (var (at, line) in new[]
                 {
                     (new Vector3(-4f, 1.6f, 0.5f), "[footsteps, left]"),
                     (new Vector3(0f, 1.6f, -5f), "[footsteps, behind]"),
                     (new Vector3(4f, 1.6f, 0.5f), "[footsteps, right]"),
                 })
        {
            loop.Transform.Position = at;
            rig.W.Run(0.5f);
            Assert.Equal(new[] { line }, rig.Subs.Lines);
            Assert.Equal(line, rig.Lines.text);
        }
    }

    [Fact]
    public void ALoopOnTheEdgeOfTwoSidesDoesNotFlickerBetweenThem()
    {
        using var rig = new Rig();
        var loop = rig.Source("loop", new Vector3(-4f, 1.6f, 0.5f), loop: true);
        loop.Play();
        rig.W.Step();
        var seen = new HashSet<string>();
        // A frame or two on the other side now and then is not long enough to change the line.
        for (int i = 0; i < 60; i++)
        {
            loop.Transform.Position = i % 10 < 2 ? new Vector3(-1f, 1.6f, 5f) : new Vector3(-4f, 1.6f, 0.5f);
            rig.W.Step();
            foreach (var l in rig.Subs.Lines) seen.Add(l);
        }
        Assert.Equal(new[] { "[footsteps, left]" }, seen);
    }

    [Fact]
    public void ASoundTooFarToHearIsNotCaptioned()
    {
        using var rig = new Rig();
        rig.Source("steps", new Vector3(0f, 1.6f, 19.5f)).Play();
        rig.W.Step();
        Assert.Empty(rig.Subs.Lines);
    }

    [Theory]
    [InlineData(null, true)]   // no key yet: on
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheStoreKeyTurnsThemOff(int? key, bool shown)
    {
        using var rig = new Rig(key: key);
        rig.Source("steps", new Vector3(-2f, 1.6f, 0f)).Play();
        rig.W.Step();
        Assert.Equal(shown, rig.Subs.Lines.Any());
        Assert.Equal(shown, rig.Lines.SceneObject.ActiveSelf);
    }

    /// <summary>The rooms' beds are heard all the time: they must not push the line of a smash or of
    /// her steps off the screen, and give theirs up when one comes.</summary>
    [Fact]
    public void ABedsLineGivesWayToASoundThatHappens()
    {
        using var rig = new Rig();
        foreach (var at in new[] { new Vector3(-4f, 1.6f, 0f), new Vector3(4f, 1.6f, 0f), new Vector3(0f, 1.6f, -4f) })
            rig.Source("bed", at, loop: true).Play();
        rig.W.Step();
        Assert.Equal(new[] { "[a clock ticks, left]", "[a clock ticks, right]", "[a clock ticks, behind]" }, rig.Subs.Lines);
        rig.Source("door", new Vector3(0f, 1.6f, 4f)).PlayOneShot("smash");
        rig.W.Step();
        Assert.Equal(new[] { "[a clock ticks, right]", "[a clock ticks, behind]", "[something smashes, ahead]" }, rig.Subs.Lines);

        // Lines full of what happened: a bed waits for room rather than push one out.
        using var full = new Rig();
        full.Source("door", new Vector3(-3f, 1.6f, 0f)).Play();
        full.Source("steps", new Vector3(3f, 1.6f, 0f)).Play();
        full.Source("door", new Vector3(0f, 1.6f, 3f)).PlayOneShot("smash");
        full.W.Step();
        full.Source("bed", new Vector3(0f, 1.6f, -3f), loop: true).Play();
        full.W.Step();
        Assert.Equal(new[] { "[a door opens, left]", "[footsteps, right]", "[something smashes, ahead]" }, full.Subs.Lines);
        full.W.Run(3.6f);
        Assert.Equal(new[] { "[a clock ticks, behind]" }, full.Subs.Lines);
    }
}
