using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The chain of worlds: which one is being played and the record of every world of the table.</summary>
public sealed class WorldMgr : Singleton<WorldMgr>
{
    public const int FirstWorldID = 1000;

    /// <summary>One record per world-table row, in table order.</summary>
    public readonly Dictionary<int, WorldInfo> infoDic = new();

    private int _curWorldID = FirstWorldID;

    public int CurWorldID
    {
        get => _curWorldID;
        set
        {
            _curWorldID = value;
            LocalSave.SetInt(SaveKeys.CurWorldID, value);
        }
    }

    public void Init()
    {
        _curWorldID = LocalSave.GetInt(SaveKeys.CurWorldID, SaveKeys.CurWorldIDDefault);
        foreach (var row in RefWorld.cacheMap.Values)
        {
            if (infoDic.ContainsKey(row.Index)) continue;
            var info = new WorldInfo(row);
            infoDic.Add(row.Index, info);
            // The first world is open from the first start, without the message that would give away its nest.
            if (row.Index == FirstWorldID && !info.IsUnlock) info.IsUnlock = true;
        }

        // A saved world that is still locked (a hand edit, a save of another version) would leave the farmer on a
        // farm with nothing bought and no way back: play the furthest world that is open.
        if (GetInfo(_curWorldID) is { IsUnlock: false })
        {
            int open = FirstWorldID;
            foreach (var (id, info) in infoDic)
                if (info.IsUnlock && id > open) open = id;
            Runtime.Current.Log.Warning("CurWorldID " + _curWorldID + " is still locked; back to " + open);
            _curWorldID = open;
        }
        // A saved world the table does not have would leave the farm empty: play the first world instead.
        if (infoDic.Count > 0 && !infoDic.ContainsKey(_curWorldID))
        {
            Runtime.Current.Log.Warning("CurWorldID " + _curWorldID + " has no world; back to " + FirstWorldID);
            _curWorldID = FirstWorldID;
        }
        var cur = GetInfo(_curWorldID);
        if (cur is not null) cur.IsEntered = true;
    }

    public WorldInfo? GetInfo(int worldID) => infoDic.TryGetValue(worldID, out var info) ? info : null;

    public WorldInfo? GetCurInfo() => GetInfo(_curWorldID);

    /// <summary>Moves play to another world: the scene swaps at once and the loading screen runs before play resumes.</summary>
    public void ChangeWorld(int worldID)
    {
        if (worldID == _curWorldID) return;
        CurWorldID = worldID;
        var info = GetInfo(worldID);
        if (info is not null) info.IsEntered = true;
        FarmStats.Instance.worldChanges++;
        Send.SendMsg(SendType.WorldChange);
        GameStateMgr.Instance.SwitchState(GameState.Loading);
    }
}
