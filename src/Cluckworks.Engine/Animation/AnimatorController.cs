/*
 * Turns the JSON text of an animation controller into an object whose states, clips and parameters
 * refer to one another by list index instead of by name. Parse is the way in: it fills clips, then
 * states, the default state, parameters and transitions, in that order, because the later sections
 * look up names in the earlier ones. A fault found by its checks throws, so the caller gets a
 * finished controller or none. Afterwards the index lookups and ClipLength only read, while
 * FirstWarning still changes shared state by remembering names already reported.
 */
using System.Text.Json;

namespace Cluckworks.Engine;

public enum AnimatorParameterType { Bool, Float, Int, Trigger }

public sealed record AnimationClipInfo(string Name, float Length, bool Loop);

/// <summary>
/// Default holds each type as a float: true is 1, false is 0, and a whole number is converted.
/// Without a default in the file it is 0.
/// </summary>
public sealed record AnimatorParameterInfo(string Name, AnimatorParameterType Type, float Default);

/// <summary>
/// Clip is an index into the controller's Clips, or -1 for a state that names no clip, so check it
/// before indexing.
/// </summary>
public sealed record AnimatorStateInfo(string Name, int Clip, float Speed);

public enum AnimatorConditionKind { BoolIs, FloatGreater, FloatLess, IntEquals, Trigger, AtEnd }

/// <summary>
/// Parameter is an index into Parameters, or -1 for AtEnd, which reads none. Value is 1 or 0 for
/// BoolIs, the limit for the two float kinds, the number to match for IntEquals, and an unused 0
/// for Trigger and AtEnd.
/// </summary>
public readonly record struct AnimatorCondition(AnimatorConditionKind Kind, int Parameter, float Value);

/// <summary>A move from one state (or any state, From = -1) to another when every condition holds.</summary>
public sealed record AnimatorTransition(int From, int To, AnimatorCondition[] Conditions);

