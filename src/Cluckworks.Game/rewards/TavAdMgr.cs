using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The game's only door to adverts and analytics. Everything goes to the service in <see cref="AdServices"/>;
/// this facade adds the game's own filters (giant mode and ad removal stop interstitials) and the tip shown
/// when no rewarded advert is loaded.
/// </summary>
public sealed class TavAdMgr : SingletonMonoBehavior<TavAdMgr>
{
    public const string NotReadyTip = "广告未准备好";

    /// <summary>The stored ad-removal value; <see cref="IsRemoveAD"/> saves it.</summary>
    public int m_isRemoveAD;
    public RemoveADType removeADType;

    // The service's played-minutes counter; looked up again while missing.
    private IPlayedMinutes? _playTime;

    public int IsRemoveAD
    {
        get => m_isRemoveAD;
        set
        {
            m_isRemoveAD = value;
            LocalSave.SetInt(SaveKeys.REMOVE_AD_KEY, value);
        }
    }

    private static IAdService Service => AdServices.Current;

    public void Init()
    {
        m_isRemoveAD = LocalSave.GetInt(SaveKeys.REMOVE_AD_KEY, 0);
        removeADType = (RemoveADType)m_isRemoveAD;
        _playTime = Service.PlayedMinutes;

        Runtime.Report.AddSection("playTime", PlayTimeReport);
    }

    public void RemoveAds(RemoveADType type)
    {
        removeADType = type;
        IsRemoveAD = (int)type;
        Runtime.Log.Info("Remove Inter AD Success!");
    }

    /// <summary>Interstitials pause in giant mode and after ad removal.</summary>
    public void ShowInterstitialAD()
    {
        if (IsGiant() || removeADType != RemoveADType.None) return;
        Service.ShowInterstitial();
    }

    public bool IsRewardADReady() => Service.IsRewardedReady();

    /// <summary>Whether a rewarded advert for the placement can be shown now (its frequency cap included).</summary>
    public static bool IsRewardADReady(ADRewardType placement) => Service.IsRewardedReady(PlacementName(placement));

    /// <summary>Seconds until the placement's frequency cap allows its next advert; 0 when it does now.</summary>
    public static double RewardADWait(ADRewardType placement) => Service.RewardedWait(PlacementName(placement));

    /// <summary>The placement name of a reward type (its name), without making a string each time.</summary>
    public static string PlacementName(ADRewardType type) => type switch
    {
        ADRewardType.FlyCoin => nameof(ADRewardType.FlyCoin),
        ADRewardType.FlySpeedUp => nameof(ADRewardType.FlySpeedUp),
        ADRewardType.IncomeBoost => nameof(ADRewardType.IncomeBoost),
        ADRewardType.Spin => nameof(ADRewardType.Spin),
        ADRewardType.Offline => nameof(ADRewardType.Offline),
        ADRewardType.Giant => nameof(ADRewardType.Giant),
        _ => type.ToString(),
    };

    /// <summary>
    /// Plays a rewarded advert for the placement (a reward type's name). The callback runs once when the reward
    /// is earned; with nothing loaded (or the placement capped) the player sees the tip, the request still goes out
    /// and nothing comes back.
    /// </summary>
    public void ShowRewardAD(string adType, Action doneCallBack)
    {
        if (!Service.IsRewardedReady(adType)) ShowNotReadyTip();
        Service.ShowRewarded(adType, doneCallBack, null);
    }

    public void LogEvent(string eventName) => Service.LogEvent(eventName);

    /// <summary>Played minutes of the service's counter; 0 without one.</summary>
    public int GetMinutes()
    {
        _playTime ??= Service.PlayedMinutes;
        return _playTime?.Minutes ?? 0;
    }

    /// <summary>A count in the event names' form: at least four digits, zero-padded.</summary>
    public static string Pad4(int value) => value.ToString("0000", CultureInfo.InvariantCulture);

    protected override void Update() => Service.Update(Runtime.Time.UnscaledDeltaTime);

    // The player manager's giant flag follows the giant boost's state (it is set from it at every boost change
    // and at the start of play); interstitials are only requested during play, where the two agree.
    private static bool IsGiant() => ADRewardMgr.Instance.IsInUse(ADRewardType.Giant);

    private static void ShowNotReadyTip() => MsgTipWindow.Instance?.ShowTip(RefLanguage.GetValue(NotReadyTip));

    private object PlayTimeReport() => new Dictionary<string, object>
    {
        ["playedMinutes"] = GetMinutes(),
        ["countMinute"] = LocalSave.GetInt(SaveKeys.CountMinute, -1),
        ["countDay"] = LocalSave.GetInt(SaveKeys.CountDay, 0),
    };
}
