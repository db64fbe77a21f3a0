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
        GameObject.SurvivesSceneChange = true;

        _onFocus = OnApplicationFocus;
        Runtime.FocusChanged += _onFocus;
    }

    protected override void Start() => CoDelegator.StartRoutine(InitClient(), "InitClient");

    protected override void Update()
    {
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
        InitLogic();
    }

    /// <summary>Every manager, in this order. Managers built later replace their marked line with their call.</summary>
    public static void InitLogic()
    {
        ObjectPool.Instance.Init();                 // 1
        GradeMgr.Instance.Init();                   // 2
        CurrencyMgr.Instance.Init();                // 3
        ScoreMgr.Instance.Init();                   // 4
        ShopMgr.Instance.Init();                    // 5
        TaskMgr.Instance.Init();                    // 6
        SignMgr.Instance.Init();                    // 7
        SettingsMgr.Instance.Init();                // 8
        WorldMgr.Instance.Init();                   // 9
        NestMgr.Instance.Init();                    // 10
        HRMgr.Instance.Init();                      // 11
        ManagerMgr.Instance.Init();                 // 12
        TutorialMgr.Instance.Init();                // 13
        ADRewardMgr.Instance.Init();                // 14
        SpinMgr.Instance.Init();                    // 15
        BattleMgr.Instance.Init();                  // 16
        PlayerMgr.Instance.Init();                  // 17
        OfflineMgr.Instance.Init();                 // 18
        TavAdMgr.Instance.Init();                   // 19
        isInit = true;
    }

    /// <summary>Losing focus pauses offline timing and saves the play state; regaining it only resumes offline timing.</summary>
    private void OnApplicationFocus(bool hasFocus)
    {
        OfflineMgr.Instance.OnPause(!hasFocus);
        if (!hasFocus)
        {
            BattleMgr.Instance.SaveData();
        }
    }
}
