using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// Every money text outside the nests' cards (those are <see cref="CardTextTests"/>') holds the widest short text of
/// every unit the units table can show, on one line in the shipped font: the play screen's counters, the offer, the
/// time-away and the lucky-spin windows, the floating earn label, the gates' price and the farm chain's figures. The
/// last farm's amounts (gate 4e65, eggs 7e73, its income piled up past 1e78 in eight hours of autoplay) stay well
/// inside the table.
/// </summary>
public class MoneyTextFitTests
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    // template, path of the text, text before the amount, text after it
    public static TheoryData<string, string, string, string> MoneyTexts => new()
    {
        { "ui/Win_BattleWindow", BattleWindow.CashTextPath, "", "" },
        { "ui/Win_BattleWindow", BattleWindow.CoinTextPath, "", "" },
        { "ui/Win_OfflineWindow", OfflineWindow.CashPath, "", "" },
        { "ui/Win_OfflineWindow", OfflineWindow.CoinPath, "", "" },
        { "ui/Win_ADRewardWindow", ADRewardWindow.CashPath, "", "" },
        { "ui/Win_ADRewardWindow", ADRewardWindow.CoinPath, "", "" },
        { "ui/Win_SpinWindow", "Root/BG/spinBg/Slot1/Text", "", "" },
        { "ui/Win_FarmChainWindow", FarmChainWindow.FiguresPath + "txtCash", "", "" },
        { "ui/Win_FarmChainWindow", FarmChainWindow.FiguresPath + "txtEggs", "", "" },
        { "Prefab/Particle/FxEarn", "Text (TMP)", "+", "" },
        { "Prefab/Particle/FxEarn", "Text (TMP)", "+", " <size=30>x2</size>" },
        { "Prefab/World/Farm_08", "NewScene/NextWorld/Canvas/lock/txtCost", "", "" },
        { "Prefab/World/Farm_08", "NewScene/PreWorld/Canvas/lock/txtCost", "", "" },
    };

    [Theory]
    [MemberData(nameof(MoneyTexts))]
    public void EveryUnitFitsOnOneLine(string template, string path, string prefix, string suffix)
    {
        var rt = new Runtime(new RuntimeOptions { ContentRoot = ContentRoot });
        var font = FontMetrics.Load(ContentRoot, rt.Log)!;
        ComponentRegistry.RegisterAll(typeof(GameEntry).Assembly);
        var holder = rt.Scene.CreateObject("Holder");
        holder.SetActive(false);
        // A canvas the size of the portrait screen in interface units, for the windows' stretched boxes.
        var canvas = holder.AddComponent<UiCanvas>();
        canvas.Mode = UiCanvasMode.World;
        canvas.Size = new System.Numerics.Vector2(750, 1334);
        var root = rt.Templates.Instantiate(template, holder.Transform);
        Assert.True(root is not null, template);
        var text = root!.Transform.Find(path)?.GameObject.GetComponent<UiText>();
        Assert.True(text is not null, template + ": no text at " + path);
        var size = text!.GetComponent<UiRect>()!.Size;

        // Every unit but the table's last row (never shown), in the widest digits the font has.
        var units = File.ReadAllLines(Path.Combine(ContentRoot, "refdata", "units.txt")).Skip(2)
            .Select(l => l.Split('\t')).Where(c => c.Length >= 2).Select(c => c[1].Trim()).ToList();
        Assert.True(units.Count >= 29, units.Count + " units");
        char widest = "0123456789".MaxBy(d => font.Advance(d, text.FontSize))!;
        string w3 = new(widest, 3);
        var faults = new List<string>();
        foreach (var u in units.Take(units.Count - 1))
            foreach (var v in new[] { prefix + w3 + widest + u + suffix, prefix + w3 + "." + widest + u + suffix })
            {
                text.Text = v;
                var layout = text.GetLayout(size.X, size.Y, font);
                if (layout.Lines.Count != 1 || layout.Width > size.X + 0.5f)
                    faults.Add($"\"{v}\": {layout.Lines.Count} lines, {layout.Width:0} wide in {size.X:0}");
            }
        Assert.True(faults.Count == 0, template + " " + path + ":\n" + string.Join("\n", faults));
    }
}
