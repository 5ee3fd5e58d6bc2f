using Ulvra.Desktop;
using Ulvra.Game;

namespace Ulvra.Tests.World;

/// <summary>
/// The house's own sounds (doors, the lockers shutting them, things knocked over, creaking boards)
/// come from where they happen: the voice is placed at its source, so it pans to the listener's
/// side, and its caption says which side. The sounds of the player's own hands stay unplaced.
/// </summary>
[Collection("Raylib")]
public sealed class WorldSoundPlacementTests
{
    /// <summary>A device that keeps each voice's place and the listener's pose.</summary>
    sealed class PoseDevice : IAudioDevice
    {
        public bool Ready => true;
        public Vector3 Listener;
        public Quaternion Rotation = Quaternion.Identity;
        public readonly Dictionary<int, (string clip, Vector3? position)> Voices = new();
        public readonly List<(string clip, Vector3? position)> Started = new();
        int next;
        public int Start(string clip, float volume, float pitch, bool loop, Vector3? position)
        {
            Voices[next] = (clip, position);
            Started.Add((clip, position));
            return next++;
        }
        public void Update(int voice, float volume, float pitch, Vector3? position) { if (Voices.ContainsKey(voice)) Voices[voice] = (Voices[voice].clip, position); }
        public void Stop(int voice) => Voices.Remove(voice);
        public void SetListener(Vector3 position, Quaternion rotation) { Listener = position; Rotation = rotation; }
        public void SetMasterVolume(float v) { }
    }

    sealed class Rig : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly PoseDevice Device = new();
        public Subtitles Subs => W.Engine.FindComponent<Subtitles>();
        public PlayerController Pc => W.Find("Player").GetComponent<PlayerController>();

        public Rig()
        {
            W.Engine.Audio.Device = Device;
            W.Load("GamePlay1");
            W.Run(2f);          // past the start, when a door put back by a load makes no sound
        }

        public void StandAt(Vector3 at, float yaw)
        {
            W.Engine.FindComponent<IAutomationPlayer>().Teleport(at, yaw);
            W.Step(3);
        }

