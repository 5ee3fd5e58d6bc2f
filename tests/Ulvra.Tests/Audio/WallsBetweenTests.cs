namespace Ulvra.Tests.Audio;

/// <summary>
/// A sound with walls between it and the listener is quieter than the same sound at the same
/// distance in the open: each wall or floor crossed keeps the scene's share of it. Small things,
/// things that move, volumes and the sound's own object hide nothing, and a wall that comes between
/// (a door shut, a corner turned) eases the sound down over a fraction of a second, never in one jump.
/// </summary>
public sealed class WallsBetweenTests
{
    sealed class Rig : IDisposable
    {
        public readonly TestWorld W = new();

        public Rig()
        {
            W.Engine.Audio.SoundThroughWall = 0.4f;
            W.Engine.Audio.AddClip("hum", 1f);
            W.Spawn("Ears", new Vector3(0f, 1.6f, 0f), new Camera());
            var floor = W.Spawn("Floor", new Vector3(0f, -0.1f, 0f), new BoxCollider { size = new Vector3(40f, 0.2f, 40f) });
            floor.IsStatic = true;
            W.Step();
        }

        public AudioSource Hum(Vector3 at)
        {
            var s = new AudioSource { clip = "hum", loop = true, spatialBlend = 1f, minDistance = 1f, maxDistance = 20f };
            W.Spawn("Hum", at, s);
            s.Play();
            return s;
        }

        /// <summary>A wall across the ray at distance z ahead (along +z), 3 m wide and high.</summary>
        public SceneObject Wall(float z, Vector3? size = null, float x = 0f)
            => W.Spawn("Wall", new Vector3(x, 1.5f, z), new BoxCollider { size = size ?? new Vector3(3f, 3f, 0.15f) });

        public void Dispose() => W.Dispose();
    }

    [Theory]
    // what stands between the listener and the sound 5 m ahead, the share of the open sound heard
    [InlineData("nothing", 1f)]
    [InlineData("a wall", 0.4f)]
    [InlineData("two walls", 0.16f)]
    [InlineData("four walls", 0.064f)]          // three counted at most
    [InlineData("a floor slab", 0.4f)]
    [InlineData("a cup", 1f)]
    [InlineData("a crate that moves", 1f)]
    [InlineData("a volume", 1f)]
    [InlineData("its own door leaf", 1f)]
    public void WallsBetweenMakeASoundQuieterThanTheSameSoundInTheOpen(string between, float share)
    {
        using var r = new Rig();
        var ahead = new Vector3(0f, 1.6f, 5f);
        switch (between)
        {
            case "a wall": r.Wall(2.5f); break;
            case "two walls": r.Wall(2f); r.Wall(3.5f); break;
            case "four walls": r.Wall(1.5f); r.Wall(2.5f); r.Wall(3.2f); r.Wall(4f); break;
            case "a floor slab": ahead = new Vector3(0f, 5.6f, 3f); r.W.Spawn("Slab", new Vector3(0f, 3.6f, 2.5f), new BoxCollider { size = new Vector3(3f, 0.2f, 3f) }); break;
            case "a cup": r.Wall(2.5f, new Vector3(0.1f, 0.12f, 0.1f)).Transform.Position = new Vector3(0f, 1.6f, 2.5f); break;
            case "a crate that moves": r.W.Spawn("Crate", new Vector3(0f, 1.6f, 2.5f), new Rigidbody { useGravity = false }, new BoxCollider { size = new Vector3(1.2f, 1.2f, 1.2f) }); break;
            case "a volume": r.W.Spawn("Volume", new Vector3(0f, 1.6f, 2.5f), new BoxCollider { isTrigger = true, size = new Vector3(3f, 3f, 1f) }); break;
        }
        var sound = r.Hum(ahead);
        if (between == "its own door leaf")
            r.W.Add("Leaf", default, sound.SceneObject).AddComponent(new BoxCollider { size = new Vector3(0.9f, 2.2f, 0.05f), center = new Vector3(0f, 0f, -0.1f) });
        // The same sound as far off to the side, in the open.
        var open = r.Hum(new Vector3(ahead.Z, ahead.Y, 0f));
        r.W.Run(0.5f);
        Assert.InRange(open.WallGain, 0.999f, 1f);
        Assert.InRange(sound.WallGain, share - 0.005f, share + 0.005f);
        Assert.InRange(sound.EffectiveVolume, open.EffectiveVolume * share - 0.005f, open.EffectiveVolume * share + 0.005f);
    }

