/*
 * Checks the audio model, which works out what is playing from clip length, pitch and game time,
 * whether or not a sound device is attached. Most tests play clips in a TestWorld and compare
 * isPlaying, the one-shot count and the log after a run of seconds. RecordingDevice takes the
 * place of real output in one test and shows which voices the model starts, updates and stops. The
 * last test builds a data folder of its own and reads the clip catalogue from it.
 */
using System.Text.Json.Nodes;

namespace Ulvra.Tests.Audio;

/// <summary>Records what the audio model asks of a sound device.</summary>
public sealed class RecordingDevice : IAudioDevice
{
    public bool Ready { get; set; } = true;
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds only live voices: Start adds one and Stop removes it. Updating or stopping a voice
    /// that is not live throws, which fails the test.
    /// </summary>
    public readonly Dictionary<int, (string clip, float volume)> Voices = new();
    /// <summary>
    /// Starts at -1, outside the volume range used here, so a master volume that was not passed on
    /// is noticed.
    /// </summary>
    public float Master = -1f;
    public Vector3 Listener;
    /// <summary>
    /// Voice numbers count up from 0 and are not reused, so a test can name a voice by its place in
    /// the starting order.
    /// </summary>
    int next;

    public int Start(string clip, float volume, float pitch, bool loop, Vector3? position)
    {
        Calls.Add($"start {clip}");
        Voices[next] = (clip, volume);
        return next++;
    }
    /// <summary>
    /// Changes the volume but keeps the clip name, and is left out of Calls so that the list shows
    /// only starts and stops.
    /// </summary>
    public void Update(int voice, float volume, float pitch, Vector3? position) => Voices[voice] = (Voices[voice].clip, volume);
    public void Stop(int voice) { Calls.Add($"stop {Voices[voice].clip}"); Voices.Remove(voice); }
    public void SetListener(Vector3 position, Quaternion rotation) => Listener = position;
    public void SetMasterVolume(float v) => Master = v;
}

public class AudioSourceTests
{
    static AudioSource Source(TestWorld w, string clip, float pitch = 1f, bool loop = false, Vector3 at = default)
    {
        var s = new AudioSource { clip = clip, pitch = pitch, loop = loop };
        w.Spawn("Speaker", at, s);
        return s;
    }

    // "beep" lasts 1 s at pitch 1.
    [Theory]
    [InlineData(1f, 1f, false, 0.9f, true)]
    [InlineData(1f, 1f, false, 1.1f, false)]
    [InlineData(2f, 1f, false, 0.45f, true)]   // pitch 2 halves the length
    [InlineData(2f, 1f, false, 0.55f, false)]
    [InlineData(0.5f, 1f, false, 1.9f, true)]  // pitch 0.5 doubles it
    [InlineData(0.5f, 1f, false, 2.1f, false)]
    [InlineData(1f, 0f, false, 5f, true)]      // paused game time holds the clip
    [InlineData(1f, 0.5f, false, 1.9f, true)]  // slow motion stretches it
    [InlineData(1f, 1f, true, 5.5f, true)]     // a loop goes on
    public void IsPlayingFollowsClipLengthPitchAndGameTimeWithoutADevice(float pitch, float timeScale, bool loop, float seconds, bool playing)
    {
        using var w = new TestWorld();
        // With no device to report an end, the result can come only from the model's own clock.
        Assert.Null(w.Engine.Audio.Device);
        var s = Source(w, "beep", pitch, loop);
        w.Engine.Time.TimeScale = timeScale;
        s.Play();
        w.Run(seconds);
        // Pitch 2 makes the 1 s clip last 0.5 s, between the 0.45 and 0.55 rows. At half time
        // scale, 1.9 s of running is only 0.95 s of clip.
        Assert.Equal(playing, s.isPlaying);
        // For the loop this means the time wraps: after 5.5 s it must still lie within the 1 s
        // clip.
        Assert.InRange(s.time, 0f, 1f);
    }

    [Fact]
    public void UnknownClipWarnsOnceAndPlaysNothing()
    {
        using var w = new TestWorld();
        var a = Source(w, "no-such-sound");
        var b = Source(w, "no-such-sound");
        // Three requests from two sources give one warning, so it is limited by clip name and not
        // by source.
        a.Play(); b.Play(); a.PlayOneShot("no-such-sound");
        w.Step();
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.Equal(0, w.Engine.Audio.OneShotCount);
        Assert.Equal(1, w.Log.Lines.Count(l => l.Contains("\"no-such-sound\"")));

        // A clip added from code plays like one of the files.
        w.Engine.Audio.AddClip("no-such-sound", 0.5f);
        a.Play();
        w.Run(0.4f);
        Assert.True(a.isPlaying);
        w.Run(0.2f);
        Assert.False(a.isPlaying);
    }