        /// <summary>The pan of the last voice of a clip started from here on, as the window's device hears it.</summary>
        public float PanOf(string clip, int from)
        {
            var v = Device.Started.Skip(from).Last(s => s.clip == clip);
            Assert.True(v.position != null, clip + " plays unplaced");
            return RaylibAudioDevice.Pan(v.position, Device.Listener, Device.Rotation);
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    // the open button, the door it is offered for, where the player stands and faces, the caption, the ear (L, R or both)
    [InlineData("openBtn", "StudyDoor", 0f, 4.52f, 0f, 0f, "[a door opens, right]", "R")]
    [InlineData("openBtn", "StudyDoor", 0f, 4.52f, 0f, 180f, "[a door opens, left]", "L")]
    [InlineData("openBtn1", "LivingRoomDoor", 0f, 1.32f, 2.6f, 0f, "[a door opens, left]", "L")]
    [InlineData("openBtn2", "KitchenDoor", 0f, 1.32f, 2.6f, 0f, "[a door opens, right]", "R")]
    [InlineData("openBtn1", "LivingRoomDoor", 0f, 1.32f, 1.5f, 90f, "[a door opens, behind]", "L")]
    [InlineData("openBtn4", "AisleDoor", 2.8f, 1.32f, -3.5f, 0f, "[a door opens below]", "")]
    [InlineData("openBtn6", "DiningRoomDoor", -2.6f, 4.52f, -0.6f, 0f, "[a door opens below]", "")]
    public void ADoorTheButtonOpensIsHeardAndCaptionedFromItsSide(string button, string door, float x, float y, float z, float yaw, string line, string ear)
    {
        using var r = new Rig();
        r.StandAt(new Vector3(x, y, z), yaw);
        int from = r.Device.Started.Count;
        r.Pc.rayCastObj = r.W.Find(door);
        var btn = r.W.Find("HUD/" + button);
        btn.SetActive(true);
        Assert.True(btn.GetComponent<Button>().Press());
        r.W.Step();
        Assert.Contains(line, r.Subs.Lines);
        // The voice is at the door that swung, not at the door its button's handler sits on.
        var v = r.Device.Started.Skip(from).Last(s => s.clip == "world-door-open");
        Assert.InRange(Vector3.Distance(v.position.Value, r.W.Find(door).Transform.Position), 0.5f, 1.3f);
        float pan = r.PanOf("world-door-open", from);
        switch (ear)
        {
            case "L": Assert.True(pan > 0.65f, $"pan {pan}: a door on the left is louder on the left"); break;
            case "R": Assert.True(pan < 0.35f, $"pan {pan}: a door on the right is louder on the right"); break;
            default: Assert.InRange(pan, 0f, 1f); break;
        }
    }

    /// <summary>Ulvra walks through a shut door on the upper floor while the player stands in the
    /// hall: the swing she gives it is heard, and captioned, from the door's side.</summary>
    [Theory]
    // door, its shut angles, where she starts and is sent, where the player stands and faces, the caption
    [InlineData("StudyDoor", 89.5f, 180f, 89f, 2.5f, -0.2f, 3.0f, 3.2f, -1.5f, 0f, 0f, "[a door opens, right]")]
    [InlineData("StudyDoor", 89.5f, 180f, 89f, 2.5f, -0.2f, 3.0f, 3.2f, -1.5f, 0f, 180f, "[a door opens, left]")]
    [InlineData("BathroomDoor", 0f, 270f, 0f, -2.5f, 0.3f, -4.0f, -3.0f, 0.5f, 0f, 0f, "[a door opens, left]")]
    public void ADoorSheOpensIsHeardFromItsSide(string name, float sx, float sy, float sz, float fx, float fz, float tx, float tz,
                                                float px, float pz, float yaw, string line)
    {
        using var r = new Rig();
        var w = r.W;
        r.StandAt(new Vector3(px, 4.52f, pz), yaw);
        var door = w.Find(name);
        door.Transform.EulerAngles = new Vector3(sx, sy, sz);
        w.Run(2f);      // at rest, shut, before she comes
        int from = r.Device.Started.Count;
        var ulvra = w.Find("Ulvra");
        ulvra.GetComponent<EnemyController>().lookRadius = 0f;
        ulvra.SetActive(true);
        w.Step();
        var agent = ulvra.GetComponent<NavAgent>();
        agent.Warp(new Vector3(fx, 3.2f, fz));
        w.Step();
        agent.destination = new Vector3(tx, 3.2f, tz);
        w.RunUntil(() => r.Subs.Lines.Any(l => l.StartsWith("[a door opens")), 10f, "her swing's caption");
        Assert.Contains(line, r.Subs.Lines);
        float pan = r.PanOf("world-door-open", from);
        Assert.True(line.EndsWith("left]") ? pan > 0.65f : pan < 0.35f, $"pan {pan}");
    }

    [Fact]
    public void TheBathroomLockerSlamsTheDoorBehindThePlayerAndSheThrowsItOpenAgain()
    {
        using var r = new Rig();
        var door = r.W.Find("BathroomDoor");
        // Into the bathroom, then out into the hall facing east, away from the door.
        r.StandAt(new Vector3(-4f, 4.52f, -3f), 0f);
        int from = r.Device.Started.Count;
        r.StandAt(new Vector3(-2.4f, 4.52f, -0.4f), 90f);
        r.W.Run(3.5f);
        Assert.Equal("Door8", door.Tag);
        Assert.Contains("[a door slams shut, behind]", r.Subs.Lines);
        Assert.DoesNotContain(r.Subs.Lines, l => l.StartsWith("[a door opens"));
        var slam = r.Device.Started.Skip(from).Single(s => s.clip == "world-door-slam");
        Assert.InRange(Vector3.Distance(slam.position.Value, door.GetComponent<AudioSource>().Position), 0f, 0.01f);

        // Her volume on the leaf: she throws it open into the hall, heard from behind.
        r.StandAt(new Vector3(-2.4f, 4.52f, -0.4f), 90f);
        from = r.Device.Started.Count;
        r.W.Engine.Tweens.RotateTo(door, new Vector3(0f, 0f, 0f), 0.5f);   // as BrownDoorEnemy swings it
        r.W.Run(1f);
        Assert.Contains("[a door opens, behind]", r.Subs.Lines);
        Assert.Single(r.Device.Started.Skip(from), s => s.clip == "world-door-open");
        Assert.DoesNotContain(r.Device.Started.Skip(from), s => s.clip == "world-door-slam");
    }

    [Theory]
    // the thing knocked over, where the player walks into it from and faces, the clip, the caption
    // The hall vase tips off its table and smashes on the floor; the others are knocked off theirs (the cans hop).
    [InlineData("HallVase", -4.0f, 4.52f, -0.565f, 0f, "world-vase-fall", "[something smashes, left]")]
    [InlineData("StudyPan", 4.05f, 4.52f, 3.15f, 90f, "world-pan-fall", "[a pan clatters, left]")]
    [InlineData("LivingVase", -4.9f, 1.32f, 4.42f, 0f, "world-vase-fall", "[something smashes, left]")]
    [InlineData("KitchenPan", 4.8f, 1.32f, 3.35f, 0f, "world-pan-fall", "[a pan clatters, right]")]
    [InlineData("KitchenPan", 4.8f, 1.32f, 3.35f, 180f, "world-pan-fall", "[a pan clatters, left]")]
    [InlineData("TinCans", 3.0f, -1.28f, -2.85f, 90f, "world-pan-fall", "[a pan clatters, right]")]
    public void AThingKnockedOverSoundsWhereItLands(string thing, float x, float y, float z, float yaw, string clip, string line)
    {
        using var r = new Rig();
        int from = r.Device.Started.Count;
        r.StandAt(new Vector3(x, y, z), yaw);
        var sound = r.W.Find(thing).GetComponent<KnockOverSound>();
        Assert.False(r.W.Find(thing).GetComponent<Rigidbody>().isKinematic, "the player's touch lets it fall");
        r.W.RunUntil(() => sound.Sounded, 3f, thing + " landing");
        r.W.Step();
        Assert.Contains(line, r.Subs.Lines);
        var v = r.Device.Started.Skip(from).Single(s => s.clip == clip);
        Assert.NotNull(v.position);
        // Once is all: it does not go on clattering as it settles.
        r.W.Run(2f);
        Assert.Single(r.Device.Started.Skip(from), s => s.clip == clip);
    }

    [Fact]
    public void TheFrontDoorOpensFromItsOwnPlace()
    {
        using var r = new Rig();
        r.StandAt(new Vector3(1.2f, 1.32f, 3.6f), 0f);
        int from = r.Device.Started.Count;
        var main = r.W.Find("FrontDoor").GetComponent<MainDoor>();
        main.setLock1(); main.setLock2(); main.setPlank(); main.setChain();
        r.W.Run(1f);
        Assert.Contains("[a door opens, left]", r.Subs.Lines);
        Assert.True(r.PanOf("world-door-open", from) > 0.6f);
    }

    static void PressBindings(TestWorld w, string button)
    {
        foreach (var b in w.Find(button).GetComponent<Button>().onClick) b.Invoke(w.Engine);
        w.Step();
    }

    /// <summary>The basement and back stairs' doors creak open when the player clears their locks;
    /// a slot saved after that puts them back open at the load without a sound.</summary>
    [Fact]
    public void DoorsOpenedByTheirLocksSoundInPlayButNotWhenALoadPutsThemBack()
    {
        using var r = new Rig();
        var w = r.W;
        r.StandAt(new Vector3(-0.6f, 1.32f, 0.2f), 180f);     // in the back hall, facing the basement door
        int from = r.Device.Started.Count;
        w.Find("Player/Camera/Hand/File").SetActive(true);
        w.Step();
        PressBindings(w, "HUD/UnlockFileBtn");
        w.Run(1f);
        Assert.Contains(r.Device.Started.Skip(from), s => s.clip == "world-door-open");
        Assert.Contains(r.Subs.Lines, l => l.StartsWith("[a door opens"));
        r.StandAt(new Vector3(4.6f, 1.32f, -0.6f), 90f);      // in the kitchen by the back stairs' door
        from = r.Device.Started.Count;
        foreach (var b in new[] { "HUD/Unlockhamer1Btn", "HUD/UnlockkeyholeBtn", "HUD/UnlockGoldlockBtn" }) PressBindings(w, b);
        w.Run(1f);
        Assert.Contains(r.Device.Started.Skip(from), s => s.clip == "world-door-open");
        w.Run(5f);
        w.Find("SaveSlots").GetComponent<LoadSave>().PlayerSaved(5);
        w.Step();

        w.Engine.Store.SetInt(SaveKeys.Load, 1);
        w.Engine.Store.SetInt(SaveKeys.SlotToLoad, 5);
        from = r.Device.Started.Count;
        w.Load("GamePlay1");
        w.Run(5.5f);
        Assert.True(w.Find("BasementDoor").GetComponent<BasementDoor>().isPannelUnlocked);
        Assert.Equal(90f, w.Find("CellarDoor").Transform.EulerAngles.Y, 0);
        Assert.DoesNotContain(r.Device.Started.Skip(from), s => s.clip is "world-door-open" or "world-door-slam");
    }

    [Fact]
    public void ThePlayersOwnHandsStayUnplaced()
    {
        using var r = new Rig();
        int from = r.Device.Started.Count;
        r.W.Input.SetKey(Key.E, true); r.W.Step(); r.W.Input.SetKey(Key.E, false); r.W.Step();
        var raise = r.Device.Started.Skip(from).Single(s => s.clip == "world-camera-updown");
        Assert.Null(raise.position);
    }
}
