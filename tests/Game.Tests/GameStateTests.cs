/*
 * Drives the game state manager through a normal boot, a repeated state and a number outside the
 * named states, and reads the effects on the loading window, the battle start count and the error
 * log.
 */
using FactoryFloor;

namespace Game.Tests;

public sealed class GameStateTests
{
    [Fact]
    public void After_boot_the_loading_window_is_closed_and_play_began_once()
    {
        using var game = new GameBoot();
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.preState);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        Assert.False(LoadingWindow.Instance!.hasOpen);
        Assert.DoesNotContain("LoadingWindow", WindowMgr.Instance.openList);
        Assert.Equal(1, BattleMgr.Instance.StartBattleCount);
        Assert.Empty(game.Errors);
        game.Host.RunFor(1f);
        Assert.False(LoadingWindow.Instance.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Switching_to_the_same_state_reports_it_and_switches_all_the_same()
    {
        using var game = new GameBoot();
        GameStateMgr.Instance.SwitchState(GameState.Main);
        // The boot made the first start; switching to Main again adds a second despite the logged
        // error.
        Assert.Equal(2, BattleMgr.Instance.StartBattleCount);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.preState);
        Assert.Contains("The Same State, Please Check Code", game.Errors);
    }

    [Fact]
    public void An_unnamed_state_is_reported_by_number_and_still_closes_the_groups()
    {
        using var game = new GameBoot();
        // Opens the loading window first, so that its closing under state 9 can be seen.
        GameStateMgr.Instance.SwitchState(GameState.Loading);
        Assert.True(LoadingWindow.Instance!.hasOpen);
        GameStateMgr.Instance.SwitchState((GameState)9);
        Assert.Equal((GameState)9, GameStateMgr.Instance.curState);
        Assert.False(LoadingWindow.Instance.hasOpen);
        Assert.Contains("Undefined:9", game.Errors);
    }
}
