using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Running figures of this session's farm for the run report: eggs laid and sold, cash earned and spent.</summary>
public static class FarmStats
{
    public static long eggsLaid;
    public static long eggsSold;
    public static double cashEarned;
    public static double cashSpent;
    public static int worldChanges;

    private static Runtime? s_reported;

    static FarmStats() => SingletonSlots.Register(static () =>
    {
        eggsLaid = 0;
        eggsSold = 0;
        cashEarned = 0;
        cashSpent = 0;
        worldChanges = 0;
        s_reported = null;
    });

    /// <summary>Adds the report section "farm" once per runtime.</summary>
    public static void Register()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(s_reported, rt)) return;
        s_reported = rt;
        rt.Report.AddSection("farm", static () => new Dictionary<string, object>
        {
            ["eggsLaid"] = eggsLaid,
            ["eggsSold"] = eggsSold,
            ["cashEarned"] = cashEarned,
            ["cashSpent"] = cashSpent,
            ["worldChanges"] = worldChanges,
        });
    }
}
