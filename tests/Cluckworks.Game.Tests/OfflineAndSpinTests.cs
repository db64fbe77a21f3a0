/*
 * Boots the game against a save whose last-played moment lies a chosen time before the start, then
 * checks what the game offers, shows and pays for time away; the later tests do the same for the
 * lucky spin. Most tests start a RewardPlay, act through clicks, frames or a wall clock moved by
 * hand, and read the outcome from cash, statistics, log lines and window texts. Windows, managers
 * and statistics are reached through static instances, so the game has to be booted before they
 * are touched. Spin tests replace the prize table after booting and before opening the wheel,
 * which then shows and draws from the new slots.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>Offline earnings at the start of play and on coming back, and the lucky spin, in the booted game.</summary>
public sealed class OfflineAndSpinTests
{
    private static readonly long Start = RewardTestGame.Start.ToUnixTimeSeconds();
    /// <summary>
    /// Looked up afresh at each use, so a test that boots a second game reads that game's window
    /// and not the first one's.
    /// </summary>
    private static OfflineWindow Away => OfflineWindow.Instance!;
    private static SpinWindow Wheel => SpinWindow.Instance!;

    /// <summary>
    /// Null leaves the key unwritten, which is the state of a first start. A negative number stores
    /// a moment after the start: -100 gives Start + 100, as if the clock had been moved back since.
    /// </summary>
    private static RewardPlay AwayFor(long? seconds, int nests = 2) => new(nests: nests, steppedClock: false,
        save: s => { if (seconds is long a) s.SetString(SaveKeys.OfflineDate, (Start - a).ToString()); });

    /// <summary>
    /// The cases sit on both sides of the 60 second threshold, and beyond the cap of 300. Only the
    /// upper end is clamped: a clock moved back is logged as -100 and opens nothing.
    /// </summary>
    [Theory]
    // seconds away (null: never played), window, seconds counted
    [InlineData(null, false, 0)]
    [InlineData(59L, false, 59)]
    [InlineData(60L, true, 60)]
    [InlineData(1000L, true, 300)]
    [InlineData(7200L, true, 300)]
    [InlineData(-100L, false, -100)] // the clock was moved back
    public void AStartAfterTimeAwayOffersHalfTheIncomeForItAtMostFiveMinutes(long? away, bool opens, int counted)
    {
        using var play = AwayFor(away);
        Assert.Contains("OffTime :" + counted, play.Fx.Lines);
        Assert.Equal(opens, RewardPlay.IsOpen<OfflineWindow>());
        // The moment of the start is kept, whatever was stored.
        Assert.Equal(Start.ToString(), play.Fx.Store.GetString(SaveKeys.OfflineDate));
        if (!opens) return;
        // Half the income for each counted second: 1000 seconds away count as 300, so the offer is
        // 150 times the income per second.
        double offered = play.Income * 0.5 * counted;
        Assert.Equal(offered, Away.rewardCash, 6);
        Assert.Equal(AcNumMgr.ACNum(offered, false, 3), Away.txtCash!.Text);
        Assert.Equal(counted, RewardStats.Instance.lastOffline!.secondsAway);
    }

    /// <summary>
    /// 5000 seconds is far past the threshold that opens the window with two nests, so the missing
    /// income alone accounts for the closed window and the empty record.
    /// </summary>
    [Fact]
    public void WithNoIncomeNoWindowOpensHoweverLongTheAbsence()
    {
        using var play = AwayFor(5000, nests: 0);
        Assert.False(RewardPlay.IsOpen<OfflineWindow>());
        Assert.Null(RewardStats.Instance.lastOffline);
    }

    /// <summary>
    /// 1000 seconds are capped at 300 and paid at half rate, hence the factor 150 below. Closing
    /// pays that once; the other button pays it twice, but only after a break has been waited out.
    /// </summary>
    [Theory]
    [InlineData(nameof(OfflineWindow.btnClose), 1)]
    [InlineData(nameof(OfflineWindow.btnAD), 2)]
    public void TakingTheOfferPaysItOnceAndTheBreakPaysItTwice(string button, int mul)
    {
        using var play = AwayFor(1000);
        play.Settle();
        // Read before the click, because the payout changes the cash that the later comparisons
        // start from.
        double income = play.Income, cash = play.Cash;
        Assert.Equal(income * 150, Away.rewardCash, 6);
        Assert.Contains("ad_Offline_BtnDisplay", play.Ads.Events);

        Assert.True(play.Click(button == nameof(OfflineWindow.btnAD) ? Away.btnAD : Away.btnClose));
        if (mul == 2)
        {
            Assert.True(RewardPlay.IsOpen<RewardBreakWindow>());
            play.WaitOutBreak();
        }
        Assert.False(RewardPlay.IsOpen<OfflineWindow>());
        Assert.Equal(cash + income * 150 * mul, play.Cash, 6);
        Assert.Equal(mul, RewardStats.Instance.lastOffline!.multiplierTaken);
        Assert.Equal(income * 150 * mul, RewardStats.Instance.cashOffline, 6);
        // A further six seconds of frames would expose a second payout. The comparison can be
        // exact because laying alone does not add cash; the eggs have to be sold first.
        play.Host.RunSeconds(6);
        Assert.Equal(cash + income * 150 * mul, play.Cash, 6);
    }

    /// <summary>Plays on with the test's wall clock moving with the frames, <paramref name="wallStep"/> seconds a frame.</summary>
    private static void PlayOn(RewardPlay play, double seconds, double wallStep = 1.0 / 60)
    {
        // The clock moves before each frame, so every frame finds the wall time only one step
        // further on. The number of frames is about seconds / wallStep: 100 seconds at the default
        // step take some 6000 frames, 7200 seconds at 4 a frame take 1800.
        for (double t = 0; t < seconds; t += wallStep)
        {
            play.Clock().AdvanceSeconds(wallStep);
            play.Host.Step();
        }
    }

    [Fact]
    public void TimeInAnotherWindowIsNotTimeAwayTheFarmPlaysOnMeanwhile()
    {
        using var play = AwayFor(0);
        var rt = play.Fx.Runtime;
        double cash = play.Cash;
        // Each round lasts 100 seconds, longer than the 60 that would open the window, so counting
        // even one round as absence would fail the test.
        for (int i = 0; i < 3; i++)
        {
            rt.NotifyFocus(false);
            PlayOn(play, 100);
            rt.NotifyFocus(true);
            play.Host.Step();
            Assert.False(RewardPlay.IsOpen<OfflineWindow>());
        }
        Assert.Null(RewardStats.Instance.lastOffline);
        // It was not time away: the nests laid all along, and the farm's counters moved.
        Assert.True(FarmStats.Instance.eggsLaid > 0);
        Assert.Equal(cash, play.Cash);
    }

    [Theory]
    // seconds the machine slept (the wall clock ran ahead of the frames), window, seconds counted, the time away stated
    [InlineData(4, false, 0, "")]
    [InlineData(30, false, 30, "")]
    [InlineData(100, true, 100, "You were away 1 min 40 s; your hens laid for 1 minute 40 seconds.")]
    [InlineData(7800, true, 300, "You were away 2 h 10 min; your hens laid for 5 minutes.")]
    [InlineData(3 * 86400 + 4 * 3600 + 59, true, 300, "You were away 3 d 4 h; your hens laid for 5 minutes.")]
    public void AMachineThatSleptDuringPlayCountsTheSleepAsTimeAwayAndTheWindowSaysHowLong(long slept, bool opens, long counted, string said)
    {
        // A stored moment equal to the start makes the boot itself log a time of 0. That is why
        // the check for the uncounted case lets exactly that line pass.
        using var play = AwayFor(0);
        PlayOn(play, 2);
        // The clock jumps with no frame in between, and the single step after it has to notice the
        // gap. A gap of 4 seconds is ignored, 30 is counted but opens nothing, and 100 opens the
        // window.
        play.Clock().AdvanceSeconds(slept);
        play.Host.Step();
        Assert.Equal(opens, RewardPlay.IsOpen<OfflineWindow>());
        if (counted > 0) Assert.Contains("OffTime :" + counted, play.Fx.Lines);
        else Assert.DoesNotContain(play.Fx.Lines, l => l.StartsWith("OffTime :", StringComparison.Ordinal) && l != "OffTime :0");
        if (!opens) return;
        Assert.Equal(said, Away.txtTime!.Text);
        Assert.Equal(play.Income * 0.5 * counted, Away.rewardCash, 6);
        // The record keeps the whole absence even where the pay is capped: 7800 seconds stay 7800
        // here while the offer covers 300.
        Assert.Equal(slept, RewardStats.Instance.lastOffline!.realSecondsAway);
        // Once: the next frames are play again.
        Away.OnCloseClick();
        PlayOn(play, 3);
        Assert.False(RewardPlay.IsOpen<OfflineWindow>());
    }

    [Fact]
    public void AQuitWhileUnfocusedKeepsTheMomentOfTheQuitSoTheNextStartCountsOnlyTheTimeClosed()
    {
        // One store serves both games, so what the first writes on quitting is what the second
        // reads on starting. The two nests are there because without income no offer would be
        // made.
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        store.SetInt(SaveKeys.NestLv(1000, 1), 1);
        store.SetInt(SaveKeys.NestLv(1000, 2), 1);
        DateTimeOffset quitAt;
        // The first game is disposed before the second boots; the moment of the quit is declared
        // outside the block so that it outlives it.
        using (var play = new RewardPlay(store: store, steppedClock: false))
        {
            var rt = play.Fx.Runtime;
            rt.NotifyFocus(false);
            // Two hours in another window, the farm playing on (the wall clock 4 s a frame: no sleep).
            PlayOn(play, 7200, wallStep: 4);
            Assert.False(RewardPlay.IsOpen<OfflineWindow>());
            quitAt = play.Clock().UtcNow;
            rt.RunQuit();
        }
        // Focus was lost two hours before the quit. Had that moment been kept, the next start
        // would state 2 h 10 min instead of 10 min.
        Assert.Equal(quitAt.ToUnixTimeSeconds().ToString(), store.GetString(SaveKeys.OfflineDate));

        using var again = new RewardPlay(store: store, steppedClock: false, start: quitAt.AddMinutes(10));
        Assert.True(RewardPlay.IsOpen<OfflineWindow>());
        Assert.Equal("You were away 10 min; your hens laid for 5 minutes.", Away.txtTime!.Text);
        Assert.Equal(600, RewardStats.Instance.lastOffline!.realSecondsAway);
    }

    /// <summary>
    /// At most two units are shown and the rest is dropped, not rounded: 104460 seconds read 1 d 5
    /// h without the odd minute. Seconds go too once the minutes are many: 100 keeps its 40 s, 610
    /// loses its 10. A unit of zero is left out, so 3600 is just 1 h.
    /// </summary>
    [Theory]
    [InlineData(60, "1 min", "1分钟")]
    [InlineData(100, "1 min 40 s", "1分40秒")]
    [InlineData(45, "45 s", "45秒")]
    [InlineData(610, "10 min", "10分钟")]
    [InlineData(3600, "1 h", "1小时")]
    [InlineData(7800, "2 h 10 min", "2小时10分钟")]
    [InlineData(86400 * 2, "2 d", "2天")]
    [InlineData(86400 + 3600 * 5 + 60, "1 d 5 h", "1天5小时")]
    public void TheTimeAwayReadsInHoursAndMinutesInBothLanguages(long seconds, string english, string chinese)
    {
        using var fx = new GameFixture();
        // The language table has to be loaded before the Chinese texts can be looked up; the
        // English sentence serves as the key for the whole translated one.
        RefDataMgr.Instance.LoadGeneric(RefLanguage.cacheMap);
        RefLanguage.CurLang = GameLanguage.English;
        Assert.Equal(english, OfflineWindow.Away(seconds));
        RefLanguage.CurLang = GameLanguage.ChineseSimplified;
        Assert.Equal(chinese, OfflineWindow.Away(seconds));
        Assert.Equal("你离开了" + chinese + "；母鸡下蛋5分钟。",
            RefLanguage.GetValueParam("You were away {0}; your hens laid for {1}.", OfflineWindow.Away(seconds), OfflineWindow.Span(300)));
    }

    // The payout is the model's, without a scene or a window: the window only shows it.
    [Fact]
    public void TheOfferOfTimeAwayIsMadeAndPaidOnceByTheModel()
    {
        using var g = new ModelTestGame();
        var away = OfflineMgr.Instance;
        Assert.False(away.MakeOffer(100)); // nothing bought: nothing earned
        ModelTestGame.Nest(1000, 1).Unlock(false);
        double income = NestMgr.Instance.secondIncome;
        Assert.True(income > 0);
        Assert.True(away.MakeOffer(100));
        Assert.Equal(income * 0.5 * 100, away.offerCash, 6);
        Assert.Equal(OfflineMgr.CashFor(100), away.offerCash);
        double cash = ModelTestGame.Wallet.Cash;
        Assert.True(away.Collect(OfflineMgr.BreakMul));
        Assert.False(away.Collect(1));
        // The offered amount is still readable after it has been collected, and the refused second
        // call has added nothing to the wallet.
        Assert.Equal(cash + 2 * away.offerCash, ModelTestGame.Wallet.Cash, 6);
        Assert.Empty(WindowMgr.Instance.openList);

        // Whoever asks, the offer never pays for more than the cap.
        Assert.True(away.MakeOffer(100_000));
        // The paid seconds are cut to the cap, while the full absence is kept beside them for the
        // window to state.
        Assert.Equal(OfflineMgr.maxOffTime, away.offerSeconds);
        Assert.Equal(OfflineMgr.CashFor(OfflineMgr.maxOffTime), away.offerCash);
        Assert.Equal(100_000, away.offerAway);
    }

    // ---- the lucky spin -------------------------------------------------------------------------------------

    private static void SpinTable(params (RewardType type, int value, int weight)[] slots)
    {
        // Slots are numbered from 1, since a draw of 0 means that no slot was found. InitDic comes
        // last because it adds up the weights of the table as it stands at that moment.
        RefSpin.cacheMap.Clear();
        for (int i = 0; i < slots.Length; i++)
            RefSpin.cacheMap[i + 1] = new RefSpin { Index = i + 1, RewardType = slots[i].type, Value = slots[i].value, Probability = slots[i].weight };
        SpinMgr.Instance.InitDic();
    }

    /// <summary>
    /// A draw runs from 1 to the total of 4 and falls to the first slot whose running sum reaches
    /// it. The sums are 1, 2 and 4, so 3 and 4 both give the third slot.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    public void WeightsOneOneTwoShareTheDrawOutInTableOrder(int r, int slot)
    {
        using var play = new RewardPlay();
        SpinTable((RewardType.Coin, 10, 1), (RewardType.ProductCoin, 5, 1), (RewardType.Coin, 20, 2));
        Assert.Equal(4, SpinMgr.Instance.totalProbability);
        Assert.Equal(slot, SpinMgr.Instance.GetSpinIndex(r));
    }

    /// <summary>
    /// The pair 2 and -2 shows that the total decides, not whether some slot has a weight. The
    /// wheel still opens and its button still takes the press, but no break starts, so nobody waits
    /// one out for a prize that cannot be drawn.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, -2)]
    public void ATableWhoseWeightsAddUpToNothingDrawsNoSlotAndTheSpinIsRefused(int a, int b)
    {
        using var play = new RewardPlay();
        SpinTable((RewardType.Coin, 10, a), (RewardType.Coin, 20, b));
        Assert.Contains(play.Fx.Warnings, w => w.Contains("spin table weights add up to 0", StringComparison.Ordinal));
        Assert.Equal(0, SpinMgr.Instance.GetSpinIndex());
        WindowMgr.Instance.OpenWindow<SpinWindow>();
        play.Settle();
        Assert.True(play.Click(Wheel.btnSpin));
        Assert.False(RewardPlay.IsOpen<RewardBreakWindow>());
        Assert.DoesNotContain(play.Ads.Events, e => e.StartsWith("reward_break", StringComparison.Ordinal));
        Assert.Contains(play.Fx.Warnings, w => w.Contains("lucky spin refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(nameof(SpinWindow))]
    [InlineData(nameof(OfflineWindow))]
    [InlineData(nameof(ADRewardWindow))]
    public void TheBreaksPanelCoversTheWindowItOpensOverWithItsCloseButton(string under)
    {
        using var play = AwayFor(1000);
        play.Settle();
        BaseWindow below;
        UiButton? start;
        switch (under)
        {
            case nameof(SpinWindow):
                // The time away has already opened the offline window at the start, so it is
                // closed first to leave only the window under test beneath the break.
                WindowMgr.Instance.CloseWindow<OfflineWindow>();
                WindowMgr.Instance.OpenWindow<SpinWindow>();
                below = Wheel;
                start = Wheel.btnSpin;
                break;
            case nameof(OfflineWindow):
                below = Away;
                start = Away.btnAD;
                break;
            default:
                WindowMgr.Instance.CloseWindow<OfflineWindow>();
                ADRewardWindow.Instance!.OpenWindow(ADRewardType.IncomeBoost, false);
                below = ADRewardWindow.Instance;
                start = ADRewardWindow.Instance.btnBoost;
                break;
        }
        play.Host.RunSeconds(0.6); // the opening animations
        Assert.True(play.Click(start));
        play.Host.RunSeconds(0.6);
        Assert.True(RewardPlay.IsOpen<RewardBreakWindow>());
        var (min, max) = Corners(RewardBreakWindow.Instance!.Transform.Find("Root/BG")!);
        foreach (var path in new[] { "Root/BG", "Root/BG/btnClose" })
        {
            var part = below.Transform.Find(path);
            // A window without such a part, or with its close button hidden at the moment, is
            // compared only by what it shows.
            if (part is null || !part.GameObject.ActiveInHierarchy) continue;
            var (a, b) = Corners(part);
            Assert.True(a.X >= min.X && a.Y >= min.Y && b.X <= max.X && b.Y <= max.Y,
                $"{under} {path} spans {a}..{b}, the break's panel {min}..{max}");
        }
    }

    /// <summary>
    /// Looks only at direct children of the system canvas, and counts a coin only while it is
    /// active, so coins lying idle there are not taken for flying ones.
    /// </summary>
    private static List<FxCoinProxy> FlyingCoins(RewardPlay play)
    {
        var canvas = UIRootTwoD.Instance!.systemCanvas!;
        var coins = new List<FxCoinProxy>();
        for (int i = 0; i < canvas.ChildCount; i++)
            if (canvas.GetChild(i).GameObject is { ActiveSelf: true } go && go.GetComponent<FxCoinProxy>() is { } coin) coins.Add(coin);
        return coins;
    }

    private static (Vector2 min, Vector2 max) Corners(Transform t)
    {
        // The smallest upright box round the four corners, whatever order they come in, so a
        // turned or flipped rectangle is measured as well.
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(t.GameObject.GetComponent<UiRect>()!.GetScreenCorners(c));
        Vector2 min = c[0], max = c[0];
        foreach (var p in c)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    [Fact]
    public void ALongAmountOnTheWheelIsSetSmallerUntilItStaysInsideItsSliceAndAShortOneKeepsItsSize()
    {
        using var play = new RewardPlay(nests: 3);
        // Eight slices as on the farm's wheel: a coin count of a dozen digits and a late farm's cash prize beside short ones.
        SpinTable((RewardType.Coin, 10, 1), (RewardType.ProductCoin, 2_000_000_000, 1), (RewardType.Coin, int.MaxValue, 1),
            (RewardType.ProductCoin, 1, 1), (RewardType.Coin, 20, 1), (RewardType.Coin, 50, 1), (RewardType.Coin, 140, 1),
            (RewardType.ProductCoin, 5, 1));
        WindowMgr.Instance.OpenWindow<SpinWindow>();
        play.Settle();
        var views = Wheel.viewList.Take(8).ToArray();
        // The first slot's short amount stands for the full size. The comparisons further down
        // rely on it: the long amount must be smaller, and the other short ones equal.
        float size = views[0].txtCount!.FontSize;
        var measurer = ApproxTextMeasurer.Instance;
        foreach (var v in views)
        {
            var text = v.txtCount!;
            float width = text.Chars.ToArray().Sum(c => measurer.Advance(c, text.FontSize));
            // Both ends of the amount, on the inner edge of its letters, lie inside the slice's eighth of the turn.
            float inner = text.Transform.LocalPosition.Y - 0.35f * text.FontSize;
            // Half a slice spans 22.5 degrees, so at distance d from the hub there is room for d ×
            // tan(22.5°), about 0.41 d, on each side. At 100 units out, a text may be some 83
            // wide.
            Assert.True(width / 2 <= inner * MathF.Tan(MathF.PI / 8),
                $"\"{text.Text}\" at {text.FontSize} is {width} wide; its slice has room for {2 * inner * MathF.Tan(MathF.PI / 8)}");
            Assert.True(text.FontSize <= size);
        }
        // Makes sure the big prize really gives a long text; otherwise the smaller size asked for
        // next would prove nothing.
        Assert.True(views[1].txtCount!.Text.Length >= 10, views[1].txtCount!.Text);
        Assert.True(views[1].txtCount!.FontSize < size);
        Assert.Equal(size, views[3].txtCount!.FontSize);

        // The wheel opened again with short amounts only shows them all at the full size once more.
        Wheel.CloseWindow();
        SpinTable((RewardType.Coin, 10, 1), (RewardType.ProductCoin, 3, 1), (RewardType.Coin, 20, 1), (RewardType.ProductCoin, 1, 1),
            (RewardType.Coin, 1, 1), (RewardType.Coin, 5, 1), (RewardType.Coin, 2, 1), (RewardType.ProductCoin, 5, 1));
        WindowMgr.Instance.OpenWindow<SpinWindow>();
        play.Settle();
        Assert.All(Wheel.viewList.Take(8), v =>
        {
            Assert.InRange(v.txtCount!.Text.Length, 1, 4);
            Assert.Equal(size, v.txtCount!.FontSize);
        });
    }

    [Fact]
    public void ATurnAfterItsBreakSpinsThreeTimesOntoTheDrawnSlotIgnoresPressesMeanwhileAndPaysByTheIncome()
    {
        using var play = new RewardPlay(nests: 3);
        // Only the second slot has any weight, so the draw is certain and the resting angle and
        // the prize can be stated exactly.
        SpinTable((RewardType.Coin, 60, 0), (RewardType.Coin, 120, 1), (RewardType.ProductCoin, 8, 0), (RewardType.Coin, 300, 0));
        Assert.True(play.Click(BattleWindow.Instance!.btnSpin));
        play.Settle();
        Assert.True(RewardPlay.IsOpen<SpinWindow>());
        // Four slots a quarter turn apart, clockwise; the second shows 120 × half the income.
        Assert.Equal([0f, -90f, -180f, -270f], Wheel.viewList.Take(4).Select(v => v.angle));
        Assert.All(Wheel.viewList.Skip(4), v => Assert.False(v.go.ActiveSelf));
        Assert.Equal(AcNumMgr.ACNum(play.Income * 0.5 * 120, false, 3), Wheel.viewList[1].txtCount!.Text);

        Assert.True(play.Click(Wheel.btnSpin));
        play.WaitOutBreak();
        Assert.True(Wheel.IsTurning);
        // Taken after the break and before the wheel stops, so that the checks can tell a payout
        // at the stop from one made early.
        double cash = play.Cash, income = play.Income;
        play.Host.RunSeconds(1);
        var spinParent = Wheel.spinParent!;
        float mid = spinParent.LocalEulerAngles.Z;
        // Both buttons are dimmed and take no press while it turns.
        Assert.False(Wheel.btnSpin!.IsInteractable);
        Assert.False(Wheel.btnClose!.IsInteractable);
        play.Click(Wheel.btnSpin);
        play.Click(Wheel.btnClose);
        Assert.True(RewardPlay.IsOpen<SpinWindow>());
        Assert.False(RewardPlay.IsOpen<RewardBreakWindow>());
        Assert.Equal(cash, play.Cash);

        play.Host.RunSeconds(2.2);
        Assert.False(Wheel.IsTurning);
        // Brings the angle into 0 to 360 whatever the direction and number of turns; -270 becomes
        // 90. The drawn slot sits at -90, so a wheel resting at 90 carries it to the top.
        float end = ((spinParent.LocalEulerAngles.Z % 360) + 360) % 360;
        Assert.Equal(90f, end, 1);
        Assert.NotEqual(mid, spinParent.LocalEulerAngles.Z);
        Assert.Equal(cash + income * 0.5 * 120, play.Cash, 6);
        Assert.Equal(1, RewardStats.Instance.spins);
        Assert.Equal(income * 0.5 * 120, RewardStats.Instance.spinCash, 6);

        // Stopped: a banner over the wheel says what was won, with the coin's icon, before any coin flies.
        Assert.True(Wheel.result!.ActiveInHierarchy);
        Assert.Equal("+" + AcNumMgr.ACNum(income * 0.5 * 120, false, 3), Wheel.resultText!.Text);
        Assert.Equal("Atlas/UI/Coin05", Wheel.resultIcon!.Sprite);
        Assert.Empty(FlyingCoins(play));
        // The stopped wheel stays locked while the banner shows, although the prize is already in
        // the cash; both buttons come back when the banner goes.
        Assert.False(Wheel.btnSpin.IsInteractable);
        play.Click(Wheel.btnClose);
        Assert.True(RewardPlay.IsOpen<SpinWindow>());
        play.Host.RunSeconds(0.9);
        Assert.True(Wheel.result.ActiveInHierarchy);
        // About a second and a half on, it goes and the coins fly to the cash counter.
        play.Host.RunSeconds(0.6);
        Assert.False(Wheel.result.ActiveInHierarchy);
        Assert.NotEmpty(FlyingCoins(play));
        Assert.True(Wheel.btnSpin.IsInteractable);
        Assert.True(Wheel.btnClose.IsInteractable);
        // The coins are for show: the cash is the same once they fly as it was when the wheel
        // stopped.
        Assert.Equal(cash + income * 0.5 * 120, play.Cash, 6);

        // The window stays for another turn; closing works again.
        Assert.True(play.Click(Wheel.btnClose));
        Assert.False(RewardPlay.IsOpen<SpinWindow>());
    }
}
