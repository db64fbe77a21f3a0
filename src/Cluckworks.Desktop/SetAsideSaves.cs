using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>
/// Saves that could not be used are set aside, never deleted on the spot ("save.db.corrupt-STAMP" with its side files,
/// "backups/NAME.damaged"), so that a player can send one in. Beyond the newest few of each kind they only fill the
/// disk: those are removed at start.
/// </summary>
public static class SetAsideSaves
{
    public const int Kept = 3;

    public static void Prune(string dataFolder, Log log, int kept = Kept)
    {
        string corruptPrefix = SqliteStore.DefaultFileName + SqliteStore.CorruptMark;
        int removed = 0;
        try
        {
            if (Directory.Exists(dataFolder))
            {
                // A set-aside save and its side files go together.
                var groups = new Dictionary<string, List<string>>(StringComparer.Ordinal);
                foreach (var entry in Directory.EnumerateFileSystemEntries(dataFolder, corruptPrefix + "*"))
                {
                    string name = Path.GetFileName(entry);
                    foreach (var suffix in SqliteStore.SideSuffixes)
                        if (name.EndsWith(suffix, StringComparison.Ordinal)) { name = name[..^suffix.Length]; break; }
                    if (!groups.TryGetValue(name, out var members)) groups[name] = members = new List<string>();
                    members.Add(entry);
                }
                removed += RemoveAllButNewest(groups.Values, kept, log);
            }
            string backups = Path.Combine(dataFolder, SqliteStore.BackupFolderName);
            if (Directory.Exists(backups))
                removed += RemoveAllButNewest(Directory.EnumerateFiles(backups, "*" + SqliteStore.DamagedMark).Select(f => new List<string> { f }), kept, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"old set-aside saves in {dataFolder} cannot be listed ({e.Message})");
        }
        if (removed > 0) log.Info($"removed {removed} old set-aside save files (the newest {kept} of each kind are kept)");
    }

    private static int RemoveAllButNewest(IEnumerable<List<string>> groups, int kept, Log log)
    {
        int removed = 0;
        foreach (var group in groups.OrderByDescending(g => g.Max(Written)).Skip(kept))
            foreach (var entry in group)
            {
                try
                {
                    if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                    else File.Delete(entry);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"old set-aside save {entry} cannot be removed ({e.Message})");
                }
            }
        return removed;
    }

    private static DateTime Written(string entry) =>
        Directory.Exists(entry) ? Directory.GetLastWriteTimeUtc(entry) : File.GetLastWriteTimeUtc(entry);
}
