/*
 * Instantiates each nest template from the content folder headlessly and measures its labels with
 * the loaded font metrics. Units derives the money suffixes to try from the data tables, Nests
 * supplies one test case per template file, and Ink and Box turn labels and nodes into horizontal
 * spans that the test compares. The spans all come from canvas corners, so labels under different
 * parents share one coordinate system. Only left and right are compared; vertical overlap is not
 * covered.
 */
using System.Numerics;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// A nest's card and lock panel hold their longest texts in the shipped font: the level at the top level, and the
/// widest short money text any price or egg value of the last farm can show ("1000" or "999.9" before its unit),
/// each on one line, inside the card and clear of its neighbours.
/// </summary>
public class CardTextTests
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    // The units any price of the last farm reaches: its dearest, nest 9's upgrade from level 24, is
    // 10^N × 4 × 9 × 24 with N = 9 + 9 × (tier − 1) (8.64e74 for tier 8).
    private static List<string> Units()
    {
        // The first two lines of each table are skipped as headings; a unit's text is the second
        // tab-separated column.
        var rows = File.ReadAllLines(Path.Combine(ContentRoot, "refdata", "units.txt")).Skip(2)
            .Select(l => l.Split('\t')).Where(c => c.Length >= 2).Select(c => c[1].Trim()).ToList();
        var worlds = File.ReadAllLines(Path.Combine(ContentRoot, "refdata", "world.txt"));
        // The column is found by its heading on the second line, so columns may move. A renamed
        // heading gives -1, and the indexing below then throws.
        int tierColumn = Array.IndexOf(worlds[1].Split('\t'), "GrindRate");
        int tier = worlds.Skip(2).Select(l => l.Split('\t')).Where(c => c.Length > tierColumn).Max(c => int.Parse(c[tierColumn], System.Globalization.CultureInfo.InvariantCulture));
        // Pins the tier the worked figures rest on: a table with a higher or lower top tier fails
        // here and asks for the figures to be looked at again.
        Assert.Equal(8, tier);
        int reached = 0;
        // Counts the divisions by 1000 that bring the dearest price under 1000: 8.64e74 is 864 ×
        // 10^72, so 24 steps and the first 24 units.
        for (double v = Math.Pow(10, 9 + 9 * (tier - 1)) * 4 * 9 * 24; v >= 1000; v /= 1000) reached++;
        Assert.True(rows.Count >= reached, $"{rows.Count} units for {reached} steps");
        return rows.Take(reached).ToList();
    }

    private sealed record Span1(float Left, float Right);

    /// <summary>Where a one-line text's ink runs across the card, in card units; fails when it wraps.</summary>
    private static Span1 Ink(UiText text, string value, ITextMeasurer font)
    {
        // The text is set before the layout is asked for, and it stays set, so each call replaces
        // the label's previous value.
        text.Text = value;
        var rect = text.GetComponent<UiRect>()!;
        var layout = text.GetLayout(rect.Size.X, rect.Size.Y, font);
        Assert.True(layout.Lines.Count == 1, $"{text.GameObject.Name} \"{value}\" wraps");
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(rect.GetCanvasCorners(c));
        // Corners 0 and 2 are opposite ones; taking the minimum and maximum makes the span
        // independent of their order.
        float left = MathF.Min(c[0].X, c[2].X), right = MathF.Max(c[0].X, c[2].X);
        Assert.True(layout.Width <= right - left + 0.01f, $"{text.GameObject.Name} \"{value}\" is {layout.Width:0.0} wide in {right - left:0.0}");
        // The ink follows the alignment inside the rectangle, and any alignment not named counts
        // as centred: a width of 40 in 10 to 110 gives 40 to 80.
        return text.Alignment switch
        {
            UiTextAlign.MiddleLeft => new Span1(left, left + layout.Width),
            UiTextAlign.MiddleRight => new Span1(right - layout.Width, right),
            _ => new Span1((left + right - layout.Width) / 2, (left + right + layout.Width) / 2),
        };
    }

    private static Span1 Box(Transform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(t.GameObject.GetComponent<UiRect>()!.GetCanvasCorners(c));
        return new Span1(MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X));
    }

    public static TheoryData<string> Nests()
    {
        var d = new TheoryData<string>();
        // Ordinal sorting keeps the case order the same on every file system. A new template file
        // is tested without a change here.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ContentRoot, "Prefab", "Nest"), "*.json").Order(StringComparer.Ordinal))
            d.Add("Prefab/Nest/" + Path.GetFileNameWithoutExtension(f));
        return d;
    }

    [Theory]
    [MemberData(nameof(Nests))]
    public void TheNestsCardAndLockPanelHoldTheirLongestTexts(string template)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = ContentRoot });
        var font = FontMetrics.Load(ContentRoot, rt.Log)!;
        rt.Ui.TextMeasurer = font;
        ComponentRegistry.RegisterAll(typeof(Cluckworks.Game.GameEntry).Assembly);
        var nest = rt.Templates.Instantiate(template)!;
        Assert.NotNull(nest);
        var canvas = nest.Transform.Find("Canvas")!;
        var card = canvas.Find("upgrade")!;
        // The card, its MAX label and the lock panel are all switched on, whatever state the
        // template gives them, so one instance serves every measurement.
        card.GameObject.SetActive(true);
        Text(card, "EggProgress/txtMax").GameObject.SetActive(true);
        var lockPanel = canvas.Find("lock")!;
        lockPanel.GameObject.SetActive(true);

        // Digits may differ in width, so the widest one fills every place. If it were 8, each unit
        // would be tried as "8888" and "888.8", and "888" once without a unit: 49 texts for 24
        // units.
        char widest = "0123456789".MaxBy(d => font.Advance(d, 30))!;
        string w3 = new(widest, 3);
        var money = Units().SelectMany(u => new[] { w3 + widest + u, w3 + "." + widest + u }).Append(w3).ToList();

        var edge = Box(card);
        // The level label only has to stop before the egg icon on its right; its left end is not
        // checked.
        var level = Ink(Text(card, "EggProgress/txtLv"), "Lv25", font);
        var eggIcon = Box(card.Find("NUM/CoinSecond")!);
        Assert.True(level.Right <= eggIcon.Left, $"\"Lv25\" runs to {level.Right:0.0}, into the egg icon at {eggIcon.Left:0.0}");
        var bar = Box(card.Find("EggProgress/BG")!);
        var coin = Box(card.Find("EggProgress/coin")!);
        foreach (var m in money)
        {
            // Each amount is tried in three places: the upgrade price between coin and bar end,
            // the egg value with its "=" between egg icon and card edge, and the purchase price
            // between the lock panel's coin and its edge.
            var cost = Ink(Text(card, "EggProgress/txtCost"), m, font);
            Assert.True(cost.Left >= coin.Right && cost.Right <= bar.Right, $"price \"{m}\" at {cost} beside the coin {coin} on the bar {bar}");
            var income = Ink(Text(card, "NUM/txtIncome"), "=" + m, font);
            Assert.True(income.Left >= eggIcon.Right && income.Right <= edge.Right, $"egg value \"={m}\" at {income} on the card {edge}");
            var price = Ink(Text(lockPanel, "txtCost"), m, font);
            Assert.True(price.Left >= Box(lockPanel.Find("coin")!).Right && price.Right <= Box(lockPanel).Right, $"purchase price \"{m}\" at {price} on the lock panel {Box(lockPanel)}");
        }
        var max = Ink(Text(card, "EggProgress/txtMax"), "MAX", font);
        Assert.True(max.Left >= bar.Left && max.Right <= bar.Right, $"MAX at {max} on the bar {bar}");
    }

    private static UiText Text(Transform under, string path) => under.Find(path)!.GameObject.GetComponent<UiText>()!;
}
