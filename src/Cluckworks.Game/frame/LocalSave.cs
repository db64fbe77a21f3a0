using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The facade of the save store. Bools are 1/0 integers; money and time stamps are text because the store has no
/// 64-bit types: money in the general form with 15 significant digits ("en-US", exponent form when large),
/// time stamps as decimal digits. Every call goes to the store at once; the store makes it durable itself.
/// </summary>
public static class LocalSave
{
    private static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    // A value the store hands back only when the key holds no text (compared by reference).
    private static readonly string NoText = new('\u0001', 1);

    // Keys already reported: a damaged value is told once, however often it is read or written.
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    static LocalSave() => SingletonSlots.Register(static () => Reported.Clear());

    private static IKeyValueStore Store => Runtime.Current.Store;

    /// <summary>The stored integer, or the default when the key is absent or holds a value of another kind.</summary>
    public static int GetInt(string key, int defaultValue)
    {
        var store = Store;
        int v = store.GetInt(key, defaultValue);
        // Asked again with another default: only a value that is no integer answers with the default both times.
        if (v == defaultValue && store.HasKey(key) && store.GetInt(key, ~defaultValue) != v)
            Report(key, "holds no whole number; read as " + defaultValue.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    public static int GetInt(object obj, int defaultValue) => GetInt(KeyOf(obj), defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetInt(object obj, int value) => Store.SetInt(KeyOf(obj), value);

    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;
    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    /// <summary>The stored text, or the default when the key is absent or holds a value of another kind.</summary>
    public static string GetString(string key, string defaultValue)
    {
        var store = Store;
        string v = store.GetString(key, NoText);
        if (!ReferenceEquals(v, NoText)) return v;
        if (store.HasKey(key)) Report(key, "holds no text; read as \"" + defaultValue + "\"");
        return defaultValue;
    }
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>A money amount: the saved text (or <paramref name="defaultText"/> when absent) parsed; 0 when it does not parse.</summary>
    public static double GetDouble(string key, string defaultText)
    {
        string text = GetString(key, defaultText);
        double v = ParseDouble(text);
        if (v == 0 && !string.IsNullOrWhiteSpace(text) && !IsZero(text)) Report(key, "\"" + text + "\" is not an amount; read as 0");
        return v;
    }

    /// <summary>
    /// Writes an amount. One that has run off the scale is saved as the largest finite amount (not-a-number as 0):
    /// its text would not read back, and the next start would find 0.
    /// </summary>
    public static void SetDouble(string key, double value)
    {
        if (!double.IsFinite(value))
        {
            double saved = double.IsNaN(value) ? 0 : Math.CopySign(double.MaxValue, value);
            Report(key, "the amount " + FormatDouble(value) + " would not read back; saved as " + FormatDouble(saved));
            value = saved;
        }
        // Formatted on the stack: the wallet is written at every payout.
        Span<char> text = stackalloc char[32];
        if (value.TryFormat(text, out int n, "G15", Culture)) Store.SetText(key, text[..n]);
        else Store.SetString(key, FormatDouble(value));
    }

    /// <summary>A time stamp: the saved digits (or <paramref name="defaultText"/> when absent); 0 when they do not parse.</summary>
    public static long GetLong(string key, string defaultText)
    {
        string text = GetString(key, defaultText);
        long v = ParseLong(text);
        if (v == 0 && !string.IsNullOrWhiteSpace(text) && !IsZero(text)) Report(key, "\"" + text + "\" is not a time stamp; read as 0");
        return v;
    }

    /// <summary>
    /// An integer kept within [min, max]: a value outside cannot come from play (a hand-edited or damaged save)
    /// and is read as the nearest bound, with a warning. The stored value stays until the owner writes the key.
    /// </summary>
    /// <summary>An amount that must lie between two bounds: one outside is read as the nearer bound, with a warning.</summary>
    public static double GetDouble(string key, string defaultText, double min, double max)
    {
        double v = GetDouble(key, defaultText);
        if (v >= min && v <= max) return v;
        double kept = double.IsNaN(v) || v < min ? min : max;
        Report(key, FormatDouble(v) + " is outside " + FormatDouble(min) + ".." + FormatDouble(max) + "; read as " + FormatDouble(kept));
        return kept;
    }

    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        int v = GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        int kept = v < min ? min : max;
        string range = max == int.MaxValue ? " is below " + min.ToString(CultureInfo.InvariantCulture)
            : " is outside " + min.ToString(CultureInfo.InvariantCulture) + ".." + max.ToString(CultureInfo.InvariantCulture);
        Report(key, v.ToString(CultureInfo.InvariantCulture) + range + "; read as " + kept.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    public static void SetLong(string key, long value)
    {
        Span<char> text = stackalloc char[24];
        if (value.TryFormat(text, out int n, default, CultureInfo.InvariantCulture)) Store.SetText(key, text[..n]);
        else Store.SetString(key, FormatLong(value));
    }

    public static string FormatDouble(double value) => value.ToString("G15", Culture);

    /// <summary>
    /// Lenient parse of a saved amount. A text that reads as not-a-number or overflows to infinity counts as
    /// unreadable too: money must stay a finite amount or every later sum is poisoned.
    /// </summary>
    public static double ParseDouble(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (!double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out double v)) return 0;
        return double.IsFinite(v) ? v : 0;
    }

    public static string FormatLong(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static long ParseLong(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;

    // "0", "0.0", "-0": texts that really say zero.
    private static bool IsZero(string text) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out double v) && v == 0;

    private static void Report(string key, string what)
    {
        if (Reported.Add(key)) Runtime.Current.Log.Warning("save key \"" + key + "\": " + what);
    }

    // An enum keys by its name, anything else by its text form.
    private static string KeyOf(object obj) => obj as string ?? Convert.ToString(obj, CultureInfo.InvariantCulture) ?? "";
}
