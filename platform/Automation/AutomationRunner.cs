/*
 * Drives a running engine from a parsed script. BeforeFrame, called ahead of each frame, runs
 * lines until one needs a frame to pass, then returns and resumes from saved state at the next
 * call. Run carries out one line through the engine's input, scenes, store and components, while
 * Check, Read and Compare judge expectations. Pending waits live in framesLeft, waitUntil,
 * untilLine and steeringLine, and failures that arise inside a frame in lateFailure. Fail ends the
 * run, and Finish must follow the loop because the constructor subscribes to scene load failures.
 * Dump needs no runner and writes the scene as JSON.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Ulvra.Platform;

/// <summary>
/// Runs a script against the engine between frames. Actions run at once until one needs frames
/// to pass (wait, frames, key press, mouse click, screenshot, until). A failed expectation or a
/// failed action stops the script with the line number and what was found.
/// </summary>
public sealed class AutomationRunner
{
    /// <summary>
    /// The parser refuses an expectation whose operator is not in this set, and Compare gives each
    /// one its meaning. A new operator needs both places, since Compare answers false to one it
    /// does not know.
    /// </summary>
    internal static readonly HashSet<string> Ops = new() { "==", "!=", "<", "<=", ">", ">=", "~=" };

    readonly Engine engine;
    readonly AutomationScript script;
    readonly TextWriter output;
    /// <summary>
    /// Index in script.Lines of the line to run next. It moves on before the line runs, so a run
    /// that paused for frames resumes with the following line.
    /// </summary>
    int next;
    /// <summary>
    /// Calls of BeforeFrame still to be passed over for a frames line; zero or less means none.
    /// </summary>
    long framesLeft;
    /// <summary>
    /// The UnscaledNow at which a wait line ends. A value below zero means no wait is on, which is
    /// why BeforeFrame puts -1 back once the time has come.
    /// </summary>
    double waitUntil = -1;
    /// <summary>
    /// The until line still being waited for, or null. It is checked again ahead of each frame
    /// until it holds or untilDeadline, also in UnscaledNow seconds, is reached.
    /// </summary>
    ScriptLine untilLine;
    double untilDeadline;
    /// <summary>
    /// Releases queued by key press and mouse click. They run at the start of the next BeforeFrame,
    /// so the key or button is down for one frame.
    /// </summary>
    readonly List<Action> afterFrame = new();
    readonly PlayerSteering steering;
    /// <summary>
    /// The walk or aim line under way, or null; kept so that a failure found many frames later
    /// still names its line.
    /// </summary>
    ScriptLine steeringLine;
    // The line whose action lets frames pass now, and a failure found after it ran (a screenshot
    // written at the end of the frame, a load applied there).
    ScriptLine current;
    string lateFailure;

    public bool Finished { get; private set; }
    public bool Failed { get; private set; }
    public string FailureMessage { get; private set; }
    public int ExpectCount { get; private set; }

    /// <summary>
    /// Subscribes to the engine's LoadFailed event, so a runner that has been built needs Finish at
    /// the end even if its script did not complete.
    /// </summary>
    public AutomationRunner(Engine engine, AutomationScript script, TextWriter output = null)
    {
        this.engine = engine; this.script = script; this.output = output ?? TextWriter.Null;
        steering = new PlayerSteering(engine);
        engine.Scenes.LoadFailed += OnLoadFailed;
        // Scripts expect the game's debug lines even after the game switches them off.
        engine.Log.KeepDebugLines = true;
    }

    /// <summary>Runs actions until the next frame must run. Call before every frame.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        // Releases come before the checks below, so a key pressed last frame is up again before
        // the next line runs and may press it anew.
        foreach (var a in afterFrame) a();
        afterFrame.Clear();
        // Looked at before the waits and before the end of the script can be reached, so a
        // screenshot or load on the last line can still fail the run.
        if (lateFailure != null) { Fail(current, lateFailure); return; }
        if (framesLeft > 0) { framesLeft--; return; }
        if (waitUntil >= 0)
        {
            // The margin lets a clock that rounding left a hair under the target count as there;
            // without it the wait would take one more frame.
            if (engine.Time.UnscaledNow + 1e-9 < waitUntil) return;
            waitUntil = -1;
        }
        if (untilLine != null)
        {
            var w = untilLine.Words;
            // The condition is tried before the deadline, so one that becomes true on the very
            // last frame still passes. A line that now holds falls through, and the next line runs
            // in this same call.
            if (Check(untilLine, w.Skip(1).ToArray(), out _)) untilLine = null;
            else if (engine.Time.UnscaledNow >= untilDeadline)
            {
                // Checked a second time for the text of what was found, which the first check
                // discards.
                Check(untilLine, w.Skip(1).ToArray(), out var found);
                Fail(untilLine, $"still not true after {w[1]} s: {found}");
                return;
            }
            else return;
        }
        if (steeringLine != null)
        {
            // Step answers true while it needs more frames. On false the steering is over: with a
            // failure the script stops, without one the next lines run in this same call.
            if (steering.Step(out var failure)) return;
            var line = steeringLine;
            steeringLine = null;
            if (failure != null) { Fail(line, failure); return; }
        }
        while (next < script.Lines.Count)
        {
            var line = script.Lines[next++];
            // Set before Run, so that OnLoadFailed finds the load line even when the event is
            // raised from within Load.
            current = line;
            try
            {
                if (Run(line)) return;
            }
            catch (Exception ex)
            {
                // An operation called by reflection has its exception wrapped by Invoke, so the
                // inner message is the one that tells what went wrong.
                Fail(line, ex.InnerException?.Message ?? ex.Message);
                return;
            }
            // A failed expect or a walk that cannot start makes Run return false, as no frame is
            // needed. Without this test the lines after the failure would still run.
            if (Finished) return;
        }
        Finished = true;
    }

    /// <summary>Call when the loop ended: a script cut short by the game quitting is not a failure.</summary>
    public void Finish()
    {
        // Ends steering that the loop's end interrupted. Finished and Failed stay as they are, so
        // a script cut short here is not marked as failed.
        steering.Stop();
        // Undoes the constructor's subscription; left in place, the event would keep this runner
        // reachable and go on calling it.
        engine.Scenes.LoadFailed -= OnLoadFailed;
    }

    /// <summary>
    /// Notes a failed load for the next BeforeFrame instead of failing at once. It counts while the
    /// last line run is a load; the first reason is kept, and line breaks become spaces so that the
    /// message stays on one line.
    /// </summary>
    void OnLoadFailed(string target, string why)
    {
        if (current is { } line && line.Words[0] == "load") lateFailure ??= why.Replace("\n", " ");
    }

    /// <summary>The run was cut off (by a frame limit) before the script was done: that is a failure.</summary>
    public void StoppedBy(string what)
    {
        if (Finished) return;
        // The line being waited on gets the blame. If no line has run yet, the first one does, and
        // an empty script just counts as finished.
        var line = current ?? (next < script.Lines.Count ? script.Lines[next] : null);
        if (line == null) { Finished = true; return; }
        Fail(line, $"stopped by {what} at line {line.Number}");
    }

    /// <summary>
    /// Stops steering and ends the run for good, as BeforeFrame returns at once when Finished is
    /// set. The message joins script name, line number, line text and finding, as in "door:12:
    /// expect Door active: inactive".
    /// </summary>
    void Fail(ScriptLine line, string found)
    {
        steering.Stop();
        Failed = true; Finished = true;
        FailureMessage = $"{script.Name}:{line.Number}: {line.Text}: {found}";
    }

    /// <summary>
    /// Reads with the invariant culture, so "1.5" means the same on a machine that writes decimals
    /// with a comma. The words were checked by the parser, so a failure to parse is not expected
    /// here.
    /// </summary>
    static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Runs one action; true when frames must now pass.</summary>
    bool Run(ScriptLine line)
    {
        var w = line.Words;
        switch (w[0])
        {
            case "wait":
                // Counted on the unscaled clock. As the action returns true, even "wait 0" lets
                // one frame pass.
                waitUntil = engine.Time.UnscaledNow + F(w[1]);
                return true;
            case "frames":
                // One frame follows from returning now, hence the minus one. "frames 3" stores 2,
                // the next two calls use those up and the third goes on, so three frames pass.
                // "frames 0" stores -1 and lets none pass.
                framesLeft = long.Parse(w[1]) - 1;
                return framesLeft >= 0;
            case "key":
            {
                // The parser has refused unknown names. A key set by down stays down until the
                // script lifts it, whereas press queues its own release and asks for a frame.
                var k = ParseKey(w[2]);
                if (w[1] == "down") engine.Input.SetKey(k, true);
                else if (w[1] == "up") engine.Input.SetKey(k, false);
                else { engine.Input.SetKey(k, true); afterFrame.Add(() => engine.Input.SetKey(k, false)); return true; }
                return false;
            }
            case "mouse":
                // The parser lets just these words and click through, so the default branch is
                // click: down now, up at the next BeforeFrame.
                switch (w[1])
                {
                    case "move": engine.Input.AddMouseDelta(new Vector2(F(w[2]), F(w[3]))); return false;
                    case "at": engine.Input.SetMousePosition(new Vector2(F(w[2]), F(w[3]))); return false;
                    case "wheel": engine.Input.AddScroll(F(w[2])); return false;
                    case "down": SetMouse(w[2], true); return false;
                    case "up": SetMouse(w[2], false); return false;
                    default: SetMouse(w[2], true); afterFrame.Add(() => SetMouse(w[2], false)); return true;
                }
            case "touch":
            {
                int id = int.Parse(w[2]);
                // Begin and move both report the finger as down at the point; end reports it as
                // lifted there.
                engine.Input.SetTouch(id, new Vector2(F(w[3]), F(w[4])), w[1] != "end");
                return false;
            }
            case "click":
            {
                // Presses the Button component directly, without touching the mouse state. The
                // checks ahead of it make the script fail when the button is inactive, disabled or
                // not interactable.
                var obj = Need(w[1]);
                if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"{w[1]} is not active");
                var b = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"{w[1]} has no Button");
                if (!b.Enabled || !b.interactable) throw new InvalidOperationException($"{w[1]} is not interactable");
                b.Press();
                return false;
            }
            case "call":
            {
                var obj = Need(w[1]);
                var (cname, member) = SplitMember(w[2]);
                var comp = Target(obj, cname);
                // The lookup is told whether the script gives an argument, so an operation is
                // chosen to fit. The argument is then converted to the type of its first
                // parameter.
                var m = UiBinding.FindOperation(comp.GetType(), member, w.Length > 3)
                        ?? throw new InvalidOperationException($"{cname} has no operation {member}{(w.Length > 3 ? " taking an argument" : "")}");
                object[] args = w.Length > 3 ? new[] { ConvertText(w[3], m.GetParameters()[0].ParameterType, obj) } : null;
                m.Invoke(comp, args);
                return false;
            }
            case "set":
            {
                var obj = Need(w[1]);
                var (cname, member) = SplitMember(w[2]);
                object target = Target(obj, cname);
                // The whole text after the first dot is looked up as one member; the step by step
                // walk along dots that Read does for expectations does not happen here.
                var mi = ComponentTypes.FindReadable(target.GetType(), member) ?? throw new InvalidOperationException($"{cname} has no field {member}");
                ComponentTypes.SetValue(mi, target, ConvertText(w[3], ComponentTypes.MemberType(mi), obj));
                return false;
            }
            case "teleport":
            {
                var pos = new Vector3(F(w[1]), F(w[2]), F(w[3]));
                float? yaw = w.Length > 4 ? F(w[4]) : null;
                // A component that implements IAutomationPlayer does the move itself. Without one,
                // the object tagged "Player" is placed directly, and its rotation is left alone
                // unless a yaw is given, which then also zeroes pitch and roll.
                var p = engine.FindComponent<IAutomationPlayer>();
                if (p != null) p.Teleport(pos, yaw);
                else
                {
                    var player = engine.FindWithTag("Player") ?? throw new InvalidOperationException("no player to teleport (nothing tagged \"Player\")");
                    player.Transform.Position = pos;
                    if (yaw is float y) player.Transform.EulerAngles = new Vector3(0, y, 0);
                }
                return false;
            }
            case "look":
            {
                var p = engine.FindComponent<IAutomationPlayer>();
                if (p != null) p.Look(F(w[1]), F(w[2]));
                else
                {
                    var cam = engine.MainCamera ?? throw new InvalidOperationException("no camera to turn");
                    // The script gives yaw then pitch, while Euler angles hold pitch in x and yaw
                    // in y: "look 90 10" becomes (10, 90, 0).
                    cam.Transform.EulerAngles = new Vector3(F(w[2]), F(w[1]), 0);
                }
                return false;
            }
            case "load":
                // A frame has to pass after this, so that a failure applied at its end is seen as
                // lateFailure before the next line runs.
                engine.Scenes.Load(w[1]);
                return true;
            case "timescale":
                engine.Time.TimeScale = F(w[1]);
                return false;
            case "log":
                engine.Log.Debug(w[1]);
                return false;
            case "store":
                switch (w[1])
                {
                    case "set":
                        if (w[3] == "int") engine.Store.SetInt(w[2], int.Parse(w[4], CultureInfo.InvariantCulture));
                        else if (w[3] == "float") engine.Store.SetFloat(w[2], F(w[4]));
                        else engine.Store.SetString(w[2], w[4]);
                        break;
                    case "delete": engine.Store.DeleteKey(w[2]); break;
                    // Reached by "store clear", the one form the parser accepts besides set and
                    // delete.
                    default: engine.Store.DeleteAll(); break;
                }
                return false;
            case "screenshot":
            {
                var file = w[1];
                // Taken when the frame has been completed, outside the try in BeforeFrame, which
                // is why SaveScreenshot hands its errors over through lateFailure.
                engine.AtEndOfFrame(() => SaveScreenshot(file));
                return true;
            }
            case "dump":
                File.WriteAllText(w[1], Dump(engine));
                output.WriteLine($"dumped the scene to {w[1]}");
                return false;
            case "expect":
                // Counts lines, not checks: an until line adds one here however many frames it is
                // tried again.
                ExpectCount++;
                if (!Check(line, w, out var found)) Fail(line, found);
                return false;
            case "until":
                ExpectCount++;
                untilLine = line;
                untilDeadline = engine.Time.UnscaledNow + F(w[1]);
                // Dropping the first word puts the seconds where "expect" would stand, so Check
                // finds its words at the same places: "until 5 Door active" becomes "5 Door
                // active", with the path at index 1. If it holds already, no frame passes.
                if (Check(line, w.Skip(1).ToArray(), out _)) { untilLine = null; return false; }
                return true;
            case "walk":
            {
                // The parser has accepted these words through the same method, so its result is
                // not tested. A path is null when the target is a point.
                AutomationScript.WalkTarget(w, out var path, out var point, out var seconds);
                steering.StartWalk(path != null ? Need(path) : null, point, seconds);
                return StartSteering(line);
            }
            case "aim":
                steering.StartAim(Need(w[1]));
                return StartSteering(line);
            case "quit":
                Finished = true;
                return true;
        }
        throw new InvalidOperationException("unknown action");
    }

    /// <summary>Steers this frame already, so a walk or aim that has nothing to do lets no frame pass.</summary>
    bool StartSteering(ScriptLine line)
    {
        // The line is remembered only if steering goes on. If it is over at once, a failure sets
        // Finished and BeforeFrame stops the loop on it.
        if (steering.Step(out var failure)) { steeringLine = line; return true; }
        if (failure != null) Fail(line, failure);
        return false;
    }

    void SetMouse(string which, bool down)
        => engine.Input.SetMouseButton(which switch { "right" => MouseButton.Right, "middle" => MouseButton.Middle, _ => MouseButton.Left }, down);

    void SaveScreenshot(string file)
    {
        var codec = engine.Images.Codec;
        // Runs inside the frame, so problems are stored for the next BeforeFrame, and an earlier
        // one is not overwritten.
        if (codec == null) { lateFailure ??= "no image codec to write the screenshot"; return; }
        try
        {
            var img = engine.Screen.Capture();
            // The path is made absolute first, so a bare file name yields the current directory
            // instead of an empty one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, codec.EncodePng(img));
            output.WriteLine($"screenshot {file} ({img.Width}x{img.Height})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lateFailure ??= $"the screenshot could not be written ({ex.Message.TrimEnd('.')})";
        }
    }

    /// <summary>
    /// For actions that cannot go on without the object: the exception is caught in BeforeFrame and
    /// becomes the line's failure. Check calls Find itself, as a missing object may be what is
    /// expected.
    /// </summary>
    SceneObject Need(string path) => engine.Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\"");

    /// <summary>
    /// Cuts at the first dot, so "Transform.Position.x" gives "Transform" and "Position.x". The
    /// text must contain a dot, which the parser has made sure of.
    /// </summary>
    static (string comp, string member) SplitMember(string s)
    {
        int dot = s.IndexOf('.');
        return (s[..dot], s[(dot + 1)..]);
    }

    /// <summary>
    /// Matches the exact class name, so a base class name does not find a derived component. With
    /// several of one type the first that is not destroyed is taken.
    /// </summary>
    Component ComponentOf(SceneObject obj, string name)
    {
        foreach (var c in obj.Components)
            if (c.GetType().Name == name && !c.IsDestroyed) return c;
        throw new InvalidOperationException($"{obj.Path} has no {name}");
    }

    /// <summary>A component, or the object's transform ("Transform") or the object itself ("Object").</summary>
    object Target(SceneObject obj, string name)
        => name switch { "Transform" => obj.Transform, "Object" or "SceneObject" => obj, _ => ComponentOf(obj, name) };

    /// <summary>
    /// Judges one expectation and puts what it saw into found for the failure message. It expects
    /// the layout of an expect line, with the subject at index 1; until lines are shifted to fit.
    /// </summary>
    bool Check(ScriptLine line, string[] w, out string found)
    {
        found = "";
        if (w[1] == "log")
        {
            if (engine.Log.Contains(w[2])) return true;
            found = "no such log line";
            return false;
        }
        if (w[1] == "store")
        {
            var st = engine.Store;
            // A missing key reads as "(absent)". Otherwise the value is tried as text, then as a
            // whole number with int.MinValue meaning there is none, then as a float.
            object sv = !st.HasKey(w[2]) ? (object)"(absent)" : st.GetString(w[2], null) is string text ? text
                : st.GetInt(w[2], int.MinValue) is int iv && iv != int.MinValue ? iv : st.GetFloat(w[2]);
            found = $"found {Show(sv)}";
            // With the key missing, "== absent" compares true with true and holds, while "!=
            // absent" compares false with true and does not. An operator other than == acts as !=.
            if (w[4] == "absent") return (w[3] == "==") == !st.HasKey(w[2]);
            return Compare(sv, w[3], w[4], 0.05f);
        }
        var obj = engine.Find(w[1]);
        if (w.Length == 3)
        {
            // These two are settled before the null test below, as a missing object is a valid
            // answer to them. For active and inactive it fails both, so "inactive" does not hold
            // for an object that is not there.
            switch (w[2])
            {
                case "missing": found = obj == null ? "" : "it exists"; return obj == null;
                case "exists": found = obj != null ? "" : "no such object"; return obj != null;
            }
            if (obj == null) { found = "no such object"; return false; }
            bool want = w[2] == "active";
            found = obj.ActiveInHierarchy ? "active" : obj.ActiveSelf ? "inactive (a parent is inactive)" : "inactive";
            return obj.ActiveInHierarchy == want;
        }
        if (obj == null) { found = "no such object"; return false; }
        var (cname, memberPath) = SplitMember(w[2]);
        object value;
        // A missing component or member counts as not true yet instead of throwing, so an until
        // line can wait for it to appear.
        try { value = Read(Target(obj, cname), memberPath); }
        catch (InvalidOperationException ex) { found = ex.Message; return false; }
        found = $"found {Show(value)}";
        // The sixth word is the tolerance. Compare uses it for ~= on numbers and vectors.
        float tol = w.Length > 5 ? F(w[5]) : 0.05f;
        return Compare(value, w[3], w[4], tol);
    }

    /// <summary>
    /// Follows a dotted path one part at a time: "Position.x" on a transform reads the vector, then
    /// its X. A null in the middle throws, but a null at the end is returned, so it can be compared
    /// with "null".
    /// </summary>
    static object Read(object target, string path)
    {
        object cur = target;
        foreach (var part in path.Split('.'))
        {
            if (cur == null) throw new InvalidOperationException($"{part}: the value before it is empty");
            if (cur is Vector3 v3)
            {
                cur = part switch { "x" => v3.X, "y" => v3.Y, "z" => v3.Z, "magnitude" => v3.Length(), _ => throw new InvalidOperationException($"a vector has no {part}") };
                continue;
            }
            if (cur is Vector2 v2)
            {
                cur = part switch { "x" => v2.X, "y" => v2.Y, _ => throw new InvalidOperationException($"a vector has no {part}") };
                continue;
            }
            // Asked through ICollection, so that arrays answer to Count as lists do.
            if (cur is ICollection col && part == "Count") { cur = col.Count; continue; }
            var m = ComponentTypes.FindReadable(cur.GetType(), part) ?? throw new InvalidOperationException($"{cur.GetType().Name} has no {part}");
            cur = ComponentTypes.GetValue(m, cur);
        }
        return cur;
    }

    /// <summary>
    /// Text for failure messages. Fractions are rounded to four decimals, so a value may print the
    /// same as the expected one and still differ. Destroyed objects show as null, in line with
    /// Compare.
    /// </summary>
    static string Show(object v) => v switch
    {
        null => "null",
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        Vector3 v3 => MathUtil.Format(v3),
        string s => $"\"{s}\"",
        SceneObject o => o.IsDestroyed ? "null (destroyed)" : o.Path,
        Component c => c.IsDestroyed ? "null (destroyed)" : c.ToString(),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The type of the actual value decides how the expected word is read. Branches that need an
    /// order set cmp and leave it to the last line; the others answer themselves and give false for
    /// operators that make no sense there.
    /// </summary>
    static bool Compare(object actual, string op, string expected, float tol)
    {
        int cmp;
        switch (actual)
        {
            // A destroyed object counts as null. When the expected word is something else, the
            // value goes on to the cases below.
            case null or EngineObject when expected == "null":
                bool isNull = actual is null || !EngineObject.Exists((EngineObject)actual);
                return op == "==" ? isNull : op == "!=" ? !isNull : false;
            case bool b:
                // An expected word that does not parse gives false, even for !=. Numbers and
                // vectors below follow the same rule.
                if (!TextValue.TryParse(expected, typeof(bool), out var eb)) return false;
                return op == "==" || op == "~=" ? b == (bool)eb : op == "!=" && b != (bool)eb;
            case int or long or float or double or short or byte:
            {
                // Compared as doubles, so == is strict: a float 0.1 widens to about 0.100000001
                // and is not equal to "0.1", while ~= with the usual 0.05 accepts it.
                double a = Convert.ToDouble(actual, CultureInfo.InvariantCulture);
                if (!TextValue.TryParse(expected, typeof(double), out var ev)) return false;
                double e = (double)ev;
                if (op == "~=") return Math.Abs(a - e) <= tol;
                cmp = a.CompareTo(e);
                break;
            }
            case Vector3 v:
            {
                if (!TextValue.TryParse(expected, typeof(Vector3), out var ev)) return false;
                var e = (Vector3)ev;
                float d = Vector3.Distance(v, e);
                // Judged by the distance between the points, not per axis. Equal means closer than
                // 0.0001.
                return op switch { "==" => d < 1e-4f, "~=" => d <= tol, "!=" => d >= 1e-4f, _ => false };
            }
            case Enum en:
                return op == "==" ? en.ToString() == expected : op == "!=" && en.ToString() != expected;
            case SceneObject so:
            {
                // Either the full path or the bare name will do, so a script need not spell out
                // where the object hangs.
                bool same = so.Path == expected || so.Name == expected;
                return op == "==" ? same : op == "!=" && !same;
            }
            default:
            {
                var s = actual is Color c ? c.ToString() : Convert.ToString(actual, CultureInfo.InvariantCulture) ?? "";
                // Values without a case of their own are compared as text by character code, where
                // "9" comes after "10". For ~= it is enough that the text contains the expected
                // word.
                cmp = string.CompareOrdinal(s, expected);
                if (op == "~=") return s.Contains(expected, StringComparison.Ordinal);
                break;
            }
        }
        return op switch { "==" => cmp == 0, "!=" => cmp != 0, "<" => cmp < 0, "<=" => cmp <= 0, ">" => cmp > 0, ">=" => cmp >= 0, _ => false };
    }

    /// <summary>A script's word as a value: text as scene files and bindings read it, or the path of an object
    /// (from the scene root) where an object, a transform or a component is wanted.</summary>
    object ConvertText(string text, Type t, SceneObject owner)
    {
        // Plain values are tried first, then object paths for reference types. The two errors at
        // the end differ: either the type can be read but this text does not fit it, or scripts
        // cannot set such a type at all.
        if (TextValue.TryParse(text, t, out var value)) return value;
        if (UiBinding.IsReference(t))
        {
            var obj = engine.Find(text) ?? throw new InvalidOperationException($"no object at \"{text}\"");
            if (t == typeof(SceneObject)) return obj;
            if (t == typeof(Transform)) return obj.Transform;
            return obj.GetComponent(t) ?? throw new InvalidOperationException($"{obj.Path} has no {t.Name}");
        }
        if (TextValue.Handles(t)) throw new InvalidOperationException($"{owner.Path}: expected {TextValue.Describe(t)}, not \"{text}\"");
        throw new InvalidOperationException($"cannot set a {t.Name} from a script");
    }

    /// <summary>
    /// Gives Key.None for an unknown name, which the parser turns into an error. Short names are
    /// tried first, then single digits, then the names of the enum in any letter case.
    /// </summary>
    public static Key ParseKey(string name)
    {
        var n = name.ToLowerInvariant();
        switch (n)
        {
            case "enter": case "return": return Key.Return;
            case "esc": case "escape": return Key.Escape;
            case "ctrl": case "control": case "leftcontrol": case "lctrl": return Key.LeftControl;
            case "shift": case "leftshift": return Key.LeftShift;
            case "alt": case "leftalt": return Key.LeftAlt;
            case "up": case "uparrow": return Key.UpArrow;
            case "down": case "downarrow": return Key.DownArrow;
            case "left": case "leftarrow": return Key.LeftArrow;
            case "right": case "rightarrow": return Key.RightArrow;
        }
        // "5" becomes Alpha0 + 5, which relies on the digit keys following one another in the
        // enum.
        if (n.Length == 1 && char.IsDigit(n[0])) return Key.Alpha0 + (n[0] - '0');
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None && k.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)) return k;
        return Key.None;
    }

    // ---- dump ----------------------------------------------------------------------------------

    /// <summary>The scene's objects and their components' public fields as JSON.</summary>
    public static string Dump(Engine engine)
    {
        var objects = new List<Dictionary<string, object>>();
        foreach (var o in engine.AllObjects())
        {
            var comps = new List<Dictionary<string, object>>();
            foreach (var c in o.Components)
            {
                // Sorted by character code, so the order of fields in the dump does not depend on
                // the order reflection gives them in.
                var fields = new SortedDictionary<string, object>(StringComparer.Ordinal);
                foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    fields[f.Name] = Plain(f.GetValue(c));
                comps.Add(new Dictionary<string, object> { ["type"] = c.GetType().Name, ["enabled"] = c.Enabled, ["fields"] = fields });
            }
            objects.Add(new Dictionary<string, object>
            {
                ["path"] = o.Path, ["tag"] = o.Tag, ["layer"] = o.Layer, ["activeSelf"] = o.ActiveSelf, ["active"] = o.ActiveInHierarchy,
                ["position"] = Plain(o.Transform.Position), ["rotation"] = Plain(o.Transform.EulerAngles), ["components"] = comps,
            });
        }
        var doc = new Dictionary<string, object>
        {
            ["scene"] = engine.Scenes.Active.Name, ["frame"] = engine.Time.FrameCount, ["time"] = engine.Time.Now, ["objects"] = objects,
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Turns a value into something the JSON serializer can write. NaN and infinities become text,
    /// as it refuses them as numbers, and vectors become arrays, as it skips public fields by
    /// default. Objects are written as paths, which keeps the dump from following references
    /// through the scene. Lists are converted item by item, and what has no case falls back to its
    /// text.
    /// </summary>
    static object Plain(object v) => v switch
    {
        null => null,
        float f => float.IsFinite(f) ? f : f.ToString(CultureInfo.InvariantCulture),
        double d => double.IsFinite(d) ? d : d.ToString(CultureInfo.InvariantCulture),
        int or long or bool or string => v,
        Vector3 v3 => new[] { v3.X, v3.Y, v3.Z },
        Vector2 v2 => new[] { v2.X, v2.Y },
        Quaternion q => Plain(MathUtil.ToEuler(q)),
        Color c => new[] { c.r, c.g, c.b, c.a },
        Enum e => e.ToString(),
        SceneObject so => so.IsDestroyed ? null : so.Path,
        Component cc => cc.IsDestroyed ? null : $"{cc.SceneObject.Path} ({cc.GetType().Name})",
        Transform t => t.SceneObject.Path,
        UiBinding b => $"{b.target?.Path}:{b.component}.{b.op}({b.arg})",
        IList list => list.Cast<object>().Select(Plain).ToList(),
        _ => v.ToString(),
    };
}
