/*
 * Checks that the boot gets from Loading to Main, also when a shipped table is damaged, and how
 * font file names map to language tags. Damaged tables are registered over the shipped ones in the
 * afterSetup callback, before the game reads them; each must be reported by name without stopping
 * the boot.
 */
using Engine;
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

    /// <summary>
    /// Letter case and place decide: "thai" counts even inside a word, while SC next to a digit, as
    /// in 9SC, gives no tag.
    /// </summary>
    [Theory]
    [InlineData("NotoSansSC-Bold-Subset", "SC")]
    [InlineData("NotoSansTC-Bold-Subset", "TC")]
    [InlineData("NotoSansJP-Bold-Subset", "JP")]
    [InlineData("NotoSansKR-Bold-Subset", "KR")]
    [InlineData("NotoSans-Bold-Subset", null)]
    [InlineData("Loma-Bold-Subset", null)]
    [InlineData("font_zh_hans", "SC")]
    [InlineData("source han sans HK", "TC")]
    [InlineData("SourceHanSansHant", "TC")]
    [InlineData("NotoSansThai", "TH")]
    [InlineData("mythaifont", "TH")]
    [InlineData("NotoSansCJKjp", null)]
    [InlineData("ko..KO", "KR")]
    [InlineData("ScriptSC9", null)]
    [InlineData("9SC", null)]
    [InlineData("", null)]
    public void A_font_file_name_gives_its_language_tag(string fileName, string? tag) => Assert.Equal(tag, Boot.FontTag(fileName));

    [Fact]
    public void A_shipped_table_that_is_empty_or_cut_short_is_an_error_naming_it_and_the_game_still_starts()
    {
        using var game = new GameBoot(boot: false);
        game.Start(afterSetup: world =>
        {
            world.Resources.RegisterValue("refdata/sign", new TextAsset("sign", ""));
            // Two heading lines and no data row count as empty, just like the blank sign table.
            world.Resources.RegisterValue("refdata/shop", new TextAsset("shop", "types\nItemId\tUnLockType\tShopPartType\tParam\tValue\tDesc\n"));
        });

        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        // The errors come with shop first, although sign was registered first.
        Assert.Equal(["shop表没有数据行,文件为空或不完整", "sign表没有数据行,文件为空或不完整"],
            game.Errors.Where(e => e.Contains("没有数据行")));
        Assert.NotEmpty(RefMission.cacheMap);
    }

    [Fact]
    public void A_shipped_table_cut_inside_a_row_is_an_error_naming_it_and_the_game_still_starts()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "refdata", "mission.txt"));
        // Ends one character before the last tab, so the final row loses its last column.
        var cut = shipped[..(shipped.LastIndexOf('\t') - 1)];
        using var game = new GameBoot(boot: false);
        game.Start(afterSetup: world => world.Resources.RegisterValue("refdata/mission", new TextAsset("mission", cut)));

        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        Assert.Equal([string.Format(D2TableMgr.CutShortTableText, "mission")], game.Errors.Where(e => e.Contains("mission", StringComparison.Ordinal)));
        Assert.NotEmpty(RefMission.cacheMap);
    }
}
