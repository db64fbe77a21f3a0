using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Languages the text lookup knows; only the two Chinese ones pick the CN column.</summary>
public enum GameLanguage { English, Chinese, ChineseSimplified, ChineseTraditional, French, German, Japanese, Korean, Spanish, Russian, Unknown }

/// <summary>
/// The language table: a key, its Chinese text and, for keys that are not English themselves, its English text
/// (an empty English cell shows the key). A key without a row is shown as it is.
/// </summary>
public sealed class RefLanguage : RefBase
{
    public static readonly Dictionary<string, RefLanguage> cacheMap = new(StringComparer.Ordinal);

    private static GameLanguage s_curLang = GameLanguage.English;

    static RefLanguage() => SingletonSlots.Register(static () =>
    {
        cacheMap.Clear();
        s_curLang = GameLanguage.English;
    });

    public string Key = "";
    public string CN = "";
    public string EN = "";

    /// <summary>The current language; setting it logs and announces LangChange.</summary>
    public static GameLanguage CurLang
    {
        get => s_curLang;
        set
        {
            Runtime.Current.Log.Info("Set Language :" + value);
            s_curLang = value;
            Send.SendMsg(SendType.LangChange, MsgArgs.Empty);
        }
    }

    public override string GetFirstKeyName() => "Key";

    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        // Said and announced once, not once per row: the language of the device does not change while a table loads.
        var device = DeviceLanguage();
        if (device != s_curLang) CurLang = device;
        Key = GetString("Key");
        CN = GetString("CN");
        // The English column is optional: a table of Chinese only shows the keys in English.
        EN = lineValue is not null && lineValue.ContainsKey("EN") ? GetString("EN") : "";
    }

    public static string GetValue(string _key)
    {
        if (string.IsNullOrEmpty(_key)) return "";
        string result = "";
        bool found = cacheMap.TryGetValue(_key, out var r);
        if (found)
        {
            bool chinese = s_curLang is GameLanguage.Chinese or GameLanguage.ChineseSimplified;
            result = (chinese ? r!.CN : r!.EN.Length > 0 ? r.EN : r.Key).Replace("\\n", "\n", StringComparison.Ordinal);
        }
        if (result.Length > 0) return result;
        if (!found) Runtime.Current.Log.Info("error RefLanguage key:" + _key);
        return _key;
    }

    public static string GetValueParam(string _key, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, GetValue(_key), args);

    /// <summary>The language of the player's system (not the fixed formatting culture).</summary>
    public static GameLanguage DeviceLanguage()
    {
        var ui = CultureInfo.InstalledUICulture;
        return ui.TwoLetterISOLanguageName switch
        {
            "en" => GameLanguage.English,
            "zh" => ui.Name.Contains("Hant", StringComparison.Ordinal) || ui.Name is "zh-TW" or "zh-HK" or "zh-MO"
                ? GameLanguage.ChineseTraditional : GameLanguage.ChineseSimplified,
            "fr" => GameLanguage.French,
            "de" => GameLanguage.German,
            "ja" => GameLanguage.Japanese,
            "ko" => GameLanguage.Korean,
            "es" => GameLanguage.Spanish,
            "ru" => GameLanguage.Russian,
            "iv" => GameLanguage.English,
            _ => GameLanguage.Unknown,
        };
    }
}
