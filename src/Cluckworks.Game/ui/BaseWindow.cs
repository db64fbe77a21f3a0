using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A screen of the game, made from "ui/Win_" + its class name. Life cycle: created (inactive) → opening
/// (animation) → open → closing (animation) → closed (inactive). Windows are never destroyed.
/// Subclasses override the steps they need: InitCtrl finds widgets; OnPreOpen fills them; InitMsg adds the bus and
/// widget listeners through <see cref="listeners"/>, and closing removes them all (ClearMsg, which an override
/// extends with its own clean-up after calling the base); OnOpen runs after the opening animation; OnPreClose at the start of closing; OnClose after
/// the closing animation (call the base, which frees the mask and hides the window).
/// </summary>
public abstract class BaseWindow : Component
{
    public GameObject? emptyClose;
    public MaskItemView? mask;
    private WindowInfo? m_windowInfo;
    public bool hasOpen;
    /// <summary>The running open or close animation (the one whose end completes the step).</summary>
    public Tween tweener;
    // The fade that runs beside the scale in ScaleAndAlpha.
    private Tween _sideTweener;
    public UiGroup? canvasGroup;

    private Action? _openDone;
    private Action? _closeDone;
    private Action? _closeClick;

    /// <summary>The listeners added by <see cref="InitMsg"/>; all removed when the window closes.</summary>
    protected readonly Subscriptions listeners = new();

    public WindowInfo windowInfo => m_windowInfo ??= GameObject.GetOrAddComponent<WindowInfo>();

    /// <summary>The window's name in the window manager: its class name.</summary>
    public string WindowName => GetType().Name;

    public virtual void InitCtrl() { }
    public virtual void OnPreOpen() { }
    public virtual void OnOpen() { }
    public virtual void OnPreClose() { }

    public virtual void OnClose()
    {
        if (mask is not null)
        {
            mask.Clear();
            mask = null;
        }
        GameObject.SetActive(false);
    }

    public virtual void InitMsg() { }
    public virtual void ClearMsg() => listeners.Clear();

    public virtual void CloseWindow() => WindowMgr.Instance.CloseWindow(WindowName);

    /// <summary>The button the keyboard's focus ring starts on when the window opens; none: the first in reading order.</summary>
    public virtual UiButton? DefaultFocus() => null;

    /// <summary>The button Escape (or the pad's B) presses; none for a window that must be answered.</summary>
    protected virtual UiButton? BackButton => null;

    /// <summary>
    /// Escape on this window as the top one: a press on its way back (so the window's own rules run, and a dimmed
    /// button stays dimmed), else closing it when a tap beside it would; a window that must be answered keeps it.
    /// </summary>
    public virtual void Back()
    {
        if (BackButton is { } back)
        {
            back.Click();
            return;
        }
        if (windowInfo.closeOnEmpty) CloseWindow();
    }

    /// <summary>Once, before the first opening: the backdrop, the widgets, the group opacity.</summary>
    internal void Create()
    {
        _openDone = OpenAnimDone;
        _closeDone = CloseAnimDone;
        AddClose();
        InitCtrl();
        canvasGroup = GameObject.GetOrAddComponent<UiGroup>();
    }

    private void AddClose()
    {
        if (!windowInfo.closeOnEmpty || emptyClose is not null) return;
        var prefab = LocalAssetMgr.Instance.Load_UIPrefab("WindowClose");
        var go = prefab?.Instantiate(Transform);
        if (go is null) return;
        go.Layer = GameObject.Layer;
        go.Name = "EmptyClose";
        go.Transform.SetParent(Transform, false);
        go.Transform.SetAsFirstSibling(); // behind all the window's content
        var button = go.GetComponent<UiButton>() ?? go.AddComponent<UiButton>();
        button.Focusable = false; // the whole screen round the window: no place for the focus ring
        button.OnClick.RemoveAllListeners();
        _closeClick = CloseWindow;
        button.OnClick.AddListener(_closeClick);
        emptyClose = go;
    }

    internal void DoOpen()
    {
        hasOpen = true;
        ResetWindow();
        OnPreOpen();
        InitMsg();
        GameObject.SetActive(true);
        PlayOpenAnim();
        AddMask();
        if (windowInfo.windowType == WindowType.Modal) SoundMgr.Play(SoundName.WindowOpen, 0.7f);
    }

