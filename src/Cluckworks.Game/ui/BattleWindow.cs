using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The play screen over the farm: the touch surface that steers the farmer through the joystick, the two money
/// counters, the boost badges, the fly-by reward and the income-boost and spin buttons. It keeps no game state:
/// touches become <see cref="SendType.CtrlDown"/>/<see cref="SendType.CtrlDrag"/>/<see cref="SendType.CtrlUp"/>
/// messages, the counters follow the currency messages and the buttons the tutorial and boost states.
/// The keys (W A S D, arrows), a gamepad's left stick and the autopilot steer through the same messages as a virtual stick.
/// </summary>
public sealed class BattleWindow : BaseWindowWrapper<BattleWindow>
{
    public const string EtCtrlPath = "Root/etCtrl";
    public const string JoystickPath = "Root/Joystick";
    public const string CashIconPath = "Root/Top/Cash/Image";
    public const string CashTextPath = "Root/Top/Cash/Text";
    public const string CoinIconPath = "Root/Top/ProductCoin/Image";
    public const string CoinTextPath = "Root/Top/ProductCoin/Text";
    public const string FlyRewardPath = "Root/FlyReward";
    public const string RewardTimePath = "Root/Top/ADRewardTime";
    public const string IncomeBoostPath = "Root/Top/RightBtn/btnIncomeBoost";
    public const string SpinPath = "Root/Top/RightBtn/btnSpin";
    public const string HintPath = "Root/Hint";
    public const string PausePath = "Root/Top/btnPause";

    // How opaque the joystick is while nobody steers: a faint hint in the bottom-left corner, clear of the farm.
    private const float JoystickRestAlpha = 0.22f;

    public UiPointerTrigger? etCtrl;
    public JoystickProxy? joystick;
    public UiImage? imgCash;
    public UiText? txtCash;
    public UiImage? imgProductCoin;
    public UiText? txtProductCoin;
    public FlyRewardProxy? flyReward;
    public ADRewardTimePanel? adRewardTimePanel;
    public UiButton? btnIncomeBoost;
    public UiButton? btnSpin;
    /// <summary>The gear that opens the pause window.</summary>
    public UiButton? btnPause;
    /// <summary>How to steer, shown until the first touch.</summary>
    public GameObject? hint;
    public Vector2 ctrlDir;
    /// <summary>The two offers' count-downs while their placements wait.</summary>
    public PlacementButton? boostWait, spinWait;

    private UiGroup? _joystickGroup;
    private readonly MsgArgs _ctrlArgs = new();

    /// <summary>The counters, badges and buttons whose rectangles the farm's cards keep clear of while the screen is open.</summary>
    public readonly List<UiRect> keptClear = new();

    /// <summary>The columns (the right-hand buttons, the boost badges) whose every shown child is kept clear.</summary>
    public readonly List<UiRect> keptClearColumns = new();

    // Who steers now: a pointer press or the virtual stick (keys, autopilot); never both.
    private bool _pointerHeld;
    private bool _virtualHeld;
    private bool _keysHeld;
    // Keys held down while a pointer took over are ignored until they are all released.
    private bool _keysWaitRelease;

    public override void InitCtrl()
    {
        etCtrl = Util.GetChildControl<UiPointerTrigger>(GameObject, EtCtrlPath);
        joystick = Util.GetChildControl<JoystickProxy>(GameObject, JoystickPath);
        if (joystick is not null)
        {
            joystick.InitCtrl();
            _joystickGroup = joystick.GetComponent<UiGroup>();
            if (_joystickGroup is not null) _joystickGroup.Alpha = JoystickRestAlpha;
        }
        imgCash = Util.GetChildControl<UiImage>(GameObject, CashIconPath);
        txtCash = Util.GetChildControl<UiText>(GameObject, CashTextPath);
        imgProductCoin = Util.GetChildControl<UiImage>(GameObject, CoinIconPath);
        txtProductCoin = Util.GetChildControl<UiText>(GameObject, CoinTextPath);
        flyReward = Util.GetChildControl<FlyRewardProxy>(GameObject, FlyRewardPath);
        flyReward?.Init();
        adRewardTimePanel = Util.GetChildControl<ADRewardTimePanel>(GameObject, RewardTimePath);
        adRewardTimePanel?.InitCtrl();
        btnIncomeBoost = Util.GetChildControl<UiButton>(GameObject, IncomeBoostPath);
        btnSpin = Util.GetChildControl<UiButton>(GameObject, SpinPath);
        boostWait = new PlacementButton(btnIncomeBoost, ADRewardType.IncomeBoost);
        spinWait = new PlacementButton(btnSpin, ADRewardType.Spin);
        hint = Transform.Find(HintPath)?.GameObject;
        btnPause = Util.GetChildControl<UiButton>(GameObject, PausePath);
        FindKeptClear();
    }

