using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Captions for the sounds a player who cannot hear them would miss: whenever a listed clip starts
/// within earshot, a line such as "[footsteps above]" or "[a door opens, left]" shows for a few
/// seconds, the newest at the bottom. The side is the sound's place seen from the listening camera at
/// the moment it starts; a looping sound (her steps) keeps its line while it can be heard (looked at
/// again every <see cref="repeat"/> seconds, or sooner when lines go quicker), and changes it at once when the side it comes from changes (held for
/// <see cref="settle"/> seconds), so the line follows her down the stairs. A loop that was already
/// sounding when the captions came on (a room's bed started with the scene, before this component
/// listened) is taken up too, and a loop not heard yet is captioned the moment it can be heard. On
/// unless the store's "Subtitles" key holds 0; switched on in the options, what sounds is captioned at once.
/// </summary>
public sealed class Subtitles : Component
{
    public const string StoreKey = "Subtitles";

    /// <summary>The text the lines are written into (its object is hidden while there is none).</summary>
    public Text text;
    /// <summary>Texts stacked above <see cref="text"/>, nearest first. When set, each line has a text of its own,
    /// the newest in <see cref="text"/> and older ones upward, and at most one more line shows than there are
    /// texts here: a mix of lines never seen together before then needs no new joined string.</summary>
    public List<Text> above = new();
    public List<CaptionLine> captions = new();
    /// <summary>Seconds a line stays.</summary>
    public float hold = 3.5f;
    public int maxLines = 3;
    /// <summary>Seconds between captions of a loop that keeps sounding.</summary>
    public float repeat = 4f;
    /// <summary>Below this loudness at the listener (after distance) a sound goes uncaptioned.</summary>
    public float audible = 0.04f;
    /// <summary>Seconds a looping sound's new side must hold before its line changes, so a sound
    /// on the edge between two sides does not flicker between them.</summary>
    public float settle = 0.25f;

    /// <summary>A looping sound being captioned: the line it has on screen, and a new side waiting to settle.</summary>
    struct Loop
    {
        public AudioSource source;
        public CaptionLine caption;
        public float next;
        public string line, pending;
        public float pendingSince;
    }

    readonly List<(string line, float until, bool bed)> lines = new();
    readonly List<Loop> loops = new();
    readonly Dictionary<string, CaptionLine> byClip = new(StringComparer.Ordinal);
    string shown;
    readonly List<string> shownLines = new();
    readonly Dictionary<(string, string, string), string> joinedTexts = new();
    // Her steps heard from each side, the doors, the heart and the breath come in a few thousand orders at most.
    const int MaxJoined = 4096;
    readonly Dictionary<(string text, string where), string> made = new();
    // The text has not been written since the component was switched on.
    bool stale = true;
    // Whether captions were on at the last frame, to see them switched on in the options.
    bool wasOn;

    /// <summary>Whether captions are on: an absent key means on.</summary>
    public bool On => !Store.HasKey(StoreKey) || Store.GetInt(StoreKey) != 0;

    /// <summary>The lines on screen now, oldest first.</summary>
    public IEnumerable<string> Lines => lines.Select(l => l.line);

    protected override void OnEnabled()
    {
        byClip.Clear();
        foreach (var c in captions) if (!string.IsNullOrEmpty(c?.clip)) byClip[c.clip] = c;
        // Every line a caption can have is made now, so the first sound from a new side makes no string mid-game.
        foreach (var c in byClip.Values)
            if (c.text != null)
                foreach (var where in c.direction ? Sides : NoSide) LineFor(c, where);
        Audio.Started += OnSound;
        stale = true;
        wasOn = On;
        TakeUpLoopsAlreadySounding();
    }

