/*
 * Connects the economy's managers to the run report through named callbacks. CurrencyMgr.Init
 * calls Register once both balances are read; each callback then fetches its manager's singleton
 * when it is invoked, so it yields the values of that moment and not those at registration. The
 * world section is built top down: Worlds makes one dictionary per world and fills it through
 * Nests and StaffArea, which in turn uses Area and Track. No state is kept here, and the string
 * keys are the field names a reader of the report sees.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The economy's sections of the run report: balances, the current world, and for every world its gate, nests,
/// worker and manager areas and tracks, and the income totals. Read when the report is written.
/// </summary>
public static class ModelReport
{
    public static void Register()
    {
        var report = Runtime.Current.Report;
        report.AddSection("cash", static () => CurrencyMgr.Instance.Cash);
        report.AddSection("productCoin", static () => CurrencyMgr.Instance.ProductCoin);
        report.AddSection("curWorldID", static () => WorldMgr.Instance.CurWorldID);
        report.AddSection("worlds", static () => Worlds());
        report.AddSection("secondIncome", static () => NestMgr.Instance.secondIncome);
        report.AddSection("secondProductCoin", static () => NestMgr.Instance.secondProductCoin);
    }

    /// <summary>
    /// Builds new lists and dictionaries on each call, so a report already taken does not change
    /// with later play.
    /// </summary>
    private static List<Dictionary<string, object?>> Worlds()
    {
        var list = new List<Dictionary<string, object?>>();
        foreach (var world in WorldMgr.Instance.infoDic.Values)
        {
            int id = world.WorldID;
            var workers = HRMgr.Instance.GetInfo(id);
            var managers = ManagerMgr.Instance.GetInfo(id);
            // The unlock time is rounded to 3 decimals (12.34567 becomes 12.346) and is null when
            // the world has none. A staff entry keeps its key with a null value when GetInfo finds
            // no area.
            list.Add(new Dictionary<string, object?>
            {
                ["id"] = id,
                ["tier"] = world.refWorld.GrindRate,
                ["unlocked"] = world.IsUnlock,
                ["unlockedAtGameSecond"] = world.unlockedAtGameSecond is double at ? Math.Round(at, 3) : null,
                ["entered"] = world.IsEntered,
                ["paidIn"] = world.CurCash,
                ["price"] = world.GetCost(),
                ["nests"] = Nests(NestMgr.Instance.GetGroup(id)),
                ["workers"] = StaffArea(workers, workers?.dataDic),
                ["managers"] = StaffArea(managers, managers?.dataDic),
            });
        }
        return list;
    }

    /// <summary>
    /// A world without a nest group gives an empty list, not null.
    /// </summary>
    private static List<Dictionary<string, object?>> Nests(NestGroup? group)
    {
        var list = new List<Dictionary<string, object?>>();
        if (group is null) return list;
        foreach (var nest in group.nests.Values)
        {
            // Guards the figures below: an unbought nest reports 0 for upgrade price, egg value
            // and income, and a bought one at its top level still reports 0 as upgrade price.
            bool bought = nest.IsUnlock();
            list.Add(new Dictionary<string, object?>
            {
                ["index"] = nest.index,
                ["level"] = nest.Lv,
                ["blocked"] = nest.IsLock(),
                ["paidIn"] = nest.CurCash,
                ["eggsHeld"] = nest.CurCount,
                ["purchasePrice"] = nest.GetUnlockCost(),
                ["upgradePrice"] = bought && !nest.IsMax() ? nest.GetUpgradeCost() : 0.0,
                ["eggValue"] = bought ? nest.GetCash() : 0.0,
                ["incomePerSecond"] = bought ? nest.secondIncome : 0.0,
            });
        }
        return list;
    }

    /// <summary>A worker or manager area with its tracks, keyed by their type.</summary>
    private static Dictionary<string, object?>? StaffArea<TType, TData>(BaseAreaData? area, Dictionary<TType, TData>? tracks)
        where TType : struct, Enum
        where TData : BaseUpgradeData
    {
        // The ?. at the call turns a missing area into missing tracks, so both are null together.
        if (area is null || tracks is null) return null;
        var list = new List<Dictionary<string, object?>>();
        // The enum member's name becomes the track's "type" text, so renaming a member changes the
        // report.
        foreach (var (type, data) in tracks)
            list.Add(Track(type.ToString(), data));
        return new Dictionary<string, object?>
        {
            ["area"] = Area(area),
            ["tracks"] = list,
        };
    }

    private static Dictionary<string, object?> Area(BaseAreaData area) => new()
    {
        ["level"] = area.Lv,
        ["paidIn"] = area.CurCash,
        ["price"] = area.GetUnlockCost(),
    };

    private static Dictionary<string, object?> Track(string type, BaseUpgradeData data) => new()
    {
        ["type"] = type,
        ["level"] = data.Lv,
        ["maxLevel"] = data.maxLv,
        ["price"] = data.curCost,
        ["value"] = data.curValue,
    };
}
