/*
 * Switches the game's coarse state: SwitchState records the old and new state, closes the old
 * windows, then opens those of the new one.
 */
using Engine;

namespace FactoryFloor;

public enum GameState
{
    None = 0,
    Loading = 1,
    Main = 2,
    Battle = 3,
    GameOver = 4,
}

/// <summary>Moves the game between its coarse states, each with its own windows.</summary>
public sealed class GameStateMgr : Singleton<GameStateMgr>
{
    /// <summary>
    /// Five members give 5, so groups 0 to 4 are closed; adding a state also widens that range.
    /// </summary>
    private static readonly int StateCount = Enum.GetValues<GameState>().Length;

    public GameState curState = GameState.None;
    public GameState preState = GameState.None;

    public void Init() { }
    public void Clear() { }

    /// <summary>Closes the window groups 0 to 4 of the old state, then opens the new state's windows.</summary>
    public void SwitchState(GameState state)
    {
        // Only logs: the switch goes on, so preState then equals curState and the windows are
        // closed and opened again.
        if (state == curState) Log.Error("The Same State, Please Check Code");
        preState = curState;
        curState = state;
        var windows = WindowMgr.Instance;
        // Closing has to come before the switch below, or it would also close new windows
        // belonging to these groups.
        for (int group = 0; group < StateCount; group++) windows.CloseGroupWindow(group);
        switch (state)
        {
            case GameState.None:
                break;
            case GameState.Loading:
                windows.OpenWindow<LoadingWindow>();
                break;
            case GameState.Main:
                windows.OpenWindow("MainWindow");
                windows.OpenWindow("TopWindow");
                // The battle starts on entering Main, once its two windows have been requested;
                // the Battle state only opens a window.
                BattleMgr.Instance.StartBattle();
                break;
            case GameState.Battle:
                windows.OpenWindow("BattleWindow");
                break;
            case GameState.GameOver:
                windows.OpenWindow("GameOverWindow");
                break;
            // By now curState holds the undefined value and the groups are closed, so no window
            // replaces them.
            default:
                Log.Error("Undefined:" + state);
                break;
        }
    }
}
