using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Shows a text widget's text through the language lookup and follows language changes.</summary>
public sealed class LangProxy : Component
{
    /// <summary>The lookup key; empty means the widget's own text.</summary>
    public string key = "";

    private UiText? _text;
    private string _langKey = "";
    private BroadcastCallBack? _onLangChange;

    protected override void Awake()
    {
        _text = GetComponent<UiText>();
        if (_text is null) return;
        _langKey = key.Length > 0 ? key : _text.Text ?? "";
        _text.Text = RefLanguage.GetValue(_langKey);
        _onLangChange = OnLangChange;
        Send.RegisterMsg(SendType.LangChange, _onLangChange);
    }

    protected override void OnDestroy()
    {
        if (_onLangChange is not null) Send.UnregisterMsg(SendType.LangChange, _onLangChange);
    }

    // The table announces the language when its first row sets it: a key whose row is not in yet shows as itself
    // without the look-up's log line.
    public void OnLangChange(MsgArgs args)
    {
        if (_text is null) return;
        _text.Text = RefLanguage.cacheMap.ContainsKey(_langKey) ? RefLanguage.GetValue(_langKey) : _langKey;
    }
}
