/*
 * Template JSON becomes live objects in two stages. Load parses text into a tree of node
 * definitions, calling itself through ParseNode when a node places another template, and keeps
 * finished results in a cache; a stack of paths being loaded exposes cycles. Build then walks the
 * definitions, creates objects and components under an inactive root, and queues their settings.
 * Once the whole tree stands, it applies the queue in order, places the root and switches it on.
 * Faults travel as TemplateException, which the Instantiate methods and Find turn into a log line
 * and null, while Load, Validate and InstantiateOrThrow let it through.
 */
using System.Collections.Frozen;
using System.Numerics;
using System.Text.Json;

namespace Cluckworks.Engine;

/// <summary>
/// Loads template files (content/&lt;path&gt;.json), checks them against the registered component types and builds
/// object trees from them. Parsed templates are cached. See the template format in the team's contract notes:
/// nodes with name, tag, layer, active, transform, components with settings, children, placed templates with
/// overrides, and node refs resolved once the whole tree exists.
/// </summary>
public sealed class TemplateLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The complete set of keys a node may carry; ParseNode rejects the rest, so a new node key
    /// must be added here as well as read there. Matching is ordinal, so "Name" is refused where
    /// "name" is accepted.
    /// </summary>
    private static readonly FrozenSet<string> NodeKeys = FrozenSet.ToFrozenSet(
    [
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides",
    ], StringComparer.Ordinal);

    private readonly Runtime _runtime;
    /// <summary>
    /// Filled only after a template has parsed completely, so a broken file is read and reported
    /// again on the next request, and a half-parsed template is never handed out.
    /// </summary>
    private readonly Dictionary<string, TemplateDefinition> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Stack of the paths being parsed, outermost first. Load pushes and pops it, and both cycle
    /// checks search it. Neither it nor the cache is locked, so loading must not run on several
    /// threads at once.
    /// </summary>
    private readonly List<string> _loading = new();

    public TemplateLoader(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Tells that the template is cached or its file is there, not that it parses; Load can still
    /// throw after this returns true.
    /// </summary>
    public bool Exists(string logicalPath) =>
        _cache.ContainsKey(logicalPath) || _runtime.Resources.Exists(logicalPath, ResourceKind.Template);

    /// <summary>
    /// Definitions already handed out stay usable, because a definition holds its nested templates
    /// directly instead of looking them up in the cache again. After a change to a nested file, the
    /// templates that place it must be loaded again too, which is why the whole cache goes.
    /// </summary>
    public void ClearCache() => _cache.Clear();

    // ---------------------------------------------------------------- loading

    /// <summary>The parsed, checked template; throws <see cref="TemplateException"/> on any fault, a missing file included.</summary>
    public TemplateDefinition Load(string logicalPath)
    {
        if (_cache.TryGetValue(logicalPath, out var hit)) return hit;
        if (_loading.Contains(logicalPath))
            throw new TemplateException(logicalPath, "", $"template cycle: {string.Join(" -> ", _loading)} -> {logicalPath}");
        var text = _runtime.Resources.ReadText(logicalPath, ResourceKind.Template)
                   ?? throw new TemplateException(logicalPath, "", "template not found");
        // Pushed only after the text was read, so the two throws above leave the stack untouched
        // and the finally block pops exactly this entry.
        _loading.Add(logicalPath);
        try
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text, JsonOptions); }
            catch (JsonException e) { throw new TemplateException(logicalPath, "", $"malformed JSON: {e.Message}"); }
            // The JSON elements die with the document, so ParseNode has to turn them into
            // definitions inside this block, and a definition must not hold on to an element.
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new TemplateException(logicalPath, "", "the file must hold one JSON object");
                var root = ParseNode(doc.RootElement, logicalPath, parentPath: null, defaultName: LastSegment(logicalPath));
                var def = new TemplateDefinition(logicalPath, root);
                _cache[logicalPath] = def;
                return def;
            }
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    /// <summary>
    /// The template for a caller that logs its own "missing" line: null when there is no such file (nothing logged);
    /// a broken template logs its fault as an error and also returns null.
    /// </summary>
    public TemplateDefinition? Find(string logicalPath)
    {
        // Existence is asked first so that a missing file stays silent. A missing nested template
        // is different: it makes Load throw and is logged as a fault of the template that places
        // it.
        if (!_cache.ContainsKey(logicalPath) && !_runtime.Resources.Exists(logicalPath, ResourceKind.Template)) return null;
        try { return Load(logicalPath); }
        catch (TemplateException e)
        {
            _runtime.Log.Error(e.Message);
            return null;
        }
    }

    private static string LastSegment(string path)
    {
        // "ui/Shop" gives "Shop"; a path without a slash is returned whole.
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// Turns one JSON object into a definition, recursing for children. A null parentPath marks the
    /// root of a file, so node paths in messages start afresh in each nested file. Override targets
    /// are only recorded here; whether they exist shows first in BuildNode, so Load alone does not
    /// prove a template sound.
    /// </summary>
    private NodeDefinition ParseNode(JsonElement e, string file, string? parentPath, string defaultName)
    {
        string? name = null;
        if (e.TryGetProperty("name", out var nameEl))
        {
            // A slash separates the segments of node paths, so a name containing one would be
            // ambiguous. The node has no usable name yet, hence the "?" in the reported path.
            if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()) || nameEl.GetString()!.Contains('/'))
                throw new TemplateException(file, Join(parentPath, "?"), "\"name\" must be a non-empty text without '/'");
            name = nameEl.GetString();
        }
        bool isReference = e.TryGetProperty("template", out var templateEl);
        // A file's root is named after the file unless it says otherwise; a placed template keeps its own root's name.
        bool isFileRoot = parentPath is null;
        // Used for messages only. An unnamed child of "Root" that places "ui/Shop" is reported as
        // "Root/Shop", while its Name below stays null so that the built object keeps the name
        // from the nested template.
        string shownName = name ?? (isReference && !isFileRoot && templateEl.ValueKind == JsonValueKind.String
            ? LastSegment(templateEl.GetString()!)
            : defaultName);
        string nodePath = Join(parentPath, shownName);
        TemplateException Fail(string what) => new(file, nodePath, what);

        // A misspelt key fails here instead of being ignored. A key written twice passes, and
        // TryGetProperty then reads the last one.
        foreach (var p in e.EnumerateObject())
            if (!NodeKeys.Contains(p.Name)) throw Fail($"unknown key \"{p.Name}\"");

        // Null in Tag, Layer, Active and the transform parts means "not given", and BuildNode
        // skips it. That lets a node placing a template leave the nested value alone: a nested
        // layer of 3 stays 3 unless the placing node states another, and an explicit 0 does
        // replace it.
        var node = new NodeDefinition
        {
            FilePath = file,
            NodePath = nodePath,
            Name = name ?? (isReference && !isFileRoot ? null : defaultName),
            Tag = OptionalString(e, "tag", Fail),
            Layer = e.TryGetProperty("layer", out var layerEl)
                ? layerEl.ValueKind == JsonValueKind.Number && layerEl.TryGetInt32(out int layer) && layer >= 0 && layer < 32
                    ? layer
                    : throw Fail("\"layer\" must be a whole number from 0 to 31")
                : null,
            Active = e.TryGetProperty("active", out var activeEl)
                ? activeEl.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail("\"active\" must be true or false"),
                }
                : null,
            Position = ReadTransformPart(e, "position", SettingCompilerReadPosition, Fail),
            Rotation = ReadTransformPart(e, "rotation", el => MathUtil.FromEulerDegrees(SettingCompiler.ReadEuler(el)), Fail),
            Scale = ReadTransformPart(e, "scale", SettingCompiler.ReadScale, Fail),
        };

        if (isReference)
        {
            if (templateEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(templateEl.GetString()))
                throw Fail("\"template\" must be a logical path");
            // Cycle and existence are checked before Load so that the message names the node
            // placing the template, not just the nested file. If "a" places "b" and "b" places
            // "a", the fault is reported on the node in "b" as "a -> b -> a". Faults inside the
            // nested file still name that file.
            var nestedPath = templateEl.GetString()!;
            if (_loading.Contains(nestedPath))
                throw Fail($"template cycle: {string.Join(" -> ", _loading)} -> {nestedPath}");
            if (!_cache.ContainsKey(nestedPath) && !_runtime.Resources.Exists(nestedPath, ResourceKind.Template))
                throw Fail($"nested template \"{nestedPath}\" not found");
            node.Template = Load(nestedPath);
        }
        else if (e.TryGetProperty("overrides", out _))
        {
            throw Fail("\"overrides\" needs a \"template\"");
        }

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail("\"components\" must be an array");
            foreach (var c in comps.EnumerateArray())
            {
                var type = ComponentType(c, Fail);
                var cd = new ComponentDefinition { Type = type, FilePath = file, NodePath = nodePath };
                SettingCompiler.CompileSettings(c, type, cd.Settings, Fail, "type");
                node.Components.Add(cd);
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail("\"children\" must be an array");
            foreach (var child in children.EnumerateArray())
            {
                // An unnamed child that places no template is called "GameObject", so several of
                // them under one parent share the same node path in messages.
                if (child.ValueKind != JsonValueKind.Object) throw Fail("every child must be a JSON object");
                node.Children.Add(ParseNode(child, file, nodePath, "GameObject"));
            }
        }

        if (e.TryGetProperty("overrides", out var overrides))
        {
            if (overrides.ValueKind != JsonValueKind.Array) throw Fail("\"overrides\" must be an array");
            foreach (var o in overrides.EnumerateArray())
            {
                var type = ComponentType(o, Fail);
                // Left empty when "node" is absent, which BuildNode reads as the root of the
                // placed template.
                string target = "";
                if (o.TryGetProperty("node", out var nodeEl))
                    target = nodeEl.ValueKind == JsonValueKind.String ? nodeEl.GetString()! : throw Fail("override \"node\" must be a path");
                var od = new OverrideDefinition { Node = target, Type = type, FilePath = file, NodePath = nodePath };
                SettingCompiler.CompileSettings(o, type, od.Settings, Fail, "type", "node");
                node.Overrides.Add(od);
            }
        }
        return node;
    }

    private static Vector3 SettingCompilerReadPosition(JsonElement e) => SettingCompiler.ReadVector3(e, 0f);

    /// <summary>
    /// The struct constraint makes T? a real nullable, so an absent key (null) stays distinct from
    /// a value that happens to be zero. A value the reader rejects is rethrown with the file, node
    /// and key attached.
    /// </summary>
    private static T? ReadTransformPart<T>(JsonElement e, string key, Func<JsonElement, T> read, Func<string, TemplateException> fail)
        where T : struct
    {
        if (!e.TryGetProperty(key, out var el)) return null;
        try { return read(el); }
        catch (SettingCompiler.BadValue b) { throw fail($"\"{key}\": {b.Message}"); }
    }

    private static string? OptionalString(JsonElement e, string key, Func<string, TemplateException> fail)
    {
        // Only absence gives null; an explicit JSON null is not a string and is a fault.
        if (!e.TryGetProperty(key, out var el)) return null;
        return el.ValueKind == JsonValueKind.String ? el.GetString() : throw fail($"\"{key}\" must be a text");
    }

    /// <summary>
    /// Shared by "components" and "overrides". The object check must come first, because
    /// TryGetProperty throws InvalidOperationException on other kinds of element, which callers
    /// catching TemplateException would not handle.
    /// </summary>
    private static Type ComponentType(JsonElement c, Func<string, TemplateException> fail)
    {
        if (c.ValueKind != JsonValueKind.Object) throw fail("every component must be a JSON object");
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw fail("a component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        return ComponentRegistry.Find(typeName) ?? throw fail($"unknown component type \"{typeName}\"");
    }

    private static string Join(string? parent, string name) => parent is null ? name : parent + "/" + name;

    // ---------------------------------------------------------------- instantiating

    /// <summary>Builds the template under the parent; logs the fault and returns null when it cannot.</summary>
    public GameObject? Instantiate(string logicalPath, Transform? parent = null) =>
        InstantiateLogged(logicalPath, parent, null, null);

    /// <summary>Builds the template and places its root at a world position.</summary>
    public GameObject? Instantiate(string logicalPath, Vector3 worldPosition, Transform? parent = null) =>
        InstantiateLogged(logicalPath, parent, worldPosition, null);

    public GameObject? Instantiate(string logicalPath, Vector3 worldPosition, Quaternion worldRotation, Transform? parent = null) =>
        InstantiateLogged(logicalPath, parent, worldPosition, worldRotation);

    /// <summary>
    /// Takes a definition the caller already holds, so no file or cache lookup happens and it also
    /// works after ClearCache.
    /// </summary>
    public GameObject? Instantiate(TemplateDefinition template, Transform? parent = null) =>
        Logged(template, parent, null, null);

    public GameObject? Instantiate(TemplateDefinition template, Vector3 worldPosition, Transform? parent = null) =>
        Logged(template, parent, worldPosition, null);

    /// <summary>Like Instantiate but throws <see cref="TemplateException"/> (tests and tools).</summary>
    public GameObject InstantiateOrThrow(string logicalPath, Transform? parent = null) =>
        Build(Load(logicalPath), _runtime.Scene, parent, null, null, activate: true);

    /// <summary>Loads the template and builds it fully into a throwaway scene (every ref resolved, nothing awakened).</summary>
    public void Validate(string logicalPath)
    {
        var def = Load(logicalPath);
        var scratch = new Scene(_runtime);
        // With activate false the root stays inactive as built, yet all settings and overrides are
        // applied, so this finds faults that Load cannot, such as an override aimed at a missing
        // node. If Build throws, it has already destroyed its partial tree.
        var root = Build(def, scratch, null, null, null, activate: false);
        scratch.Destroy(root);
    }

    /// <summary>
    /// Only TemplateException becomes a false result; other exceptions reach the caller. The error
    /// is null exactly when the result is true.
    /// </summary>
    public bool TryValidate(string logicalPath, out string? error)
    {
        try
        {
            Validate(logicalPath);
            error = null;
            return true;
        }
        catch (TemplateException e)
        {
            error = e.Message;
            return false;
        }
    }

    private GameObject? InstantiateLogged(string path, Transform? parent, Vector3? pos, Quaternion? rot)
    {
        // Checked ahead of Load so that a missing file gets its own short log line instead of the
        // exception's message with its empty node path.
        if (!_cache.ContainsKey(path) && !_runtime.Resources.Exists(path, ResourceKind.Template))
        {
            _runtime.Log.Error($"Template not found: {path}");
            return null;
        }
        TemplateDefinition def;
        try { def = Load(path); }
        catch (TemplateException e)
        {
            _runtime.Log.Error(e.Message);
            return null;
        }
        return Logged(def, parent, pos, rot);
    }

    private GameObject? Logged(TemplateDefinition def, Transform? parent, Vector3? pos, Quaternion? rot)
    {
        try { return Build(def, _runtime.Scene, parent, pos, rot, activate: true); }
        catch (TemplateException e)
        {
            _runtime.Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Settings waiting for the tree to be complete. File and NodePath name the place where the
    /// settings were written, so for an override they point at the placing node, not at the
    /// template that owns the component.
    /// </summary>
    private readonly record struct Pending(Component Target, List<SettingDefinition> Settings, GameObject Holder, string File, string NodePath);

    private sealed class BuildState(Scene scene)
    {
        public readonly Scene Scene = scene;
        public readonly List<Pending> Pending = new();
        /// <summary>
        /// Set by BuildNode as soon as the root object is created, before its components and
        /// children, so Build can destroy a partial tree when a later step throws. It is null until
        /// then.
        /// </summary>
        public GameObject Root = null!;
    }

    private GameObject Build(TemplateDefinition def, Scene scene, Transform? parent, Vector3? pos, Quaternion? rot, bool activate)
    {
        // Tested before anything is created, so there is nothing to clean up on this path.
        if (parent is not null && parent.GameObject.Scene != scene)
            throw new TemplateException(def.Path, def.Root.NodePath, "the parent belongs to another scene");
        var state = new BuildState(scene);
        GameObject root;
        try
        {
            root = BuildNode(def.Root, parent, state, isRoot: true);
            // When the root node itself places another template, BuildNode has stored the nested
            // path here; this replaces it with the path that was asked for.
            root.TemplatePath = def.Path;
            foreach (var p in state.Pending)
                foreach (var s in p.Settings)
                    s.Member.Apply(p.Target, s.Value, new ValueContext(p.Holder, state.Root, p.File, p.NodePath, s.Member.Name));
        }
        catch (TemplateException)
        {
            // state.Root is the object the whole tree hangs from, even when the root node places another template.
            if (state.Root is not null) scene.Destroy(state.Root);
            throw;
        }
        // World placement comes after BuildNode set the template's own local values, so it wins
        // over them, and before activation, so Awake already sees the final place.
        if (pos is Vector3 at) root.Transform.Position = at;
        if (rot is Quaternion turn) root.Transform.Rotation = turn;
        // Awake and OnEnable run here, with every setting and ref in place.
        if (activate) root.SetActive(def.Root.EffectiveActive);
        return root;
    }

    /// <summary>
    /// Builds a node depth first and returns its object. A node that places a template creates no
    /// object of its own: it builds the nested root and then lays its own values over it. The order
    /// in which settings are queued here is the order in which Build applies them.
    /// </summary>
    private GameObject BuildNode(NodeDefinition def, Transform? parent, BuildState state, bool isRoot)
    {
        GameObject go;
        if (def.Template is { } nested)
        {
            // isRoot is passed on, so when the outermost node is itself a reference, the nested
            // root is the object that becomes state.Root and starts inactive.
            go = BuildNode(nested.Root, parent, state, isRoot);
            go.TemplatePath = nested.Path;
            if (def.Name is not null) go.Name = def.Name;
        }
        else
        {
            go = state.Scene.CreateObject(def.Name ?? "GameObject", parent);
            if (isRoot)
            {
                // Built inactive: nothing wakes before all settings and refs are in.
                go.SetActive(false);
                state.Root = go;
            }
            AddComponents(go, def.Components, state);
            foreach (var child in def.Children) BuildNode(child, go.Transform, state, isRoot: false);
        }

        // For a placed template these run twice on the same object, first with the nested root's
        // values, then with the placing node's, so the outer ones win where given.
        if (def.Tag is not null) go.Tag = def.Tag;
        if (def.Layer is int layer) go.Layer = layer;
        if (def.Position is Vector3 p) go.Transform.LocalPosition = p;
        if (def.Rotation is Quaternion r) go.Transform.LocalRotation = r;
        if (def.Scale is Vector3 s) go.Transform.LocalScale = s;
        // The root is left out because it must remain inactive until Build has applied all
        // settings; Build sets its state at the end.
        if (!isRoot && def.Active is bool active) go.SetActive(active);

        if (def.Template is not null)
        {
            // Additions come after the nested content exists and before the overrides are
            // resolved, so an override can also reach a component or child added by this same
            // node.
            AddComponents(go, def.Components, state);
            foreach (var child in def.Children) BuildNode(child, go.Transform, state, isRoot: false);
            foreach (var o in def.Overrides)
            {
                var target = o.Node.Length == 0 ? go.Transform : go.Transform.Find(o.Node);
                if (target is null)
                    throw new TemplateException(o.FilePath, o.NodePath, $"override: no node \"{o.Node}\" in \"{def.Template.Path}\"");
                // Takes the first live component that is of the type or derives from it. With two
                // matching components on one object, only the first receives the override.
                Component? component = null;
                foreach (var c in target.GameObject.Components)
                    if (!c.IsDestroyed && o.Type.IsInstanceOfType(c)) { component = c; break; }
                if (component is null)
                    throw new TemplateException(o.FilePath, o.NodePath, $"override: no {o.Type.Name} on \"{target.GameObject.Name}\"");
                // Queued behind the settings of the nested template, so the override is applied
                // last: a nested value of 2 and an override of 5 are both applied, in that order.
                // With templates nested several deep, the outermost override comes last.
                state.Pending.Add(new Pending(component, o.Settings, target.GameObject, o.FilePath, o.NodePath));
            }
        }
        return go;
    }

    /// <summary>
    /// Creates and attaches the components in listed order but only queues their settings, since a
    /// ref may point to a node that has not been built yet.
    /// </summary>
    private static void AddComponents(GameObject go, List<ComponentDefinition> defs, BuildState state)
    {
        foreach (var cd in defs)
        {
            Component c;
            // A non-public parameterless constructor is accepted. An exception thrown inside a
            // constructor arrives wrapped in TargetInvocationException, so the message is taken
            // from the inner one; a missing constructor has no inner exception and supplies its
            // own message.
            try { c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!; }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or MissingMethodException)
            {
                throw new TemplateException(cd.FilePath, cd.NodePath, $"{cd.Type.Name} could not be created: {(e.InnerException ?? e).Message}", e);
            }
            go.Attach(c);
            state.Pending.Add(new Pending(c, cd.Settings, go, cd.FilePath, cd.NodePath));
        }
    }
}
