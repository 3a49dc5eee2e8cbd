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
    public GameState curState = GameState.None;
    public GameState preState = GameState.None;

    public void Init() { }
    public void Clear() { }

    public void SwitchState(GameState state)
    {
        if (state == curState) Log.Error("The Same State, Please Check Code");
        preState = curState;
        curState = state;
        switch (state)
        {
            case GameState.None:
            case GameState.Loading:
            case GameState.Main:
            case GameState.Battle:
            case GameState.GameOver:
                break;
            default:
                Log.Error("Undefined:" + state);
                break;
        }
    }
}
