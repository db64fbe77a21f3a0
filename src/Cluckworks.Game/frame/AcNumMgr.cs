using System.Globalization;

namespace Cluckworks.Game;

/// <summary>Short money texts with unit suffixes from the units table ("1.5K").</summary>
public static class AcNumMgr
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Below 10^unitCount the whole number; above, divided by 1000 until below, with one decimal at most and the unit.</summary>
    public static string ACNum(double num, bool getFloat, int unitCount)
    {
        // Dividing infinity never gets below the limit.
        if (!double.IsFinite(num)) return NonFinite(num);
        double limit = Math.Pow(10, unitCount);
        if (num < limit) return num.ToString(getFloat ? "#0.0" : "#0", Invariant);
        int u = 0;
        do
        {
            num /= 1000;
            u++;
        } while (num >= limit);
        return num.ToString("##.#", Invariant) + GetUnit(u);
    }

    /// <summary>The earn label form: whole numbers with the unit.</summary>
    public static string ACNumToRound(double num, int unitCount)
    {
        if (!double.IsFinite(num)) return NonFinite(num);
        double limit = unitCount == 3 ? 1000 : Math.Pow(10, unitCount);
        int u = 0;
        if (num >= limit)
        {
            do
            {
                num /= 1000;
                u++;
            } while (num >= limit);
        }
        return num.ToString("0", Invariant) + GetUnit(u);
    }

    /// <summary>Suffix of u divisions by 1000: the units row u − 1; "" for 0 and beyond the table's second-to-last row.</summary>
    public static string GetUnit(int Units)
    {
        if (Units < 1) return "";
        if (RefUnits.cacheMap.Count <= Units) return "";
        return RefUnits.GetRef(Units - 1)?.Part ?? "";
    }

    private static string NonFinite(double num) => double.IsNaN(num) ? "0" : num > 0 ? "∞" : "-∞";
}
