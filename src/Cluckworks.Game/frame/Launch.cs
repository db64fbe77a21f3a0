using System.Collections;
using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The start-up object: fixes the culture, adds the routine runner and the sound manager, and on its first frame
/// loads the tables and initialises every manager in one fixed order. Focus changes pass through here.
/// </summary>
public sealed class Launch : SingletonMonoBehavior<Launch>
{
    /// <summary>True once the last manager has been initialised; never goes back.</summary>
    public static bool isInit;

    static Launch() => SingletonSlots.Register(static () => isInit = false);

    // Launch is created once by the game entry; it needs no duplicate check.
    protected override bool ChecksDuplicate => false;

    private Action<bool>? _onFocus;

    protected override void OnAwake()
    {
        var log = Runtime.Log;
        log.Info(" Launch Awake Begin......");
        log.Info(" TavFrameWork Version:0.1.9");

        // Every number text of the game uses "." whatever the player's system language.
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;

        // Screen sleep and vertical sync are the desktop program's business: it keeps the screen awake and paces frames itself.

        GameObject.GetOrAddComponent<CoDelegator>();
        GameObject.GetOrAddComponent<SoundMgr>();
        GameObject.GetOrAddComponent<KeyNavCtrl>();
        GameObject.SurvivesSceneChange = true;

        _onFocus = OnApplicationFocus;
        Runtime.FocusChanged += _onFocus;
    }

    protected override void Start() => CoDelegator.StartRoutine(InitClient(), "InitClient");

    protected override void Update()
    {
        if (isInit) OfflineMgr.Instance.m_Update();
        if (GameStateMgr.Instance.curState != GameState.Battle) return;
        ADRewardMgr.Instance.m_Update();
    }

    protected override void OnDestroy()
    {
        if (_onFocus is not null) Runtime.FocusChanged -= _onFocus;
    }

    private IEnumerator InitClient()
    {
        RefDataMgr.Instance.InitBasic();
        GameStateMgr.Instance.SwitchState(GameState.Loading);
        yield return CoDelegator.StartRoutine(RefDataMgr.Instance.Init(), "RefDataMgr.Init");
        // Without a farm nothing can be played: a program that waits on its loading screen for ever helps nobody.
        if (RefWorld.cacheMap.Count == 0)
        {
            Runtime.Current.Stop($"the content folder {Runtime.Current.Resources.ContentRoot} holds no farm (its world table refdata/world is missing or empty); the game cannot be played");
            yield break;
        }
        InitLogic();
    }

    /// <summary>Every manager, in the order of <see cref="StartupOrder"/>; then the start-up is done.</summary>
    public static void InitLogic()
    {
        StartupOrder.RunAll();
        isInit = true;
    }

    /// <summary>Losing focus keeps the moment for the offline timing and saves the play state; regaining it offers nothing.</summary>
    private void OnApplicationFocus(bool hasFocus)
    {
        OfflineMgr.Instance.OnPause(!hasFocus);
        if (!hasFocus)
        {
            BattleMgr.Instance.SaveData();
        }
    }
}