    [Fact]
    public void StopChangingTheClipAndDisablingEndThePlayAndPlayOnEnableStartsIt()
    {
        using var w = new TestWorld();
        var s = Source(w, "hum", loop: true);
        s.Play();
        w.Run(0.5f);
        s.Stop();
        Assert.False(s.isPlaying);

        s.Play();
        w.Step();
        s.clip = "tick";
        // No frame is stepped after the change, so setting another clip must end the play at once.
        Assert.False(s.isPlaying);

        // Looping is turned off so that the play started by enabling can run out at the end of the
        // test.
        s.loop = false;
        s.playOnEnable = true;
        s.PlayOneShot("beep");
        Assert.Equal(1, w.Engine.Audio.OneShotCount);
        s.SceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Disabling ends the source's one-shots as well, unlike Stop, which leaves them running in
        // the device test below.
        Assert.Equal(0, w.Engine.Audio.OneShotCount);
        s.SceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        w.Run(0.3f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void DeviceGetsVoicesTheListenerAndTheMasterVolume()
    {
        using var w = new TestWorld();
        var device = new RecordingDevice();
        w.Engine.Audio.Device = device;
        w.Spawn("Eyes", new Vector3(0f, 1.6f, 0f), new Camera());
        var near = Source(w, "beep", at: new Vector3(0f, 1.6f, 2f));
        var far = Source(w, "beep", at: new Vector3(0f, 1.6f, 40f));
        near.spatialBlend = far.spatialBlend = 1f;
        near.minDistance = far.minDistance = 1f;
        near.maxDistance = far.maxDistance = 25f;
        w.Engine.Audio.MasterVolume = 0.25f;

        near.Play(); far.Play();
        near.PlayOneShot("tick", 0.5f);
        w.Step();
        Assert.Equal(new[] { "start beep", "start beep", "start tick" }, device.Calls);
        Assert.Equal(0.25f, device.Master);
        Assert.Equal(new Vector3(0f, 1.6f, 0f), device.Listener);
        // Volume falls in a straight line between the two distances: 2 m away is (2 - 1) / (25 -
        // 1) = 1/24 of the way, leaving about 0.958.
        Assert.Equal(1f - 1f / 24f, device.Voices[0].volume, 3);
        // At 40 m the source is past its maximum distance of 25 and silent, yet it still holds a
        // voice.
        Assert.Equal(0f, device.Voices[1].volume, 3);
        // The one-shot does not count as the source's own clip.
        near.Stop();
        Assert.False(near.isPlaying);
        Assert.Equal(1, w.Engine.Audio.OneShotCount);

        w.Run(1.1f);
        // The near beep ends by Stop, then the tick runs out, then the far beep after its full
        // second.
        Assert.Equal(new[] { "start beep", "start beep", "start tick", "stop beep", "stop tick", "stop beep" }, device.Calls);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void CatalogueReadsEveryFileAndReportsBadClipsWithoutLosingTheRest()
    {
        // A new Guid in the name keeps runs at the same time from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "ulvra-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "resources", "audio"));
        // One valid clip stands beside one without a length, so the reader must skip within a file
        // and not drop it whole.
        File.WriteAllText(Path.Combine(root, "resources", "audio", "a.json"),
            """{ "door": { "length": 0.8, "synth": { "kind": "creak", "freq": 200, "rate": 5 } }, "broken": { "synth": { "kind": "tone" } } }""");
        File.WriteAllText(Path.Combine(root, "resources", "audio", "b.json"),
            """{ "odd": { "length": 2, "synth": { "kind": "kazoo" } }, "door": { "length": 9 } }""");
        File.WriteAllText(Path.Combine(root, "resources", "audio", "c.json"), "{ not json");
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes its data folder.
            using var engine = new Engine(new EngineOptions { DataRoot = root, LogToConsole = false });
            var audio = engine.Audio;
            // The first definition wins: "door" stays 0.8 s although b.json gives 9.
            Assert.Equal(0.8f, audio.ClipLength("door"));
            // An unknown kind is reported below but does not cost the clip its length.
            Assert.Equal(2f, audio.ClipLength("odd"));
            // A clip rejected for its missing length answers 0 and does not throw.
            Assert.Equal(0f, audio.ClipLength("broken"));
            Assert.Equal("creak", audio.GetClip("door").Kind);
            Assert.Equal(200, audio.GetClip("door").Synth["freq"]!.GetValue<int>());
            var log = engine.Log.Lines;
            // Reports must name both the file and the clip, so that whoever edits the data can
            // find the entry.
            Assert.Contains(log, l => l.Contains("audio/a.json") && l.Contains("\"broken\"") && l.Contains("length"));
            Assert.Contains(log, l => l.Contains("audio/b.json") && l.Contains("\"kazoo\""));
            Assert.Contains(log, l => l.Contains("audio/b.json") && l.Contains("\"door\"") && l.Contains("already"));
            Assert.Contains(log, l => l.Contains("audio/c.json"));
        }
        finally { Directory.Delete(root, true); }
    }
}
