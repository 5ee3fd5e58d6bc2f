/*
 * Turns script text into checked lines before anything runs. Parse splits each line into words
 * with Split, tests the verb and number of values against arity, and lets CheckLine judge the
 * values; bad lines go to Errors and the rest to Lines. AutomationRunner then picks words by index
 * without testing them again, so a change to an action's form has to be made in both classes.
 * WalkTarget is shared by the two, so they read a walk line alike.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Ulvra.Platform;

/// <summary>A parsed automation script (format in docs/AUTOMATION.md).</summary>
public sealed class AutomationScript
{
    public string Name { get; private set; }
    /// <summary>
    /// Holds the lines that passed. Parsing goes on after a bad line, so look at Errors before
    /// running these.
    /// </summary>
    public List<ScriptLine> Lines { get; } = new();
    public List<string> Errors { get; } = new();

    /// <summary>The largest time scale a script may set: beyond it a frame would only skip what it should show.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>
    /// How many words may follow each verb. CheckLine and the runner index into the words relying
    /// on the minimum, and a verb missing here is refused as unknown even if the runner has a case
    /// for it.
    /// </summary>
    static readonly Dictionary<string, (int min, int max)> arity = new()
    {
        ["wait"] = (1, 1), ["frames"] = (1, 1), ["key"] = (2, 2), ["mouse"] = (2, 3), ["touch"] = (4, 4),
        ["click"] = (1, 1), ["call"] = (2, 3), ["set"] = (3, 3), ["teleport"] = (3, 4), ["look"] = (2, 2),
        ["load"] = (1, 1), ["screenshot"] = (1, 1), ["dump"] = (1, 1), ["expect"] = (2, 5), ["until"] = (3, 6),
        ["quit"] = (0, 0), ["log"] = (1, 1), ["timescale"] = (1, 1), ["store"] = (1, 4),
        ["walk"] = (1, 3), ["aim"] = (1, 1),
    };

    /// <summary>
    /// Does not throw for a bad line but gathers an error for it, so one pass shows them together.
    /// Numbers start at 1 and count blank and comment lines, to match an editor. A # starts a
    /// comment just at the beginning of a line.
    /// </summary>
    public static AutomationScript Parse(string text, string name = "script")
    {
        var s = new AutomationScript { Name = name };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var words = Split(raw, out var err);
            if (err != null) { s.Errors.Add($"{name}:{i + 1}: {err}: {raw}"); continue; }
            var verb = words[0];
            if (!arity.TryGetValue(verb, out var a)) { s.Errors.Add($"{name}:{i + 1}: unknown action \"{verb}\": {raw}"); continue; }
            int n = words.Length - 1;
            if (n < a.min || n > a.max) { s.Errors.Add($"{name}:{i + 1}: \"{verb}\" takes {(a.min == a.max ? a.min.ToString() : $"{a.min} to {a.max}")} values, found {n}: {raw}"); continue; }
            var check = CheckLine(words);
            if (check != null) { s.Errors.Add($"{name}:{i + 1}: {check}: {raw}"); continue; }
            s.Lines.Add(new ScriptLine { Number = i + 1, Text = raw, Words = words });
        }
        return s;
    }

    /// <summary>
    /// Returns null for a good line, otherwise what is wrong with it. It runs after the arity test.
    /// Verbs without a case, such as click or quit, need no more than the right number of words.
    /// </summary>
    static string CheckLine(string[] w)
    {
        switch (w[0])
        {
            case "wait": return Num(w[1]) && D(w[1]) >= 0 ? null : "wait takes seconds (0 or more)";
            case "frames": return int.TryParse(w[1], out var f) && f >= 0 ? null : "frames takes a whole number";
            case "key":
                if (w[1] is not ("down" or "up" or "press")) return "key takes down, up or press";
                return AutomationRunner.ParseKey(w[2]) == Key.None ? $"unknown key \"{w[2]}\"" : null;
            case "mouse":
                if (w[1] == "move") return w.Length == 4 && Num(w[2]) && Num(w[3]) ? null : "mouse move takes DX DY";
                // Arity allows two or three values for mouse, so each form tests its own length
                // here.
                if (w[1] is "click" or "down" or "up") return w.Length == 3 && w[2] is "left" or "right" or "middle" ? null : "mouse click takes left, right or middle";
                if (w[1] == "at") return w.Length == 4 && Num(w[2]) && Num(w[3]) ? null : "mouse at takes X Y";
                if (w[1] == "wheel") return w.Length == 3 && Num(w[2]) ? null : "mouse wheel takes STEPS";
                return "mouse takes move, click, down, up, at or wheel";
            case "touch":
                if (w[1] is not ("begin" or "move" or "end")) return "touch takes begin, move or end";
                return int.TryParse(w[2], out _) && Num(w[3]) && Num(w[4]) ? null : "touch takes ID X Y";
            case "teleport": return w.Skip(1).All(Num) ? null : "teleport takes X Y Z [YAW]";
            case "look": return Num(w[1]) && Num(w[2]) ? null : "look takes YAW PITCH";
            // The runner splits this word at its first dot and would throw without one.
            case "call": case "set": return w[2].Contains('.') ? null : "expected Component.member";
            case "timescale": return Num(w[1]) && D(w[1]) is >= 0 and <= MaxTimeScale ? null : $"timescale takes a number from 0 to {MaxTimeScale}";
            case "store":
                if (w[1] == "set")
                {
                    if (w.Length != 5 || w[3] is not ("int" or "float" or "text")) return "store set takes KEY int|float|text VALUE";
                    if (w[3] == "int" && !int.TryParse(w[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return $"store set {w[2]} int takes a whole number, not \"{w[4]}\"";
                    if (w[3] == "float" && !Num(w[4])) return $"store set {w[2]} float takes a finite number, not \"{w[4]}\"";
                    return null;
                }
                if (w[1] == "delete") return w.Length == 3 ? null : "store delete takes KEY";
                if (w[1] == "clear") return w.Length == 2 ? null : "store clear takes nothing";
                return "store takes set, delete or clear";
            case "walk": return WalkTarget(w, out _, out _, out _) ? null : "walk takes PATH or X Z, then SECONDS (more than 0)";
            // The expectation starts after the seconds. Dropping the first word gives it the
            // layout of an expect line, so one check serves both.
            case "until": return Num(w[1]) && D(w[1]) >= 0 ? CheckExpect(w.Skip(1).ToArray()) : "until takes SECONDS (0 or more) then an expectation";
            case "expect": return CheckExpect(w);
        }
        return null;
    }

    /// <summary>
    /// Needs at least three words, which the arity of expect and until guarantees. The words log
    /// and store are tested first, so they are not taken as object paths.
    /// </summary>
    static string CheckExpect(string[] w)
    {
        if (w[1] == "log") return w.Length == 3 ? null : "expect log takes one quoted text";
        if (w[1] == "store") return w.Length == 5 && AutomationRunner.Ops.Contains(w[3]) ? null : "expect store takes KEY OP VALUE";
        if (w.Length == 3) return w[2] is "active" or "inactive" or "exists" or "missing" ? null : "expected active, inactive, exists or missing";
        // Five words are path, member, operator and value after the verb; a sixth is the
        // tolerance.
        if (w.Length is 5 or 6 && w[2].Contains('.') && AutomationRunner.Ops.Contains(w[3]))
            return w.Length == 5 || Num(w[5]) && D(w[5]) >= 0 ? null : "the tolerance is a number, 0 or more";
        return "expected PATH active|inactive or PATH Component.field OP VALUE";
    }

    /// <summary>Reads "walk PATH [SECONDS]" or "walk X Z [SECONDS]".</summary>
    internal static bool WalkTarget(string[] w, out string path, out Vector2 point, out float seconds)
    {
        path = null; point = default; seconds = PlayerSteering.DefaultWalkSeconds;
        // Two leading numbers mean a point. "walk 3 4" goes to X 3, Z 4 in the default time and
        // "walk 3 4 5" does so within 5 seconds, while "walk Gate 5" is a path with 5 seconds. A
        // lone number, as in "walk 7", is taken as a path.
        bool xz = w.Length >= 3 && Num(w[1]) && Num(w[2]);
        int secondsAt = xz ? 3 : 2;
        if (w.Length > secondsAt + 1) return false;
        if (w.Length == secondsAt + 1)
        {
            if (!Num(w[secondsAt])) return false;
            seconds = float.Parse(w[secondsAt], NumberStyles.Float, CultureInfo.InvariantCulture);
            // Tested after the conversion to float, as a tiny number such as 1e-60 passes Num but
            // becomes 0 here.
            if (!(seconds > 0f)) return false;
        }
        // The vector's Y holds the world's Z. Path stays null in this case, which tells the caller
        // which target was given.
        if (xz) point = new Vector2(float.Parse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture), float.Parse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture));
        else path = w[1];
        return true;
    }

    /// <summary>A finite number that fits a float: "NaN", "Infinity" and 1e400 are refused with the line.</summary>
    static bool Num(string s)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && Math.Abs(v) <= float.MaxValue;

    /// <summary>
    /// Throws on text that is not a number, so callers test with Num first.
    /// </summary>
    static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Splits on spaces; double quotes group words (with \" inside).</summary>
    static string[] Split(string line, out string error)
    {
        error = null;
        var words = new List<string>();
        var cur = new System.Text.StringBuilder();
        // The flag any records that the word had quotes, so that "" counts as an empty word
        // instead of vanishing.
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                // The backslash is dropped only before a quote; elsewhere, as in a file path, it
                // stays as written.
                if (c == '\\' && i + 1 < line.Length && line[i + 1] == '"') { cur.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cur.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (char.IsWhiteSpace(c))
            {
                if (cur.Length > 0 || any) { words.Add(cur.ToString()); cur.Clear(); any = false; }
            }
            else cur.Append(c);
        }
        // The result is null here, so the caller has to look at error before using the words.
        if (quoted) { error = "unclosed quote"; return null; }
        if (cur.Length > 0 || any) words.Add(cur.ToString());
        return words.ToArray();
    }
}

