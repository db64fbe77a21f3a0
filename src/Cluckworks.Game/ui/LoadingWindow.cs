using System.Collections;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Shown while the game starts and on every change of world. It stays up at least <see cref="limitTime"/> and
/// switches to play in the first frame after that in which the start-up has finished.
/// </summary>
public sealed class LoadingWindow : BaseWindowWrapper<LoadingWindow>
{
    public float curTime;
    public float limitTime = 3f;
    public bool complete;
    public bool outTime;

    public const string FillPath = "Root/Bar/Fill";
    public const string ProgressTextPath = "Root/Bar/txtProgress";

    private UiImage? _fill;
    private UiText? _percent;

    public override void InitCtrl()
    {
        _fill = Util.GetChildControl<UiImage>(GameObject, FillPath);
        _percent = Util.GetChildControl<UiText>(GameObject, ProgressTextPath);
    }

    public const string SkipRoutineName = "SkipLoadingWindow";

    /// <summary>
    /// Opens the loading screen for the Loading state. Without one (its template missing or broken) nothing would
    /// ever switch to play, so play starts as soon as the start-up has finished.
    /// </summary>
    public static void Show()
    {
        var windows = WindowMgr.Instance;
        windows.OpenWindow<LoadingWindow>();
        if (windows.IsOpen(nameof(LoadingWindow))) return;
        Engine.Runtime.Current.Log.Warning("no loading screen: play starts as soon as the start-up has finished");
        CoDelegator.StopRoutine(SkipRoutineName);
        CoDelegator.StartRoutine(SkipLoading(), SkipRoutineName);
    }

    private static IEnumerator SkipLoading()
    {
        // Never from inside the state change that asked for the loading screen.
        do yield return null;
        while (!Launch.isInit);
        if (GameStateMgr.Instance.curState == GameState.Loading) GameStateMgr.Instance.SwitchState(GameState.Battle);
    }

    public override void OnPreOpen()
    {
        curTime = 0;
        complete = false;
        outTime = false;
        ShowProgress();
    }

    public override void InitMsg() => listeners.On(SendType.LoadingProgress, OnLoadingProgress);

    private void OnLoadingProgress(MsgArgs args) => _ = args.GetFloat(0);

    protected override void Update()
    {
        curTime += Runtime.Time.DeltaTime;
        ShowProgress();
        if (curTime >= limitTime && Launch.isInit && !complete)
        {
            complete = true;
            outTime = true;
            GameStateMgr.Instance.SwitchState(GameState.Battle);
        }
    }

    // The bar fills over the minimum time; it waits at 99 % if the start-up is slower.
    private int _shownPercent = -1;

    private void ShowProgress()
    {
        float p = limitTime > 0 ? Math.Clamp(curTime / limitTime, 0f, 1f) : 1f;
        if (!Launch.isInit) p = MathF.Min(p, 0.99f);
        if (_fill is not null) _fill.FillAmount = p;
        int percent = (int)(p * 100);
        if (_percent is null || percent == _shownPercent) return;
        _shownPercent = percent;
        _percent.Text = PercentTexts[percent];
    }

    private static readonly System.Collections.Immutable.ImmutableArray<string> PercentTexts = MakePercentTexts();

    private static System.Collections.Immutable.ImmutableArray<string> MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return System.Collections.Immutable.ImmutableArray.Create(texts);
    }
}
