using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Short money texts with unit suffixes from the units table ("1.5K").</summary>
public static class AcNumMgr
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Room enough for any short money text (a mantissa below 10^unitCount, a point, a digit and a unit).</summary>
    public const int MaxChars = 64;

    /// <summary>Below 10^unitCount the whole number; above, divided by 1000 until below, with one decimal at most and the unit.</summary>
    public static string ACNum(double num, bool getFloat, int unitCount)
    {
        Span<char> buf = stackalloc char[MaxChars];
        return TryACNum(num, getFloat, unitCount, buf, out int n) ? new string(buf[..n]) : Slow(num, getFloat, unitCount, round: false);
    }

    /// <summary>
    /// <see cref="ACNum"/> written into <paramref name="into"/> without allocating (for texts that change every
    /// payout); false when it does not fit, which a buffer of <see cref="MaxChars"/> never meets for unitCount ≤ 15.
    /// </summary>
    public static bool TryACNum(double num, bool getFloat, int unitCount, Span<char> into, out int written)
    {
        // Dividing infinity never gets below the limit.
        if (!double.IsFinite(num)) return Copy(NonFinite(num), into, out written);
        double limit = Math.Pow(10, unitCount);
        if (num < limit) return num.TryFormat(into, out written, getFloat ? "#0.0" : "#0", Invariant);
        int u = 0;
        do
        {
            num /= 1000;
            u++;
        } while (num >= limit);
        return WithUnit(num, "##.#", u, into, out written);
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> and <see cref="ACNum"/> of the value in the text, formatted on the stack: the
    /// text changes (and is laid out again) only when its characters do, and allocates nothing.
    /// </summary>
    public static void ShowIn(UiText text, double num, ReadOnlySpan<char> prefix = default)
    {
        Span<char> buf = stackalloc char[MaxChars + 8];
        if (prefix.Length <= 8 && TryACNum(num, false, 3, buf[prefix.Length..], out int n))
        {
            prefix.CopyTo(buf);
            text.SetText(buf[..(prefix.Length + n)]);
        }
        else text.Text = string.Concat(prefix, ACNum(num, false, 3));
    }

    /// <summary>The earn label form: whole numbers with the unit.</summary>
    public static string ACNumToRound(double num, int unitCount)
    {
        Span<char> buf = stackalloc char[MaxChars];
        return TryACNumToRound(num, unitCount, buf, out int n) ? new string(buf[..n]) : Slow(num, false, unitCount, round: true);
    }

    /// <summary><see cref="ACNumToRound"/> written into <paramref name="into"/> without allocating.</summary>
    public static bool TryACNumToRound(double num, int unitCount, Span<char> into, out int written)
    {
        if (!double.IsFinite(num)) return Copy(NonFinite(num), into, out written);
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
        return WithUnit(num, "0", u, into, out written);
    }

    private static bool WithUnit(double mantissa, string format, int u, Span<char> into, out int written)
    {
        if (!mantissa.TryFormat(into, out written, format, Invariant)) return false;
        var unit = GetUnit(u);
        if (!unit.AsSpan().TryCopyTo(into[written..])) return false;
        written += unit.Length;
        return true;
    }

    private static bool Copy(string s, Span<char> into, out int written)
    {
        written = s.TryCopyTo(into) ? s.Length : 0;
        return written == s.Length;
    }

    /// <summary>The same texts for an outsized unit count, through strings.</summary>
    private static string Slow(double num, bool getFloat, int unitCount, bool round)
    {
        var buf = new char[4096];
        bool ok = round ? TryACNumToRound(num, unitCount, buf, out int n) : TryACNum(num, getFloat, unitCount, buf, out n);
        return ok ? new string(buf, 0, n) : num.ToString("R", Invariant);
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