    [Theory]
    [InlineData("shut")]     // a wall comes between
    [InlineData("opened")]   // and goes
    public void AWallComingOrGoingEasesTheSoundWithoutAJump(string how)
    {
        using var r = new Rig();
        var wall = r.Wall(2.5f);
        wall.SetActive(how == "opened");
        var sound = r.Hum(new Vector3(0f, 1.6f, 5f));
        r.W.Run(0.5f);
        float before = sound.EffectiveVolume;
        wall.SetActive(how == "shut");
        float last = before, biggest = 0f;
        for (int i = 0; i < 90; i++)
        {
            r.W.Step();
            biggest = MathF.Max(biggest, MathF.Abs(sound.EffectiveVolume - last));
            last = sound.EffectiveVolume;
        }
        float after = how == "shut" ? before * 0.4f : before / 0.4f;
        Assert.InRange(last, after - 0.005f, after + 0.005f);
        // At 60 frames a second the change is spread over eight frames at least.
        Assert.True(biggest <= MathF.Abs(after - before) / 8f, $"a jump of {biggest} in one frame (change {after - before})");
    }

    [Fact]
    public void ASoundThatStartsBehindAWallStartsQuiet()
    {
        using var r = new Rig();
        r.Wall(2.5f);
        r.W.Step();
        var device = new RecordingDevice();
        r.W.Engine.Audio.Device = device;
        var sound = r.Hum(new Vector3(0f, 1.6f, 5f));
        var open = r.Hum(new Vector3(5f, 1.6f, 0f));
        Assert.Equal(0.4f, device.Voices[0].volume / device.Voices[1].volume, 3);
        Assert.Equal(0.4f, sound.WallGain, 3);
        Assert.Equal(1f, open.WallGain, 3);
    }
}

/// <summary>In the house: her steps in the next room, the boiler heard from the floor above.</summary>
public sealed class HouseWallsTests
{
    [Theory]
    // where the listener stands (body), where the sound is, the share of it the house lets through (at most, at least)
    [InlineData(-1.2f, 4.52f, 3.0f, -3.6f, 3.4f, 3.0f, 1f, 1f)]        // the bedroom, across the room
    [InlineData(-1.2f, 4.52f, 3.0f, -3.6f, 3.3f, 2.2f, 1f, 1f)]        // her steps at her feet, across the room
    [InlineData(-1.0f, 4.52f, -0.6f, -1.0f, 2.42f, -2.5f, 1f, 1f)]     // her steps halfway down the flight, from its head
    [InlineData(-1.2f, 4.52f, 3.0f, 1.2f, 3.4f, 3.0f, 0.4f, 0.4f)]     // her steps in the study, through the wall
    [InlineData(-1.2f, 4.52f, 3.0f, -1.2f, 0.2f, 3.0f, 0.4f, 0.4f)]    // in the living room below, through the floor
    [InlineData(-3.0f, 4.52f, 4.0f, -3.0f, 3.4f, -3.0f, 0.16f, 0.064f)] // from the bathroom, two walls and a hall away
    public void TheHouseWallsMuffleWhatIsBehindThem(float x, float y, float z, float sx, float sy, float sz, float most, float least)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        w.Find("Ulvra").SetActive(false);
        w.Engine.Audio.AddClip("steps-test", 1f);
        w.Engine.FindComponent<IAutomationPlayer>().Teleport(new Vector3(x, y, z), 0f);
        var s = new AudioSource { clip = "steps-test", loop = true, spatialBlend = 1f, maxDistance = 20f };
        w.Spawn("Steps", new Vector3(sx, sy, sz), s);
        s.Play();
        w.Run(0.6f);
        Assert.InRange(s.WallGain, least - 0.005f, most + 0.005f);
    }

    [Fact]
    public void TheBoilerIsMuffledFromTheFloorAbove()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        var boiler = w.Find("Ambience/Boiler").GetComponent<AudioSource>();
        var ap = w.Engine.FindComponent<IAutomationPlayer>();
        ap.Teleport(new Vector3(0.5f, -1.28f, -6.2f), 0f);
        w.Run(0.6f);
        Assert.Equal(1f, boiler.WallGain, 3);
        float inTheRoom = boiler.EffectiveVolume;
        // The back hall, over the cellar stairs: nearer the boiler than the far end of its own room.
        ap.Teleport(new Vector3(-1.0f, 1.32f, -2.0f), 0f);
        w.Run(0.6f);
        Assert.True(boiler.WallGain <= 0.4f + 1e-3f, $"the boiler through the floor keeps {boiler.WallGain}");
        Assert.True(boiler.EffectiveVolume < inTheRoom * 0.3f);
    }
}
