using System.Collections.Immutable;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>
/// One run of the program: the runtime with its store, log sinks, content root and data folder, and the
/// quit path both hosts end with.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly FileLogSink? _fileLog;
    private readonly DesktopOptions _options;
    private bool _quit;

    private DataFolderLock? _folderLock;

    private DesktopSession(DesktopOptions options, Runtime runtime, FileLogSink? fileLog, DataFolderLock? folderLock)
    {
        _options = options;
        Runtime = runtime;
        _fileLog = fileLog;
        _folderLock = folderLock;
    }

    public Runtime Runtime { get; }

    /// <summary>The log of a data folder: rolled over at 1 MB, three old ones kept (with the analytics, under 10 MB).</summary>
    public static RollingFile LogFile(string dataFolder) => new(Path.Combine(dataFolder, DesktopApp.LogFileName));
    public string ContentRoot => Runtime.Resources.ContentRoot;

    /// <summary>
    /// Builds the run's runtime on the data folder. A log file that cannot be opened costs only the file log (the
    /// console keeps every line); only a data folder that cannot be made at all leaves the session unsaved.
    /// The session keeps <paramref name="folderLock"/> and releases it last, after the final save.
    /// </summary>
    public static DesktopSession Open(DesktopOptions options, string saveDir, DataFolderLock? folderLock = null)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        FileLogSink? fileLog = null;
        string? dataFolder = saveDir;
        try
        {
            Directory.CreateDirectory(saveDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error($"data folder {saveDir} cannot be used ({e.Message}); nothing will be saved this run");
            dataFolder = null;
        }
        if (dataFolder is not null)
        {
            string logPath = Path.Combine(dataFolder, DesktopApp.LogFileName);
            try
            {
                fileLog = new FileLogSink(logPath, rolling: LogFile(dataFolder));
                log.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                log.Warning($"log file {logPath} cannot be opened ({e.Message}); logging to the console only");
            }
            try
            {
                DesktopAdService.AnalyticsFile(dataFolder).Tidy();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Warning($"analytics files in {dataFolder} cannot be tidied ({e.Message})");
            }
            if (folderLock?.Problem is string problem)
                log.Warning($"data folder {dataFolder} cannot be locked ({problem}); a second copy of the game would not be noticed");
        }

        var store = dataFolder is null ? new MemoryStore { NotSavingReason = $"the data folder {saveDir} cannot be used" } : SaveStores.OpenForWriting(dataFolder, log);
        if (dataFolder is not null) SetAsideSaves.Prune(dataFolder, log);
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Store = store,
            ContentRoot = options.ContentDir is null ? Runtime.DefaultContentRoot() : Path.GetFullPath(options.ContentDir),
            DataFolder = dataFolder,
            RandomSeed = options.Seed,
        });
        // Headless frames run back to back: its wall clock keeps pace with them, so a half-hour run sees boosts end
        // and pick-ups come back as half an hour of play would.
        // A seeded run starts it on a whole second, so that times rounded to seconds fall alike in every run.
        if (options.Headless)
        {
            var start = DateTimeOffset.UtcNow;
            if (options.Seed is not null) start = DateTimeOffset.FromUnixTimeSeconds(start.ToUnixTimeSeconds());
            runtime.WallClock = new SteppedWallClock(start, runtime.Time);
        }
        log.Info($"content {runtime.Resources.ContentRoot}, data {dataFolder ?? "(none)"}");
        // Text lays out with the shipped font's own measures, with or without a window.
        var metrics = Rendering.FontMetrics.Load(runtime.Resources.ContentRoot, log);
        if (metrics is not null) runtime.Ui.TextMeasurer = metrics;
        return new DesktopSession(options, runtime, fileLog, folderLock);
    }

    /// <summary>Starts what the window shows: the game, or the demo scene with --demo.</summary>
    public void Boot(GameHost host, RaylibDisplay? display = null)
    {
        // The save takes a rolling backup every ten minutes of play; it counts time from the frames.
        if (Runtime.Store is SqliteStore sqlite)
        {
            var time = Runtime.Time;
            host.FrameStarting += () => sqlite.Tick(time.UnscaledDeltaTime);
        }
        try
        {
            if (_options.Demo) DemoScene.Build(Runtime);
            else
            {
                GameBoot.Boot(Runtime, host, display);
                if (_options.Autoplay) Cluckworks.Game.Autopilot.Start(Runtime).rewards = _options.AutoplayRewards;
            }
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"start-up failed: {e}");
        }
    }

    /// <summary>After F12: the game tells the player on screen the name of the file it wrote (the demo only logs it).</summary>
    public void ScreenshotTaken(string path)
    {
        if (_options.Demo) return;
        Cluckworks.Game.MsgTipWindow.ShowScreenshotTip(Path.GetFileName(path));
    }

    /// <summary>The quit path: the same steps as losing focus (so everything is saved), then quitting, then the report.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Runtime.NotifyFocus(false);
        Runtime.RunQuit();
        if (_options.Report is not null)
        {
            try { Runtime.Report.WriteTo(_options.Report, Runtime.Log); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Runtime.Log.Error($"report {_options.Report} could not be written: {e.Message}");
            }
        }
    }

    /// <summary>The player's own settings and the window, which a new farm keeps.</summary>
    public static readonly ImmutableArray<string> KeptByANewFarm =
    [
        Game.SaveKeys.OpenMusic, Game.SaveKeys.OpenVirate, Game.SaveKeys.OpenSound, Game.SaveKeys.SoundVolume,
        Game.SaveKeys.Fullscreen, Game.SaveKeys.RewardBreakSound,
        Game.SaveKeys.WindowX, Game.SaveKeys.WindowY, Game.SaveKeys.WindowWidth, Game.SaveKeys.WindowHeight,
    ];

    /// <summary>
    /// After the quit path of a run whose player asked for a new farm: the save is kept as a named backup (its name
    /// goes to the log), then emptied but for the settings. Without a backup nothing is emptied: the farm stays,
    /// and the log says why. Returns whether the farm is new.
    /// </summary>
    public bool StartNewFarm()
    {
        var store = Runtime.Store;
        var log = Runtime.Log;
        if (store is SqliteStore sqlite && sqlite.IsPersistent)
        {
            var backup = sqlite.TakeNamedBackup("before-new-farm");
            if (backup is null)
            {
                log.Error("no new farm: the current farm could not be kept as a backup, so it stays as it was");
                return false;
            }
            log.Info($"the farm so far is kept as the backup {backup}");
        }
        var snapshot = store.Snapshot();
        store.DeleteAll();
        foreach (var key in KeptByANewFarm)
        {
            if (!snapshot.TryGetValue(key, out var value)) continue;
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string s: store.SetString(key, s); break;
            }
        }
        Runtime.CommitStore(durable: true);
        log.Info("a new farm starts");
        return true;
    }

    /// <summary>Hands the data folder's lock on to the next session of this process (a restart on a new farm).</summary>
    public DataFolderLock? PassOnFolderLock()
    {
        var l = _folderLock;
        _folderLock = null;
        return l;
    }

    public void Dispose()
    {
        Quit();
        Runtime.Dispose();
        _fileLog?.Dispose();
        _folderLock?.Dispose();
    }
}
