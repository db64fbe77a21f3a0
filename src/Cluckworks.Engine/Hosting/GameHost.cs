namespace Cluckworks.Engine;

/// <summary>
/// Runs one frame in the fixed order both hosts share:
/// 1 input → 2 triggers → 3 update (starts first) → 4 routines → 5 tweens → 6 late update → 7 store commit → 8 render.
/// Failures: a component callback that throws (Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy) is
/// caught by the scene and logged as an error once per component type and callback, with the object's path; the
/// rest of the frame runs. An Update or LateUpdate that throws <see cref="Scene.FailuresBeforeDisable"/> frames in a
/// row disables its component (one warning). Routines, tween callbacks, trigger and interface handlers catch and log
/// their own. Nothing a component does can skip the store commit.
/// </summary>
public class GameHost
{
    public GameHost(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Called after the store commit; the desktop host draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>Hooks run at the start of each frame, before input (the game's per-frame pumps can sit here).</summary>
    public event Action? FrameStarting;

    public void RunFrame(float rawSeconds)
    {
        var rt = Runtime;
        rt.Time.BeginFrame(rawSeconds);
        FrameStarting?.Invoke();

        rt.Input.BeginFrame();
        rt.Ui.DispatchInput(rt.Input);

        rt.Triggers.Step();

        rt.Scene.RunUpdate();

        rt.Routines.Step();

        rt.Tweens.Step(rt.Time.DeltaTime, rt.Time.UnscaledDeltaTime);

        rt.Scene.RunLateUpdate();
        rt.Scene.Compact();
        rt.Input.EndFrame();

        rt.CommitStore(durable: false);

        Render?.Invoke();
    }
}

/// <summary>Steps frames of a fixed length with no window: tests, benchmarks and --headless.</summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(Runtime runtime) : base(runtime) { }

    public float FrameSeconds { get; set; } = 1f / 60f;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until the given game-time seconds have passed or quit was requested.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Runtime.Time.UnscaledTime + seconds - 1e-9;
        while (Runtime.Time.UnscaledTime < end && !Runtime.QuitRequested) RunFrame(FrameSeconds);
    }

    /// <summary>Steps until the condition holds, at most maxSeconds of game time; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Runtime.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (Runtime.Time.UnscaledTime >= end) return false;
            RunFrame(FrameSeconds);
        }
        return true;
    }
}
