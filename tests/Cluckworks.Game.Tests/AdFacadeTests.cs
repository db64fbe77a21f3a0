/*
 * Drives the advert facade, a static instance, against a fake advert service that records requests
 * and lets a test decide how an advert ends. A test creates a game, calls the facade as game code
 * would, then steps the host so that delayed callbacks can run. Results are read from the
 * service's request lists, the saved store, the log lines and the tip window. Each game is
 * disposed at the end of its test, as the facade is shared.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public class AdFacadeTests
{
    /// <summary>
    /// The store is filled before the models are initialised, so the facade starts out from the
    /// saved values. With 0 the key is left out altogether, which covers a player who has nothing
    /// saved.
    /// </summary>
    private static RewardTestGame Game(int removeAd = 0)
    {
        var store = new MemoryStore();
        store.SetInt("TutorialID", 6);
        if (removeAd != 0) store.SetInt("REMOVE_AD_KEY", removeAd);
        return new RewardTestGame(store).InitModels();
    }

    /// <summary>
    /// Only the first row requests an advert: either saved removal type blocks it, and so does
    /// giant mode without any removal.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 0)]
    [InlineData(0, true, 0)]
    public void InterstitialsStopAfterAdRemovalAndInGiantMode(int removeAd, bool giant, int requested)
    {
        using var game = Game(removeAd);
        if (giant) game.Boost(ADRewardType.Giant).Use();

        TavAdMgr.Instance.ShowInterstitialAD();

        Assert.Equal(requested, game.Ads.InterstitialRequests);
        Assert.Equal((RemoveADType)removeAd, TavAdMgr.Instance.removeADType);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ARewardedAdvertPaysOnceAfterItIsEarnedWhateverTheAdRemoval(int removeAd)
    {
        using var game = Game(removeAd);
        // Frames of 0.04 s put the 0.1 s delay between the second step after the reward (0.08 s)
        // and the third (0.12 s).
        game.Fx.Host.FrameSeconds = 0.04f;
        game.Ads.RewardedReady = true;
        int paid = 0;

        TavAdMgr.Instance.ShowRewardAD(ADRewardType.IncomeBoost.ToString(), () => paid++);
        Assert.Equal(["IncomeBoost"], game.Ads.RewardedRequests);
        // 0.4 s pass without a reward, which shows that the delay counts from the reward and not
        // from the request.
        game.Fx.Host.Step(10);
        Assert.Equal(0, paid);

        // The facade drives the service from the main loop: the callback comes 0.1 s after the reward.
        game.Ads.EarnReward("IncomeBoost");
        game.Fx.Host.Step(2);
        Assert.Equal(0, paid);
        game.Fx.Host.Step(1);
        Assert.Equal(1, paid);
        // Another 1.2 s would expose a callback that fires again.
        game.Fx.Host.Step(30);
        Assert.Equal(1, paid);
        Assert.False(TestUi.TipShown(TavAdMgr.NotReadyTip));
    }

    [Fact]
    public void WithoutALoadedAdvertTheTipShowsTheRequestStillGoesOutAndNothingIsPaid()
    {
        using var game = Game();
        int paid = 0;

        // RewardedReady is not set in this test, so the facade finds no advert to show.
        TavAdMgr.Instance.ShowRewardAD("Giant", () => paid++);
        Assert.True(TestUi.TipShown(TavAdMgr.NotReadyTip));
        game.Fx.Host.Step(60);

        Assert.Equal(["Giant"], game.Ads.RewardedRequests);
        Assert.Equal(0, paid);

        // With the language table the tip is in the player's language.
        RefDataMgr.Instance.LoadGeneric(RefLanguage.cacheMap);
        foreach (var (lang, shown) in new[] { (GameLanguage.English, "The advert is not ready yet"), (GameLanguage.ChineseSimplified, "广告未准备好") })
        {
            RefLanguage.CurLang = lang;
            TavAdMgr.Instance.ShowRewardAD("Giant", () => paid++);
            Assert.True(TestUi.TipShown(shown), lang + ": " + MsgTipWindow.Instance?.txtTitle?.Text);
        }
        Assert.Equal(0, paid);
    }

    [Fact]
    public void AnAdvertClosedEarlyPaysNothing()
    {
        using var game = Game();
        game.Ads.RewardedReady = true;
        int paid = 0;

        TavAdMgr.Instance.ShowRewardAD("FlySpeedUp", () => paid++);
        // The advert ends without EarnReward. The frames that follow give a wrongly scheduled
        // callback time to arrive.
        game.Ads.CloseEarly("FlySpeedUp");
        game.Fx.Host.Step(60);

        Assert.Equal(0, paid);
    }

    [Fact]
    public void RemovingAdsIsSavedAndStopsInterstitials()
    {
        using var game = Game();
        TavAdMgr.Instance.RemoveAds(RemoveADType.Limit);

        // The default of -1 tells a missing key from a saved value, so the 1 must really have been
        // written.
        Assert.Equal(1, game.Store.GetInt("REMOVE_AD_KEY", -1));
        Assert.Equal(1, TavAdMgr.Instance.IsRemoveAD);
        Assert.Contains("Remove Inter AD Success!", game.Fx.Lines);
        TavAdMgr.Instance.ShowInterstitialAD();
        Assert.Equal(0, game.Ads.InterstitialRequests);
    }

    [Fact]
    public void PlayedMinutesComeFromTheServiceCounterAndAreLookedUpAgainWhileMissing()
    {
        using var game = new RewardTestGame();
        game.Ads.HasPlayTimeCounter = false;
        game.Ads.Minutes = 7;
        // Initialised by hand while the counter is missing, which gives 0 minutes. Init is not
        // called again below, so the later 7 proves that the lookup is repeated, and 12 that the
        // value is read afresh and not kept.
        TavAdMgr.Instance.Init();
        Assert.Equal(0, TavAdMgr.Instance.GetMinutes());

        game.Ads.HasPlayTimeCounter = true;
        Assert.Equal(7, TavAdMgr.Instance.GetMinutes());
        game.Ads.Minutes = 12;
        Assert.Equal(12, TavAdMgr.Instance.GetMinutes());
    }

    [Fact]
    public void EventsGoToTheServiceByNameAlsoBeforeTheFacadeIsInitialised()
    {
        using var game = new RewardTestGame();
        // Neither InitModels nor Init has run here, so the minutes are 0 and the padded suffix is
        // "0000".
        TavAdMgr.Instance.LogEvent("WorldUnlock_1000:" + TavAdMgr.Pad4(TavAdMgr.Instance.GetMinutes()));
        TavAdMgr.Instance.LogEvent("ad_" + ADRewardType.FlyCoin + "_BtnDisplay");

        Assert.Equal(["WorldUnlock_1000:0000", "ad_FlyCoin_BtnDisplay"], game.Ads.Events);
    }

    /// <summary>
    /// Four is a minimum width: 7 is padded to "0007", while 12345 keeps all five digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0000")]
    [InlineData(7, "0007")]
    [InlineData(101, "0101")]
    [InlineData(12345, "12345")]
    public void CountsInEventNamesHaveAtLeastFourDigits(int value, string text)
    {
        Assert.Equal(text, TavAdMgr.Pad4(value));
    }
}
