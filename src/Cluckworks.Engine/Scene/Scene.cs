using System.Collections.Concurrent;
using System.Reflection;

namespace Cluckworks.Engine;

/// <summary>
/// The objects of the running game and the per-frame ticking of their components.
/// Components tick by their <see cref="Component.UpdateOrder"/>, and in the order they were added within one order;
/// lists are only changed between passes (components added during a pass join them after it, destroyed ones are
/// compacted once a frame), so destroying or adding objects during a pass is safe.
/// </summary>
public sealed class Scene
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<Component> _all = new();
    // Components added while a pass runs, placed into the tick lists when it ends.
    private readonly List<Component> _addedInPass = new();
    private bool _inPass;
    private bool _needsCompaction;
    private int _objectCount;

    public Scene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public int ObjectCount => _objectCount;

    /// <summary>Raised after an object (and its subtree) is destroyed.</summary>
    public event Action<GameObject>? ObjectDestroyed;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        _objectCount++;
        if (parent is null) _roots.Add(go);
        else go.Transform.SetParent(parent, false);
        return go;
    }

    public GameObject CreateObject(string name, GameObject parent) => CreateObject(name, parent.Transform);

    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        go.DestroyNow();
        ObjectDestroyed?.Invoke(go);
    }

    /// <summary>Changes the scene: destroys every root object that does not survive the change.</summary>
    public void Clear()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count && !_roots[i].SurvivesSceneChange) Destroy(_roots[i]);
    }

    /// <summary>First enabled component of type T among active objects, in creation order.</summary>
    public T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (c.IsDestroyed || c is not T t) continue;
            if (includeInactive || c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    public void FindAllOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (c.IsDestroyed || c is not T t) continue;
            if (includeInactive || c.IsActiveAndEnabled) into.Add(t);
        }
    }

    /// <summary>Finds a root object by name, then walks the rest of the slash path.</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            var t = slash < 0 ? r.Transform : r.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void OnRootChanged(GameObject go, bool isRoot)
    {
        if (isRoot) { if (!_roots.Contains(go)) _roots.Add(go); }
        else _roots.Remove(go);
    }

    internal void Register(Component c)
    {
        _all.Add(c);
        if (_inPass) _addedInPass.Add(c);
        else AddToTickLists(c);
    }

    private void AddToTickLists(Component c)
    {
        var (update, late) = Overrides.GetOrAdd(c.GetType(), static t => (
            IsOverridden(t, nameof(Component.Update)), IsOverridden(t, nameof(Component.LateUpdate))));
        if (!update && !late) return;
        int order = c.UpdateOrder;
        if (update) InsertByOrder(_updaters, c, order);
        if (late) InsertByOrder(_lateUpdaters, c, order);
    }

    // After the last component of the same or a lower order: stable, and a plain append when every order is 0.
    private static void InsertByOrder(List<Component> list, Component c, int order)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].UpdateOrder > order) at--;
        list.Insert(at, c);
    }

    private void FlushAddedInPass()
    {
        _inPass = false;
        for (int i = 0; i < _addedInPass.Count; i++) AddToTickLists(_addedInPass[i]);
        _addedInPass.Clear();
    }

    internal void QueueStart(Component c) => _pendingStart.Add(c);

    internal void Unregister(GameObject go)
    {
        _objectCount--;
        _roots.Remove(go);
        _needsCompaction = true;
    }

    private static bool IsOverridden(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Calls Start on components that are running and have not started, then Update on every running one.</summary>
    public void RunUpdate()
    {
        RunStarts();
        // Components made during the pass tick from the next frame (they have not started yet either).
        _inPass = true;
        try
        {
            for (int i = 0; i < _updaters.Count; i++)
            {
                var c = _updaters[i];
                if (!c.Started || !c.EnabledCalled || c.IsDestroyed) continue;
                try
                {
                    c.Update();
                    c.UpdateFailures = 0;
                }
                catch (Exception e) { Failed(c, LifeCycle.Update, e); }
            }
        }
        finally { FlushAddedInPass(); }
    }

    public void RunLateUpdate()
    {
        _inPass = true;
        try
        {
            for (int i = 0; i < _lateUpdaters.Count; i++)
            {
                var c = _lateUpdaters[i];
                if (!c.Started || !c.EnabledCalled || c.IsDestroyed) continue;
                try
                {
                    c.LateUpdate();
                    c.LateUpdateFailures = 0;
                }
                catch (Exception e) { Failed(c, LifeCycle.LateUpdate, e); }
            }
        }
        finally { FlushAddedInPass(); }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBuffer.Clear();
        _startBuffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBuffer.Count; i++)
        {
            var c = _startBuffer[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.EnabledCalled) continue; // queued again when it is next enabled
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Failed(c, LifeCycle.Start, e); }
        }
        _startBuffer.Clear();
    }

    /// <summary>Drops destroyed components from the tick lists; the host calls it once a frame.</summary>
    public void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _all.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    internal void MarkCompaction() => _needsCompaction = true;

    /// <summary>Frames in a row an Update or LateUpdate may throw before its component is disabled.</summary>
    public const int FailuresBeforeDisable = 3;

    private readonly HashSet<(Type, LifeCycle)> _failuresTold = new();
    private readonly HashSet<(Type, LifeCycle)> _disablesTold = new();

    /// <summary>
    /// A life-cycle callback threw. It is logged once per component type and callback, with the object's path (a
    /// pooled type failing on every instance would flood the log otherwise), and the frame goes on. An Update or
    /// LateUpdate that keeps failing disables its component.
    /// </summary>
    internal void Failed(Component c, LifeCycle callback, Exception e)
    {
        var type = c.GetType();
        string path = c.GameObject.Transform.PathFromRoot();
        if (_failuresTold.Add((type, callback)))
            Runtime.Log.Error($"{type.Name}.{callback} failed on \"{path}\": {e}");

        int inARow = callback switch
        {
            LifeCycle.Update => ++c.UpdateFailures,
            LifeCycle.LateUpdate => ++c.LateUpdateFailures,
            _ => 0,
        };
        if (inARow < FailuresBeforeDisable || c.IsDestroyed || !c.Enabled) return;
        if (_disablesTold.Add((type, callback)))
            Runtime.Log.Warning($"{type.Name} on \"{path}\" was disabled: its {callback} failed {inARow} frames in a row");
        c.Enabled = false;
    }

    // Effects without a seed of their own take the next one, so two runs of one scene draw the same particles.
    private uint _particleSeeds;

    internal uint NextParticleSeed() => ++_particleSeeds;
}

/// <summary>The component callbacks the scene calls, as named in its failure log.</summary>
internal enum LifeCycle : byte { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }
