using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>What the rewards did in this run, for the run report's "rewards" section.</summary>
public sealed class RewardStats : Singleton<RewardStats>
{
    public readonly Dictionary<string, int> offersOpened = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> offersGranted = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> boostsStarted = new(StringComparer.Ordinal);
    public int breaksCompleted, breaksSkipped;
    /// <summary>Breaks by placement: [completed, skipped].</summary>
    public readonly Dictionary<string, int[]> breaksByPlacement = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised when the wheel starts, while the sums below grow only when it stops, so a report
    /// taken mid-turn counts a spin that has paid nothing yet.
    /// </summary>
    public int spins;
    /// <summary>
    /// Product coin arrives already cut to whole numbers by SpinInfo, so only the cash is rounded
    /// in the report.
    /// </summary>
    public double spinCash, spinProductCoin;
    public int goldEggsCollected;

    /// <summary>Cash paid this run, by where it came from: the sale area's pay for the eggs (without the income boost's
    /// share), the income boost's extra share of sales, the gold egg's coin gift and time away (the spin's is spinCash).</summary>
    public double cashEggSales, cashIncomeBoost, cashGoldEgg, cashOffline;

    /// <summary>The last return from time away that offered something; null before any.</summary>
    public OfflineReturn? lastOffline;

    public sealed record OfflineReturn(long secondsAway, double cashOffered, int coinOffered)
    {
        /// <summary>0 while the window is open, then 1 (closed) or 2 (after the break).</summary>
        public int multiplierTaken { get; set; }

        /// <summary>The real time away, uncapped (what the window states beside the seconds counted).</summary>
        public long realSecondsAway { get; init; }
    }

    public void Clear()
    {
        offersOpened.Clear();
        offersGranted.Clear();
        boostsStarted.Clear();
        breaksByPlacement.Clear();
        breaksCompleted = breaksSkipped = 0;
        spins = 0;
        spinCash = spinProductCoin = 0;
        goldEggsCollected = 0;
        cashEggSales = cashIncomeBoost = cashGoldEgg = cashOffline = 0;
        lastOffline = null;
    }

    /// <summary>Counts a break that ran out (<paramref name="completed"/>) or was skipped, for its placement.</summary>
    public void CountBreak(string placement, bool completed)
    {
        if (completed) breaksCompleted++;
        else breaksSkipped++;
        // The total above and this pair rise together, so each total equals the sum over
        // placements. A second skip at one placement turns [0, 1] into [0, 2].
        if (!breaksByPlacement.TryGetValue(placement, out var counts)) breaksByPlacement[placement] = counts = new int[2];
        counts[completed ? 0 : 1]++;
    }

    /// <summary>
    /// The caller picks the dictionary; a type's first count stores 1, and types never counted have
    /// no key.
    /// </summary>
    public static void Count(Dictionary<string, int> counts, ADRewardType type)
    {
        string key = type.ToString();
        counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;
    }

    /// <summary>Adds the "rewards" section to the run report (once per runtime).</summary>
    public static void AddReport()
    {
        Runtime.Current.Report.AddSection("rewards", Instance.Report);
        Runtime.Current.Report.AddSection("cashBySource", Instance.CashReport);
    }

    private object CashReport() => new Dictionary<string, double>
    {
        ["eggSales"] = Math.Round(cashEggSales, 2),
        ["incomeBoost"] = Math.Round(cashIncomeBoost, 2),
        ["spin"] = Math.Round(spinCash, 2),
        ["goldEgg"] = Math.Round(cashGoldEgg, 2),
        ["offline"] = Math.Round(cashOffline, 2),
    };

    private SortedDictionary<string, object> BreaksReport()
    {
        // Ordinal sorting keeps the report's order independent of which placement came first.
        var byPlacement = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (placement, counts) in breaksByPlacement)
            byPlacement[placement] = new Dictionary<string, int> { ["completed"] = counts[0], ["skipped"] = counts[1] };
        return byPlacement;
    }

    private object Report()
    {
        var section = new Dictionary<string, object?>
        {
            ["offersOpened"] = new SortedDictionary<string, int>(offersOpened, StringComparer.Ordinal),
            ["offersGranted"] = new SortedDictionary<string, int>(offersGranted, StringComparer.Ordinal),
            ["breaksCompleted"] = breaksCompleted,
            ["breaksSkipped"] = breaksSkipped,
            ["breaks"] = BreaksReport(),
            ["boostsStarted"] = new SortedDictionary<string, int>(boostsStarted, StringComparer.Ordinal),
            ["goldEggsCollected"] = goldEggsCollected,
            ["spins"] = spins,
            ["spinCash"] = Math.Round(spinCash, 2),
            ["spinProductCoin"] = spinProductCoin,
        };
        section["lastOffline"] = lastOffline is null ? null : new Dictionary<string, object>
        {
            ["secondsAway"] = lastOffline.secondsAway,
            ["realSecondsAway"] = lastOffline.realSecondsAway,
            ["cashOffered"] = Math.Round(lastOffline.cashOffered, 2),
            ["coinOffered"] = lastOffline.coinOffered,
            ["multiplierTaken"] = lastOffline.multiplierTaken,
        };
        return section;
    }
}