    // The counters and the gear, each button of the right-hand column and each boost badge: a hidden one keeps
    // nothing clear.
    private void FindKeptClear()
    {
        keptClear.Clear();
        keptClearColumns.Clear();
        foreach (var path in new[] { "Root/Top/Cash", "Root/Top/ProductCoin", PausePath, FlyRewardPath })
            if (Transform.Find(path)?.GameObject.GetComponent<UiRect>() is { } r) keptClear.Add(r);
        foreach (var column in new[] { "Root/Top/RightBtn", RewardTimePath })
            if (Transform.Find(column)?.GameObject.GetComponent<UiRect>() is { } r) keptClearColumns.Add(r);
    }

    public override void OnPreOpen()
    {
        RefreshCash();
        RefreshProductCoin();
        RefreshBtn();
        adRewardTimePanel?.RefreshAll();
    }

    public override void InitMsg()
    {
        adRewardTimePanel?.InitMsg();
        listeners.On(etCtrl, UiPointerEventType.PointerDown, OnPointDown);
        listeners.On(etCtrl, UiPointerEventType.Drag, OnDrag);
        listeners.On(etCtrl, UiPointerEventType.PointerUp, OnPointUp);
        listeners.On(SendType.CashChange, OnCashChange);
        listeners.On(SendType.ProductCoinChange, OnProductCoinChange);
        listeners.On(SendType.ShowFlyReward, OnShowFlyReward);
        listeners.On(SendType.ADRewardStateChange, OnRewardStateChange);
        listeners.On(SendType.CheckTutorial, OnCheckTutorial);
        listeners.On(btnIncomeBoost, OnIncomeBoostClick);
        listeners.On(btnSpin, OnSpinClick);
        listeners.On(btnPause, OnPauseClick);
        var ui = Runtime.Ui;
        for (int i = 0; i < keptClear.Count; i++) ui.KeepClear(keptClear[i]);
        for (int i = 0; i < keptClearColumns.Count; i++) ui.KeepChildrenClear(keptClearColumns[i]);
    }

    public override void ClearMsg()
    {
        adRewardTimePanel?.ClearMsg();
        base.ClearMsg();
        var ui = Runtime.Ui;
        for (int i = 0; i < keptClear.Count; i++) ui.StopKeepingClear(keptClear[i]);
        for (int i = 0; i < keptClearColumns.Count; i++) ui.StopKeepingClear(keptClearColumns[i]);
        // A screen closed mid-steer leaves nobody holding the stick.
        _pointerHeld = false;
        _virtualHeld = false;
        _keysHeld = false;
        _keysWaitRelease = false;
        SetJoystickActive(false);
    }

    private void OnCashChange(MsgArgs args) => RefreshCash();

    private void OnProductCoinChange(MsgArgs args) => RefreshProductCoin();

    private void OnRewardStateChange(MsgArgs args) => RefreshBtn();

    private void OnCheckTutorial(MsgArgs args) => RefreshBtn();

    // Nothing sends this message in play; the element is ready for it.
    private void OnShowFlyReward(MsgArgs args) => flyReward?.Show(args.GetEnum<ADRewardType>(0));

    public void RefreshCash() => ShowAmount(txtCash, CurrencyMgr.Instance.Cash);

    public void RefreshProductCoin() => ShowAmount(txtProductCoin, CurrencyMgr.Instance.ProductCoin);

    /// <summary>Exactly the short money text of the value; a payout allocates nothing.</summary>
    private static void ShowAmount(UiText? text, double value)
    {
        if (text is not null) AcNumMgr.ShowIn(text, value);
    }

    /// <summary>Both buttons hide during the tutorial; the income-boost offer also while its boost runs.</summary>
    public void RefreshBtn()
    {
        bool inTutorial = TutorialMgr.Instance.InTutorial();
        bool boostRuns = ADRewardMgr.Instance.IsInUse(ADRewardType.IncomeBoost);
        Util.SetExpandActive(btnIncomeBoost?.GameObject, !inTutorial && !boostRuns);
        Util.SetExpandActive(btnSpin?.GameObject, !inTutorial);
        Util.SetExpandActive(hint, inTutorial);
        RefreshWaits();
    }

    /// <summary>Dims an offer whose placement waits and shows when it will be ready.</summary>
    public void RefreshWaits()
    {
        boostWait?.Refresh();
        spinWait?.Refresh();
    }

    private void OnIncomeBoostClick() => ADRewardWindow.Instance?.OpenWindow(ADRewardType.IncomeBoost, false);

    private static void OnPauseClick() => WindowMgr.Instance.OpenWindow<PauseWindow>();

    private void OnSpinClick() => WindowMgr.Instance.OpenWindow<SpinWindow>();

    private static bool CanCtrl() => !CameraCtrl.HasInstance || CameraCtrl.Instance.CheckCanCtrl();

    /// <summary>A press on the touch surface: the joystick jumps under it and the farmer starts walking.</summary>
    public void OnPointDown(UiPointerEventData e)
    {
        if (!CanCtrl()) return;
        // A pointer takes over from the keys or the autopilot without a release of theirs.
        if (_virtualHeld)
        {
            _virtualHeld = false;
            if (_keysHeld) { _keysHeld = false; _keysWaitRelease = true; }
        }
        _pointerHeld = true;
        ctrlDir = joystick?.CtrlDown(e) ?? Vector2.Zero;
        SetJoystickActive(true);
        SendCtrl(SendType.CtrlDown);
        FirstTouch();
    }

