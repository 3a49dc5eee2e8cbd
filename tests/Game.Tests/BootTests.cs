using FactoryFloor;

namespace Game.Tests;

public class BootTests
{
    [Fact]
    public void The_boot_reaches_the_main_state()
    {
        using var game = new GameBoot();
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.preState);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
    }
}
