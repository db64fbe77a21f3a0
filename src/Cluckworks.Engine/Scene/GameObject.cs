/*
 * Holds the components of one scene node and keeps their Awake, OnEnable, OnDisable and OnDestroy
 * calls in step with its state. Attach, SetActive, a parent change and the component's own Enabled
 * setter lead to RefreshComponent, which compares the state wanted now with the Awoken and
 * EnabledCalled flags and makes just the missing calls. Start and the per-frame ticks belong to
 * Scene, which learns of components through Register and QueueStart. DestroyNow tears a subtree
 * down, and Scene drops the dead components from its lists later, in Compact.
 */
namespace Cluckworks.Engine;

/// <summary>A named node of the scene: tag, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// In attach order. DestroyNow leaves destroyed components in here, so lookups have to check
    /// IsDestroyed.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>
    /// Does not enter the object into the scene: Scene.CreateObject counts it and adds it to the
    /// roots or under a parent.
    /// </summary>
    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>Kept when the scene changes (the scene's Clear leaves it alone).</summary>
    public bool SurvivesSceneChange { get; set; }

    /// <summary>The template this object was made from, if any (used by the object pool).</summary>
    public string? TemplatePath { get; set; }

    /// <summary>
    /// Set only after the components' OnDestroy calls, so those still see false here.
    /// </summary>
    public bool IsDestroyed { get; private set; }
    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by walking up to the root: an object with ActiveSelf true under an
    /// inactive grandparent gives false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshSubtree(Transform);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (templates set its fields first).</summary>
    public Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        // The order matters: callbacks reach the scene through GameObject, and Register must list
        // the component before RefreshComponent runs its Awake and OnEnable, which on an active
        // object happens before Attach returns. On an inactive object both wait for activation.
        c.GameObject = this;
        _components.Add(c);
        Scene.Register(c);
        RefreshComponent(c);
        return c;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. The first match in attach order wins, and a disabled component
        // counts too.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!includeInactive && !child._activeSelf) continue;
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    public void RemoveComponent(Component c)
    {
        if (c.GameObject != this || c.IsDestroyed) return;
        // OnDisable and OnDestroy run while the component is still in the list. The scene's own
        // lists keep it until the next Compact, and its passes skip it by IsDestroyed.
        DestroyComponent(c);
        _components.Remove(c);
        Scene.MarkCompaction();
    }

    public override string ToString() => Name;

    /// <summary>
    /// A new parent can change ActiveInHierarchy without touching ActiveSelf: moving under an
    /// inactive parent disables the whole subtree's components.
    /// </summary>
    internal void OnParentChanged() => RefreshSubtree(Transform);

    private static void RefreshSubtree(Transform t)
    {
        var go = t.GameObject;
        // Components can add children while being enabled, so walk by index against the live lists.
        for (int i = 0; i < go._components.Count; i++) go.RefreshComponent(go._components[i]);
        for (int i = 0; i < t.ChildCount; i++) RefreshSubtree(t.GetChild(i));
    }

    /// <summary>Brings a component's Awake/OnEnable/OnDisable calls in line with its switches.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        bool active = ActiveInHierarchy;
        if (active && !c.Awoken)
        {
            // Set before the call, so that an Awake which toggles Enabled, and so re-enters this
            // method, is not run twice. An Awake that throws is logged and not retried.
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Scene.Failed(c, LifeCycle.Awake, e); }
            if (c.IsDestroyed || IsDestroyed) return;
        }
        // Enabled is read after Awake, so an Awake that switches its own component off prevents
        // OnEnable.
        bool shouldRun = active && c.Enabled && c.Awoken;
        if (shouldRun && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            // Queued on each enable until Start has run. Scene drops entries that are disabled
            // when their turn comes, so enabling again has to queue them again.
            if (!c.Started) Scene.QueueStart(c);
            try { c.OnEnable(); }
            catch (Exception e) { Scene.Failed(c, LifeCycle.OnEnable, e); }
        }
        else if (!shouldRun && c.EnabledCalled)
        {
            // OnDisable answers only an earlier OnEnable; a component that was never enabled gets
            // neither.
            c.EnabledCalled = false;
            try { c.OnDisable(); }
            catch (Exception e) { Scene.Failed(c, LifeCycle.OnDisable, e); }
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, so a parent's OnDestroy still sees a consistent object.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).GameObject.DestroyNow();
        for (int i = 0; i < _components.Count; i++) DestroyComponent(_components[i]);
        IsDestroyed = true;
        Transform.DetachForDestroy();
        Scene.Unregister(this);
    }

    /// <summary>
    /// Makes only the closing calls that match earlier ones: OnDisable if enabled, OnDestroy if
    /// awoken. The caller deals with the component list.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            try { c.OnDisable(); }
            catch (Exception e) { Scene.Failed(c, LifeCycle.OnDisable, e); }
        }
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Scene.Failed(c, LifeCycle.OnDestroy, e); }
        }
        c.IsDestroyed = true;
    }
}
