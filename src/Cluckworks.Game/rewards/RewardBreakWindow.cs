using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The reward break: a modal window over play that counts <see cref="breakSeconds"/> of unscaled time down on a
/// ring, with a card that shows a farm tip or one of the player's hens. Skip ends it without the reward.
/// Opened only by <see cref="RewardBreak"/>.
/// </summary>
public sealed class RewardBreakWindow : BaseWindowWrapper<RewardBreakWindow>
{
    public const string RingPath = "Root/BG/Ring/Fill";
    public const string CountPath = "Root/BG/Ring/txtCount";
    public const string CardIconPath = "Root/BG/Card/imgIcon";
    public const string CardTitlePath = "Root/BG/Card/txtTitle";
    public const string CardDescPath = "Root/BG/Card/txtDesc";
    public const string SkipPath = "Root/BG/btnSkip";

    // Language keys of the card.
    public const string TipTitleKey = "Farm tip";
    public const string HenTitleKey = "Your hen of nest {0}";
    public const string HenDescKey = "Level {0}: every egg she lays sells for {1}.";

    /// <summary>Length of a break in seconds (set with the window's layout).</summary>
    public float breakSeconds = 5f;
    /// <summary>Farm tips for the card (language keys).</summary>
    public List<string> tips = new();

    public UiImage? imgRing;
    public UiText? txtCount;
    public UiImage? imgCardIcon;
    public UiText? txtCardTitle;
    public UiText? txtCardDesc;
    public UiButton? btnSkip;

    /// <summary>Unscaled seconds since the break started.</summary>
    public float elapsed;
    public string placement = "";

    private bool _running;
    private Action<bool>? _onEnd;
    private int _shownCount = -1;
    private int _cardTurn;

    /// <summary>True from the start of a break until its window has closed.</summary>
    public bool IsShowing => _running || hasOpen;

    public override void InitCtrl()
    {
        imgRing = Util.GetChildControl<UiImage>(GameObject, RingPath);
        txtCount = Util.GetChildControl<UiText>(GameObject, CountPath);
        imgCardIcon = Util.GetChildControl<UiImage>(GameObject, CardIconPath);
        txtCardTitle = Util.GetChildControl<UiText>(GameObject, CardTitlePath);
        txtCardDesc = Util.GetChildControl<UiText>(GameObject, CardDescPath);
        btnSkip = Util.GetChildControl<UiButton>(GameObject, SkipPath);
        if (!(breakSeconds > 0))
        {
            Runtime.Log.Warning("reward break length " + breakSeconds.ToString(CultureInfo.InvariantCulture) + " s is not positive; 5 s is used");
            breakSeconds = 5f;
        }
    }

    /// <summary>Starts a break; <paramref name="onEnd"/> runs once with true when it ran out, false when skipped.</summary>
    public void Play(string forPlacement, Action<bool> onEnd)
    {
        placement = forPlacement;
        _onEnd = onEnd;
        elapsed = 0;
        _running = true;
        _shownCount = -1;
        FillCard();
        ShowTime();
        WindowMgr.Instance.OpenWindow<RewardBreakWindow>();
    }

    public override void InitMsg() => listeners.On(btnSkip, OnSkipClick);

    // The break is answered only by its Skip; Escape leaves it running.
    public override UiButton? DefaultFocus() => btnSkip;


    // Closing the window by any other way than the countdown (a group change, a stray close) skips the break.
    public override void OnPreClose()
    {
        if (_running) End(false);
    }

    protected override void Update()
    {
        if (!_running) return;
        elapsed += Runtime.Time.UnscaledDeltaTime;
        ShowTime();
        if (elapsed >= breakSeconds) End(true);
    }

    private void OnSkipClick()
    {
        if (_running) End(false);
    }

    private void End(bool completed)
    {
        _running = false;
        var onEnd = _onEnd;
        _onEnd = null;
        if (hasOpen) CloseWindow();
        onEnd?.Invoke(completed);
    }

    private void ShowTime()
    {
        float left = Math.Max(0, breakSeconds - elapsed);
        if (imgRing is not null) imgRing.FillAmount = left / breakSeconds;
        int count = (int)MathF.Ceiling(left);
        if (count == _shownCount) return;
        _shownCount = count;
        if (txtCount is null) return;
        // A second of the count-down costs no new string (eleven characters hold any int).
        Span<char> digits = stackalloc char[11];
        count.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        txtCount.SetText(digits[..n]);
    }

    // Every other break shows one of the farm's hens (when it has any), the others a tip.
    private void FillCard()
    {
        _cardTurn++;
        var hen = _cardTurn % 2 == 0 ? PickHen() : null;
        if (hen is not null)
        {
            string id = hen.GetProductID().ToString("00", CultureInfo.InvariantCulture);
            Util.SetSprite(imgCardIcon, "ji" + id, "UI", false);
            SetText(txtCardTitle, RefLanguage.GetValueParam(HenTitleKey, hen.index));
            SetText(txtCardDesc, RefLanguage.GetValueParam(HenDescKey, hen.Lv, AcNumMgr.ACNum(hen.GetCash(), false, 3)));
            return;
        }
        Util.SetSprite(imgCardIcon, "energy", "UI", false);
        SetText(txtCardTitle, RefLanguage.GetValue(TipTitleKey));
        SetText(txtCardDesc, tips.Count == 0 ? "" : RefLanguage.GetValue(tips[Runtime.Random.Range(0, tips.Count)]));
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    private static NestInfo? PickHen()
    {
        var group = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID);
        if (group is null) return null;
        int bought = 0;
        foreach (var nest in group.nests.Values) if (nest.IsUnlock()) bought++;
        if (bought == 0) return null;
        int pick = Runtime.Current.Random.Range(0, bought);
        foreach (var nest in group.nests.Values)
        {
            if (!nest.IsUnlock()) continue;
            if (pick-- == 0) return nest;
        }
        return null;
    }
}
