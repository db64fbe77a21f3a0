namespace Cluckworks.Game;

/// <summary>
/// The play state: sets up the camera and the world scene at start-up, runs the start of play each time the game
/// enters it, and saves the current world's nests at the save points (leaving an upgrade pad, losing focus).
/// </summary>
public sealed class BattleMgr : Singleton<BattleMgr>
{
    public void Init()
    {
        // Without a world table there is no farm to show; its loader has already said so.
        if (RefWorld.cacheMap.Count == 0) return;
        CameraCtrl.Instance.Init();
        WorldCtrl.Instance.Init();
    }

    /// <summary>Run by the game state machine on entering play, after the play screen has opened.</summary>
    public void StartBattle()
    {
        WorldCtrl.Instance.StartBattle();
        PlayerMgr.Instance.StartBattle();
        OfflineMgr.Instance.OnPause(false);
        TimeCountCtrl.Instance.Init();
        // A save that reached the end of the farm chain without its window (an older version, a quit at that moment).
        FarmChainMgr.Instance.Check();
    }

    /// <summary>Writes the current world's nests: amounts paid in and eggs held.</summary>
    public void SaveData() => NestMgr.Instance.SaveData();
}
