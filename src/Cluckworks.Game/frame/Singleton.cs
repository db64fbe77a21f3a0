using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Empty base of every plain-class singleton.</summary>
public interface ISingleton { }

/// <summary>
/// Every process-wide static slot of the game (singletons, table caches, window instances) registers how to
/// empty itself here, so a test can start from a clean process state.
/// </summary>
public static class SingletonSlots
{
    private static readonly List<Action> Resetters = new();

    public static void Register(Action reset)
    {
        lock (Resetters) Resetters.Add(reset);
    }

    /// <summary>Empties every registered slot. For tests and tools that boot the game more than once per process.</summary>
    public static void ResetAllForTests() => ResetAll();

    /// <summary>Empties every registered slot, so that the game can boot again in this process (a new farm).</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Resetters) all = Resetters.ToArray();
        foreach (var reset in all) reset();
    }
}

/// <summary>A lazily created, never replaced instance of a plain class. Single-threaded: no locking.</summary>
public abstract class Singleton<T> : ISingleton where T : class, new()
{
    private static T? s_instance;

    static Singleton() => SingletonSlots.Register(static () => s_instance = null);

    public static T Instance => s_instance ??= new T();

    /// <summary>True once the instance exists (without creating it).</summary>
    public static bool HasInstance => s_instance is not null;
}

/// <summary>
/// A process-wide scene component: found in the scene on first use, or created on a new object named like the type.
/// A second component of the same type destroys itself (and its object) with a warning; the first stays in use.
/// </summary>
public abstract class SingletonMonoBehavior<T> : Component where T : SingletonMonoBehavior<T>, new()
{
    private static T? s_instance;

    static SingletonMonoBehavior() => SingletonSlots.Register(static () => s_instance = null);

    public static T Instance
    {
        get
        {
            if (IsLive(s_instance)) return s_instance!;
            var scene = Runtime.Current.Scene;
            s_instance = scene.FindFirstOfType<T>(includeInactive: true);
            if (s_instance is null)
            {
                var go = scene.CreateObject(typeof(T).Name);
                // Managers live for the whole process, whatever scene is shown.
                go.SurvivesSceneChange = true;
                s_instance = go.AddComponent<T>();
            }
            return s_instance;
        }
    }

    public static bool HasInstance => IsLive(s_instance);

    private static bool IsLive(T? c) => c is not null && !c.IsDestroyed && ReferenceEquals(c.Scene, Runtime.Current.Scene);

    /// <summary>The start-up object makes itself and needs no duplicate check.</summary>
    protected virtual bool ChecksDuplicate => true;

    protected sealed override void Awake()
    {
        if (ChecksDuplicate && IsLive(s_instance) && !ReferenceEquals(s_instance, this))
        {
            Runtime.Log.Warning("has instance destory " + typeof(T).Name);
            Scene.Destroy(GameObject);
            return;
        }
        s_instance = (T)this;
        OnAwake();
    }

    /// <summary>Creation work of the subclass; runs only for the instance that stays.</summary>
    protected virtual void OnAwake() { }
}