    public void OnDrag(UiPointerEventData e)
    {
        // A press released by a window that opened over play steers again only after a new press.
        if (!CanCtrl() || !_pointerHeld) return;
        ctrlDir = joystick?.CtrlDrag(e) ?? Vector2.Zero;
        SendCtrl(SendType.CtrlDrag);
    }

    public void OnPointUp(UiPointerEventData e)
    {
        if (!CanCtrl())
        {
            CameraCtrl.Instance.ClickGo(null);
            return;
        }
        _pointerHeld = false;
        ctrlDir = joystick?.CtrlUp(e) ?? Vector2.Zero;
        SetJoystickActive(false);
        SendCtrl(SendType.CtrlUp);
    }

    /// <summary>True while the keys or the autopilot hold the virtual stick.</summary>
    public bool VirtualHeld => _virtualHeld;

    /// <summary>
    /// The virtual stick's press: the same as a touch that does not move (a <see cref="SendType.CtrlDown"/> with
    /// (0, 0), and the first one completes the tutorial's first step), with the joystick kept at its resting place.
    /// Refused (false) while a pointer steers or a world object holds the touch.
    /// </summary>
    public bool VirtualDown()
    {
        if (_virtualHeld) return true;
        if (_pointerHeld || !CanCtrl()) return false;
        _virtualHeld = true;
        ctrlDir = joystick?.GetCenterDir(Vector2.Zero) ?? Vector2.Zero;
        SetJoystickActive(true);
        SendCtrl(SendType.CtrlDown);
        FirstTouch();
        return true;
    }

    /// <summary>The virtual stick held towards dir (length up to 1): the knob shows it and a <see cref="SendType.CtrlDrag"/> carries it.</summary>
    public void VirtualDrag(Vector2 dir)
    {
        if (!_virtualHeld) return;
        if (joystick is not null) ctrlDir = joystick.GetCenterDir(dir * joystick.Radius);
        else ctrlDir = dir.LengthSquared() > 1 ? Vector2.Normalize(dir) : dir;
        SendCtrl(SendType.CtrlDrag);
    }

    public void VirtualUp()
    {
        if (!_virtualHeld) return;
        _virtualHeld = false;
        ctrlDir = joystick?.CtrlUp() ?? Vector2.Zero;
        SetJoystickActive(false);
        SendCtrl(SendType.CtrlUp);
    }

    private void FirstTouch()
    {
        TutorialMgr.Instance.Report(TutorialEvent.StickTouched);
    }

    private void SendCtrl(SendType type)
    {
        _ctrlArgs.Clear().Add(ctrlDir);
        Send.SendMsg(type, _ctrlArgs);
    }

    private void SetJoystickActive(bool active)
    {
        if (_joystickGroup is not null) _joystickGroup.Alpha = active ? 1f : JoystickRestAlpha;
    }

    /// <summary>The keys' direction: W/up and S/down along y, D/right and A/left along x; diagonals have length 1.</summary>
    public static Vector2 KeyDirection(InputState input) => input.KeyDirection();

    /// <summary>True while a window that must be answered lies over play (one with a mask: an offer, the spin, the break, the pause…).</summary>
    public static bool ModalOpen()
    {
        var mgr = WindowMgr.Instance;
        var open = mgr.openList;
        for (int i = 0; i < open.Count; i++)
            if (mgr.GetWindow(open[i]) is { hasOpen: true, windowInfo.mask: true }) return true;
        return false;
    }

    // While such a window is open the farmer stands: the keys and a held press let go of the stick, and they steer
    // again only once pressed anew after it has gone.
    private void LetGoForWindow(bool keysDown)
    {
        if (_keysHeld)
        {
            _keysHeld = false;
            VirtualUp();
        }
        if (keysDown) _keysWaitRelease = true;
        if (_pointerHeld)
        {
            _pointerHeld = false;
            ctrlDir = joystick?.CtrlUp() ?? Vector2.Zero;
            SetJoystickActive(false);
            SendCtrl(SendType.CtrlUp);
        }
    }

    protected override void Update()
    {
        RefreshWaits();
        var input = Runtime.Input;
        bool any = input.Steering;
        if (ModalOpen())
        {
            LetGoForWindow(any);
            return;
        }
        // While any other window has the keys, the arrows and the pad move its focus ring, not the farmer.
        if (WindowMgr.Instance.TopDialog() is not null)
        {
            if (_keysHeld)
            {
                _keysHeld = false;
                VirtualUp();
            }
            if (any) _keysWaitRelease = true;
            return;
        }
        if (_keysWaitRelease)
        {
            if (!any) _keysWaitRelease = false;
            return;
        }
        if (any && !_keysHeld)
        {
            // Keys start steering only when nothing else holds the stick.
            if (_virtualHeld || !VirtualDown()) return;
            _keysHeld = true;
        }
        if (!_keysHeld) return;
        if (any) VirtualDrag(input.SteerDirection);
        else
        {
            _keysHeld = false;
            VirtualUp();
        }
    }
}