    /// <summary>The scene's beds start as their objects come on, which may be before this component
    /// listens (and a loaded slot or a revive builds the scene anew): they are not missed.</summary>
    void TakeUpLoopsAlreadySounding()
    {
        var sources = Audio.Sources;
        float now = (float)Time.UnscaledNow;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.loop || s.clip == null || !s.isPlaying || !byClip.TryGetValue(s.clip, out var caption) || Follows(s)) continue;
            // No line yet: the frame's pass captions it once it is heard.
            loops.Add(new Loop { source = s, caption = caption, next = now + repeat });
        }
    }

    bool Follows(AudioSource source)
    {
        for (int i = 0; i < loops.Count; i++) if (loops[i].source == source) return true;
        return false;
    }

    protected override void OnDisabled()
    {
        Audio.Started -= OnSound;
        lines.Clear();
        loops.Clear();
        Show();
    }

    void OnSound(AudioSource source, AudioClipInfo clip)
    {
        if (!byClip.TryGetValue(clip.Name, out var caption)) return;
        float now = (float)Time.UnscaledNow;
        string line = Caption(source, caption, now);
        if (source.loop)
        {
            for (int i = loops.Count - 1; i >= 0; i--) if (loops[i].source == source) loops.RemoveAt(i);
            loops.Add(new Loop { source = source, caption = caption, next = now + repeat, line = line });
        }
    }

    protected override void OnLateFrame()
    {
        float now = (float)Time.UnscaledNow;
        bool on = On;
        bool switchedOn = on && !wasOn;
        if (!on && wasOn) lines.Clear();
        bool changed = stale || on != wasOn;
        wasOn = on;
        for (int i = loops.Count - 1; i >= 0; i--)
        {
            var loop = loops[i];
            var source = loop.source;
            if (source.IsDestroyed || !source.isPlaying || source.clip != loop.caption.clip) { loops.RemoveAt(i); continue; }
            // A loop without a line (too far, behind walls, captions off) is captioned as soon as it is heard.
            bool unheard = loop.line == null && on && source.EffectiveVolume >= Audible(loop.caption);
            bool moved = SideSettled(ref loop, now);
            if (now >= loop.next || switchedOn || unheard || moved)
            {
                if (!moved && !switchedOn && on && IsShown(loop.line) && source.EffectiveVolume >= Audible(loop.caption))
                {
                    // Still heard from the same side: its line stays where it is, without a gap.
                    KeepUp(loop.line, now + hold);
                }
                else
                {
                    // The line it had goes: a loop that moved is heard from its new side only.
                    if (loop.line != null) RemoveLine(loop.line);
                    loop.line = Caption(source, loop.caption, now);
                }
                loop.next = now + MathF.Min(repeat, hold * 0.75f);
                loop.pending = null;
            }
            loops[i] = loop;
        }
        // By hand rather than RemoveAll with a lambda over `now`: this runs every frame and must not allocate.
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].until <= now) { lines.RemoveAt(i); changed = true; }
        if (changed) Show();
    }

    /// <summary>Whether a loop whose line is on screen now sounds from another side, and has for
    /// <see cref="settle"/> seconds.</summary>
    bool SideSettled(ref Loop loop, float now)
    {
        if (loop.line == null || !loop.caption.direction || loop.source.spatialBlend <= 0f || !IsShown(loop.line)) return false;
        var line = LineFor(loop.caption, Where(loop.source.Position));
        if (ReferenceEquals(line, loop.line)) { loop.pending = null; return false; }
        if (!ReferenceEquals(line, loop.pending)) { loop.pending = line; loop.pendingSince = now; }
        return now - loop.pendingSince >= settle;
    }

    void KeepUp(string line, float until)
    {
        for (int i = 0; i < lines.Count; i++)
            if (ReferenceEquals(lines[i].line, line)) lines[i] = (line, until, lines[i].bed);
    }

    bool IsShown(string line)
    {
        if (line == null) return false;
        for (int i = 0; i < lines.Count; i++) if (ReferenceEquals(lines[i].line, line)) return true;
        return false;
    }

    bool HasBedLine()
    {
        for (int i = 0; i < lines.Count; i++) if (lines[i].bed) return true;
        return false;
    }

    int OldestToGo()
    {
        for (int i = 0; i < lines.Count; i++) if (lines[i].bed) return i;
        return 0;
    }

    void RemoveLine(string line)
    {
        for (int i = lines.Count - 1; i >= 0; i--) if (ReferenceEquals(lines[i].line, line)) lines.RemoveAt(i);
    }

    /// <summary>Shows the caption's line; returns it, or null when captions are off or the sound too quiet.</summary>
    string Caption(AudioSource source, CaptionLine caption, float now)
    {
        if (!On || source.EffectiveVolume < Audible(caption)) return null;
        var line = LineFor(caption, caption.direction && source.spatialBlend > 0f ? Where(source.Position) : "");
        // The same sound again only keeps its line up; it does not fill the screen with copies.
        RemoveLine(line);
        // A room's bed gives way to everything else: it never pushes out the line of a sound that
        // happened (a smash, her steps), and is the first to go when such a line comes.
        if (lines.Count >= MaxShown && caption.bed && !HasBedLine()) return null;
        lines.Add((line, now + hold, caption.bed));
        while (lines.Count > MaxShown) lines.RemoveAt(OldestToGo());
        Show();
        return line;
    }

    float Audible(CaptionLine caption) => caption.audible > 0f ? caption.audible : audible;

    /// <summary>The caption's line with a side, made once: a loop that keeps sounding is captioned again every few seconds.</summary>
    string LineFor(CaptionLine caption, string where)
    {
        if (!made.TryGetValue((caption.text, where), out var line))
            made[(caption.text, where)] = line = "[" + caption.text + where + "]";
        return line;
    }

    static readonly string[] Sides = { "", " above", " below", ", left", ", right", ", behind", ", ahead" };
    static readonly string[] NoSide = { "" };

    /// <summary>" above", " below", ", left", ", right", ", behind" or ", ahead", seen from the listening camera.</summary>
    string Where(Vector3 position)
    {
        var cam = Engine.MainCamera;
        if (cam == null) return "";
        var t = cam.SceneObject.Transform;
        var d = position - t.Position;
        // A storey up or down says more than a side: the stairs are how she comes.
        if (d.Y > 1.8f) return " above";
        if (d.Y < -1.8f) return " below";
        // The side by the heading alone, so looking up or down does not change what is left and right.
        var f = t.Forward;
        float angle = MathUtil.WrapSigned((MathF.Atan2(d.X, d.Z) - MathF.Atan2(f.X, f.Z)) * MathUtil.Rad2Deg);
        return MathF.Abs(angle) <= 35f ? ", ahead" : MathF.Abs(angle) >= 135f ? ", behind" : angle > 0 ? ", right" : ", left";
    }

    void Show()
    {
        if (text == null) return;
        stale = false;
        // The same lines again (a repeated caption only moves its time) write nothing.
        if (shown != null && SameAsShown()) return;
        shownLines.Clear();
        foreach (var (line, _, _) in lines) shownLines.Add(line);
        if (above.Count > 0) { ShowRows(); return; }
        string now = Joined();
        if (now == shown) return;
        shown = now;
        text.text = now;
        text.SceneObject.SetActive(now.Length > 0);
    }

    /// <summary>One line a text, the newest at the bottom; a text without a line is hidden.</summary>
    void ShowRows()
    {
        int n = shownLines.Count;
        Put(text, n > 0 ? shownLines[n - 1] : "");
        for (int i = 0; i < above.Count; i++) Put(above[i], n - 2 - i >= 0 ? shownLines[n - 2 - i] : "");
        shown = n > 0 ? shownLines[n - 1] : "";
    }

    /// <summary>The most lines on screen: with texts above, one more than there are of them.</summary>
    int MaxShown => Math.Max(1, above.Count > 0 ? Math.Min(maxLines, above.Count + 1) : maxLines);

    static void Put(Text row, string line)
    {
        if (row == null) return;
        row.text = line;
        if (row.SceneObject.ActiveSelf != line.Length > 0) row.SceneObject.SetActive(line.Length > 0);
    }

    /// <summary>The lines as one text. A chase brings the same few lines back again and again (her
    /// steps, the heart, the breath, each coming and going), so the texts made are kept and
    /// a set of lines seen before is not joined into a new string.</summary>
    string Joined()
    {
        if (shownLines.Count == 0) return "";
        if (shownLines.Count == 1) return shownLines[0];
        if (shownLines.Count > 3) return string.Join("\n", shownLines);
        var key = (shownLines[0], shownLines[1], shownLines.Count > 2 ? shownLines[2] : null);
        if (joinedTexts.TryGetValue(key, out var known)) return known;
        // Bounded by the orders of lines a game makes; a runaway set is started afresh.
        if (joinedTexts.Count >= MaxJoined) joinedTexts.Clear();
        return joinedTexts[key] = string.Join("\n", shownLines);
    }

    bool SameAsShown()
    {
        if (shownLines.Count != lines.Count) return false;
        for (int i = 0; i < lines.Count; i++) if (!ReferenceEquals(shownLines[i], lines[i].line)) return false;
        return true;
    }
}
