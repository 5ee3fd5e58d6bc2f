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
    sealed class PendingField
    {
        public Component Target;
        public MemberInfo Member;
        public JsonNode Value;
        public SceneObject Owner;
        public SceneObject TemplateRoot;
        public string Where;
        public bool Append;
    }

    sealed class PendingObject
    {
        public JsonObject Node;
        public SceneObject Parent;
        public SceneObject TemplateRoot;
        public string File;
        public string ParentPath;
    }

    readonly Engine engine;
    readonly string scenesRoot;
    readonly Dictionary<string, (JsonObject node, string file)> templates = new(StringComparer.Ordinal);
    readonly List<PendingField> fields = new();
    readonly Queue<PendingObject> work = new();
    readonly List<(JsonObject node, string file)> patches = new();
    int total, built;
    bool parsed, resolved;

    public string SceneName { get; }
    public Scene Scene { get; }
    public List<SceneObject> Roots { get; } = new();
    public List<string> Faults { get; } = new();
    public bool Done => parsed && resolved;
    public float Fraction => !parsed ? 0f : total == 0 ? 1f : Math.Min(1f, (float)built / total);

    public SceneBuild(Engine engine, string file, string name, int buildIndex, string scenesRoot)
    {
        this.engine = engine;
        this.scenesRoot = scenesRoot;
        SceneName = name;
        Scene = new Scene { Name = name, BuildIndex = buildIndex, FilePath = file };
        if (file == null) { Faults.Add($"scenes/{name}.json: no such scene (not in the build list and no file)"); parsed = resolved = true; }
    }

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
            parsed = true;
            ParseFile(Scene.FilePath, new HashSet<string>(), true);
            return;
        }
        int n = 0;
        while (work.Count > 0 && n < budget)
        {
            BuildObject(work.Dequeue());
            n++;
        }
        if (work.Count == 0 && !resolved)
        {
            ApplyPatches();
            ResolveFields();
            resolved = true;
        }
    }

    // ---- Parsing ------------------------------------------------------------------------------

    void ParseFile(string file, HashSet<string> visiting, bool isMain)
    {
        var rel = Rel(file);
        if (!visiting.Add(file)) { Faults.Add($"{rel}: includes itself"); return; }
        JsonObject root;
        try
        {
            var text = File.ReadAllText(file);
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            if (root == null) { Faults.Add($"{rel}: the file must hold one JSON object"); return; }
        }
        catch (JsonException ex)
        {
            Faults.Add($"{rel}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {ex.Message.Split(" LineNumber")[0]}");
            return;
        }
        catch (IOException ex) { Faults.Add($"{rel}: {ex.Message}"); return; }

        foreach (var (key, _) in root)
            if (key is not ("name" or "include" or "settings" or "templates" or "objects" or "patches" or "data" or "comment"))
                Faults.Add($"{rel}: unknown section \"{key}\"");

        if (isMain && root["settings"] is JsonObject settings)
        {
            var s = Scene.Settings;
            foreach (var (key, value) in settings)
            {
                var f = typeof(SceneSettings).GetField(key);
                if (f == null) { Faults.Add($"{rel}: settings.{key}: no such setting"); continue; }
                if (TryConvert(value, f.FieldType, null, null, out var v, out var err)) f.SetValue(s, v);
                else Faults.Add($"{rel}: settings.{key}: {err}");
            }
        }
        if (isMain && root["data"] is JsonObject data) Scene.Data = data;

        if (root["include"] is JsonArray includes)
            foreach (var inc in includes)
            {
                var name = inc?.GetValue<string>();
                var path = name == null ? null : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, name));
                if (path == null || !path.StartsWith(Path.GetFullPath(scenesRoot), StringComparison.Ordinal) || !File.Exists(path))
                    Faults.Add($"{rel}: include \"{name}\": no such file under scenes/");
                else ParseFile(path, visiting, false);
            }

        if (root["templates"] is JsonObject tpls)
            foreach (var (key, value) in tpls)
            {
                if (value is not JsonObject o) { Faults.Add($"{rel}: template \"{key}\": must be an object"); continue; }
                if (templates.ContainsKey(key)) { Faults.Add($"{rel}: template \"{key}\": defined twice"); continue; }
                templates[key] = (o, file);
            }

        if (root["objects"] is JsonArray objects)
            foreach (var o in objects)
            {
                if (o is not JsonObject obj) { Faults.Add($"{rel}: objects: every entry must be an object"); continue; }
                Enqueue(obj, null, null, file, "");
            }
        if (root["patches"] is JsonArray ps)
            foreach (var pn in ps)
            {
                if (pn is not JsonObject po) { Faults.Add($"{rel}: patches: every entry must be an object"); continue; }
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
        foreach (var (node, file) in patches)
        {
            var rel = Rel(file);
            var path = node["path"]?.GetValue<string>();
            var obj = path == null ? null : FindPath(path, null, null);
            var where = $"{rel}: patch {path}";
            if (obj == null) { Faults.Add($"{where}: no object at \"{path}\""); continue; }
            foreach (var (key, value) in node)
            {
                switch (key)
                {
                    case "path": case "comment": break;
                    case "active": obj.activeSelf = value!.GetValue<bool>(); break;
                    case "tag": obj.Tag = value!.GetValue<string>(); break;
                    case "components":
                        foreach (var cn in (JsonArray)value!)
                        {
                            var co = (JsonObject)cn!;
                            var typeName = co["type"]?.GetValue<string>();
                            var type = engine.Types.Find(typeName);
                            if (type == null) { Faults.Add($"{where}: component \"{typeName}\": no such component type"); continue; }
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
                                if (fk == "enabled") { c.SetEnabledSilently(fv!.GetValue<bool>()); continue; }
                                var member = ComponentTypes.FindMember(type, fk);
                                if (member == null) { Faults.Add($"{where}: {typeName}.{fk}: no such field"); continue; }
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
        total++;
        work.Enqueue(new PendingObject { Node = node, Parent = parent, TemplateRoot = templateRoot, File = file, ParentPath = parentPath });
    }

    // ---- Templates ----------------------------------------------------------------------------

    /// <summary>The object with its template (and the template's templates) merged under it.</summary>
    JsonObject Expand(JsonObject node, string where, int depth = 0)
    {
        var tplName = node["template"]?.GetValue<string>();
        if (tplName == null) return node;
        if (depth > 16) { Faults.Add($"{where}: templates nest too deep (a template uses itself?)"); return node; }
        if (!templates.TryGetValue(tplName, out var tpl)) { Faults.Add($"{where}: no template named \"{tplName}\""); return node; }
        var baseNode = Expand((JsonObject)tpl.node.DeepClone(), where, depth + 1);
        var merged = Merge(baseNode, node);
        merged.Remove("template");
        return merged;
    }

    /// <summary>Instance keys override template keys; components merge by type, children by name.</summary>
    static JsonObject Merge(JsonObject baseNode, JsonObject over)
    {
        var result = (JsonObject)baseNode.DeepClone();
        foreach (var (key, value) in over)
        {
            if (key == "template") continue;
            if (key == "components" && value is JsonArray oc && result["components"] is JsonArray bc)
            {
                var used = new HashSet<int>();
                foreach (var c in oc)
                {
                    var type = c?["type"]?.GetValue<string>();
                    int match = -1;
                    for (int i = 0; i < bc.Count; i++)
                        if (!used.Contains(i) && bc[i]?["type"]?.GetValue<string>() == type) { match = i; break; }
                    if (match >= 0)
                    {
                        used.Add(match);
                        var mc = (JsonObject)bc[match]!;
                        foreach (var (fk, fv) in (JsonObject)c!) mc[fk] = fv?.DeepClone();
                    }
                    else bc.Add(c?.DeepClone());
                }
            }
            else if (key == "children" && value is JsonArray och && result["children"] is JsonArray bch)
            {
                foreach (var c in och)
                {
                    var name = c?["name"]?.GetValue<string>();
                    int match = -1;
                    for (int i = 0; i < bch.Count; i++)
                        if (bch[i]?["name"]?.GetValue<string>() == name && bch[i]?["template"] == null) { match = i; break; }
                    if (match >= 0 && c is JsonObject co) bch[match] = Merge((JsonObject)bch[match]!, co);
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
        string rawName = p.Node["name"]?.GetValue<string>();
        string path = (p.ParentPath.Length > 0 ? p.ParentPath + "/" : "") + (rawName ?? "?");
        string where = $"{rel}: {path}";
        bool isTemplateInstance = p.Node["template"] != null;
        var node = Expand(p.Node, where);
        var name = node["name"]?.GetValue<string>();
        if (string.IsNullOrEmpty(name)) { Faults.Add($"{where}: an object needs a \"name\""); name = "?"; }

        var obj = new SceneObject(name);
        var templateRoot = isTemplateInstance ? obj : p.TemplateRoot;
        if (p.Parent != null) obj.Transform.SetParent(p.Parent.Transform, false);
        else Roots.Add(obj);
        built++;

        foreach (var (key, value) in node)
        {
            try
            {
                switch (key)
                {
                    case "name": case "components": case "children": case "comment": break;
                    case "tag": obj.Tag = value!.GetValue<string>(); break;
                    case "layer":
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
                        obj.Transform.LocalScale = value is JsonValue sv && sv.TryGetValue<double>(out var s1)
                            ? new Vector3((float)s1) : Vec3(value, where + ": scale");
                        break;
                    default: Faults.Add($"{where}: unknown key \"{key}\""); break;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                Faults.Add($"{where}: {key}: wrong kind of value ({ex.Message})");
            }
        }

        if (node["components"] is JsonArray comps)
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) { Faults.Add($"{where}: components: every entry must be an object"); continue; }
                var typeName = co["type"]?.GetValue<string>();
                var type = engine.Types.Find(typeName);
                if (type == null) { Faults.Add($"{where}: component \"{typeName}\": no such component type"); continue; }
                Component c;
                try { c = (Component)Activator.CreateInstance(type)!; }
                catch (Exception ex) { Faults.Add($"{where}: {typeName}: cannot be created ({ex.InnerException?.Message ?? ex.Message})"); continue; }
                c.SceneObject = obj;
                obj.components.Add(c);
                foreach (var (fk, fv) in co)
                {
                    if (fk is "type" or "comment") continue;
                    if (fk == "enabled")
                    {
                        if (fv is JsonValue ev && ev.TryGetValue<bool>(out var en)) c.SetEnabledSilently(en);
                        else Faults.Add($"{where}: {typeName}.enabled: must be true or false");
                        continue;
                    }
                    var member = ComponentTypes.FindMember(type, fk);
                    if (member == null) { Faults.Add($"{where}: {typeName}.{fk}: no such field"); continue; }
                    fields.Add(new PendingField { Target = c, Member = member, Value = fv, Owner = obj, TemplateRoot = templateRoot, Where = $"{where}: {typeName}.{fk}" });
                }
            }

        if (node["children"] is JsonArray children)
            foreach (var ch in children)
            {
                if (ch is not JsonObject cho) { Faults.Add($"{where}: children: every entry must be an object"); continue; }
                BuildChildNow(cho, obj, templateRoot, p.File, path);
            }
    }

    // Children are built depth first right away, so paths resolve in file order.
    void BuildChildNow(JsonObject node, SceneObject parent, SceneObject templateRoot, string file, string parentPath)
    {
        total++;
        BuildObject(new PendingObject { Node = node, Parent = parent, TemplateRoot = templateRoot, File = file, ParentPath = parentPath });
    }

    Vector3 Vec3(JsonNode n, string where)
    {
        if (n is JsonArray a && a.Count == 3) return new Vector3(F(a[0]), F(a[1]), F(a[2]));
        Faults.Add($"{where}: expected [x, y, z]");
        return Vector3.Zero;
    }

    static float F(JsonNode n) => (float)n!.GetValue<double>();

    // ---- Field values -------------------------------------------------------------------------

    void ResolveFields()
    {
        foreach (var f in fields)
        {
            if (TryConvert(f.Value, ComponentTypes.MemberType(f.Member), f.Owner, f.TemplateRoot, out var v, out var err))
            {
                try
                {
                    if (f.Append && ComponentTypes.GetValue(f.Member, f.Target) is IList existing && v is IList extra)
                        foreach (var item in extra) existing.Add(item);
                    else ComponentTypes.SetValue(f.Member, f.Target, v);
                }
                catch (Exception ex) { Faults.Add($"{f.Where}: {ex.InnerException?.Message ?? ex.Message}"); }
            }
            else Faults.Add($"{f.Where}: {err}");
        }
        foreach (var f in fields.DistinctBy(f => (f.Target, f.Member)))
        {
            var value = ComponentTypes.GetValue(f.Member, f.Target);
            if (value is List<UiBinding> list)
                for (int i = 0; i < list.Count; i++) CheckBinding(list[i], $"{f.Where}[{i}]");
        }
    }

    void CheckBinding(UiBinding b, string where)
    {
        if (b == null) { Faults.Add($"{where}: empty binding"); return; }
        if (b.target == null) { Faults.Add($"{where}: binding needs a \"target\""); return; }
        var type = engine.Types.Find(b.component);
        if (type == null) { Faults.Add($"{where}: no such component type \"{b.component}\""); return; }
        if (b.target.GetComponent(type) == null) { Faults.Add($"{where}: {b.target.Path} has no {b.component}"); return; }
        var m = UiBinding.FindOperation(type, b.op, b.arg != null);
        if (m == null)
            Faults.Add($"{where}: {b.component} has no operation \"{b.op}\"{(b.arg != null ? " taking an argument" : "")}");
        else if (b.arg != null && !UiBinding.TryConvert(b.arg, m.GetParameters()[0].ParameterType, out _))
        {
            var pt = m.GetParameters()[0].ParameterType;
            var kind = pt == typeof(int) ? "a whole number" : pt == typeof(float) ? "a number" : "true or false";
            Faults.Add($"{where}: {b.component}.{b.op} takes {kind}, not \"{b.arg}\"");
        }
    }

    /// <summary>Converts a JSON value to a field's type; references resolve against the built objects.</summary>
    bool TryConvert(JsonNode n, Type t, SceneObject owner, SceneObject templateRoot, out object value, out string error)
    {
        value = null; error = null;
        try
        {
            if (n == null)
            {
                if (t.IsValueType) { error = "null is not a value here"; return false; }
                return true;
            }
            if (t == typeof(string)) { value = n is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : n.ToJsonString(); return true; }
            if (t == typeof(bool)) { value = n.GetValue<bool>(); return true; }
            if (t == typeof(int)) { value = checked((int)n.GetValue<double>()); if ((int)value != n.GetValue<double>()) { error = "expected a whole number"; return false; } return true; }
            if (t == typeof(long)) { value = (long)n.GetValue<double>(); return true; }
            if (t == typeof(float)) { value = (float)n.GetValue<double>(); return true; }
            if (t == typeof(double)) { value = n.GetValue<double>(); return true; }
            if (t.IsEnum)
            {
                if (n is JsonValue ev && ev.TryGetValue<string>(out var es))
                {
                    if (Enum.TryParse(t, es, false, out var parsed)) { value = parsed; return true; }
                    error = $"\"{es}\" is not one of {string.Join(", ", Enum.GetNames(t))}"; return false;
                }
                value = Enum.ToObject(t, (int)n.GetValue<double>()); return true;
            }
            if (t == typeof(Vector2)) { var a = Floats(n, 2); value = new Vector2(a[0], a[1]); return true; }
            if (t == typeof(Vector3)) { var a = Floats(n, 3); value = new Vector3(a[0], a[1], a[2]); return true; }
            if (t == typeof(Vector4)) { var a = Floats(n, 4); value = new Vector4(a[0], a[1], a[2], a[3]); return true; }
            if (t == typeof(Quaternion)) { var a = Floats(n, 3); value = MathUtil.FromEuler(a[0], a[1], a[2]); return true; }
            if (t == typeof(Color))
            {
                if (n is JsonValue cv && cv.TryGetValue<string>(out var hex))
                {
                    if (Color.TryParseHex(hex, out var c)) { value = c; return true; }
                    error = $"\"{hex}\" is not a colour (#rrggbb or [r, g, b, a])"; return false;
                }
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
                    dict[k] = item;
                }
                value = dict; return true;
            }
            if (t.IsClass && n is JsonObject obj && t.GetConstructor(Type.EmptyTypes) != null)
            {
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
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            error = $"wrong kind of value {Short(n)} for {t.Name}";
            return false;
        }
    }

    static string Short(JsonNode n) { var s = n?.ToJsonString() ?? "null"; return s.Length > 40 ? s[..40] + "..." : s; }

    static float[] Floats(JsonNode n, int count)
    {
        var a = (JsonArray)n;
        if (a.Count != count) throw new FormatException($"expected {count} numbers");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = F(a[i]);
        return r;
    }

    bool ResolveRef(JsonNode n, Type t, SceneObject owner, SceneObject templateRoot, out object value, out string error)
    {
        value = null; error = null;
        string path; string compName = null;
        if (n is JsonObject o && o["ref"] != null)
        {
            path = o["ref"]!.GetValue<string>();
            compName = o["component"]?.GetValue<string>();
        }
        else if (n is JsonValue v && v.TryGetValue<string>(out var s)) path = s;
        else { error = "expected a reference {\"ref\": \"Path/To/Object\"}"; return false; }

        var target = FindPath(path, owner, templateRoot);
        if (target == null) { error = $"no object at \"{path}\""; return false; }
        if (t == typeof(SceneObject)) { value = target; return true; }
        if (t == typeof(Transform)) { value = target.Transform; return true; }
        var want = t;
        if (compName != null)
        {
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
        if (path == ".") return owner;
        if (path.StartsWith("~/")) return (templateRoot ?? owner?.Transform.Root.SceneObject)?.Find(path[2..]);
        if (path == "~") return templateRoot ?? owner?.Transform.Root.SceneObject;
        if (path.StartsWith("./") || path.StartsWith("../"))
        {
            var cur = owner?.Transform;
            foreach (var part in path.Split('/'))
            {
                if (cur == null) return null;
                if (part == ".") continue;
                if (part == "..") { cur = cur.Parent; continue; }
                cur = cur.Find(part);
            }
            return cur?.SceneObject;
        }
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        // A single-instance object that already survives from an earlier scene (the ad manager) wins
        // over this scene's copy of it, which destroys itself once created: references must reach the one that stays.
        foreach (var r in engine.Roots)
        {
            if (r.Name != first || !r.SurvivesSceneLoads || r.IsDestroyed) continue;
            var f = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        foreach (var r in Roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        // Objects that survive loads (the ad manager...) can be referenced too.
        return engine.Find(path);
    }
}
