using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>
/// A controller asset: boolean parameters with their start values, states that play clips, and
/// transitions on parameter conditions. Read from a JSON file under resources/animators/
/// (format in docs/engine/animation.md). Shared by every animator that names it.
/// </summary>
public sealed class AnimatorController
{
    public sealed class State
    {
        public string Name { get; init; }
        /// <summary>Null for a state that poses nothing.</summary>
        public AnimationClip Clip { get; init; }
        public bool Loop { get; init; }
        public float Speed { get; init; } = 1f;
    }

    public sealed class Transition
    {
        /// <summary>-1 for a transition from any state.</summary>
        public int From { get; init; }
        public int To { get; init; }
        public (string name, bool value)[] Conditions { get; init; } = Array.Empty<(string, bool)>();
        /// <summary>Fraction of the source clip played before the transition may start (over 1 counts loops); null when none.</summary>
        public float? ExitTime { get; init; }
        /// <summary>Blend seconds.</summary>
        public float Duration { get; init; }
    }

    public IReadOnlyDictionary<string, bool> Parameters { get; init; } = new Dictionary<string, bool>();
    public IReadOnlyList<State> States { get; init; } = Array.Empty<State>();
    public IReadOnlyList<Transition> Transitions { get; init; } = Array.Empty<Transition>();
    /// <summary>The state an animator starts in; -1 for a controller of parameters only.</summary>
    public int Entry { get; init; }
    /// <summary>Parts the clips animate go back to their rest pose while the playing state leaves them out.
    /// Off by default: a state without a clip then leaves the parts to game code (a camera the player turns).</summary>
    public bool WriteDefaults { get; init; }

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    /// <summary>Parses a controller's text; clips are fetched through <paramref name="clip"/> (null when missing).
    /// Throws FormatException with a readable message.</summary>
    public static AnimatorController Parse(string json, Func<string, AnimationClip> clip)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject; }
        catch (JsonException ex) { throw new FormatException(ex.Message); }
        if (root == null) throw new FormatException("a controller is a JSON object");

        var parameters = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (root["parameters"] is JsonObject ps)
            foreach (var (name, v) in ps)
                parameters[name] = v is JsonValue jv && jv.TryGetValue<bool>(out var b) ? b : throw new FormatException($"parameter \"{name}\" is not true or false");
        else if (root["parameters"] is JsonArray names)
            // A plain list of names: every parameter starts false.
            foreach (var n in names)
                parameters[n is JsonValue nv && nv.TryGetValue<string>(out var name) ? name : throw new FormatException("a parameter name is not a text")] = false;

        var states = new List<State>();
        var stateNodes = new List<(string name, JsonNode node)>();
        if (root["states"] is JsonObject ss) foreach (var (name, v) in ss) stateNodes.Add((name, v));
        else if (root["states"] is JsonArray sa)
            foreach (var v in sa) stateNodes.Add((v?["name"]?.GetValue<string>() ?? throw new FormatException("a state in the list has no \"name\""), v));
        else if (root["states"] != null) throw new FormatException("\"states\" is an object of states by name (or a list of named states)");
        foreach (var (name, v) in stateNodes)
        {
            if (v is not JsonObject so) throw new FormatException($"state \"{name}\" is not an object");
            string clipName = so["clip"]?.GetValue<string>();
            AnimationClip c = null;
            // A clip that cannot be read has had its own error line; the state then poses nothing.
            if (!string.IsNullOrEmpty(clipName)) c = clip(clipName);
            states.Add(new State
            {
                Name = name, Clip = c,
                Loop = so["loop"]?.GetValue<bool>() ?? c?.Loop ?? false,
                Speed = so["speed"] is JsonValue sp ? (float)sp.GetValue<double>() : 1f,
            });
        }
        int Index(string stateName, string where)
        {
            int i = states.FindIndex(s => s.Name == stateName);
            return i >= 0 ? i : throw new FormatException($"{where}: no state \"{stateName}\"");
        }

        var transitions = new List<Transition>();
        if (root["transitions"] is JsonArray ts)
            for (int k = 0; k < ts.Count; k++)
            {
                if (ts[k] is not JsonObject t) throw new FormatException($"transition {k} is not an object");
                string where = $"transition {k}";
                string from = t["from"]?.GetValue<string>() ?? throw new FormatException($"{where}: \"from\" is missing");
                string to = t["to"]?.GetValue<string>() ?? throw new FormatException($"{where}: \"to\" is missing");
                var conds = new List<(string, bool)>();
                if (t["when"] is JsonObject when)
                    foreach (var (p, v) in when) conds.Add((p, v!.GetValue<bool>()));
                else if (t["conditions"] is JsonArray list)
                    foreach (var c in list)
                        conds.Add((c?["param"]?.GetValue<string>() ?? throw new FormatException($"{where}: a condition has no \"param\""),
                                   c["value"]?.GetValue<bool>() ?? true));
                foreach (var (p, _) in conds)
                    if (!parameters.ContainsKey(p)) throw new FormatException($"{where}: no parameter \"{p}\"");
                float? exit = t["exitTime"] is JsonValue ev ? (float)ev.GetValue<double>() : null;
                // A transition with neither conditions nor an exit time leaves when its clip has played once.
                if (conds.Count == 0 && exit == null) exit = 1f;
                transitions.Add(new Transition
                {
                    From = from == "*" ? -1 : Index(from, where), To = Index(to, where),
                    Conditions = conds.ToArray(), ExitTime = exit,
                    Duration = t["duration"] is JsonValue dv ? MathF.Max(0f, (float)dv.GetValue<double>()) : 0f,
                });
            }

        // "defaultState" and "default" are older spellings of "entry".
        string entryName = (root["entry"] ?? root["defaultState"] ?? root["default"])?.GetValue<string>();
        int entry = states.Count == 0 ? -1 : entryName != null ? Index(entryName, "entry") : 0;
        return new AnimatorController
        {
            Parameters = parameters, States = states, Transitions = transitions, Entry = entry,
            WriteDefaults = root["writeDefaults"]?.GetValue<bool>() ?? false,
        };
    }
}
