/*
 * Checks the shipped interface templates and design tables against the names, types and number
 * ranges the code relies on. The window tests build a GameFixture and get windows by name from
 * WindowMgr. The table tests start from WithTables, which fills the static cacheMap of each record
 * type, and then read the rows from those maps. Several tests also require the fixture's error
 * list to be empty, so a problem that is only logged still fails them.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The shipped tables and interface templates load cleanly and have what the code looks up.</summary>
public sealed class TableAndWindowContentTests
{
    [Fact]
    public void EveryInterfaceTemplateValidates()
    {
        using var f = new GameFixture();
        Assert.Empty(TemplateLinter.ValidateAll(f.Runtime.Templates, f.Runtime.Resources, "ui"));
    }

    /// <summary>
    /// Paths come from the constants of the window classes, so the test looks where the code looks.
    /// The farm chain figures are the exception: their node names are written out after
    /// FiguresPath.
    /// </summary>
    public static TheoryData<string, string, Type> ChildPaths => new()
    {
        { nameof(LoadingWindow), LoadingWindow.FillPath, typeof(UiImage) },
        { nameof(LoadingWindow), LoadingWindow.ProgressTextPath, typeof(UiText) },
        { nameof(MsgTipWindow), MsgTipWindow.TitlePath, typeof(UiText) },
        { nameof(MsgTipWindow), MsgTipWindow.BGPath, typeof(UiRect) },
        { nameof(MsgTipWindow), MsgTipWindow.ClosePath, typeof(UiButton) },
        { nameof(RateWindow), RateWindow.YesPath, typeof(UiButton) },
        { nameof(RateWindow), RateWindow.NoPath, typeof(UiButton) },
        { nameof(FarmChainWindow), FarmChainWindow.OKPath, typeof(UiButton) },
        { nameof(FarmChainWindow), FarmChainWindow.FiguresPath + "txtTime", typeof(UiText) },
        { nameof(FarmChainWindow), FarmChainWindow.FiguresPath + "txtEggs", typeof(UiText) },
        { nameof(FarmChainWindow), FarmChainWindow.FiguresPath + "txtCash", typeof(UiText) },
        { nameof(FarmChainWindow), FarmChainWindow.FiguresPath + "txtFarms", typeof(UiText) },
        { nameof(FarmChainWindow), FarmChainWindow.FiguresPath + "txtHands", typeof(UiText) },
    };

    [Theory]
    [MemberData(nameof(ChildPaths))]
    public void WindowsHaveTheirWidgets(string window, string path, Type component)
    {
        using var f = new GameFixture();
        var w = WindowMgr.Instance.GetWindow(window);
        Assert.NotNull(w);
        var node = w!.Transform.Find(path);
        Assert.NotNull(node);
        // IsInstanceOfType also accepts a component derived from the expected type.
        Assert.Contains(node!.GameObject.Components, c => component.IsInstanceOfType(c));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void EveryWindowTemplateMakesItsWindowOnItsLayer()
    {
        using var f = new GameFixture();
        // Window names are taken from the templates themselves: ui/Win_RateWindow gives
        // RateWindow. A new window template is therefore covered without an edit here.
        var names = f.Runtime.Resources.List("ui", ResourceKind.Template)
            .Where(p => p.StartsWith("ui/Win_", StringComparison.Ordinal)).Select(p => p["ui/Win_".Length..]).ToList();
        // Guards against an empty list, with which the loop below would pass without checking
        // anything.
        Assert.Contains(nameof(LoadingWindow), names);
        foreach (var name in names)
        {
            var w = WindowMgr.Instance.GetWindow(name);
            Assert.True(w is not null && w.WindowName == name, name);
            // The parent must be the very layer object that the window's own windowType selects,
            // not merely an equal one.
            Assert.Same(UIRootTwoD.Instance!.GetLayer(w!.windowInfo.windowType), w.Transform.Parent);
        }
        foreach (var piece in new[] { "WindowClose", "WindowMask" }) Assert.NotNull(LocalAssetMgr.Instance.Load_UIPrefab(piece));
        Assert.NotNull(LocalAssetMgr.Instance.Load_UIPrefab("WindowClose")!.Instantiate(null)!.GetComponent<UiButton>());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void EveryWindowAPlayerMeetsDrawsItsPanelAndButtonsWithTheFarmsArt()
    {
        using var f = new GameFixture();
        var names = f.Runtime.Resources.List("ui", ResourceKind.Template)
            .Where(p => p.StartsWith("ui/Win_", StringComparison.Ordinal)).Select(p => p["ui/Win_".Length..]).ToList();
        // The main and game-over windows are shells no state of play opens.
        var bare = new List<string>();
        foreach (var name in names.Except([nameof(MainWindow), nameof(GameOverWindow)]))
        {
            var panel = WindowMgr.Instance.GetWindow(name)!.Transform.Find("Root/BG");
            if (panel is null) continue; // the play screen, the loading screen and the tip have no panel
            // This pattern is true both when the panel has no UiImage and when its image has no
            // sprite.
            if (panel.GameObject.GetComponent<UiImage>() is not { Sprite: not null }) bare.Add(name + " Root/BG");
            var buttons = new List<UiButton>();
            panel.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
            // Buttons are held to less than the panel: one without a UiImage of its own passes,
            // and only an image lacking a sprite is reported. Inactive buttons are included.
            foreach (var b in buttons)
                if (b.GameObject.GetComponent<UiImage>() is { Sprite: null }) bare.Add(name + " " + b.GameObject.Name);
        }
        Assert.Contains(nameof(RateWindow), names);
        Assert.Empty(bare);
    }

    /// <summary>
    /// Returns a live fixture that the caller must dispose. InitBasic runs first, then the five
    /// loaders are stepped by hand to their end, so the tables are full on return without running
    /// any frames. A table added to the tests below needs its loader in this list unless InitBasic
    /// fills it.
    /// </summary>
    private static GameFixture WithTables()
    {
        var f = new GameFixture();
        var mgr = RefDataMgr.Instance;
        mgr.InitBasic();
        foreach (var load in new[] { mgr.Co_LoadGeneric(RefUnits.cacheMap), mgr.Co_LoadGeneric(RefWorld.cacheMap),
                     mgr.Co_LoadGeneric(RefHR.cacheMap), mgr.Co_LoadGeneric(RefManager.cacheMap), mgr.Co_LoadGeneric(RefSpin.cacheMap) })
            while (load.MoveNext()) { }
        return f;
    }

    [Fact]
    public void TablesLoadWithoutReports()
    {
        using var f = WithTables();
        Assert.Empty(f.Errors);
        Assert.All(new[] { RefShop.cacheMap.Count, RefUnits.cacheMap.Count, RefWorld.cacheMap.Count, RefHR.cacheMap.Count,
            RefManager.cacheMap.Count, RefSpin.cacheMap.Count }, n => Assert.True(n > 0));
    }

    [Fact]
    public void WorldsAreConsecutiveFromTheFirstWithRisingTiers()
    {
        using var f = WithTables();
        var worlds = RefWorld.cacheMap.Values.ToList();
        Assert.NotEmpty(worlds);
        // Compares order as well as content, so a swapped or skipped row fails. Eight worlds must
        // read 1000 to 1007, with tiers 1 to 8 in the same order.
        Assert.Equal(Enumerable.Range(WorldMgr.FirstWorldID, worlds.Count), worlds.Select(w => w.Index));
        Assert.Equal(Enumerable.Range(1, worlds.Count), worlds.Select(w => w.GrindRate));
        Assert.All(worlds, w => Assert.False(string.IsNullOrWhiteSpace(w.Prefab)));
    }

    [Fact]
    public void UnitsAreNumberedWithoutGapsAndCoverTheDearestPriceOfTheLastWorld()
    {
        using var f = WithTables();
        Assert.Equal(Enumerable.Range(0, RefUnits.cacheMap.Count), RefUnits.cacheMap.Keys);
        // The dearest price of the last tier: nest 9's upgrade from level 24, 10^N × 4 × 9 × 24 with N = 9 + 9 × (tier − 1).
        int tier = RefWorld.cacheMap.Values.Max(w => w.GrindRate);
        // With eight tiers N is 9 + 63 = 72, and the price is 10^72 × 864, or 8.64e74.
        double dearest = Math.Pow(10, 9 + 9 * (tier - 1)) * 4 * 9 * 24;
        var text = AcNumMgr.ACNum(dearest, false, 3);
        // A formatted number ending in a letter carries a unit; ending in a digit would mean the
        // units table has none for this size.
        Assert.True(char.IsLetter(text[^1]), text);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void StaffTablesCapWorkersAtNineAndTheFarmerAtWhatHisStackShows()
    {
        using var f = WithTables();
        // ToDictionary throws on a repeated key, so two rows for the same upgrade type fail here.
        var hr = RefHR.cacheMap.Values.ToDictionary(r => r.HRUpgradeType);
        Assert.Equal(new[] { HRUpgradeType.Hire, HRUpgradeType.Speed, HRUpgradeType.Capacity }, hr.Keys);
        Assert.InRange(hr[HRUpgradeType.Hire].Max, 1, 9);
        var manager = RefManager.cacheMap.Values.ToDictionary(r => r.ManagerUpgradeType);
        Assert.Equal(new[] { ManagerUpgradeType.Speed, ManagerUpgradeType.Capacity }, manager.Keys);
        // The carrying capacity is 3 per level on top of 6, so Max may go up to 18: 3 × 18 + 6 =
        // 60.
        Assert.InRange(3 * manager[ManagerUpgradeType.Capacity].Max + 6, 6, 60); // two stack columns of 30
        Assert.All(RefHR.cacheMap.Values, r => Assert.Contains("{0}", r.Desc));
        Assert.All(RefManager.cacheMap.Values, r => Assert.Contains("{0}", r.Desc));
    }

    [Fact]
    public void TheSpinHasEightSlotsOfBothKindsWithRareBigPrizes()
    {
        using var f = WithTables();
        var slots = RefSpin.cacheMap.Values.ToList();
        Assert.Equal(8, slots.Count);
        Assert.All(slots, s => Assert.True(s.Probability > 0 && s.Value > 0));
        foreach (var kind in new[] { RewardType.Coin, RewardType.ProductCoin })
        {
            var ofKind = slots.Where(s => s.RewardType == kind).ToList();
            Assert.NotEmpty(ofKind);
            var biggest = ofKind.MaxBy(s => s.Value)!;
            // Within each kind the largest prize must have the lowest probability, though another
            // slot may share it. The two kinds are not compared with each other.
            Assert.Equal(ofKind.Min(s => s.Probability), biggest.Probability);
        }
    }
}
