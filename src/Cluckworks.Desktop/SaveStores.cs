using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>Opens the player's save (SQLite, in the data folder); a save that cannot be used at all leaves a working in-memory one.</summary>
public static class SaveStores
{
    public static string SavePath(string dataFolder) => SqliteStore.DefaultSavePath(dataFolder);

    /// <summary>The game's save. The store logs its own line when it recovers a damaged save or falls back to memory.</summary>
    public static IKeyValueStore OpenForWriting(string dataFolder, Log log)
    {
        try
        {
            return new SqliteStore(SavePath(dataFolder), log, progress: Cluckworks.Game.SaveKeys.Progress);
        }
        catch (Exception e)
        {
            // The store promises not to throw; stay playable even if it ever does.
            log.Error($"save in {dataFolder} could not be opened ({e.Message}); playing on a fresh save that is not kept");
            return new MemoryStore { NotSavingReason = $"the save could not be opened ({e.Message})" };
        }
    }
}
