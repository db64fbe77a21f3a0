namespace Cluckworks.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Life cycle, in order:
/// created → <see cref="Awake"/> (first time the object is active) → <see cref="OnEnable"/> →
/// <see cref="Start"/> (just before the first update) → <see cref="Update"/> / <see cref="LateUpdate"/> each frame →
/// <see cref="OnDisable"/> → <see cref="OnDestroy"/>. Disable/enable may repeat; Awake, Start and OnDestroy run once.
/// Only components whose type overrides Update or LateUpdate are ticked, so plain data components cost nothing per frame.
/// Components tick by <see cref="UpdateOrder"/> (lower first), and in the order they were added within one order.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public Runtime Runtime => GameObject.Scene.Runtime;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    // Frames in a row whose Update or LateUpdate threw; the scene disables a component that keeps failing.
    internal byte UpdateFailures;
    internal byte LateUpdateFailures;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch; it runs only while this and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => GameObject.Name;

    /// <summary>
    /// When the component ticks in Update and LateUpdate relative to the others: lower first, 0 by default, and
    /// components of one order in the order they were added. Read once, when the component is added.
    /// </summary>
    public virtual int UpdateOrder => 0;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A moving body entered a trigger volume on this object, or this object's body entered one.</summary>
    protected internal virtual void OnTriggerEnter(GameObject other) { }

    protected internal virtual void OnTriggerExit(GameObject other) { }
}
