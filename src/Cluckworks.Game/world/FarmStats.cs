namespace Cluckworks.Game;

/// <summary>Running figures of this session's farm for the run report: eggs laid and sold (and by whom), cash earned and spent.</summary>
public sealed class FarmStats : Singleton<FarmStats>
{
    public long eggsLaid;
    public long eggsSold;

    /// <summary>Of <see cref="eggsSold"/>, those the farmhands handed over.</summary>
    public long eggsSoldByWorkers;
    public double cashEarned;
    public double cashSpent;
    public int worldChanges;

    /// <summary>Adds the report section "farm" once per runtime.</summary>
    public static void Register()
    {
        var report = Engine.Runtime.Current.Report;
        if (report.HasSection("farm")) return;
        report.AddSection("farm", static () =>
        {
            var s = Instance;
            return new Dictionary<string, object>
            {
                ["eggsLaid"] = s.eggsLaid,
                ["eggsSold"] = s.eggsSold,
                ["eggsSoldByWorkers"] = s.eggsSoldByWorkers,
                ["cashEarned"] = s.cashEarned,
                ["cashSpent"] = s.cashSpent,
                ["worldChanges"] = s.worldChanges,
            };
        });
    }
}
