using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The red strip under the counters on the play screen while the session's progress is not being kept (the save
/// could not be opened, or writing it fails): what the player builds now would be gone at the next start, and they
/// must know it, and why, for as long as it lasts.
/// </summary>
public sealed class SaveBanner : Component
{
    public const string Path = "Root/SaveBanner";
    public const string TextKey = "Progress is not being saved: {0}";

    private GameObject? _panel;
    private UiText? _text;
    private string? _shown;

    protected override void Awake()
    {
        _panel = Transform.Find("Panel")?.GameObject;
        _text = Util.GetChildControl<UiText>(GameObject, "Panel/Text");
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>The reason is the same string from frame to frame: nothing is made unless it changes.</summary>
    private void Refresh()
    {
        string? reason = Runtime.Store.NotSavingReason;
        if (ReferenceEquals(reason, _shown) && _panel is not null && _panel.ActiveSelf == (reason is not null)) return;
        _shown = reason;
        _panel?.SetActive(reason is not null);
        if (reason is not null && _text is not null) _text.Text = RefLanguage.GetValueParam(TextKey, reason);
    }
}
