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

    private static IKeyValueStore Store => Runtime.Current.Store;

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static int GetInt(object obj, int defaultValue) => Store.GetInt(KeyOf(obj), defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetInt(object obj, int value) => Store.SetInt(KeyOf(obj), value);

    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;
    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>A money amount: the saved text (or <paramref name="defaultText"/> when absent) parsed; 0 when it does not parse.</summary>
    public static double GetDouble(string key, string defaultText) => ParseDouble(Store.GetString(key, defaultText));

    public static void SetDouble(string key, double value) => Store.SetString(key, FormatDouble(value));

    /// <summary>A time stamp: the saved digits (or <paramref name="defaultText"/> when absent); 0 when they do not parse.</summary>
    public static long GetLong(string key, string defaultText) => ParseLong(Store.GetString(key, defaultText));

    public static void SetLong(string key, long value) => Store.SetString(key, FormatLong(value));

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

    // An enum keys by its name, anything else by its text form.
    private static string KeyOf(object obj) => obj as string ?? Convert.ToString(obj, CultureInfo.InvariantCulture) ?? "";
}
