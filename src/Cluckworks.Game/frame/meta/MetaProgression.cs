namespace Cluckworks.Game;

// The meta-progression modules (grade, best score, shop, tasks, sign-in). No screen of this version opens them:
// at start-up they read their saved keys and register their listeners, nothing more.

/// <summary>Player grade and experience.</summary>
public sealed class GradeMgr : Singleton<GradeMgr>
{
    public int grade = SaveKeys.GradeDefault;

    public void Init() => grade = LocalSave.GetInt(SaveKeys.Grade, SaveKeys.GradeDefault);
}

/// <summary>Best score of the play counter.</summary>
public sealed class ScoreMgr : Singleton<ScoreMgr>
{
    public int bestScore;

    public void Init() => bestScore = LocalSave.GetInt(TaskType.BestScore, 0);
}

/// <summary>One collectible of the shop table with its saved flags.</summary>
public sealed class ShopItemInfo
{
    public readonly RefShop refShop;
    public bool isUnlock;
    public bool isNew;

    public ShopItemInfo(RefShop row)
    {
        refShop = row;
        isUnlock = row.UnLockType == UnLockType.None || LocalSave.GetBool(SaveKeys.UnLockItemId(row.ItemId), false);
        isNew = LocalSave.GetBool(SaveKeys.NewItemId(row.ItemId), false);
    }
}

/// <summary>The item shop: its items and the item in use.</summary>
public sealed class ShopMgr : Singleton<ShopMgr>
{
    public readonly Dictionary<int, ShopItemInfo> itemDic = new();
    public int useItemId;

    public void Init()
    {
        useItemId = LocalSave.GetInt(SaveKeys.UseItemID, 0);
        foreach (var row in RefShop.cacheMap.Values)
            if (!itemDic.ContainsKey(row.ItemId)) itemDic.Add(row.ItemId, new ShopItemInfo(row));
        Send.RegisterMsg(SendType.TryUnLockItem, OnUnLockItem);
        Send.RegisterMsg(SendType.TaskComplete, OnTaskComplete);
    }

    // Unlocking happens from the shop's own screen, which this version does not ship.
    public void OnUnLockItem(MsgArgs args) { }

    public void OnTaskComplete(MsgArgs args) { }
}

/// <summary>Task counters (keyed by the task type names) and completion flags.</summary>
public sealed class TaskMgr : Singleton<TaskMgr>
{
    public readonly Dictionary<TaskType, int> valueDic = new();
    public readonly Dictionary<int, bool> completeDic = new();

    public void Init()
    {
        foreach (var type in Enum.GetValues<TaskType>())
            if (type != TaskType.Nothing) valueDic[type] = LocalSave.GetInt(type, 0);
        foreach (var row in RefTask.cacheMap.Values)
            completeDic[row.TaskId] = LocalSave.GetBool(SaveKeys.TaskComplete(row.TaskId), false);
        Send.RegisterMsg(SendType.TaskValueChange, OnTaskValueChange);
    }

    public void OnTaskValueChange(MsgArgs args) { }
}

/// <summary>Daily sign-in: days signed and the last sign-in date.</summary>
public sealed class SignMgr : Singleton<SignMgr>
{
    public int signInDay;
    public string lastSignedTime = "";

    public void Init()
    {
        signInDay = LocalSave.GetInt(TaskType.SignInDay, 0);
        lastSignedTime = LocalSave.GetString(SaveKeys.LastSignedTime, "");
    }
}
