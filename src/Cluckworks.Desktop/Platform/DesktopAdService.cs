using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop;

/// <summary>
/// The desktop's advert and analytics service. A rewarded advert is a reward break the player chooses to take
/// (<see cref="RewardBreak"/>: a short countdown window that pays the reward 0.1 s after it ran out, or nothing
/// when skipped); each placement is ready again only its cool-down after its last completed break
/// (<see cref="PlacementCoolDowns"/>, from the placement table), as an advert network caps each placement. Interstitials are never shown: the game does not interrupt its player. Analytics events are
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
    public DesktopAdService(Func<Runtime>? runtime = null)
    {
        _runtime = runtime ?? (static () => Runtime.Current);
        Break = new RewardBreak(LogEvent, new PlacementCoolDowns(_runtime));
    }

    public RewardBreak Break { get; }

    public bool IsRewardedReady() => Break.IsReady();

    public bool IsRewardedReady(string placement) => Break.IsReady(placement);

    public double RewardedWait(string placement) => Break.SecondsToWait(placement);

    public void ShowRewarded(string placement, Action onEarned, Action? onFailed = null) => Break.Show(placement, onEarned, onFailed);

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
        Break.Update(unscaledDeltaTime);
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

    // Room kept for one more event line (they are about a hundred bytes).
    private const int LineBytes = 256;

    /// <summary>The analytics file of a data folder: rolled over at 1 MB, three old ones kept.</summary>
    public static RollingFile AnalyticsFile(string dataFolder) => new(Path.Combine(dataFolder, AnalyticsFileName));

    public void LogEvent(string eventName)
    {
        var rt = _runtime();
        if (rt.DataFolder is null) return;
        try
        {
            Directory.CreateDirectory(rt.DataFolder);
            var file = AnalyticsFile(rt.DataFolder);
            var stream = new FileStream(file.Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (file.WouldOverflow(stream.Length, LineBytes))
            {
                stream.Dispose();
                file.Roll();
                stream = new FileStream(file.Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            using var _ = stream;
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
