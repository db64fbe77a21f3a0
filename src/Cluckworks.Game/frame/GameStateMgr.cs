namespace Cluckworks.Game;

/// <summary>Top-level states; each opens its window. The count of names (5) is the range of groups a change closes.</summary>
public enum GameState
{
    None = 0,
    Loading = 1,
    Main = 2,
    Battle = 3,
    GameOver = 4,
}

/// <summary>The game state machine: a state change closes the windows of groups 0–4 and opens the new state's window.</summary>
public sealed class GameStateMgr : Singleton<GameStateMgr>
{
    /// <summary>The window group of the states' screens (the play screen, the loading screen).</summary>
    public const int StateWindowGroup = 1;

    private static readonly int StateCount = Enum.GetValues<GameState>().Length;

    public GameState curState = GameState.None;
    public GameState preState = GameState.None;

    public void SwitchState(GameState state)
    {
        if (state == curState) Engine.Runtime.Current.Log.Error("The Same State, Please Check Code");
        preState = curState;
        curState = state;
        for (int g = 0; g < StateCount; g++) WindowMgr.Instance.CloseGroupWindow(g);

        switch (state)
        {
            case GameState.None:
                break;
            case GameState.Loading:
                LoadingWindow.Show();
                break;
            case GameState.Main:
                WindowMgr.Instance.OpenWindow<MainWindow>();
                break;
            case GameState.Battle:
                WindowMgr.Instance.OpenWindow<BattleWindow>();
                BattleMgr.Instance.StartBattle();
                break;
            case GameState.GameOver:
                WindowMgr.Instance.OpenWindow<GameOverWindow>();
                break;
            default:
                Engine.Runtime.Current.Log.Error("Undefined:" + state);
                break;
        }
    }
}