    internal void DoClose(bool needPlay)
    {
        if (!hasOpen) return;
        hasOpen = false;
        ClearMsg();
        listeners.Clear(); // also when an override of ClearMsg forgot its base
        OnPreClose();
        if (needPlay) PlayCloseAnim();
        else OnClose();
    }

    private void ResetWindow()
    {
        Transform.LocalPosition = windowInfo.openPos;
        Transform.LocalScale = Vector3.One;
        if (canvasGroup is not null) canvasGroup.Alpha = 1;
    }

    private void StopAnim()
    {
        if (tweener.IsActive) tweener.Kill(false);
        if (_sideTweener.IsActive) _sideTweener.Kill(false);
        tweener = default;
        _sideTweener = default;
    }

    private void PlayOpenAnim()
    {
        StopAnim();
        var info = windowInfo;
        float t = info.animTime;
        switch (info.openAnimType)
        {
            case OpenAnimType.Position:
                Transform.LocalPosition = info.defaultPos;
                tweener = Transform.TweenLocalMove(info.openPos, t);
                break;
            case OpenAnimType.Scale:
                Transform.LocalScale = Vector3.Zero;
                tweener = Transform.TweenScale(1f, t);
                break;
            case OpenAnimType.Alpha when canvasGroup is not null:
                canvasGroup.Alpha = 0;
                tweener = canvasGroup.TweenFade(1f, t);
                break;
            case OpenAnimType.ScaleAndAlpha:
                Transform.LocalScale = Vector3.Zero;
                if (canvasGroup is not null)
                {
                    canvasGroup.Alpha = 0;
                    _sideTweener = canvasGroup.TweenFade(1f, t).SetUpdate(true);
                }
                tweener = Transform.TweenScale(1f, t);
                break;
            case OpenAnimType.Custom:
                OpenAnimDone();
                Runtime.Log.Error("未实现");
                return;
            default:
                OpenAnimDone();
                return;
        }
        // Window animations keep running while the game clock stands still.
        tweener = tweener.SetUpdate(true).OnComplete(_openDone);
    }

    private void PlayCloseAnim()
    {
        StopAnim();
        var info = windowInfo;
        float t = info.animTime;
        switch (info.closeAnimType)
        {
            case OpenAnimType.Position:
                Transform.LocalPosition = info.openPos;
                tweener = Transform.TweenLocalMove(info.defaultPos, t);
                break;
            case OpenAnimType.Scale:
                tweener = Transform.TweenScale(0f, t);
                break;
            case OpenAnimType.Alpha when canvasGroup is not null:
                tweener = canvasGroup.TweenFade(0f, t);
                break;
            case OpenAnimType.ScaleAndAlpha:
                if (canvasGroup is not null) _sideTweener = canvasGroup.TweenFade(0f, t).SetUpdate(true);
                tweener = Transform.TweenScale(0f, t);
                break;
            case OpenAnimType.Custom:
                CloseAnimDone();
                Runtime.Log.Error("未实现");
                return;
            default:
                CloseAnimDone();
                return;
        }
        tweener = tweener.SetUpdate(true).OnComplete(_closeDone);
    }

    private void OpenAnimDone()
    {
        OnOpen();
        tweener = default;
    }

    private void CloseAnimDone()
    {
        OnClose();
        tweener = default;
    }

    private void AddMask()
    {
        if (!windowInfo.mask) return;
        if (mask is not null)
        {
            mask.Clear();
            mask = null;
        }
        mask = WindowMgr.Instance.GetMaskView(this);
    }
}

/// <summary>The base of every concrete window: <see cref="Instance"/> is the window, created (closed) on first use.</summary>
public abstract class BaseWindowWrapper<T> : BaseWindow where T : BaseWindowWrapper<T>
{
    private static T? instance_;

    static BaseWindowWrapper() => SingletonSlots.Register(static () => instance_ = null);

    public static T? Instance
    {
        get
        {
            if (instance_ is null || instance_.IsDestroyed) instance_ = WindowMgr.Instance.GetWindow(typeof(T).Name) as T;
            return instance_;
        }
    }
}
