/*
 * Measures translated interface texts against the boxes of the window templates, without running
 * the game. The test registers the game's components, reads the language table, and instantiates
 * each template under one inactive holder. It then sends two kinds of text through the same check:
 * those carrying a LangProxy, and those that game code fills in, listed by hand in a switch. Shown
 * turns a key into its Chinese and English strings, and Fault lays each one out and describes a
 * misfit. Misfits are gathered and asserted once at the end, so a single run reports them
 * together.
 */
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// Every text that goes through the language table fits its box in the shipped font, in Chinese and in English: a
/// one-line text is no wider than its box, a wrapping one no taller (and each line no wider).
/// </summary>
public class LanguageFitTests
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Skips two heading lines, then reads tab-separated key, Chinese and English. A row without a
    /// third column gets an empty English text, a row with a single column is dropped, and a
    /// repeated key throws.
    /// </summary>
    private static Dictionary<string, (string cn, string en)> Table() =>
        File.ReadAllLines(Path.Combine(ContentRoot, "refdata", "language.txt")).Skip(2).Select(l => l.Split('\t'))
            .Where(c => c.Length >= 2).ToDictionary(c => c[0], c => (c[1], c.Length > 2 ? c[2] : ""), StringComparer.Ordinal);

    /// <summary>
    /// Yields two strings, Chinese then English. It is lazy, so a placeholder without a matching
    /// argument throws only when the result is enumerated.
    /// </summary>
    private static IEnumerable<string> Shown(Dictionary<string, (string cn, string en)> table, string key, params object[] args)
    {
        // A key missing from the table stands for itself in both languages.
        var (cn, en) = table.TryGetValue(key, out var row) ? row : (key, "");
        // The table writes a line break as a backslash and an n; it must become a real newline
        // here, or the layout would measure one long line.
        foreach (var s in new[] { cn, en.Length > 0 ? en : key })
            yield return string.Format(System.Globalization.CultureInfo.InvariantCulture, s.Replace("\\n", "\n"), args);
    }

    /// <summary>
    /// Returns the first misfit found, or null when the value fits. It overwrites the component's
    /// text and does not put it back.
    /// </summary>
    private static string? Fault(UiText text, string value, ITextMeasurer font)
    {
        text.Text = value;
        var size = text.GetComponent<UiRect>()!.Size;
        var layout = text.GetLayout(size.X, size.Y, font);
        // Half a unit of tolerance absorbs rounding: in a box 200 wide, 200.4 passes and 200.6 is
        // reported.
        if (!text.Wrap && layout.Width > size.X + 0.5f) return $"\"{value}\" is {layout.Width:0} wide in {size.X:0}";
        // One line may stand taller than a tight box (a big title); a second line must fit under it.
        if (text.Wrap && layout.Lines.Count > 1 && layout.Height > size.Y + 0.5f) return $"\"{value}\" takes {layout.Lines.Count} lines, {layout.Height:0} high in {size.Y:0}";
        if (text.Wrap && layout.Width > size.X + 0.5f) return $"\"{value}\" has a line {layout.Width:0} wide in {size.X:0}";
        return null;
    }

    /// <summary>
    /// Climbs from the text to the template's root, leaving out the root's own name, so the result
    /// has the form that At takes, such as "Root/BG/txtTitle".
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x is not null && x != root; x = x.Parent) parts.Add(x.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    [Fact]
    public void EveryTranslatedTextFitsItsBoxInBothLanguages()
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = ContentRoot });
        var font = FontMetrics.Load(ContentRoot, rt.Log)!;
        ComponentRegistry.RegisterAll(typeof(GameEntry).Assembly);
        var table = Table();
        // Under an inactive holder nothing wakes: the templates are only measured.
        var holder = rt.Scene.CreateObject("Holder");
        holder.SetActive(false);
        // A canvas the size of the portrait screen in interface units.
        var canvas = holder.AddComponent<UiCanvas>();
        canvas.Mode = UiCanvasMode.World;
        // Stretched boxes get their size from this canvas, so the limits Fault compares against
        // depend on it.
        canvas.Size = new System.Numerics.Vector2(750, 1334);
        // Turns a file such as ui/Win_PauseWindow.json into the template name
        // "ui/Win_PauseWindow". The message window is added by name because its text is checked
        // through the switch below.
        var templates = Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories)
            .Where(f => File.ReadAllText(f).Contains("\"LangProxy\"", StringComparison.Ordinal))
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(ContentRoot, f), null).Replace('\\', '/')).Append("ui/Win_MsgTipWindow").ToList();
        // A known window must be among the results, so a search that finds the wrong files fails
        // here.
        Assert.Contains("ui/Win_PauseWindow", templates);

        var faults = new List<string>();
        int checkedTexts = 0;
        // A missing text component fails the test at once, while a text that does not fit is only
        // recorded.
        void Check(string where, UiText? text, IEnumerable<string> values)
        {
            Assert.True(text is not null, where + " has no text");
            foreach (var v in values)
            {
                checkedTexts++;
                if (Fault(text!, v, font) is { } f) faults.Add(where + ": " + f);
            }
        }
        UiText? At(GameObject root, string path) => root.Transform.Find(path)?.GameObject.GetComponent<UiText>();

        foreach (var path in templates)
        {
            var root = rt.Templates.Instantiate(path, holder.Transform);
            Assert.True(root is not null, path);
            var texts = new List<UiText>();
            // The holder is inactive, so inactive children must be included.
            root!.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var text in texts)
            {
                if (text.GetComponent<LangProxy>() is not { } proxy) continue;
                // With an empty key, the text stored in the template serves as the key. It is read
                // before Check starts, because Fault then replaces it.
                Check(path + " " + PathOf(text.Transform, root.Transform), text, Shown(table, proxy.key.Length > 0 ? proxy.key : text.Text ?? ""));
            }
            // Texts the code fills in from the table.
            switch (path)
            {
                case "ui/Win_ADRewardWindow":
                    var panel = root.GetComponent<TavAdRewardPanel>()!;
                    foreach (var d in panel.dataList)
                    {
                        Check(path + " title", At(root, "Root/BG/txtTitle"), Shown(table, d.titleStr));
                        Check(path + " desc", At(root, "Root/BG/txtDesc"), Shown(table, d.descStr));
                    }
                    break;
                case "ui/Win_RewardBreakWindow":
                    var window = root.GetComponent<RewardBreakWindow>()!;
                    // Without this, an empty list would skip the loop and pass unnoticed.
                    Assert.NotEmpty(window.tips);
                    foreach (var tip in window.tips) Check(path + " tip", At(root, RewardBreakWindow.CardDescPath), Shown(table, tip));
                    Check(path + " tip title", At(root, RewardBreakWindow.CardTitlePath), Shown(table, RewardBreakWindow.TipTitleKey));
                    Check(path + " hen title", At(root, RewardBreakWindow.CardTitlePath), Shown(table, RewardBreakWindow.HenTitleKey, 9));
                    Check(path + " hen", At(root, RewardBreakWindow.CardDescPath), Shown(table, RewardBreakWindow.HenDescKey, 25, "999.9am"));  // the widest unit the egg values of the last farms reach
                    break;
                case "ui/Win_MsgTipWindow":
                    foreach (var tip in new[] { TavAdMgr.NotReadyTip, StaffUpgradeView.NotEnoughCoins, MsgTipWindow.ScreenshotTitle, DesktopRateDialog.ThanksText })
                        Check(path + " tip", At(root, MsgTipWindow.TitlePath), Shown(table, tip));
                    break;
                case "ui/Win_OfflineWindow":
                    // The longest time away: days and hours away, and 4 minutes 59 seconds counted.
                    const string away = "You were away {0}; your hens laid for {1}.";
                    // Shown gives both languages the same arguments, but these durations are
                    // worded per language, so the strings are formatted directly. The English
                    // sentence is itself the table key, and a missing row throws.
                    Check(path + " time", At(root, OfflineWindow.TimePath),
                        [string.Format(table[away].cn, "23小时59分钟", "4分钟59秒"), string.Format(away, "23 h 59 min", "4 minutes 59 seconds"),
                         string.Format(table[away].cn, "999天23小时", "4分钟59秒"), string.Format(away, "999 d 23 h", "4 minutes 59 seconds")]);
                    break;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Guards against passing with hardly anything measured. Each key counts twice, once per
        // language.
        Assert.True(checkedTexts > 100, $"only {checkedTexts} texts were measured");
    }
}
