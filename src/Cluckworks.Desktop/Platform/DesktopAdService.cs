using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop;

/// <summary>
/// The desktop's advert and analytics service until the desktop advert break exists: no rewarded advert is
/// ever ready (so a rewarded request never calls back), interstitials are ignored, analytics events are
/// appended as JSON lines to "analytics.jsonl" in the data folder, and played minutes are counted under the
/// service's own save key.
/// </summary>
public sealed class DesktopAdService : IAdService, IPlayedMinutes
{
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>The service's own key; the game's keys never begin with "TavSDK_".</summary>
    public const string PlayedMinutesKey = "TavSDK_PlayedMinutes";

    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Func<Runtime> _runtime;
    private int _minutes = -1;
    private double _secondsTowardsMinute;
    private bool _warnedWrite;

    /// <param name="runtime">The runtime to use at each call; the current one by default.</param>
    public DesktopAdService(Func<Runtime>? runtime = null) => _runtime = runtime ?? (static () => Runtime.Current);

    public bool IsRewardedReady() => false;

    // Nothing can be shown, so the reward is never earned and neither callback runs.
    public void ShowRewarded(string placement, Action onEarned, Action? onFailed = null) { }

    public void ShowInterstitial() { }

    public IPlayedMinutes? PlayedMinutes => this;

    public int Minutes
    {
        get
        {
            if (_minutes < 0) _minutes = Math.Max(0, _runtime().Store.GetInt(PlayedMinutesKey, 0));
            return _minutes;
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        var rt = _runtime();
        // Time in the background is not play.
        if (!rt.HasFocus || !(unscaledDeltaTime > 0)) return;
        _secondsTowardsMinute += unscaledDeltaTime;
        if (_secondsTowardsMinute < 60) return;
        _secondsTowardsMinute -= 60;
        if (Minutes == int.MaxValue) return; // a hand-edited count stays at the top instead of wrapping negative
        _minutes = Minutes + 1;
        rt.Store.SetInt(PlayedMinutesKey, _minutes);
    }

    public void LogEvent(string eventName)
    {
        var rt = _runtime();
        if (rt.DataFolder is null) return;
        try
        {
            Directory.CreateDirectory(rt.DataFolder);
            var path = Path.Combine(rt.DataFolder, AnalyticsFileName);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            using (var json = new Utf8JsonWriter(stream, LineOptions))
            {
                var now = rt.WallClock.UtcNow;
                json.WriteStartObject();
                json.WriteString("time", now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                json.WriteNumber("timestamp", (long)Math.Round((now - DateTimeOffset.UnixEpoch).TotalSeconds, MidpointRounding.ToEven));
                json.WriteString("name", eventName);
                json.WriteEndObject();
            }
            stream.WriteByte((byte)'\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; say so once.
            if (_warnedWrite) return;
            _warnedWrite = true;
            rt.Log.Warning("analytics event not written: " + e.Message);
        }
    }
}