/// <summary>
/// An animation controller read from content/&lt;path&gt;.json: clips with lengths, states playing them, parameters
/// with defaults and transitions. Shared by every animator that uses it; never changed after loading.
/// <code>
/// { "clips": [ { "name": "Idle", "length": 1.2, "loop": true }, { "name": "PickUp", "length": 0.5 } ],
///   "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "PickUp", "clip": "PickUp", "speed": 1.5 } ],
///   "defaultState": "Idle",
///   "parameters": [ { "name": "Run", "type": "Bool" }, { "name": "Pick", "type": "Trigger" }, { "name": "Speed", "type": "Float", "default": 0 } ],
///   "transitions": [ { "from": "*", "to": "PickUp", "trigger": "Pick" }, { "from": "PickUp", "to": "Idle", "atEnd": true },
///                    { "from": "Idle", "to": "Run", "bool": "Run", "value": true }, { "from": "Run", "to": "Idle", "float": "Speed", "less": 0.1 } ] }
/// </code>
/// "states" may be left out: then every clip is a state of the same name. "defaultState" defaults to the first state.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Maps a name to its position in Parameters. The comparison is ordinal, so "Run" and "run" are
    /// two parameters.
    /// </summary>
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// One set per WarningKind, picked by the enum's numeric value. A new kind needs another set
    /// here, or FirstWarning indexes past the end.
    /// </summary>
    private readonly HashSet<string>[] _warned = [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];

    private AnimatorController(string path) => Path = path;

    public string Path { get; }
    public IReadOnlyList<AnimationClipInfo> Clips { get; private set; } = [];
    public IReadOnlyList<AnimatorStateInfo> States { get; private set; } = [];
    public IReadOnlyList<AnimatorParameterInfo> Parameters { get; private set; } = [];
    public IReadOnlyList<AnimatorTransition> Transitions { get; private set; } = [];
    /// <summary>
    /// Stays 0, the first state, unless the file names another. Parse refuses a controller without
    /// states, so this is a valid index into States.
    /// </summary>
    public int DefaultState { get; private set; }

    /// <summary>
    /// An unknown name gives -1 rather than an exception. Parse relies on that to word its own
    /// errors.
    /// </summary>
    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;
    public int StateIndex(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>True the first time a name is seen for a kind of warning, so each fault is logged once per controller.</summary>
    internal bool FirstWarning(WarningKind kind, string name) => _warned[(int)kind].Add(name);

    internal enum WarningKind { Parameter, Clip, ParameterType }

    /// <summary>Summed length of the clips with that name; of all clips for "". -1 when no clip has the name.</summary>
    public float ClipLength(string name)
    {
        float sum = 0f;
        // Tells a matching clip of length 0 from no match at all; the sum is 0 in both cases.
        bool any = false;
        var clips = Clips;
        for (int i = 0; i < clips.Count; i++)
        {
            if (name.Length > 0 && clips[i].Name != name) continue;
            sum += clips[i].Length;
            any = true;
        }
        // With Idle at 1.2 and PickUp at 0.5, "Idle" gives 1.2, "" gives 1.7 and "Run" gives -1.
        // An empty name on a controller without clips gives 0, not -1.
        return any || name.Length == 0 ? sum : -1f;
    }

    /// <summary>Reads a controller file; throws <see cref="FormatException"/> naming the fault.</summary>
    public static AnimatorController Parse(string json, string path)
    {
        JsonDocument doc;
        // Comments and trailing commas are tolerated in the file. A syntax error is rethrown as
        // FormatException, the same type the content checks below use, so callers can handle both
        // alike.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"malformed JSON: {e.Message}"); }
        // The elements read below are views into this document and die with it. What the
        // controller keeps are strings, numbers and records built from them, so nothing may store
        // a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
            Keys(root, "controller", "clips", "states", "defaultState", "parameters", "transitions");
            var c = new AnimatorController(path);

            var clips = new List<AnimationClipInfo>();
            foreach (var el in Array(root, "clips"))
            {
                Keys(el, "clip", "name", "length", "loop");
                var name = Text(el, "name", "clip");
                float length = Number(el, "length", $"clip \"{name}\"");
                // Zero is allowed. Refusing negative lengths keeps ClipLength's -1 unambiguous as
                // "no such clip".
                if (length < 0f) throw new FormatException($"clip \"{name}\": length must not be negative");
                clips.Add(new AnimationClipInfo(name, length, Flag(el, "loop", false)));
            }
            c.Clips = clips;

            var states = new List<AnimatorStateInfo>();
            // Presence of the key decides, not its content: an empty "states" array does not fall
            // back to the clips and ends in the "at least one state" error.
            if (root.TryGetProperty("states", out _))
            {
                foreach (var el in Array(root, "states"))
                {
                    Keys(el, "state", "name", "clip", "speed");
                    var name = Text(el, "name", "state");
                    int clip = -1;
                    if (el.TryGetProperty("clip", out _))
                    {
                        var clipName = Text(el, "clip", $"state \"{name}\"");
                        // When clips share a name, the first one is taken.
                        clip = clips.FindIndex(x => x.Name == clipName);
                        if (clip < 0) throw new FormatException($"state \"{name}\": no clip \"{clipName}\"");
                    }
                    float speed = el.TryGetProperty("speed", out _) ? Number(el, "speed", $"state \"{name}\"") : 1f;
                    states.Add(new AnimatorStateInfo(name, clip, speed));
                }
            }
            else
            {
                // A repeated clip name yields one state, playing the first such clip; without the
                // check the duplicate test below would reject the file. Clips Idle, Idle, Run give
                // the states Idle (clip 0) and Run (clip 2).
                for (int i = 0; i < clips.Count; i++)
                    if (!states.Exists(s => s.Name == clips[i].Name)) states.Add(new AnimatorStateInfo(clips[i].Name, i, 1f));
            }
            // Has to run before the default state and the transitions are read, since both find
            // their states through this index.
            for (int i = 0; i < states.Count; i++)
                if (!c._stateIndex.TryAdd(states[i].Name, i)) throw new FormatException($"state \"{states[i].Name}\" is defined twice");
            c.States = states;
            if (states.Count == 0) throw new FormatException("a controller needs at least one state (or clip)");

            if (root.TryGetProperty("defaultState", out _))
            {
                var name = Text(root, "defaultState", "controller");
                c.DefaultState = c.StateIndex(name);
                if (c.DefaultState < 0) throw new FormatException($"defaultState: no state \"{name}\"");
            }

            var parameters = new List<AnimatorParameterInfo>();
            foreach (var el in Array(root, "parameters"))
            {
                Keys(el, "parameter", "name", "type", "default");
                var name = Text(el, "name", "parameter");
                var typeText = Text(el, "type", $"parameter \"{name}\"");
                // TryParse also accepts numbers written as text, so "7" would parse to a value
                // with no name; IsDefined turns it down. Case matters, so "bool" fails.
                if (!Enum.TryParse<AnimatorParameterType>(typeText, out var type) || !Enum.IsDefined(type))
                    throw new FormatException($"parameter \"{name}\": type must be Bool, Float, Int or Trigger");
                float def = 0f;
                if (el.TryGetProperty("default", out var d))
                {
                    // The guards tie the JSON kind to the parameter type: 1.5 for an Int or 1 for
                    // a Bool falls through to the error. Trigger has no arm, so giving it a
                    // default is an error too.
                    def = type switch
                    {
                        AnimatorParameterType.Bool when d.ValueKind is JsonValueKind.True or JsonValueKind.False => d.GetBoolean() ? 1f : 0f,
                        AnimatorParameterType.Float when d.ValueKind == JsonValueKind.Number => (float)d.GetDouble(),
                        AnimatorParameterType.Int when d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out int n) => n,
                        _ => throw new FormatException($"parameter \"{name}\": bad default {d.GetRawText()}"),
                    };
                }
                // Count is the position the Add below will fill, so the index entry must be made
                // before the Add.
                if (!c._parameterIndex.TryAdd(name, parameters.Count)) throw new FormatException($"parameter \"{name}\" is defined twice");
                parameters.Add(new AnimatorParameterInfo(name, type, def));
            }
            // Must be set before the transitions are read, because Param looks up the parameter's
            // type in this list.
            c.Parameters = parameters;

            var transitions = new List<AnimatorTransition>();
            foreach (var el in Array(root, "transitions"))
            {
                Keys(el, "transition", "from", "to", "bool", "value", "float", "greater", "less", "int", "equals", "trigger", "atEnd");
                var fromName = Text(el, "from", "transition");
                var toName = Text(el, "to", "transition");
                string where = $"transition {fromName} -> {toName}";
                // Here -1 can mean "any state" or "not found", so the next check looks at the name
                // again to tell them apart.
                int from = fromName == "*" ? -1 : c.StateIndex(fromName);
                if (from < 0 && fromName != "*") throw new FormatException($"{where}: no state \"{fromName}\"");
                int to = c.StateIndex(toName);
                if (to < 0) throw new FormatException($"{where}: no state \"{toName}\"");
                var conditions = new List<AnimatorCondition>();
                if (el.TryGetProperty("bool", out _))
                    conditions.Add(new(AnimatorConditionKind.BoolIs, Param(c, el, "bool", AnimatorParameterType.Bool, where),
                        Flag(el, "value", true) ? 1f : 0f));
                if (el.TryGetProperty("float", out _))
                {
                    int p = Param(c, el, "float", AnimatorParameterType.Float, where);
                    bool greater = el.TryGetProperty("greater", out _), less = el.TryGetProperty("less", out _);
                    // Equal flags mean both keys or neither were given, and both cases are
                    // refused.
                    if (greater == less) throw new FormatException($"{where}: a float condition needs exactly one of \"greater\" or \"less\"");
                    conditions.Add(greater
                        ? new(AnimatorConditionKind.FloatGreater, p, Number(el, "greater", where))
                        : new(AnimatorConditionKind.FloatLess, p, Number(el, "less", where)));
                }
                if (el.TryGetProperty("int", out _))
                    conditions.Add(new(AnimatorConditionKind.IntEquals, Param(c, el, "int", AnimatorParameterType.Int, where), Number(el, "equals", where)));
                if (el.TryGetProperty("trigger", out _))
                    conditions.Add(new(AnimatorConditionKind.Trigger, Param(c, el, "trigger", AnimatorParameterType.Trigger, where), 0f));
                // "atEnd": false adds nothing, the same as leaving it out, so a transition with
                // just that fails the check below.
                if (Flag(el, "atEnd", false)) conditions.Add(new(AnimatorConditionKind.AtEnd, -1, 0f));
                if (conditions.Count == 0) throw new FormatException($"{where}: no condition");
                transitions.Add(new AnimatorTransition(from, to, conditions.ToArray()));
            }
            c.Transitions = transitions;
            return c;
        }
    }

    /// <summary>
    /// Resolves a condition's parameter name to its index and insists on the matching type, so a
    /// "bool" condition cannot point at a Float parameter.
    /// </summary>
    private static int Param(AnimatorController c, JsonElement el, string key, AnimatorParameterType type, string where)
    {
        var name = Text(el, key, where);
        int i = c.ParameterIndex(name);
        if (i < 0) throw new FormatException($"{where}: no parameter \"{name}\"");
        if (c.Parameters[i].Type != type) throw new FormatException($"{where}: parameter \"{name}\" is not a {type}");
        return i;
    }

    /// <summary>
    /// Call this before reading an element: TryGetProperty throws InvalidOperationException on
    /// anything but an object, and this check gives a FormatException first. Refusing unknown keys
    /// makes a misspelt one an error instead of a silently ignored setting.
    /// </summary>
    private static void Keys(JsonElement el, string what, params string[] allowed)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new FormatException($"every {what} must be a JSON object");
        // System.Array is spelled out because the Array method below hides the type's name inside
        // this class.
        foreach (var p in el.EnumerateObject())
            if (System.Array.IndexOf(allowed, p.Name) < 0) throw new FormatException($"{what}: unknown key \"{p.Name}\"");
    }

    /// <summary>
    /// A missing key counts as an empty list, which makes the sections optional. This is not an
    /// iterator method, so the array check runs at the call, not at the first step of the loop.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var el)) return [];
        if (el.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{key}\" must be an array");
        return el.EnumerateArray();
    }

    /// <summary>
    /// Missing, non-text and empty values fail alike. Clip names are therefore not empty, which
    /// leaves "" free to mean all clips in ClipLength.
    /// </summary>
    private static string Text(JsonElement el, string key, string where) =>
        el.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()!
            : throw new FormatException($"{where}: \"{key}\" must be a non-empty text");

    private static float Number(JsonElement el, string key, string where) =>
        el.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble())
            ? (float)v.GetDouble()
            : throw new FormatException($"{where}: \"{key}\" must be a number");

    /// <summary>
    /// The fallback covers a missing key alone; a present value of another kind, such as the text
    /// "true" or null, throws.
    /// </summary>
    private static bool Flag(JsonElement el, string key, bool fallback)
    {
        if (!el.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" must be true or false"),
        };
    }
}
