/*
 * Runs a scene file through a fixed series of steps, driven by repeated BuildSome calls until
 * Done. ParseFile reads the file and its includes into shared tables of templates, patches and
 * waiting objects. BuildObject then takes the waiting objects, merges their templates and creates
 * them depth first, noting component values in the fields list instead of setting them. Once the
 * queue is empty, patches add to that list and ResolveFields converts and stores the values, since
 * a reference may name an object built later. Steps report trouble in Faults and go on, so a
 * caller must look there once Done is true.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>
/// Builds the objects of one scene file (with its includes and templates) and collects every
/// fault with the file name and the place, so a broken file is reported whole, never half-loaded.
/// Nothing joins the running game until <see cref="SceneManager"/> applies a build without faults.
/// </summary>
internal sealed class SceneBuild
{
    /// <summary>
    /// One value of one component member, kept as raw JSON. ResolveFields takes these in the order
    /// they were added, so a later entry for the same member overwrites the earlier one, or extends
    /// it where Append is set.
    /// </summary>
    sealed class PendingField
    {
        public Component Target;
        public MemberInfo Member;
        public JsonNode Value;
        /// <summary>
        /// Owner and TemplateRoot are the places FindPath starts from for "." and "~". TemplateRoot
        /// is null outside a template instance and for patches; "~" then means the topmost object
        /// above the owner.
        /// </summary>
        public SceneObject Owner;
        public SceneObject TemplateRoot;
        /// <summary>
        /// The finished front part of a fault, such as "scenes/house.json: Hall/Lamp: Light.range",
        /// made early because the file and path are no longer at hand when the value is converted.
        /// </summary>
        public string Where;
        public bool Append;
    }

    /// <summary>
    /// An object still to be built. The queue holds top-level objects; a child gets one of these
    /// made on the spot in BuildChildNow and does not pass through the queue.
    /// </summary>
    sealed class PendingObject
    {
        public JsonObject Node;
        public SceneObject Parent;
        public SceneObject TemplateRoot;
        public string File;
        /// <summary>
        /// Names the place in faults and is not used to find the parent; it is empty for a
        /// top-level object.
        /// </summary>
        public string ParentPath;
    }

    readonly Engine engine;
    readonly string scenesRoot;
    /// <summary>
    /// One table for the scene file and its includes, so a template can be used in a file other
    /// than its own. The nodes stay as written: Expand clones them before it merges anything.
    /// </summary>
    readonly Dictionary<string, (JsonObject node, string file)> templates = new(StringComparer.Ordinal);
    readonly List<PendingField> fields = new();
    readonly Queue<PendingObject> work = new();
    readonly List<(JsonObject node, string file)> patches = new();
    // Every file taken in so far and the file that took it in: the same file twice would make
    // every one of its objects twice.
    readonly Dictionary<string, string> included = new(StringComparer.Ordinal);
    /// <summary>
    /// total starts as the number of objects written in the files and grows when templates bring
    /// more; built counts those made so far. Fraction and FrameBudget are both worked out from
    /// total, so they can shift during a build.
    /// </summary>
    int total, built;
    bool parsed, resolved;

    public string SceneName { get; }
    public Scene Scene { get; }
    public List<SceneObject> Roots { get; } = new();
    /// <summary>
    /// Done means the work has ended, not that it succeeded: a build whose file is null is Done at
    /// once, with one entry here.
    /// </summary>
    public List<string> Faults { get; } = new();
    /// <summary>Binding arguments naming objects the scene does not hold: reported by a check and logged by a load.</summary>
    public List<string> MissingObjects { get; } = new();
    public bool Done => parsed && resolved;

    /// <summary>How far the build is, 0 to 1: reading the files is the first tenth, building the
    /// objects most of the rest, resolving and checking the references the last eighth.</summary>
    public float Fraction => resolved ? 1f : !parsed ? 0f : ParseShare + BuildShare * (total == 0 ? 1f : Math.Min(1f, (float)built / total));

    /// <summary>
    /// Together 8/9, so Fraction waits near 0.89 until the references are resolved and then jumps
    /// to 1. With 100 of 200 objects built it gives 1/9 + 7/9 × 0.5 = 0.5.
    /// </summary>
    const float ParseShare = 1f / 9f, BuildShare = 7f / 9f;

    /// <summary>Objects built per frame of an asynchronous load: a dozen or so frames of progress
    /// for a big scene, one for a small one.</summary>
    public int FrameBudget => Math.Max(100, (total + 11) / 12);

    public SceneBuild(Engine engine, string file, string name, int buildIndex, string scenesRoot)
    {
        this.engine = engine;
        this.scenesRoot = scenesRoot;
        SceneName = name;
        Scene = new Scene { Name = name, BuildIndex = buildIndex, FilePath = file };
        // With both flags set, BuildAll and BuildSome do nothing, so the null path never reaches
        // the file reading or the included table, which cannot take a null key.
        if (file == null) { Faults.Add($"scenes/{name}.json: no such scene (not in the build list and no file)"); parsed = resolved = true; }
    }

    /// <summary>
    /// Relative to the folder above the scenes root, so the root's own name stays in front
    /// ("scenes/house.json"), with forward slashes on each platform so that fault texts read the
    /// same.
    /// </summary>
    string Rel(string file) => Path.GetRelativePath(Path.GetDirectoryName(scenesRoot) ?? ".", file).Replace('\\', '/');

    public void BuildAll()
    {
        while (!Done) BuildSome(int.MaxValue);
    }

    /// <summary>Builds up to <paramref name="budget"/> objects; the first call parses the files.</summary>
    public void BuildSome(int budget)
    {
        if (!parsed)
        {
            // Set before the parsing, so the next call goes on to the objects even when ParseFile
            // gave the file up early with a fault.
            parsed = true;
            // The null stands for "no file took this in"; an include that leads back to the scene
            // file is then worded "as the scene itself".
            included[Scene.FilePath] = null;
            ParseFile(Scene.FilePath, new HashSet<string>(), true);
            // Reading the files is a call of its own. total is 0 until it has run, so FrameBudget
            // gives its minimum of 100 before this point and a figure that fits the scene after
            // it.
            return;
        }
        // The budget counts objects built, children and template parts included.
        int start = built;
        // The budget is tested between top-level objects, and each is built with its whole tree.
        // With a budget of 100, a root that has 250 descendants is still finished, 251 objects in
        // one call, and the loop stops after it.
        while (work.Count > 0 && built - start < budget)
        {
            var p = work.Dequeue();
            // Whatever a file holds, a fault with its place is the worst that comes of it.
            try { BuildObject(p); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Faults.Add($"{Rel(p.File)}: {p.ParentPath}{Text(p.Node["name"]) ?? "?"}: {ex.Message}"); }
        }
        // Reached in the same call that empties the queue, so the last objects and the resolving
        // share one call. A scene without objects gets here on its second call.
        if (work.Count == 0 && !resolved)
        {
            // The order matters: patches look objects up by path, so the objects must exist, and
            // they add to the fields list, so they must run before ResolveFields goes through it.
            CheckDuplicatePaths();
            ApplyPatches();
            ResolveFields();
            // The checks get the component, the member and the place, not the JSON, and come after
            // ResolveFields, when the converted values are already stored in the components.
            var set = fields.Select(f => ((object)f.Target, f.Member, f.Where)).ToList();
            SceneFieldRanges.Check(set, Faults);
            SceneResourceCheck.Check(engine, set, Faults);
            resolved = true;
        }
    }

    // ---- Parsing ------------------------------------------------------------------------------

    void ParseFile(string file, HashSet<string> visiting, bool isMain)
    {
        var rel = Rel(file);
        // visiting holds the files on the current include chain, while included remembers those
        // taken in during the whole build.
        if (!visiting.Add(file)) { Faults.Add($"{rel}: includes itself"); return; }
        JsonObject root;
        try
        {
            var text = File.ReadAllText(file);
            // Scene files may hold comments and trailing commas. A file whose top level is a list,
            // a number or null gives null here and is reported on the next line.
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            if (root == null) { Faults.Add($"{rel}: the file must hold one JSON object"); return; }
        }
        catch (JsonException ex)
        {
            // The parser counts lines and bytes from 0, so 1 is added to each. Its message ends
            // with the same position again in its own form, which the split cuts off.
            Faults.Add($"{rel}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {ex.Message.Split(" LineNumber")[0]}");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Faults.Add($"{rel}: the file cannot be read ({ex.Message.TrimEnd('.')})");
            return;
        }

        // A misspelt section is reported and passed over; reading goes on, so the other faults of
        // the file show up in the same run.
        foreach (var (key, _) in root)
            if (key is not ("name" or "include" or "settings" or "templates" or "objects" or "patches" or "data" or "comment"))
                Faults.Add($"{rel}: unknown section \"{key}\"");

        // Settings and data are taken from the scene file itself. An included file may hold these
        // sections, but they are not applied to the scene.
        if (isMain && root["settings"] is JsonObject settings)
        {
            var s = Scene.Settings;
            foreach (var (key, value) in settings)
            {
                var f = typeof(SceneSettings).GetField(key);
                if (f == null) { Faults.Add($"{rel}: settings.{key}: no such setting"); continue; }
                // A setting belongs to no object, hence the null owner and template root.
                if (TryConvert(value, f.FieldType, null, null, out var v, out var err))
                {
                    // A value outside its range is reported and not stored, so the setting keeps
                    // its default.
                    if (SceneFieldRanges.CheckSetting(key, v) is string outside) Faults.Add($"{rel}: settings.{key}: {outside}");
                    else f.SetValue(s, v);
                }
                else Faults.Add($"{rel}: settings.{key}: {err}");
            }
        }
        if (isMain && root["data"] is JsonObject data)
        {
            // The whole section is kept for other systems to read; its navigation options are
            // checked here so that their faults can name this file.
            Scene.Data = data;
            foreach (var fault in NavBakeSettings.Check(data)) Faults.Add($"{rel}: data.navigation.{fault}");
        }
        // The tests around this loop pass over a section of the wrong kind without a word, so it
        // is reported here. A section that is absent or null matches nothing and counts as not
        // written.
        foreach (var (section, kind) in new[] { ("include", typeof(JsonArray)), ("objects", typeof(JsonArray)), ("patches", typeof(JsonArray)), ("templates", typeof(JsonObject)), ("settings", typeof(JsonObject)), ("data", typeof(JsonObject)) })
            if (root[section] is { } node && !kind.IsInstanceOfType(node))
                Faults.Add($"{rel}: \"{section}\" must be {(kind == typeof(JsonArray) ? "a list [...]" : "an object {...}")}, not {Short(node)}");

        // Includes are read before this file's own templates and objects, so their top-level
        // objects are queued, built and listed in Roots ahead of this file's. Names are relative
        // to the folder of the including file.
        if (root["include"] is JsonArray includes)
            for (int i = 0; i < includes.Count; i++)
            {
                var inc = includes[i];
                var name = Text(inc);
                if (name == null) { Faults.Add($"{rel}: include [{i}]: must be a file name, not {Short(inc)}"); continue; }
                // Stays null when the name cannot form a path, so the one fault below covers bad
                // names, places outside the scenes folder and missing files alike.
                string path = null;
                try { path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, name)); }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { }
                if (path == null || !SceneManager.IsUnder(scenesRoot, path) || !File.Exists(path))
                    Faults.Add($"{rel}: include \"{name}\": no such file under scenes/");
                else if (included.TryGetValue(path, out var by))
                    Faults.Add($"{rel}: include \"{name}\": {Rel(path)} is already taken in{(by == null ? " as the scene itself" : $" by {Rel(by)}")}");
                else
                {
                    // Noted before the file is read, so an include inside it that leads back to it
                    // is found in the table and reported instead of being followed again.
                    included[path] = file;
                    ParseFile(path, visiting, false);
                }
            }

        if (root["templates"] is JsonObject tpls)
            foreach (var (key, value) in tpls)
            {
                if (value is not JsonObject o) { Faults.Add($"{rel}: template \"{key}\": must be an object"); continue; }
                // Names are shared by the scene file and its includes, so two files defining the
                // same template also collide; the definition read first stays.
                if (templates.ContainsKey(key)) { Faults.Add($"{rel}: template \"{key}\": defined twice"); continue; }
                // Stored without being expanded. Expansion starts after the last file is read, so
                // a template may use one defined further down or in a file read later.
                templates[key] = (o, file);
            }

        if (root["objects"] is JsonArray objects)
            foreach (var o in objects)
            {
                if (o is not JsonObject obj) { Faults.Add($"{rel}: objects: every entry must be an object"); continue; }
                // No parent, no template root and an empty parent path mark a top-level object.
                Enqueue(obj, null, null, file, "");
            }
        if (root["patches"] is JsonArray ps)
            foreach (var pn in ps)
            {
                if (pn is not JsonObject po) { Faults.Add($"{rel}: patches: every entry must be an object"); continue; }
                // Kept until the queue is empty, because a patch may name an object from a file
                // that has not been read yet.
                patches.Add((po, file));
            }
        visiting.Remove(file);
    }

    /// <summary>
    /// Patches let one file add to objects another file made: fields of an existing component
    /// (a list field such as "onClick" is appended to), new components, the active flag or the tag.
    /// </summary>
    void ApplyPatches()
    {
        // Patches run in reading order, those of included files first. An exception ends the patch
        // it came from and becomes one fault; the following patches still run.
        foreach (var (node, file) in patches)
        {
            var rel = Rel(file);
            try { ApplyPatch(node, rel); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Faults.Add($"{rel}: patch {Text(node["path"]) ?? "?"}: {ex.Message}"); }
        }
    }

    void ApplyPatch(JsonObject node, string rel)
    {
        {
            var path = Text(node["path"]);
            var where = $"{rel}: patch {path}";
            if (path == null) { Faults.Add($"{rel}: patch: \"path\" must be the text of an object path, not {Short(node["path"])}"); return; }
            // Without an owner or template root, the forms ".", "~" and "../A" find nothing here,
            // so a patch has to give its path from a scene root.
            var obj = FindPath(path, null, null);
            if (obj == null) { Faults.Add($"{where}: no object at \"{path}\""); return; }
            foreach (var (key, value) in node)
            {
                switch (key)
                {
                    case "path": case "comment": break;
                    case "active":
                        // The active flag and the tag are set at once, since they need no lookup;
                        // component values below wait for ResolveFields.
                        if (value is JsonValue av && av.TryGetValue<bool>(out var active)) obj.activeSelf = active;
                        else Faults.Add($"{where}: active: must be true or false, not {Short(value)}");
                        break;
                    case "tag":
                        if (Text(value) is string tag) obj.Tag = tag;
                        else Faults.Add($"{where}: tag: must be a text, not {Short(value)}");
                        break;
                    case "components":
                        // This break leaves the switch, not the loop, so the patch's remaining
                        // keys are still read.
                        if (value is not JsonArray patchComps) { Faults.Add($"{where}: components: must be a list [...], not {Short(value)}"); break; }
                        foreach (var cn in patchComps)
                        {
                            if (cn is not JsonObject co) { Faults.Add($"{where}: components: every entry must be an object"); continue; }
                            var typeName = Text(co["type"]);
                            if (typeName == null) { Faults.Add($"{where}: components: \"type\" must be the text of a component type, not {Short(co["type"])}"); continue; }
                            var type = engine.Types.Find(typeName);
                            if (type == null) { Faults.Add($"{where}: component \"{typeName}\": no such component type"); continue; }
                            // A component of the type that the object already has takes the new
                            // values. Only when there is none is one made, so a patch cannot add a
                            // second of the same type.
                            var c = obj.GetComponent(type);
                            if (c == null)
                            {
                                c = (Component)Activator.CreateInstance(type)!;
                                c.SceneObject = obj;
                                obj.components.Add(c);
                            }
                            foreach (var (fk, fv) in co)
                            {
                                if (fk is "type" or "comment") continue;
                                if (fk == "enabled")
                                {
                                    if (fv is JsonValue pev && pev.TryGetValue<bool>(out var pen)) c.SetEnabledSilently(pen);
                                    else Faults.Add($"{where}: {typeName}.enabled: must be true or false");
                                    continue;
                                }
                                var member = ComponentTypes.FindMember(type, fk);
                                if (member == null) { Faults.Add($"{where}: {typeName}.{fk}: no such field"); continue; }
                                // Joins the end of the list, behind the values from the object's
                                // own file, and so has the last word on a plain field.
                                // TemplateRoot is left null, which makes "~" mean the topmost
                                // object above the patched one.
                                fields.Add(new PendingField
                                {
                                    Target = c, Member = member, Value = fv, Owner = obj, Where = $"{where}: {typeName}.{fk}",
                                    Append = typeof(IList).IsAssignableFrom(ComponentTypes.MemberType(member)) && !ComponentTypes.MemberType(member).IsArray,
                                });
                            }
                        }
                        break;
                    default: Faults.Add($"{where}: unknown key \"{key}\""); break;
                }
            }
        }
    }

    void Enqueue(JsonObject node, SceneObject parent, SceneObject templateRoot, string file, string parentPath)
    {
        // Children are built with their root, so the root brings its whole written tree to the count.
        total += CountWritten(node);
        // total is raised from the node as written, before its template is merged in; what the
        // template adds is made up for in BuildChildNow.
        work.Enqueue(new PendingObject { Node = node, Parent = parent, TemplateRoot = templateRoot, File = file, ParentPath = parentPath });
    }

    // ---- Templates ----------------------------------------------------------------------------

    /// <summary>The object with its template (and the template's templates) merged under it.</summary>
    JsonObject Expand(JsonObject node, string where, int depth = 0)
    {
        // The same node comes back when there is nothing to merge. Children are not looked at
        // here: one that uses a template is expanded when BuildObject reaches it.
        if (node["template"] == null) return node;
        var tplName = Text(node["template"]);
        if (tplName == null) { Faults.Add($"{where}: template: must be a template's name, not {Short(node["template"])}"); return node; }
        // The instance is depth 0 and each template it leads to is one deeper. A chain of 17
        // templates is still merged; an 18th is refused, which also ends a template that names
        // itself as its base.
        if (depth > 16) { Faults.Add($"{where}: templates nest too deep (a template uses itself?)"); return node; }
        if (!templates.TryGetValue(tplName, out var tpl)) { Faults.Add($"{where}: no template named \"{tplName}\""); return node; }
        // The base is completed first, so of several templates in a chain the one nearest to the
        // instance wins. The clone keeps the stored template unchanged for its next use.
        var baseNode = Expand((JsonObject)tpl.node.DeepClone(), where, depth + 1);
        var merged = Merge(baseNode, node);
        // A base that could not be expanded still has its "template" key. Taking it out keeps
        // BuildObject from reporting it a second time as an unknown key.
        merged.Remove("template");
        return merged;
    }

    /// <summary>Instance keys override template keys; components merge by type, children by name.</summary>
    static JsonObject Merge(JsonObject baseNode, JsonObject over)
    {
        // The result is a copy, and values are cloned before they go into it, because a JSON node
        // can have one parent and must not be moved out of its file's tree.
        var result = (JsonObject)baseNode.DeepClone();
        foreach (var (key, value) in over)
        {
            // The key has done its work in Expand; copied over, it would mark the merged object as
            // still needing a template.
            if (key == "template") continue;
            if (key == "components" && value is JsonArray oc && result["components"] is JsonArray bc)
            {
                // Template components already matched, so that several of one type pair up in
                // order. With two Lights in the template and three in the instance, the first two
                // change theirs and the third is added.
                var used = new HashSet<int>();
                foreach (var c in oc)
                {
                    var type = Text(c?["type"]);
                    int match = -1;
                    for (int i = 0; i < bc.Count; i++)
                        if (!used.Contains(i) && Text(bc[i]?["type"]) == type) { match = i; break; }
                    if (match >= 0 && c is JsonObject cobj && bc[match] is JsonObject mc)
                    {
                        used.Add(match);
                        // Merged key by key, not deeper: a key the instance leaves out keeps the
                        // template's value, while a list or object it does write replaces the
                        // template's whole.
                        foreach (var (fk, fv) in cobj) mc[fk] = fv?.DeepClone();
                    }
                    else bc.Add(c?.DeepClone());
                }
            }
            else if (key == "children" && value is JsonArray och && result["children"] is JsonArray bch)
            {
                foreach (var c in och)
                {
                    var name = Text(c?["name"]);
                    int match = -1;
                    // A template's child that is itself an instance of a template is not matched,
                    // as its content is not merged in yet; an instance child of the same name is
                    // added beside it.
                    for (int i = 0; i < bch.Count; i++)
                        if (Text(bch[i]?["name"]) == name && bch[i]?["template"] == null) { match = i; break; }
                    // A matched child is merged by the same rules, so an instance can change one
                    // field several levels down by repeating the names on the way there.
                    if (match >= 0 && c is JsonObject co && bch[match] is JsonObject bo) bch[match] = Merge(bo, co);
                    else bch.Add(c?.DeepClone());
                }
            }
            else result[key] = value?.DeepClone();
        }
        return result;
    }

    // ---- Objects ------------------------------------------------------------------------------

    void BuildObject(PendingObject p)
    {
        var rel = Rel(p.File);
        // Read before the template is merged, so that faults from Expand have a place. A name that
        // comes from the template shows as "?" in this path.
        string rawName = Text(p.Node["name"]);
        string path = (p.ParentPath.Length > 0 ? p.ParentPath + "/" : "") + (rawName ?? "?");
        string where = $"{rel}: {path}";
        // Asked of the node as written, since Expand removes the key from what it merges.
        bool isTemplateInstance = p.Node["template"] != null;
        var node = Expand(p.Node, where);
        var name = Text(node["name"]);
        // A bad name is reported and replaced by "?", so the object and its children are still
        // built and their own faults found. CheckDuplicatePaths leaves "?" out, which avoids a
        // second report.
        if (node["name"] != null && name == null) { Faults.Add($"{where}: \"name\" must be a text, not {Short(node["name"])}"); name = "?"; }
        else if (string.IsNullOrEmpty(name)) { Faults.Add($"{where}: an object needs a \"name\""); name = "?"; }
        else if (name.Contains('/')) Faults.Add($"{where}: the name \"{name}\" holds a \"/\", which separates names in paths");

        var obj = new SceneObject(name);
        // An instance is the "~" of itself and of what lies below it, down to a nested instance,
        // which takes over for its own part. Other objects pass on the one they were given.
        var templateRoot = isTemplateInstance ? obj : p.TemplateRoot;
        if (p.Parent != null) obj.Transform.SetParent(p.Parent.Transform, false);
        else Roots.Add(obj);
        built++;

        foreach (var (key, value) in node)
        {
            // One try for each key, so a value of the wrong kind costs that key alone and the rest
            // of the object is still read.
            try
            {
                switch (key)
                {
                    case "name": case "components": case "children": case "comment": break;
                    case "tag": obj.Tag = value!.GetValue<string>(); break;
                    case "layer":
                        // A layer is written as a number or as a name; a name is looked up and
                        // must be known.
                        if (value is JsonValue jv && jv.TryGetValue<int>(out var li)) obj.Layer = li;
                        else
                        {
                            var ln = value!.GetValue<string>();
                            int l = Layers.ByName(ln);
                            if (l < 0) Faults.Add($"{where}: layer \"{ln}\": no such layer"); else obj.Layer = l;
                        }
                        break;
                    case "active": obj.activeSelf = value!.GetValue<bool>(); break;
                    case "static": obj.IsStatic = value!.GetValue<bool>(); break;
                    case "survive": obj.survivesLoads = value!.GetValue<bool>(); break;
                    case "position": obj.Transform.LocalPosition = Vec3(value, where + ": position"); break;
                    case "rotation": obj.Transform.LocalEulerAngles = Vec3(value, where + ": rotation"); break;
                    case "scale":
                        // One number scales the three axes alike: 2 becomes (2, 2, 2).
                        obj.Transform.LocalScale = value is JsonValue sv && sv.TryGetValue<double>(out var s1)
                            ? new Vector3((float)s1) : Vec3(value, where + ": scale");
                        break;
                    default: Faults.Add($"{where}: unknown key \"{key}\""); break;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidCastException)
            {
                Faults.Add($"{where}: {key}: wrong kind of value ({ex.Message})");
            }
        }

        if (node["components"] is JsonArray comps)
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) { Faults.Add($"{where}: components: every entry must be an object"); continue; }
                var typeName = Text(co["type"]);
                if (typeName == null) { Faults.Add($"{where}: components: \"type\" must be the text of a component type, not {Short(co["type"])}"); continue; }
                var type = engine.Types.Find(typeName);
                if (type == null) { Faults.Add($"{where}: component \"{typeName}\": no such component type"); continue; }
                Component c;
                // An exception from the component's constructor arrives wrapped by reflection, so
                // the inner message is the one that tells what went wrong.
                try { c = (Component)Activator.CreateInstance(type)!; }
                catch (Exception ex) { Faults.Add($"{where}: {typeName}: cannot be created ({ex.InnerException?.Message ?? ex.Message})"); continue; }
                // The owner is set and the component listed before its values are resolved,
                // because a reference from another object may look it up through GetComponent
                // first.
                c.SceneObject = obj;
                obj.components.Add(c);
                foreach (var (fk, fv) in co)
                {
                    if (fk is "type" or "comment") continue;
                    if (fk == "enabled")
                    {
                        // Set directly and not put in the fields list, as it goes through a method
                        // of the component and not through a member looked up by name.
                        if (fv is JsonValue ev && ev.TryGetValue<bool>(out var en)) c.SetEnabledSilently(en);
                        else Faults.Add($"{where}: {typeName}.enabled: must be true or false");
                        continue;
                    }
                    var member = ComponentTypes.FindMember(type, fk);
                    if (member == null) { Faults.Add($"{where}: {typeName}.{fk}: no such field"); continue; }
                    // The member is looked up now, so a misspelt name is reported here; its value
                    // is not looked at until ResolveFields.
                    fields.Add(new PendingField { Target = c, Member = member, Value = fv, Owner = obj, TemplateRoot = templateRoot, Where = $"{where}: {typeName}.{fk}" });
                }
            }

        // Taken from the merged node, so the template's children are built too. They get this
        // object's template root, which lets "~" inside them reach the instance.
        if (node["children"] is JsonArray children)
            foreach (var ch in children)
            {
                if (ch is not JsonObject cho) { Faults.Add($"{where}: children: every entry must be an object"); continue; }
                BuildChildNow(cho, obj, templateRoot, p.File, path);
            }
    }

    /// <summary>The objects written in a node's tree (a template's parts come on top when it is built).</summary>
    static int CountWritten(JsonObject node)
    {
        // One for the node itself, plus the trees of its children. A root with two children, one
        // of which has a child, counts 4; entries that are not objects are left out, as they are
        // not built either.
        int n = 1;
        if (node["children"] is JsonArray kids)
            foreach (var k in kids)
                if (k is JsonObject ko) n += CountWritten(ko);
        return n;
    }

    // Children are built depth first right away, so paths resolve in file order.
    void BuildChildNow(JsonObject node, SceneObject parent, SceneObject templateRoot, string file, string parentPath)
    {
        // Counted with its root; a template's own children were not written there.
        if (built >= total) total = built + 1;
        // Goes straight back into BuildObject, so a whole tree is finished in one call and its
        // objects are created in the order a reader meets them in the file.
        BuildObject(new PendingObject { Node = node, Parent = parent, TemplateRoot = templateRoot, File = file, ParentPath = parentPath });
    }

    Vector3 Vec3(JsonNode n, string where)
    {
        // A list of another length is reported and gives zero, and the object is still built. An
        // entry that is no number throws from F instead, and the caller turns that into a fault.
        if (n is JsonArray a && a.Count == 3) return new Vector3(F(a[0]), F(a[1]), F(a[2]));
        Faults.Add($"{where}: expected [x, y, z]");
        return Vector3.Zero;
    }

    /// <summary>A number that a float holds: 1e400 (read as infinity) and 1e39 (past a float) are faults, not values.</summary>
    static float F(JsonNode n)
    {
        // A number written as text, such as "1.5" in quotes, is refused too.
        if (n is not JsonValue v || !v.TryGetValue<double>(out var d)) throw new FormatException($"{Short(n)} is not a number");
        if (!FiniteFloat(d)) throw new FormatException($"{Short(n)} is not a finite number");
        return (float)d;
    }

    /// <summary>
    /// float.MaxValue is about 3.4e38, so 1e39 is a finite double that fails the second test, and
    /// an infinity fails the first.
    /// </summary>
    static bool FiniteFloat(double d) => double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;

    /// <summary>
    /// Gives null for a missing node as well as for one that is not a text, so callers that must
    /// tell these apart look at the node itself.
    /// </summary>
    static string Text(JsonNode n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>Two objects on one path: a reference or a script would reach only the first.</summary>
    void CheckDuplicatePaths()
    {
        void Siblings(IEnumerable<SceneObject> objects, string parent)
        {
            // A new set for each group of siblings: names need to differ only under one parent,
            // and then the full paths differ too.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var o in objects)
            {
                var path = parent.Length == 0 ? o.Name : parent + "/" + o.Name;
                // The scene's own file is named here whichever file wrote the object, since
                // objects do not keep their file; the path is what leads to the place.
                if (o.Name != "?" && !seen.Add(o.Name)) Faults.Add($"{Rel(Scene.FilePath)}: {path}: two objects have this path");
                Siblings(o.Transform.Children.Select(c => c.SceneObject), path);
            }
        }
        Siblings(Roots, "");
    }

    // ---- Field values -------------------------------------------------------------------------

    void ResolveFields()
    {
        foreach (var f in fields)
        {
            // Objects and patches are in place by now, so a reference can reach ahead to an object
            // written later. A value that fails is reported and its member left as it was.
            if (TryConvert(f.Value, ComponentTypes.MemberType(f.Member), f.Owner, f.TemplateRoot, out var v, out var err))
            {
                try
                {
                    // Appending needs a list that is already there; when the member is null, the
                    // converted list is stored as a plain value. With two entries in "onClick" and
                    // one in the patch, the button ends with three.
                    if (f.Append && ComponentTypes.GetValue(f.Member, f.Target) is IList existing && v is IList extra)
                        foreach (var item in extra) existing.Add(item);
                    else ComponentTypes.SetValue(f.Member, f.Target, v);
                }
                catch (Exception ex) { Faults.Add($"{f.Where}: {ex.InnerException?.Message ?? ex.Message}"); }
            }
            else Faults.Add($"{f.Where}: {err}");
        }
        // A list set by an object and extended by a patch has two entries in fields. Taking each
        // component and member once, after the loop above has finished, checks the complete list a
        // single time.
        foreach (var f in fields.DistinctBy(f => (f.Target, f.Member)))
        {
            // Read back from the component and not taken from the JSON, so the index in a fault
            // counts entries of the final list, appended ones included, under the place of the
            // first entry.
            var value = ComponentTypes.GetValue(f.Member, f.Target);
            if (value is List<UiBinding> list)
                for (int i = 0; i < list.Count; i++) CheckBinding(list[i], $"{f.Where}[{i}]", f);
        }
    }

    /// <summary>A binding's operation and argument, resolved now: a path it names is looked up as a field's reference would be.</summary>
    void CheckBinding(UiBinding b, string where, PendingField f)
    {
        if (b == null) { Faults.Add($"{where}: empty binding"); return; }
        // FindPath is handed over as the lookup, tied to this field's owner and template root, so
        // "~" and "../A" mean the same in a binding as in a plain reference field.
        var error = b.Resolve(engine, path => FindPath(path, f.Owner, f.TemplateRoot), out bool objectMissing);
        if (error == null) return;
        // An argument naming an object the scene does not hold (an item of a room still to be
        // furnished) is reported, but only stops a check, not the game: the button says so if pressed.
        if (objectMissing) MissingObjects.Add($"{where}: {error}");
        else Faults.Add($"{where}: {error}");
    }

    /// <summary>Converts a JSON value to a field's type; references resolve against the built objects.</summary>
    bool TryConvert(JsonNode n, Type t, SceneObject owner, SceneObject templateRoot, out object value, out string error)
    {
        // The type of the field decides how the JSON is read. Lists, dictionaries and nested
        // objects call this method again for their parts, with the same owner and template root,
        // so references work at any depth.
        value = null; error = null;
        try
        {
            if (n == null)
            {
                if (t.IsValueType) { error = "null is not a value here"; return false; }
                return true;
            }
            // Any other JSON is kept as its own text, so a string field given 5 holds "5".
            if (t == typeof(string)) { value = n is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : n.ToJsonString(); return true; }
            if (t == typeof(bool)) { value = n.GetValue<bool>(); return true; }
            // 2.5 is cut to 2, which differs from what was written and is refused; 3e9 does not
            // fit an int, and the checked cast throws, which the last catch turns into a fault.
            if (t == typeof(int)) { value = checked((int)n.GetValue<double>()); if ((int)value != n.GetValue<double>()) { error = "expected a whole number"; return false; } return true; }
            if (t == typeof(long)) { value = (long)n.GetValue<double>(); return true; }
            if (t == typeof(float)) { value = F(n); return true; }
            if (t == typeof(double)) { var d = n.GetValue<double>(); if (!double.IsFinite(d)) { error = $"{Short(n)} is not a finite number"; return false; } value = d; return true; }
            if (t.IsEnum)
            {
                if (n is JsonValue ev && ev.TryGetValue<string>(out var es))
                {
                    // The text is tried as a name first, and the fault lists the names the enum
                    // has. A plain number is taken as the enum's underlying value.
                    if (TextValue.TryParse(es, t, out value)) return true;
                    error = $"\"{es}\" is not one of {string.Join(", ", Enum.GetNames(t))}"; return false;
                }
                value = Enum.ToObject(t, (int)n.GetValue<double>()); return true;
            }
            if (t == typeof(Vector2)) { var a = Floats(n, 2); value = new Vector2(a[0], a[1]); return true; }
            if (t == typeof(Vector3)) { var a = Floats(n, 3); value = new Vector3(a[0], a[1], a[2]); return true; }
            if (t == typeof(Vector4)) { var a = Floats(n, 4); value = new Vector4(a[0], a[1], a[2], a[3]); return true; }
            // A rotation is written as three Euler angles, not as the four parts of a quaternion.
            if (t == typeof(Quaternion)) { var a = Floats(n, 3); value = MathUtil.FromEuler(a[0], a[1], a[2]); return true; }
            if (t == typeof(Color))
            {
                if (n is JsonValue cv && cv.TryGetValue<string>(out var hex))
                {
                    if (TextValue.TryParse(hex, t, out value)) return true;
                    error = $"\"{hex}\" is not a colour (#rrggbb or [r, g, b, a])"; return false;
                }
                // Anything but a list makes this cast throw, which ends in the "wrong kind of
                // value" fault below. Alpha may be left out and is then 1.
                var arr = (JsonArray)n;
                if (arr.Count is not (3 or 4)) { error = "expected [r, g, b] or [r, g, b, a]"; return false; }
                value = new Color(F(arr[0]), F(arr[1]), F(arr[2]), arr.Count == 4 ? F(arr[3]) : 1f); return true;
            }
            if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
                return ResolveRef(n, t, owner, templateRoot, out value, out error);
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                var arr = (JsonArray)n;
                var result = Array.CreateInstance(et, arr.Count);
                for (int i = 0; i < arr.Count; i++)
                {
                    // One bad item rejects the whole array, and its index is put in front of the
                    // error. Nested values add their own part on the way out, as in "[2]: color:
                    // ...".
                    if (!TryConvert(arr[i], et, owner, templateRoot, out var item, out error)) { error = $"[{i}]: {error}"; return false; }
                    result.SetValue(item, i);
                }
                value = result; return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                var arr = n as JsonArray;
                if (arr == null) { error = "expected a list [...]"; return false; }
                for (int i = 0; i < arr.Count; i++)
                {
                    if (!TryConvert(arr[i], et, owner, templateRoot, out var item, out error)) { error = $"[{i}]: {error}"; return false; }
                    list.Add(item);
                }
                value = list; return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            {
                var vt = t.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(t)!;
                foreach (var (k, v) in (JsonObject)n)
                {
                    if (!TryConvert(v, vt, owner, templateRoot, out var item, out error)) { error = $"{k}: {error}"; return false; }
                    // Keys are kept exactly as written in the file; the values go through the same
                    // conversion as a field of the value type.
                    dict[k] = item;
                }
                value = dict; return true;
            }
            // Must stand before the general class branch, which would convert "arg" by its member
            // type and not read it as a reference to an object.
            if (t == typeof(UiBinding) && n is JsonObject bo && bo["arg"] is JsonObject argRef)
                return BindingWithReference(bo, argRef, owner, templateRoot, out value, out error);
            if (t.IsClass && n is JsonObject obj && t.GetConstructor(Type.EmptyTypes) != null)
            {
                // Starts from what the constructor sets, so members the JSON leaves out keep their
                // defaults. An unknown key rejects the whole object, which catches misspelt names.
                var inst = Activator.CreateInstance(t)!;
                foreach (var (k, v) in obj)
                {
                    var m = ComponentTypes.FindMember(t, k);
                    if (m == null) { error = $"{k}: no such field of {t.Name}"; return false; }
                    if (!TryConvert(v, ComponentTypes.MemberType(m), owner, templateRoot, out var item, out error)) { error = $"{k}: {error}"; return false; }
                    ComponentTypes.SetValue(m, inst, item);
                }
                value = inst; return true;
            }
            error = $"cannot set a value of type {t.Name} from {n.ToJsonString()}";
            return false;
        }
        catch (FormatException ex) when (ex.Message.Contains("finite"))
        {
            // The filter above goes by the word "finite" in the message F throws. Wording that
            // message differently would send it to the general catch below, and the reason would
            // be lost.
            error = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            // Conversions above are free to cast and throw; this is where a wrong JSON kind, an
            // overflow or a list of the wrong length becomes an ordinary error for the caller to
            // report with its place.
            error = $"wrong kind of value {Short(n)} for {t.Name}";
            return false;
        }
    }

    /// <summary>A binding whose argument names an object: {"ref": "Path", "component": "Type"} (the component is optional).</summary>
    bool BindingWithReference(JsonObject node, JsonObject argRef, SceneObject owner, SceneObject templateRoot, out object value, out string error)
    {
        value = null;
        if (argRef["ref"] is not JsonValue rv || !rv.TryGetValue<string>(out var path))
        {
            error = "arg: expected a value or a reference {\"ref\": \"Path/To/Object\"}";
            return false;
        }
        var rest = new JsonObject();
        // The other keys are copied without "arg", so the call below takes the general class
        // branch and does not come back here. They are cloned because a node cannot sit in two
        // trees.
        foreach (var (k, v) in node) if (k != "arg") rest[k] = v?.DeepClone();
        if (!TryConvert(rest, typeof(UiBinding), owner, templateRoot, out value, out error)) return false;
        var b = (UiBinding)value;
        // Kept as text and not looked up yet; CheckBinding has the path resolved after the field
        // lists are complete.
        b.arg = path;
        b.argComponent = argRef["component"] is JsonValue cv && cv.TryGetValue<string>(out var c) ? c : null;
        b.argIsReference = true;
        return true;
    }

    /// <summary>
    /// Keeps quoted JSON in a fault to 40 characters and shows a missing node as "null".
    /// </summary>
    static string Short(JsonNode n) { var s = n?.ToJsonString() ?? "null"; return s.Length > 40 ? s[..40] + "..." : s; }

    static float[] Floats(JsonNode n, int count)
    {
        var a = (JsonArray)n;
        // The length must match exactly, so a Vector3 written with two numbers is refused and not
        // filled up with a zero.
        if (a.Count != count) throw new FormatException($"expected {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = F(a[i]);
        return r;
    }

    bool ResolveRef(JsonNode n, Type t, SceneObject owner, SceneObject templateRoot, out object value, out string error)
    {
        value = null; error = null;
        string path; string compName = null;
        // A reference is either an object with "ref" and perhaps "component", or just the path as
        // text.
        if (n is JsonObject o && o["ref"] != null)
        {
            path = Text(o["ref"]);
            compName = Text(o["component"]);
            if (path == null) { error = "\"ref\" must be the text of an object path"; return false; }
            // Text gives null both for an absent component and for a wrong kind, so the node is
            // asked again to report just the second.
            if (o["component"] != null && compName == null) { error = "\"component\" must be the text of a component type"; return false; }
        }
        else if (n is JsonValue v && v.TryGetValue<string>(out var s)) path = s;
        else { error = "expected a reference {\"ref\": \"Path/To/Object\"}"; return false; }

        var target = FindPath(path, owner, templateRoot);
        if (target == null) { error = $"no object at \"{path}\""; return false; }
        // For these two types the object itself is the answer, and a component name given along
        // with the path is not used.
        if (t == typeof(SceneObject)) { value = target; return true; }
        if (t == typeof(Transform)) { value = target.Transform; return true; }
        var want = t;
        if (compName != null)
        {
            // The name narrows the search to a type that must fit the field: a field of type
            // Component with "component": "Light" looks for a Light, while a Camera field refuses
            // it.
            want = engine.Types.Find(compName);
            if (want == null || !t.IsAssignableFrom(want)) { error = $"\"{compName}\" is not a {t.Name}"; return false; }
        }
        var comp = target.GetComponent(want);
        if (comp == null) { error = $"{target.Path} has no {want.Name}"; return false; }
        value = comp; return true;
    }

    /// <summary>"A/B" from the scene root; "~/A" from the enclosing template instance; "." itself; "./A" and "../A" relative.</summary>
    SceneObject FindPath(string path, SceneObject owner, SceneObject templateRoot)
    {
        // The forms relative to the owner come first; a plain path falls through to the root
        // search below. Finding nothing gives null, which callers report with the path.
        if (path == ".") return owner;
        // Inside a template this reaches the instance's own parts, so two instances with the same
        // child names do not get each other's. Outside one, the search starts at the topmost
        // object above the owner.
        if (path.StartsWith("~/")) return (templateRoot ?? owner?.Transform.Root.SceneObject)?.Find(path[2..]);
        if (path == "~") return templateRoot ?? owner?.Transform.Root.SceneObject;
        if (path.StartsWith("./") || path.StartsWith("../"))
        {
            var cur = owner?.Transform;
            // Walks one name at a time: from Hall/Lamp, "../Door/Handle" goes up to Hall, then
            // down to Door and Handle. Stepping above a root or to a missing child leaves null,
            // and the next round ends the walk.
            foreach (var part in path.Split('/'))
            {
                if (cur == null) return null;
                if (part == ".") continue;
                if (part == "..") { cur = cur.Parent; continue; }
                cur = cur.Find(part);
            }
            return cur?.SceneObject;
        }
        // "Room/Door/Knob" splits into the root name "Room" and the rest "Door/Knob", which is
        // then searched for below a root of that name.
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        // A single-instance object that already survives from an earlier scene (the ad manager) wins
        // over this scene's copy of it, which destroys itself once created: references must reach the one that stays.
        foreach (var r in engine.Roots)
        {
            // A surviving root that lacks the rest of the path is passed over, so the search can
            // still go on to this scene's own objects.
            if (r.Name != first || !r.SurvivesSceneLoads || r.IsDestroyed) continue;
            var f = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        foreach (var r in Roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            // A root of the right name without the rest of the path does not end the search, as a
            // later root may share the name and hold it.
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        // Objects that survive loads (the ad manager...) can be referenced too.
        return engine.Find(path);
    }
}
