/*
 * Turns component moments into "label:moment" strings in a list, so tests can compare the order of
 * events as plain text. Each override, Ping, Pong and both routines go through Note, which writes
 * to the instance's own journal or, without one, to the static list. Tests also reach Ping, Pong
 * and Steps by name, so renaming these breaks strings elsewhere.
 */
using System.Collections;

namespace Ulvra.Tests.Core;

/// <summary>Writes every moment it gets into a shared journal, tagged with its name.</summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string label = "r";
    /// <summary>
    /// Gates only the fixed, frame and late entries, which recur; the other moments are noted
    /// regardless.
    /// </summary>
    public bool logFrames;
    public List<string> journal;   // set by tests that run in parallel; falls back to the shared one

    List<string> J => journal ?? Journal;
    void Note(string m) => J.Add($"{label}:{m}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStart() => Note("start");
    protected override void OnFixedStep() { if (logFrames) Note("fixed"); }
    protected override void OnFrame() { if (logFrames) Note("frame"); }
    protected override void OnLateFrame() { if (logFrames) Note("late"); }
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");

    public void Ping() => Note("ping");
    public void Pong() => Note("pong");

    /// <summary>
    /// Waits before each tick, so three ticks at 0.1 s fall due at about 0.1, 0.2 and 0.3 s.
    /// </summary>
    public IEnumerator Every(float seconds, bool unscaled)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return unscaled ? Wait.UnscaledSeconds(seconds) : Wait.Seconds(seconds);
            Note($"tick{i}");
        }
    }

    public IEnumerator Steps()
    {
        Note("step0");
        yield return null;
        Note("step1");
        yield return Wait.FixedStep;
        Note("step2");
        yield return Wait.EndOfFrame;
        Note("step3");
    }
}
