using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The frequency cap of the desktop's reward breaks: after a completed break a placement waits its cool-down from
/// the placement table (<see cref="RefAdPlacement"/>) before it is ready again. The moment each placement is ready
/// again is saved under the advert service's own keys, so a restart does not make every placement ready; a wall
/// clock moved back never makes one wait longer than its cool-down. A placement without a row is always ready.
/// </summary>
public sealed class PlacementCoolDowns
{
    /// <summary>The saved moment (Unix milliseconds) a placement is ready again: this prefix and the placement's name.</summary>
    public const string KeyPrefix = "TavSDK_ReadyAt_";

    private sealed class Entry(string key)
    {
        public readonly string key = key;
        public bool loaded;
        /// <summary>Unix milliseconds when the placement is ready again; 0 when it is.</summary>
        public long readyAt;
    }

    private readonly Func<Runtime> _runtime;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <param name="runtime">The runtime to use at each call; the current one by default.</param>
    public PlacementCoolDowns(Func<Runtime>? runtime = null) => _runtime = runtime ?? (static () => Runtime.Current);

    /// <summary>The placement's cool-down in seconds from the table; 0 without a row.</summary>
    public static int CoolDownOf(string placement) =>
        RefAdPlacement.cacheMap.TryGetValue(placement, out var row) ? row.CoolDown : 0;

    /// <summary>Seconds until the placement is ready again; 0 when it is ready now.</summary>
    public double SecondsLeft(string placement)
    {
        var entry = Get(placement);
        if (entry.readyAt == 0) return 0;
        long now = NowMs();
        long left = entry.readyAt - now;
        if (left <= 0) return 0;
        long most = CoolDownOf(placement) * 1000L;
        if (left > most)
        {
            // The clock was moved back (or the cool-down was shortened): wait no longer than a whole cool-down.
            Set(entry, now + most);
            left = most;
        }
        return left / 1000.0;
    }

    public bool IsReady(string placement) => SecondsLeft(placement) <= 0;

    /// <summary>A break for the placement was completed: it waits its whole cool-down from now.</summary>
    public void Started(string placement)
    {
        int coolDown = CoolDownOf(placement);
        if (coolDown <= 0) return;
        Set(Get(placement), NowMs() + coolDown * 1000L);
    }

    private Entry Get(string placement)
    {
        if (!_entries.TryGetValue(placement, out var entry)) _entries[placement] = entry = new Entry(KeyPrefix + placement);
        if (!entry.loaded)
        {
            entry.loaded = true;
            var text = _runtime().Store.GetString(entry.key, "");
            // A damaged value reads as ready: the cap is a pace, not a lock.
            entry.readyAt = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long at) && at > 0 ? at : 0;
        }
        return entry;
    }

    private void Set(Entry entry, long readyAt)
    {
        entry.readyAt = readyAt;
        _runtime().Store.SetString(entry.key, readyAt.ToString(CultureInfo.InvariantCulture));
    }

    private long NowMs() => _runtime().WallClock.UtcNow.ToUnixTimeMilliseconds();
}
