namespace Cluckworks.Engine;

/// <summary>
/// Everything the game reaches the engine through: clocks, log, store, resources, scene and the per-frame systems.
/// A host owns one; <see cref="Current"/> is the one the process-wide managers see.
/// </summary>
public sealed class Runtime : IDisposable
{
    public Runtime(RuntimeOptions options)
    {
        Log = options.Log ?? new Log();
        Time = new FrameClock();
        WallClock = options.WallClock ?? new SystemWallClock();
        Random = new RandomSource(options.RandomSeed);
        Store = options.Store ?? new MemoryStore();
        Resources = new ResourceStore(options.ContentRoot ?? DefaultContentRoot(), Log);
        Input = new InputState();
        Scene = new Scene(this);
        Templates = new TemplateLoader(this);
        Routines = new RoutineRunner(Time, Log);
        Triggers = new TriggerSystem(this);
        Tweens = new TweenManager(this);
        Navigation = new NavigationSystem(this);
        Ui = new UiSystem(this);
        DataFolder = options.DataFolder;
        Report = new RunReport();
        Report.AddSection("gameSeconds", () => Math.Round(Time.UnscaledTime, 3));
        Report.AddSection("frames", () => Time.FrameCount);
        Report.AddSection("warnings", () => Log.WarningCount);
        Report.AddSection("errors", () => Log.ErrorCount);
        Current = this;
    }

    /// <summary>The runtime of the running game (the last one made). Tests make a fresh one per case.</summary>
    public static Runtime Current { get; private set; } = null!;

    public Log Log { get; }
    public FrameClock Time { get; }
    public IWallClock WallClock { get; set; }
    public RandomSource Random { get; }
    public IKeyValueStore Store { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; }
    public Scene Scene { get; }
    public TemplateLoader Templates { get; }
    public RoutineRunner Routines { get; }
    public TriggerSystem Triggers { get; }
    public TweenManager Tweens { get; }
    public NavigationSystem Navigation { get; }
    public UiSystem Ui { get; }
    public RunReport Report { get; }

    /// <summary>Folder for the save, the log and other files the game writes; null when nothing goes to disk.</summary>
    public string? DataFolder { get; }

    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Raised with false when the application loses focus and true when it regains it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once when the application is about to quit, before the final save.</summary>
    public event Action? Quitting;

    public void NotifyFocus(bool hasFocus)
    {
        if (hasFocus == HasFocus) return;
        HasFocus = hasFocus;
        try { FocusChanged?.Invoke(hasFocus); }
        catch (Exception e) { Log.Error($"focus handler failed: {e}"); }
        if (!hasFocus) CommitStore(durable: true);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>True once the player asked to start over: the host quits as usual, then starts a fresh game.</summary>
    public bool FreshStartRequested { get; private set; }

    public void RequestFreshStart()
    {
        FreshStartRequested = true;
        QuitRequested = true;
    }

    /// <summary>Why the run cannot go on (the content holds nothing to play); the program then exits with a failure.</summary>
    public string? StopReason { get; private set; }

    /// <summary>Logs the reason as an error and quits through the quit path.</summary>
    public void Stop(string reason)
    {
        Log.Error(reason);
        StopReason ??= reason;
        RequestQuit();
    }

    private bool _quitDone;

    /// <summary>The quit path: everyone is told, then the store is made durable.</summary>
    public void RunQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
        CommitStore(durable: true);
    }

    public void CommitStore(bool durable)
    {
        try { Store.Commit(durable); }
        catch (Exception e) { Log.Error($"save commit failed: {e.Message}"); }
    }

    public static string DefaultContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Walk up from the build output to the repository's content folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Cluckworks.slnx"))) return candidate;
        }
        return beside;
    }

    public void Dispose() => Store.Dispose();
}

public sealed class RuntimeOptions
{
    public Log? Log { get; init; }
    public IWallClock? WallClock { get; init; }
    public IKeyValueStore? Store { get; init; }
    public string? ContentRoot { get; init; }
    public string? DataFolder { get; init; }
    public int? RandomSeed { get; init; }
}
