/*
 * Breaks game data one piece at a time and collects what goes wrong in Failures for the caller to
 * check. The constructor builds a temporary data root with its own scenes folder; SceneCase
 * mutates a file there, loads it in a fresh engine and puts the text back, while ScriptCase
 * mutates a script in memory and may run the whole program on it. Both draw from the one seeded
 * Random, so the order of calls, and the run argument's cases aside, the number of draws decide
 * what a seed reproduces. Dispose removes the temporary root.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ulvra.Tests.Reliability;

/// <summary>
/// Seeded mutations of the real scene files and automation scripts. A scene case changes one
/// file of a copy of scenes/ (a value of another kind, a number past a float, a key dropped, an
/// object doubled, the text cut short or a byte flipped) and loads the scene that takes it in: the
/// load must succeed or fail with faults that each name a file under scenes/ and a place, never
/// throw anything else. A script case mutates a line of a real script: parsing must give lines or
/// errors with the line number, never throw; some of the cases that parse are then run.
/// </summary>
public sealed class Fuzzer : IDisposable
{
    /// <summary>
    /// A refused case is an accepted outcome, not a failure. ScriptsRun goes up before the run
    /// starts, so a run that throws is counted too.
    /// </summary>
    public int SceneCases, SceneFaulty, ScriptCases, ScriptRefused, ScriptsRun;
    public readonly List<string> Failures = new();

    readonly Random random;
    readonly string root = Path.Combine(Path.GetTempPath(), "ulvra-fuzz-" + Guid.NewGuid().ToString("N"));
    readonly string real = Resources.FindDataRoot();
    readonly string[] sceneFiles;
    readonly string[] scripts;

    public Fuzzer(int seed)
    {
        random = new Random(seed);
        // This copy also creates root, which must exist before the link below is made. Scenes are
        // copied because cases write to them; resources are only linked, so writing through that
        // link would change the real ones.
        CopyFolder(Path.Combine(real, "scenes"), Path.Combine(root, "scenes"));
        Directory.CreateSymbolicLink(Path.Combine(root, "resources"), Path.Combine(real, "resources"));
        // GetFiles promises no order, so both lists are sorted ordinally; otherwise the same seed
        // could pick other files on another machine.
        sceneFiles = Directory.GetFiles(Path.Combine(root, "scenes"), "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "build.json" && !f.Contains("broken")).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        scripts = Directory.GetFiles(Path.Combine(real, "scripts"), "*.txt").OrderBy(f => f, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The recursive delete removes the resources link itself without entering its target. A folder
    /// that cannot be deleted for an IOException is left behind quietly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    // ---- Scenes ---------------------------------------------------------------------------------

    /// <summary>The scene to load so that <paramref name="file"/> is read: itself, or GamePlay1/MainMenu for their parts.</summary>
    string SceneFor(string file)
    {
        var rel = Path.GetRelativePath(Path.Combine(root, "scenes"), file).Replace('\\', '/');
        if (rel.StartsWith("gameplay1/") || rel.StartsWith("common/")) return "GamePlay1";
        if (rel.StartsWith("mainmenu/")) return "MainMenu";
        // Drops the five characters of ".json": scenes/Foo.json is loaded as "Foo".
        return rel[..^5];
    }

    public void SceneCase()
    {
        SceneCases++;
        var file = sceneFiles[random.Next(sceneFiles.Length)];
        var original = File.ReadAllText(file);
        var (mutated, how) = MutateJson(original);
        // The finally below writes the original text back whatever happens, so mutations never
        // pile up from one case to the next.
        File.WriteAllText(file, mutated);
        var scene = SceneFor(file);
        var what = $"scene case {SceneCases} ({Path.GetRelativePath(root, file)}, {how})";
        try
        {
            var options = new EngineOptions { DataRoot = root, LogToConsole = false };
            options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
            using var engine = new Engine(options);
            engine.AttachHost(new HeadlessHost());
            try
            {
                // Three frames follow the load to bring out trouble that shows only once the scene
                // runs. A SceneLoadException from here is a refusal; any other exception reaches
                // the outer catch and becomes a failure.
                engine.Scenes.LoadNow(scene);
                for (int i = 0; i < 3; i++) GameLoop.Step(engine);
            }
            catch (SceneLoadException ex)
            {
                SceneFaulty++;
                // "scenes/a.json: bad value" passes; "a.json: bad value" lacks the folder and is
                // recorded. One case can add several failures this way.
                foreach (var fault in ex.Faults)
                    if (!fault.StartsWith("scenes/", StringComparison.Ordinal) || !fault.Contains(": "))
                        Failures.Add($"{what}: a fault without its file and place: {fault}");
            }
        }
        catch (Exception ex) { Failures.Add($"{what}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        finally { File.WriteAllText(file, original); }
    }

    (string text, string how) MutateJson(string text)
    {
        // Ten kinds with equal odds: 0 and 1 damage the raw text, which may no longer be JSON, and
        // 2 to 9 change one node of the parsed tree.
        int kind = random.Next(10);
        if (kind == 0)
        {
            int cut = random.Next(text.Length);
            return (text[..cut], $"cut at {cut}");
        }
        if (kind == 1)
        {
            // The new byte can break a UTF-8 sequence, which decoding turns into a replacement
            // character, or equal the old one and change nothing.
            var bytes = Encoding.UTF8.GetBytes(text);
            int at = random.Next(bytes.Length);
            bytes[at] = (byte)random.Next(256);
            return (Encoding.UTF8.GetString(bytes), $"byte {at} changed");
        }
        JsonNode rootNode;
        try { rootNode = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return (text, "unparsed"); }
        // Each non-null node is equally likely to be picked, from the root down to single values.
        var nodes = new List<JsonNode>();
        Collect(rootNode, nodes);
        var target = nodes[random.Next(nodes.Count)];
        string how;
        switch (kind)
        {
            case 2: how = Replace(target, JsonValue.Create(random.Next(2) == 0 ? 5 : -7)); break;
            case 3: how = Replace(target, JsonValue.Create("yes")); break;
            case 4: how = Replace(target, JsonValue.Create(true)); break;
            case 5: how = Replace(target, new JsonArray(1, 2)); break;
            case 6: how = Replace(target, new JsonObject { ["ref"] = 3 }); break;
            // Parsed from text because no finite double holds 1e400; the digits are kept when the
            // tree is written out. -1e39 fits a double but lies past float's limit of about
            // 3.4e38.
            case 7: how = Replace(target, JsonNode.Parse(random.Next(3) switch { 0 => "1e400", 1 => "-1e39", _ => "-0.5" })); break;
            case 8:
                if (target.Parent is JsonObject po) { var key = po.First(p => ReferenceEquals(p.Value, target)).Key; po.Remove(key); how = $"removed \"{key}\""; }
                else if (target.Parent is JsonArray pa) { pa.Remove(target); how = "removed a list entry"; }
                else how = "nothing removed";
                break;
            default:
                // A node can have only one parent, so the entry is cloned before it is added
                // again. Outside a list the value becomes null instead.
                if (target.Parent is JsonArray arr) { arr.Add(target.DeepClone()); how = "doubled a list entry"; }
                else how = Replace(target, JsonValue.Create((string)null));
                break;
        }
        return (rootNode!.ToJsonString(), how);
    }

    /// <summary>
    /// Swaps the node inside its parent and returns a description for the failure text. The key is
    /// found by reference, so an equal value under another key is not mistaken for it. The root has
    /// no parent and stays unchanged.
    /// </summary>
    static string Replace(JsonNode target, JsonNode with)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                var key = o.First(p => ReferenceEquals(p.Value, target)).Key;
                o[key] = with;
                return $"\"{key}\" = {with?.ToJsonString() ?? "null"}";
            case JsonArray a:
                a[a.IndexOf(target)] = with;
                return $"a list entry = {with?.ToJsonString() ?? "null"}";
        }
        return "the root kept";
    }

    static void Collect(JsonNode n, List<JsonNode> into)
    {
        // JSON null is a null reference in this tree, with no parent to reach it by, so it cannot
        // be a target.
        if (n == null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (n is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    // ---- Scripts --------------------------------------------------------------------------------

    static readonly string[] Odd = { "NaN", "Infinity", "-Infinity", "1e400", "-1", "abc", "\"", "99999999999", "0x10", "", "-0", "1e-50", "(1, 2)", "Player/Nowhere", "Ctrl", "~=" };

    public void ScriptCase(bool run)
    {
        ScriptCases++;
        var file = scripts[random.Next(scripts.Length)];
        var lines = File.ReadAllLines(file).ToList();
        // Blank lines and # comments are passed over, so the mutation lands on a line with at
        // least one word.
        var candidates = Enumerable.Range(0, lines.Count).Where(i => lines[i].Trim().Length > 0 && !lines[i].TrimStart().StartsWith('#')).ToList();
        if (candidates.Count == 0) return;
        int at = candidates[random.Next(candidates.Count)];
        var words = lines[at].Trim().Split(' ').ToList();
        switch (random.Next(4))
        {
            case 0: words[random.Next(words.Count)] = Odd[random.Next(Odd.Length)]; break;
            case 1: words.Insert(random.Next(words.Count + 1), Odd[random.Next(Odd.Length)]); break;
            // A line of one word is left as it is, so the line is not emptied.
            case 2: if (words.Count > 1) words.RemoveAt(random.Next(words.Count)); break;
            default: words = words.OrderBy(_ => random.Next()).ToList(); break;
        }
        lines[at] = string.Join(' ', words);
        var text = string.Join('\n', lines);
        var what = $"script case {ScriptCases} ({Path.GetFileName(file)}:{at + 1}: {lines[at]})";
        AutomationScript parsed;
        try { parsed = AutomationScript.Parse(text, "fuzz.txt"); }
        catch (Exception ex) { Failures.Add($"{what}: parsing threw {ex.GetType().Name}: {ex.Message}"); return; }
        // Parse was given the name "fuzz.txt", so an error that carries its place starts with that
        // name and a colon.
        foreach (var e in parsed.Errors)
            if (!e.StartsWith("fuzz.txt:", StringComparison.Ordinal)) Failures.Add($"{what}: an error without its line: {e}");
        if (parsed.Errors.Count > 0) { ScriptRefused++; return; }
        if (!run) return;
        ScriptsRun++;
        // The case number keeps each run's data folder and script file apart, so no run starts
        // from what an earlier one saved.
        var data = Path.Combine(root, "data-" + ScriptCases);
        var scriptFile = Path.Combine(root, $"fuzz-{ScriptCases}.txt");
        File.WriteAllText(scriptFile, text);
        try
        {
            // Exit codes 0 and 1 are both accepted, since a mutated script may well fail its own
            // checks; any other code is recorded. The cleanup also passes when the run never made
            // its data folder, as DirectoryNotFoundException is an IOException.
            int code = Ulvra.Program.Run(new[] { "--headless", "--scene", "GamePlay1", "--data-dir", data, "--script", scriptFile, "--frames", "240" }, TextWriter.Null, TextWriter.Null);
            if (code is not (0 or 1)) Failures.Add($"{what}: the run ended with exit code {code}");
        }
        catch (Exception ex) { Failures.Add($"{what}: the run threw {ex.GetType().Name}: {ex.Message}"); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The last number counts entries in Failures, not cases: a scene load with three badly placed
    /// faults adds three.
    /// </summary>
    public string Summary()
        => $"{SceneCases} scene cases ({SceneFaulty} refused with placed faults, {SceneCases - SceneFaulty} loaded and ran), " +
           $"{ScriptCases} script cases ({ScriptRefused} refused with their line, {ScriptsRun} run), {Failures.Count} failures";
}
