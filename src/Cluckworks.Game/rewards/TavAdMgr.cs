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

    /// <summary>
    /// Plays a rewarded advert for the placement (a reward type's name). The callback runs once when the reward
    /// is earned; with nothing loaded the player sees the tip, the request still goes out and nothing comes back.
    /// </summary>
    public void ShowRewardAD(string adType, Action doneCallBack)
    {
        if (!IsRewardADReady()) ShowNotReadyTip();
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
