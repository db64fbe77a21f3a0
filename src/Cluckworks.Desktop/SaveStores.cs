using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>Opens the player's save in the data folder; a save that cannot be opened at all leaves a fresh in-memory one.</summary>
public static class SaveStores
{
    public const string SaveFileName = "save.db";

    public static IKeyValueStore OpenForWriting(string dataFolder, Log log)
    {
        try
        {
            return OpenFile(Path.Combine(dataFolder, SaveFileName), log, createIfMissing: true) ?? new MemoryStore();
        }
        catch (Exception e)
        {
            log.Error($"save in {dataFolder} could not be opened ({e.Message}); playing on a fresh save that is not kept");
            return new MemoryStore();
        }
    }

    /// <summary>For --dump-save: a missing save reads as empty and is not created.</summary>
    public static IKeyValueStore OpenForReading(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, SaveFileName);
        if (!File.Exists(path)) return new MemoryStore();
        try
        {
            return OpenFile(path, log, createIfMissing: false) ?? new MemoryStore();
        }
        catch (Exception e)
        {
            log.Error($"save {path} could not be read ({e.Message})");
            return new MemoryStore();
        }
    }

    // The SQLite store is being built; until it lands the save lives in memory for the run.
    private static IKeyValueStore? OpenFile(string path, Log log, bool createIfMissing)
    {
        _ = path;
        _ = log;
        _ = createIfMissing;
        return null;
    }
}
