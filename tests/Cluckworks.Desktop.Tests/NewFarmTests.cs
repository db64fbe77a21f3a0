using Cluckworks.Desktop;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

/// <summary>A new farm asked for in the settings, after the quit path: the old farm is kept as a named backup first.</summary>
public class NewFarmSessionTests
{
    [Fact]
    public void TheFarmIsKeptAsANamedBackupThenTheSaveIsEmptiedButForTheSettingsAndTheWindow()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        string? backup;
        using (var session = DesktopSession.Open(new DesktopOptions { Headless = true }, data))
        {
            var store = session.Runtime.Store;
            store.SetInt(SaveKeys.NestLv(1000, 1), 12);
            store.SetString(SaveKeys.Cash, "123456");
            store.SetInt(SaveKeys.SoundVolume, 30);
            store.SetInt(SaveKeys.WindowWidth, 900);
            session.Runtime.RequestFreshStart();
            session.Quit();
            Assert.True(session.StartNewFarm());
            Assert.False(store.HasKey(SaveKeys.NestLv(1000, 1)));
            Assert.False(store.HasKey(SaveKeys.Cash));
            Assert.Equal(30, store.GetInt(SaveKeys.SoundVolume));
            Assert.Equal(900, store.GetInt(SaveKeys.WindowWidth));
            var log = File.ReadAllText(Path.Combine(data, DesktopApp.LogFileName));
            var line = log.Split('\n').Single(l => l.Contains("the farm so far is kept as the backup ", StringComparison.Ordinal));
            backup = line[(line.IndexOf("backup ", StringComparison.Ordinal) + 7)..].Trim();
        }
        Assert.True(File.Exists(backup), backup);
        Assert.Contains("before-new-farm", Path.GetFileName(backup));
        // The backup holds the farm as it was; the save the next start opens holds a new one.
        using (var old = SqliteStore.OpenReadOnly(backup!, new Log()))
            Assert.Equal(12, old.GetInt(SaveKeys.NestLv(1000, 1)));
        using var now = SqliteStore.OpenReadOnly(SaveStores.SavePath(data), new Log());
        Assert.False(now.HasKey(SaveKeys.NestLv(1000, 1)));
        Assert.Equal(30, now.GetInt(SaveKeys.SoundVolume));
        // Not one of the rolling backups: never pruned for a newer one, never restored in their place.
        using var reopened = new SqliteStore(SaveStores.SavePath(data), new Log());
        Assert.DoesNotContain(backup, reopened.Backups());
    }
}
