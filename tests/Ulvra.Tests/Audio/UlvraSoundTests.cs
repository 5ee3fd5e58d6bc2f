using Ulvra.Desktop;
using Ulvra.Game;
using Ulvra.Tests.Enemy;

namespace Ulvra.Tests.Audio;

/// <summary>Where her sounds come from, and that they stop with the catch.</summary>
[Collection("Raylib")]
public class UlvraSoundTests
{
    /// <summary>A device that keeps each voice's position and the listener's pose.</summary>
    sealed class PoseDevice : IAudioDevice
    {
        public bool Ready => true;
        public Vector3 Listener;
        public Quaternion Rotation = Quaternion.Identity;
        public readonly Dictionary<int, (string clip, float volume, Vector3? position)> Voices = new();
        int next;
        public int Start(string clip, float volume, float pitch, bool loop, Vector3? position) { Voices[next] = (clip, volume, position); return next++; }
        public void Update(int voice, float volume, float pitch, Vector3? position) { if (Voices.ContainsKey(voice)) Voices[voice] = (Voices[voice].clip, volume, position); }
        public void Stop(int voice) => Voices.Remove(voice);
        public void SetListener(Vector3 position, Quaternion rotation) { Listener = position; Rotation = rotation; }
        public void SetMasterVolume(float v) { }
        public float PanOf(string clip) => RaylibAudioDevice.Pan(Voices.Values.Last(v => v.clip == clip).position, Listener, Rotation);
    }

    /// <summary>Raylib's pan: 1 is all in the left ear. The listener faces +Z (yaw 0) unless turned.</summary>
    [Theory]
    [InlineData(-3f, 0f, 0f, 0f, 0f, 0f, 1f)]       // on the left: in the left ear
    [InlineData(3f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 1.2f, 1f, 0f, 35f, 28f, 0.5f)]  // in front and above a listener pitched and rolled by the catch
    [InlineData(0f, -1f, 2f, 0f, 70f, 0f, 0.5f)]    // in front and below a listener looking down
    [InlineData(-2f, 1.5f, 0.5f, 0f, 35f, 28f, 0.97f)]
    [InlineData(0f, 5f, 0f, 0f, 0f, 0f, 0.5f)]      // straight overhead: no side
    [InlineData(0f, 0f, 3f, 90f, 80f, 0f, 1f)]      // turned right and looking far down: +Z is on the left
    public void HerSoundIsPannedByItsDirectionFromTheListener(float x, float y, float z, float yaw, float pitch, float roll, float pan)
        => Assert.Equal(pan, RaylibAudioDevice.Pan(new Vector3(x, y, z), Vector3.Zero, MathUtil.FromEuler(pitch, yaw, roll)), 1);

    [Fact]
    public void TheCatchPutsOutHerLoopsAndAReviveInPlaceGivesThemBack()
    {
        using var r = new EnemyRig(new Vector3(15f, 0f, 0f));
        var steps = new AudioSource { clip = "ulvra-steps", loop = true, playOnEnable = true };
        var breath = new AudioSource { clip = "ulvra-breath", loop = true, playOnEnable = true };
        r.Ulvra.AddComponent(steps);
        r.Model.AddComponent(breath);
        r.Enemy.watchVideo = r.W.Add("WatchVideo");
        r.Enemy.ulvras = new[] { r.Ulvra };   // the revive sends her to the spawn point
        r.Step(3);
        steps.Play(); breath.Play();
        r.Step();
        Assert.True(steps.isPlaying && breath.isPlaying);
        r.Player.Transform.Position = new Vector3(1f, 0f, 0f);
        r.Step(2);
        Assert.True(r.Motor.isCaught);
        Assert.True(r.Scream.isPlaying);
        Assert.False(steps.isPlaying, "her steps go on after the catch");
        Assert.False(breath.isPlaying, "her breathing goes on after the catch");
        r.Run(3f);
        Assert.False(steps.isPlaying || breath.isPlaying);

        r.Enemy.OnWatchVideo();
        r.Step();
        Assert.True(steps.isPlaying && breath.isPlaying);
    }

    [Fact]
    public void CaughtFacingHerHerScreamIsInTheMiddleAndDoesNotClip()
    {
        using var w = new TestWorld();
        var device = new PoseDevice();
        w.Engine.Audio.Device = device;
        w.Load("GamePlay1");
        w.Step(30);
        var rig = w.Engine.FindComponent<IAutomationPlayer>();
        rig.Teleport(new Vector3(0f, 4.52f, 0f), 90f);
        rig.Look(90, 0);
        var ulvra = w.Find("Ulvra");
        ulvra.SetActive(true);
        w.Step(2);
        ulvra.GetComponent<NavAgent>().Warp(new Vector3(0.9f, 3.2f, 0f));
        w.RunUntil(() => w.Find("Player").GetComponent<FirstPersonController>().isCaught, 5f, "the catch");
        // Through the death animation the view pitches and rolls; she stays in front.
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            if (device.Voices.Values.Any(v => v.clip == "ulvra-scream"))
                Assert.InRange(device.PanOf("ulvra-scream"), 0.35f, 0.65f);
        }
        var recipe = ClipSynth.ReadRecipes(Path.Combine(w.Engine.Resources.Root, "audio"), w.Log).Single(c => c.Name == "ulvra-scream");
        ClipSynth.Sample(recipe, out int clipped);
        Assert.Equal(0, clipped);
        Assert.DoesNotContain(device.Voices.Values, v => v.clip is "ulvra-steps" or "ulvra-breath");
    }
}
