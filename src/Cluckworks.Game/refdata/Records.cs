/*
 * Turns rows of the design tables into typed records. D2TableMgr.LoadGenericLineBySelf creates an
 * empty record, asks GetFirstKeyName which column holds the key, converts that cell to the map's
 * key type, then calls LoadByLine to copy the cells into fields. The override hands the row to the
 * base first, since the getters that follow receive only a column name. The loader calls
 * ClearLineValue as soon as LoadByLine ends, so cells have to be read inside that call. A record
 * enters its map only if LoadByLine does not throw.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game;

public enum HRUpgradeType { Hire = 0, Speed = 1, Capacity = 2 }

/// <summary>
/// Numbered separately from HRUpgradeType: Speed is 0 here but 1 there, and Capacity 1 against 2,
/// so a raw number cannot be carried from one enum to the other.
/// </summary>
public enum ManagerUpgradeType { Speed = 0, Capacity = 1 }

/// <summary>
/// Shared by RefSpin and RefSign, so renaming or renumbering a member touches both tables.
/// </summary>
public enum RewardType { Coin = 0, ProductCoin = 1, Item = 2 }

public enum UnLockType { None = 0, Gold = 1, Task = 2 }

public enum TaskType { Nothing = 0, SignInDay = 1, GradeNum = 2, BestScore = 3, GameTimes = 4, ReliveTimes = 5 }

/// <summary>A world: id (from 1000, consecutive), tier and scene template name.</summary>
public sealed class RefWorld : RefBase<RefWorld>
{
    public int Index;
    public string WorldName = "";
    public string Icon = "";
    public string Desc = "";
    public int GrindRate;
    public string Prefab = "";

    /// <summary>
    /// Called on a record that is still empty, so the answer has to be a constant. It must match
    /// the header cell exactly, case included, because rows use ordinal column names.
    /// </summary>
    public override string GetFirstKeyName() => "Index";

    /// <summary>
    /// _line counts parsed rows starting at 3, not lines of text: a skipped blank or duplicate row
    /// makes it lower than the true line number.
    /// </summary>
    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Index = GetInt("Index");
        WorldName = GetString("WorldName");
        Icon = GetString("Icon");
        Desc = GetString("Desc");
        GrindRate = GetInt("GrindRate");
        Prefab = GetString("Prefab");
    }
}

/// <summary>A worker upgrade track.</summary>
public sealed class RefHR : RefBase<RefHR>
{
    public int Index;
    /// <summary>
    /// The field shares its type's name, which C# allows: inside GetEnum's angle brackets the name
    /// means the enum, left of the assignment it means the field.
    /// </summary>
    public HRUpgradeType HRUpgradeType;
    public string IconStr = "";
    public string Desc = "";
    public int Max;

    public override string GetFirstKeyName() => "Index";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Index = GetInt("Index");
        HRUpgradeType = GetEnum<HRUpgradeType>("HRUpgradeType");
        IconStr = GetString("IconStr");
        Desc = GetString("Desc");
        Max = GetInt("Max");
    }
}

/// <summary>A farmer upgrade track.</summary>
public sealed class RefManager : RefBase<RefManager>
{
    public int Index;
    public ManagerUpgradeType ManagerUpgradeType;
    public string IconStr = "";
    public string Desc = "";
    public int Max;

    public override string GetFirstKeyName() => "Index";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Index = GetInt("Index");
        ManagerUpgradeType = GetEnum<ManagerUpgradeType>("ManagerUpgradeType");
        IconStr = GetString("IconStr");
        Desc = GetString("Desc");
        Max = GetInt("Max");
    }
}

/// <summary>A slot of the lucky spin with its weight.</summary>
public sealed class RefSpin : RefBase<RefSpin>
{
    public int Index;
    public RewardType RewardType;
    public int Value;
    public int Probability;

    public override string GetFirstKeyName() => "Index";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Index = GetInt("Index");
        RewardType = GetEnum<RewardType>("RewardType");
        Value = GetInt("Value");
        Probability = GetInt("Probability");
    }
}

/// <summary>
/// An advert placement (an <see cref="ADRewardType"/> name) and how long the desktop's advert service makes it wait
/// after each completed reward break before it is ready again.
/// </summary>
public sealed class RefAdPlacement : RefBase
{
    /// <summary>
    /// Declared here because the class derives from the non-generic RefBase. Keys compare
    /// ordinally, so a look-up has to match the table's spelling and case.
    /// </summary>
    public static readonly Dictionary<string, RefAdPlacement> cacheMap = new(StringComparer.Ordinal);

    /// <summary>
    /// The field initialiser runs before this body, so the map exists when the callback is
    /// registered. The callback empties the map but keeps the same instance, so references to it
    /// stay valid.
    /// </summary>
    static RefAdPlacement() => SingletonSlots.Register(static () => cacheMap.Clear());

    public string Placement = "";
    /// <summary>Seconds from a completed break to the placement's next; 0 is always ready.</summary>
    public int CoolDown;

    public override string GetFirstKeyName() => "Placement";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Placement = GetString("Placement");
        CoolDown = GetInt("CoolDown");
        // Placement is read before this check so that the warning can name the row. A cell of -30,
        // for example, is logged and stored as 0, and the record is still kept.
        if (CoolDown < 0)
        {
            Log.Warning("adplacement: " + Placement + " has a negative cool-down; it is always ready");
            CoolDown = 0;
        }
    }
}

/// <summary>The suffix of one number unit: row k is k + 1 divisions by 1000.</summary>
public sealed class RefUnits : RefBase<RefUnits>
{
    public int UnitsID;
    public string Part = "";

    /// <summary>
    /// The parser rejects duplicates by the raw text of the first cell, while the map uses the
    /// converted key. With an int key, "1" and "01" both get through and the later row replaces the
    /// earlier one.
    /// </summary>
    public override string GetFirstKeyName() => "UnitsID";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        UnitsID = GetInt("UnitsID");
        Part = GetString("Part");
    }
}

/// <summary>A shop item of the meta-progression modules.</summary>
public sealed class RefShop : RefBase<RefShop>
{
    public int ItemId;
    public UnLockType UnLockType;
    public int Param;
    public string Desc = "";

    public override string GetFirstKeyName() => "ItemId";

    /// <summary>
    /// RefDataMgr loads this table in InitBasic, apart from the tables its Init routine goes
    /// through.
    /// </summary>
    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        ItemId = GetInt("ItemId");
        UnLockType = GetEnum<UnLockType>("UnLockType");
        Param = GetInt("Param");
        Desc = GetString("Desc");
    }
}

/// <summary>A day of the sign-in calendar (table not shipped).</summary>
public sealed class RefSign : RefBase<RefSign>
{
    public int Day;
    public RewardType RewardType;
    public int RewardNum;

    public override string GetFirstKeyName() => "Day";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Day = GetInt("Day");
        RewardType = GetEnum<RewardType>("RewardType");
        RewardNum = GetInt("RewardNum");
    }
}

/// <summary>A task of the meta-progression modules (table not shipped).</summary>
public sealed class RefTask : RefBase<RefTask>
{
    public int TaskId;
    public TaskType TaskType;
    public int Condition;

    public override string GetFirstKeyName() => "TaskId";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        TaskId = GetInt("TaskId");
        TaskType = GetEnum<TaskType>("TaskType");
        Condition = GetInt("Condition");
    }
}
