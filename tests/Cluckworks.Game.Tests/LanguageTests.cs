/*
 * Checks that screen texts follow the chosen language, first in the content files and then in a
 * running game. Table reads the tab-separated language table and TemplateTexts walks the JSON
 * templates; the first test joins the two by key. The second test checks the table's raw rows, and
 * the third switches RefLanguage.CurLang to Chinese, opens one window after another collecting
 * leftover English, then switches back. IsEnglish decides what counts as untranslated, and faults
 * go into a list so that one failing run names them all.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>Every text on screen follows the player's language: the templates' fixed texts and the texts the code sets.</summary>
public sealed partial class LanguageTests
{
    // Numbers, levels and multipliers read the same in both languages: "12.5K", "=999.99ab", "Lv3", "Lv:0", "x2", "05:00".
    [GeneratedRegex(@"^(Lv:?\d+|x\d+|[+=\-]?[\d.,]+[A-Za-z]{0,2}%?|\d+:\d\d)$")]
    private static partial Regex Placeholder();

    // Two Latin letters in a row make a word of English (single keys such as "W A S D" do not).
    [GeneratedRegex("[A-Za-z]{2}")]
    private static partial Regex EnglishWord();

    /// <summary>
    /// A single Chinese character clears the whole text, so a mixed text that keeps a key name or a
    /// unit in Latin letters passes. "SPIN" counts as English; "Lv3" is let through as a
    /// placeholder and "W A S D" for having no two letters side by side.
    /// </summary>
    private static bool IsEnglish(string text)
    {
        string t = text.Trim();
        return t.Length > 0 && !Placeholder().IsMatch(t) && EnglishWord().IsMatch(t) && !t.Any(c => c is >= '\u4e00' and <= '\u9fff');
    }

    // Template texts the code always replaces before they are seen (the staff rows' track name and marker, the settings'
    // switches).
    private static readonly string[] SetByCode = ["upgrade/txtTitle", "btnMax/txtMax", "Music/btn/Text", "Sound/btn/Text", "Fullscreen/btn/Text", "BreakSound/btn/Text"];

    /// <summary>
    /// Maps key to Chinese and English after skipping the first two lines. A row without an English
    /// cell gets "", which the template test reads as "the key is the English". A repeated key
    /// silently overwrites the earlier row, so duplicates can't be detected from this result.
    /// </summary>
    private static Dictionary<string, (string cn, string en)> Table()
    {
        var rows = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(Path.Combine(GameFixture.ContentRoot, "refdata", "language.txt")).Skip(2))
        {
            var cells = line.Split('\t');
            if (cells.Length >= 2) rows[cells[0]] = (cells[1], cells.Length > 2 ? cells[2] : "");
        }
        return rows;
    }

    /// <summary>
    /// Yields a null key for a text that has no LangProxy beside it, which means nothing translates
    /// it. The parser must be told to skip comments, because by default JsonDocument throws on
    /// them.
    /// </summary>
    private static IEnumerable<(string file, string path, string text, string? key)> TemplateTexts()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        foreach (var file in Directory.EnumerateFiles(GameFixture.ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "Demo" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            var found = new List<(string, string, string, string?)>();
            Walk(doc.RootElement, "", Path.GetRelativePath(GameFixture.ContentRoot, file), found);
            foreach (var t in found) yield return t;
        }
    }

    /// <summary>
    /// Goes depth first and joins node names with "/", so a txtMax under btnMax ends in
    /// "btnMax/txtMax", the form SetByCode is matched against. A node without a name keeps its
    /// parent's path.
    /// </summary>
    private static void Walk(JsonElement node, string path, string file, List<(string, string, string, string?)> into)
    {
        if (node.ValueKind != JsonValueKind.Object) return;
        string here = node.TryGetProperty("name", out var n) ? (path.Length == 0 ? n.GetString()! : path + "/" + n.GetString()) : path;
        if (node.TryGetProperty("components", out var comps))
        {
            string? text = null, key = null;
            bool proxy = false;
            foreach (var c in comps.EnumerateArray())
            {
                string type = c.GetProperty("type").GetString()!;
                if (type == "UiText" && c.TryGetProperty("Text", out var t)) text = t.GetString();
                if (type == "LangProxy")
                {
                    proxy = true;
                    // An empty key is treated like an absent one, so that the fallback to the
                    // widget's own text applies to both.
                    key = c.TryGetProperty("key", out var k) && k.GetString() is { Length: > 0 } ks ? ks : null;
                }
                // Authored language keys of the offer panel and the break's tips.
                foreach (var p in c.EnumerateObject())
                {
                    // These strings are their own keys, so text and key are the same value and the
                    // table's English, where given, must equal it.
                    if (p.Name == "tips") foreach (var tip in p.Value.EnumerateArray()) into.Add((file, here + "/tips", tip.GetString()!, tip.GetString()));
                    if (p.Name == "dataList")
                        foreach (var d in p.Value.EnumerateArray())
                            foreach (var s in new[] { "titleStr", "descStr" })
                                into.Add((file, here + "/" + s, d.GetProperty(s).GetString()!, d.GetProperty(s).GetString()));
                }
            }
            // Added only after the component loop, since the LangProxy may come before or after
            // the UiText. A proxy without a key looks up the text itself; without a proxy the key
            // stays null.
            if (text is not null) into.Add((file, here, text, proxy ? key ?? text : null));
        }
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) Walk(k, here, file, into);
    }

    /// <summary>
    /// Texts without a key fail only when they are English and not listed in SetByCode; keyed ones
    /// must have a row whose Chinese is filled in and whose English agrees with the template.
    /// </summary>
    [Fact]
    public void EveryFixedTextOfTheTemplatesGoesThroughTheLanguageTableWithAChineseText()
    {
        var table = Table();
        var faults = new List<string>();
        int keyed = 0;
        foreach (var (file, path, text, key) in TemplateTexts())
        {
            if (key is null)
            {
                if (IsEnglish(text) && !SetByCode.Any(p => path.EndsWith(p, StringComparison.Ordinal)))
                    faults.Add($"{file} {path}: \"{text}\" is shown as it is");
                continue;
            }
            keyed++;
            // The order matters: the later branches use the row found here. "is var shown" always
            // matches and only names the English text for the comparison and the message.
            if (!table.TryGetValue(key, out var row) || row.cn.Length == 0) faults.Add($"{file} {path}: no Chinese for \"{key}\"");
            // The English a key shows is the template's own text.
            else if ((row.en.Length > 0 ? row.en : key) is var shown && shown != text) faults.Add($"{file} {path}: English \"{shown}\" is not \"{text}\"");
            else if (IsEnglish(row.cn)) faults.Add($"{file} {path}: the Chinese of \"{key}\" is English");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Without this floor the test would pass with nothing checked, for instance if the walk
        // stopped recognising LangProxy components.
        Assert.True(keyed > 40, $"only {keyed} keyed texts were found");
    }

    /// <summary>
    /// Reads the lines itself because Table would merge repeated keys. Keys are compared ordinally,
    /// so two that differ only in case are separate rows.
    /// </summary>
    [Fact]
    public void EveryRowOfTheLanguageTableHasAChineseTextAndNoKeyIsTwice()
    {
        var lines = File.ReadAllLines(Path.Combine(GameFixture.ContentRoot, "refdata", "language.txt")).Skip(2).Where(l => l.Length > 0).ToArray();
        var keys = lines.Select(l => l.Split('\t')[0]).ToArray();
        Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(lines, l => Assert.True(l.Split('\t') is { Length: >= 2 } c && c[1].Trim().Length > 0, "no Chinese: " + l));
    }

    /// <summary>The texts of every active text widget, worlds' canvases included.</summary>
    private static List<(string path, string text)> Shown(GameFixture fx)
    {
        var texts = new List<UiText>();
        fx.Runtime.Scene.FindAllOfType(texts);
        return texts.Where(t => t.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(t.Text))
            .Select(t => (PathOf(t.GameObject), t.Text!)).ToList();
    }

    /// <summary>
    /// Climbs from the object to its root and then reverses, so the path reads from the root down
    /// in fault messages.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    [Fact]
    public void AChinesePlayerSeesNoEnglishOnThePlayScreenOrInAnyWindowAndEnglishComesBackUnchanged()
    {
        using var play = new RewardPlay(nests: 2);
        var fx = play.Fx;
        // Taken before the language changes; it is the baseline for the comparison at the end.
        var english = Shown(fx).Select(s => s.text).ToHashSet();
        RefLanguage.CurLang = GameLanguage.ChineseSimplified;
        // Marks where the log stands now, so that only missing-key lines written from here on are
        // counted.
        int linesBefore = fx.Lines.Count;
        var faults = new List<string>();
        void Check(string scene)
        {
            play.Settle();
            foreach (var (path, text) in Shown(fx))
                if (IsEnglish(text)) faults.Add($"{scene}: {path} shows \"{text}\"");
        }
        var windows = WindowMgr.Instance;
        Check("play");

        windows.OpenWindow<PauseWindow>();
        Check("pause");
        // Opened while the pause window is still open, and Shown scans the whole scene, so one
        // leftover text can be reported under several scene names.
        windows.OpenWindow<SettingWindow>();
        Check("settings");
        windows.CloseWindow<SettingWindow>();
        windows.OpenWindow<HelpWindow>();
        Check("help");
        windows.CloseWindow<HelpWindow>();
        windows.CloseWindow<PauseWindow>();
        play.Settle();

        foreach (var type in new[] { ADRewardType.FlyCoin, ADRewardType.FlySpeedUp, ADRewardType.IncomeBoost, ADRewardType.Giant })
        {
            ADRewardWindow.Instance!.OpenWindow(type, false);
            Check("offer " + type);
            windows.CloseWindow<ADRewardWindow>();
        }
        // 7800 seconds away are 2 hours 10 minutes and 300 seconds of laying are 5 minutes, the
        // two spans the Chinese sentence below must contain.
        OfflineWindow.Instance!.OpenWindow(300, 7800);
        Check("offline");
        Assert.Equal("你离开了2小时10分钟；母鸡下蛋5分钟。", OfflineWindow.Instance.txtTime!.Text);
        windows.CloseWindow<OfflineWindow>();
        windows.OpenWindow<SpinWindow>();
        Check("spin");
        windows.CloseWindow<SpinWindow>();
        // Two breaks: one card shows a tip, the other one of the hens.
        for (int i = 0; i < 2; i++)
        {
            play.Ads.Break.Show("Spin", () => { }, null);
            Check("break " + i);
            play.WaitOutBreak();
        }
        NewChickenWindow.Instance!.ShowWindow(2);
        Check("new hen");
        windows.CloseWindow<NewChickenWindow>();
        windows.OpenWindow<RateWindow>();
        Check("rate");
        windows.CloseWindow<RateWindow>();
        MsgTipWindow.ShowScreenshotTip("screenshot-1.png");
        Check("screenshot tip");
        Assert.StartsWith("截图已保存", MsgTipWindow.Instance!.txtTitle!.Text);
        windows.OpenWindow<HRUpgradeWindow>();
        Check("farmhands");
        windows.CloseWindow<HRUpgradeWindow>();
        windows.OpenWindow<ManagerUpgradeWindow>();
        Check("windmill");
        windows.CloseWindow<ManagerUpgradeWindow>();

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Catches lookups that failed even where the text shown would not count as English.
        var missing = fx.Lines.Skip(linesBefore).Where(l => l.StartsWith("error RefLanguage key:", StringComparison.Ordinal)).ToArray();
        Assert.True(missing.Length == 0, string.Join("\n", missing));

        // Back in English every text on the play screen reads as it did before.
        RefLanguage.CurLang = GameLanguage.English;
        play.Settle();
        var again = Shown(fx).Select(s => s.text).ToHashSet();
        Assert.Contains("SPIN", again);
        Assert.Contains("NEW HEN", english);
        // Assert.Subset takes the superset first: each English text from the start must be back,
        // while new ones are allowed. Numbers are filtered out because they may have moved on
        // during play.
        Assert.Subset(again, english.Where(t => IsEnglish(t)).ToHashSet());
        Assert.Empty(fx.Errors);
    }
}
