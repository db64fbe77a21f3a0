using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A button that asks for a reward break of one placement (the play screen's income boost and spin, the wheel's
/// turn). While the placement's cool-down runs the button is dimmed and takes no press, and its label shows when
/// it will be ready ("4:12") instead of its caption: the player sees the wait before pressing, not a tip after.
/// The button has its caption and a hidden "Wait" text in the caption's place (by default under a "Label" pill,
/// which greys while the button waits).
/// </summary>
public sealed class PlacementButton
{
    public const string LabelPath = "Label";
    public const string CaptionPath = "Label/Text";
    public const string WaitPath = "Label/Wait";

    private static readonly Color WaitingPill = new(0.55f, 0.55f, 0.55f, 1f);

    public readonly UiButton? button;
    public readonly ADRewardType placement;
    public readonly UiText? waitText;
    private readonly GameObject? _caption;
    private readonly UiImage? _pill;
    private readonly Color _pillColor;
    private long _shown = -1;
    private bool _blocked;

    public PlacementButton(UiButton? button, ADRewardType placement, string captionPath = CaptionPath, string waitPath = WaitPath,
        string? pillPath = LabelPath)
    {
        this.button = button;
        this.placement = placement;
        if (button is null) return;
        var t = button.Transform;
        _caption = t.Find(captionPath)?.GameObject;
        waitText = t.Find(waitPath)?.GameObject.GetComponent<UiText>();
        _pill = pillPath is null ? null : t.Find(pillPath)?.GameObject.GetComponent<UiImage>();
        _pillColor = _pill?.Color ?? Color.White;
    }

    /// <summary>Whole seconds the label shows (0: the button is ready); -1 before the first refresh.</summary>
    public long SecondsShown => _shown;

    /// <summary>True while the placement waits: the button is dimmed and shows the time left.</summary>
    public bool Waiting => _shown > 0;

    /// <summary>
    /// Follows the placement's cool-down; cheap and allocation-free when nothing changed, so it runs every frame.
    /// <paramref name="blocked"/> dims the button for a reason of its owner's (a turning wheel) without a count-down.
    /// </summary>
    public void Refresh(bool blocked = false)
    {
        if (button is null) return;
        double wait = TavAdMgr.RewardADWait(placement);
        long seconds = wait > 0 ? (long)Math.Ceiling(wait) : 0;
        if (seconds == _shown && blocked == _blocked) return;
        bool changedState = (seconds > 0) != (_shown > 0) || _shown < 0;
        _shown = seconds;
        _blocked = blocked;
        button.Interactable = seconds == 0 && !blocked;
        if (changedState)
        {
            Util.SetExpandActive(_caption, seconds == 0);
            Util.SetExpandActive(waitText?.GameObject, seconds > 0);
            if (_pill is not null) _pill.Color = seconds > 0 ? WaitingPill : _pillColor;
        }
        if (seconds > 0 && waitText is not null) Write(waitText, seconds);
    }

    /// <summary>Writes seconds as "m:ss" ("4:12", "12:05", "75:00") into the text without making a string.</summary>
    public static void Write(UiText text, long seconds)
    {
        Span<char> buf = stackalloc char[24];
        int n = Format(seconds, buf);
        text.SetText(buf[..n]);
    }

    public static string Format(long seconds)
    {
        Span<char> buf = stackalloc char[24];
        return new string(buf[..Format(seconds, buf)]);
    }

    private static int Format(long seconds, Span<char> into)
    {
        if (seconds < 0) seconds = 0;
        long m = seconds / 60, s = seconds % 60;
        m.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        into[n++] = ':';
        into[n++] = (char)('0' + s / 10);
        into[n++] = (char)('0' + s % 10);
        return n;
    }
}
