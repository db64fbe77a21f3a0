using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A short message that closes by itself: after <see cref="closeTime"/> its "Close" animation plays and the
/// window closes 0.5 s later. Showing it again while open only changes the text.
/// </summary>
public sealed class MsgTipWindow : BaseWindowWrapper<MsgTipWindow>
{
    public const float CloseDelay = 0.5f;
    public const string TitlePath = "imgBG/txtTitle";
    public const string BGPath = "imgBG";
    public const string ClosePath = "btnClose";

    public UiText? txtTitle;
    public TipAnim? m_anim;
    public UiButton? btnClose;
    public GameObject? BG;
    public float curTime;
    public float closeTime = 1.5f;
    public RoutineHandle? coDelay;


    /// <summary>
    /// Tells the player where an F12 screenshot went: the file's name (it lies in the data folder), smaller, under
    /// the title. Nothing before the interface exists.
    /// </summary>
    public static void ShowScreenshotTip(string fileName)
    {
        if (!WindowMgr.HasInstance || UIRootTwoD.Instance is null) return;
        Instance?.ShowTip(RefLanguage.GetValue(ScreenshotTitle) + "\n<size=" + ScreenshotNameSize + ">" + fileName + "</size>");
    }

    public const string ScreenshotTitle = "Screenshot saved";
    private const string ScreenshotNameSize = "24";

    public void ShowTip(string titleStr, params object?[] args)
    {
        Util.SetText(txtTitle, titleStr, args);
        WindowMgr.Instance.OpenWindow<MsgTipWindow>();
    }

    public override void InitCtrl()
    {
        txtTitle = Util.GetChildControl<UiText>(GameObject, TitlePath);
        BG = Transform.Find(BGPath)?.GameObject;
        if (BG is not null) m_anim = BG.GetOrAddComponent<TipAnim>();
        btnClose = Util.GetChildControl<UiButton>(GameObject, ClosePath);
    }

    public override void OnPreOpen() => curTime = 0;

    public override void OnOpen()
    {
        m_anim?.Restart();
        if (coDelay is not null)
        {
            CoDelegator.StopRoutine(coDelay);
            coDelay = null;
        }
    }

    public override void InitMsg() => listeners.On(btnClose, OnCloseClick);

    protected override void Update()
    {
        if (coDelay is not null) return;
        curTime += Runtime.Time.DeltaTime;
        if (curTime < closeTime) return;
        curTime = 0;
        m_anim?.SetTrigger("Close");
        coDelay = CoDelegator.StartRoutine(PendingClose(), "MsgTipWindow.Close");
    }

    private System.Collections.IEnumerator PendingClose()
    {
        yield return new WaitSeconds(CloseDelay);
        WindowMgr.Instance.CloseWindow<MsgTipWindow>();
        coDelay = null;
    }

    private void OnCloseClick()
    {
        if (coDelay is not null) return;
        curTime = closeTime;
    }
}

/// <summary>
/// The tip's little animation: it pops in when restarted and fades out on the "Close" trigger, on the
/// interface's unscaled time.
/// </summary>
public sealed class TipAnim : Component
{
    public float popTime = 0.2f;
    public float fadeTime = 0.4f;

    private UiGroup? _group;
    private Tween _tween;

    public void Restart()
    {
        _group ??= GameObject.GetOrAddComponent<UiGroup>();
        if (_tween.IsActive) _tween.Kill(false);
        _group.Alpha = 1;
        Transform.LocalScale = new System.Numerics.Vector3(0.8f);
        _tween = Transform.TweenScale(1f, popTime).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void SetTrigger(string trigger)
    {
        if (trigger != "Close") return;
        _group ??= GameObject.GetOrAddComponent<UiGroup>();
        if (_tween.IsActive) _tween.Kill(false);
        _tween = _group.TweenFade(0f, fadeTime).SetUpdate(true);
    }
}
