/*
 * Checks the two panels beside a production line: the upgrade panel, which sells levels for gold,
 * and the boost panel, which adds claws through an offer. Each test boots a world with its lines
 * already unlocked, sets the gold it needs and compares the panel's texts, stars, fill and button
 * with the line's state. Where a button is really pressed, the camera is first moved to the panel
 * and given a second to run.
 */
using Engine;
using FactoryFloor;
using static Game.Tests.LineFloor;

namespace Game.Tests;

/// <summary>The boost and upgrade panels beside a running line, read and pressed as a player does.</summary>
public sealed class LinePanelTests
{
    /// <summary>
    /// An unlit star stays in the list with another colour, so stars are counted by colour, not by
    /// visibility.
    /// </summary>
    private static int Lit(List<Image> stars, WorklineUpgradeUIProxy p) => stars.Count(s => s.Color == p.starEnableColor);

    // Level, lit stars, bar fill, cost text. Line 1 has GrindRate 1, so a level costs
    // 10^1 x 4 x 1 x 3 x L = 120 L gold: 120 at level 1, 1080 at 9 ("1.08K"), 3000 at 25 ("3.00K").
    private static readonly (int Level, int Stars, float Fill, string Cost)[] Levels =
    {
        (1, 1, 0.2f, "120"), (2, 1, 0.4f, "240"), (3, 1, 0.6f, "360"), (4, 1, 0.8f, "480"), (5, 2, 0f, "600"), (6, 2, 0.2f, "720"),
        (9, 2, 0.8f, "1.08K"), (10, 3, 0f, "1.20K"), (14, 3, 0.8f, "1.68K"), (15, 4, 0f, "1.80K"), (16, 4, 0.1f, "1.92K"),
        (20, 4, 0.5f, "2.40K"), (24, 4, 0.9f, "2.88K"), (25, 5, 1f, "3.00K"),
    };

    [Fact]
    public void The_upgrade_panel_shows_level_cost_bonus_stars_and_fill_from_level_1_to_max()
    {
        using var w = Running(1);
        var line = View(1);
        var panel = line.upgradeUIProxy!;
        Assert.True(panel.ItemGO.ActiveInHierarchy);
        Assert.Equal(5, panel.starList.Count);
        // Far more than the 36,000 gold that levels 1 to 24 cost together (120 x 300), so no
        // upgrade fails for lack of money.
        w.Gold = 1e18;
        // One world climbs through all rows, so Levels must stay in ascending order. The fill
        // restarts at each new star, at levels 5, 10 and 15: level 9 gives (9 - 5) / 5 = 0.8,
        // level 16 gives (16 - 15) / 10 = 0.1, and level 25 stays full at 1.
        foreach (var (level, stars, fill, cost) in Levels)
        {
            while (w[1].Level < level) Assert.True(w[1].TryUpgrade());
            var row = $"level {level}";
            Assert.True(stars == Lit(panel.starList, panel), row);
            Assert.True(Math.Abs(fill - panel.imgFill!.FillAmount) < 1e-5, row);
            Assert.Equal("Level " + level, panel.txtLevel!.Value);
            Assert.Equal(level == 25 ? "MAX" : "UPGRADE", panel.txtDes!.Value);
            // At level 25 the cost text still reads 3.00K, although the button is off and the
            // label says MAX.
            Assert.Equal(cost, panel.txtCost!.Value);
            Assert.Equal(level < 25, panel.btnUpgrade!.Enabled);
            Assert.Equal(level == 25, panel.imgGray!.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1, "Gold+77%")]
    [InlineData(2, "Gold+131%")]
    public void The_bonus_reads_the_gain_against_twice_the_base(int level, string text)
    {
        using var w = Running(1);
        w.Gold = 1e12;
        while (w[1].Level < level) Assert.True(w[1].TryUpgrade());
        Assert.Equal(text, View(1).upgradeUIProxy!.txtSpeed!.Value);
    }

    [Fact]
    public void Spending_elsewhere_greys_every_running_lines_upgrade_and_a_tap_buys_a_level()
    {
        using var w = Running(2);
        // Level 1 of line 1 (GrindRate 1) costs 10 x 4 x 1 x 3 x 1 = 120, of line 2 (GrindRate 2) 100 x 4 x 2 x 3 x 1 = 2400.
        w.Gold = 120 + 2400;
        var panels = new[] { View(1).upgradeUIProxy!, View(2).upgradeUIProxy! };
        Assert.All(panels, p => Assert.False(p.imgGray!.SceneObject.ActiveSelf));
        // Below both prices, 120 and 2400, so both panels must turn grey from the gold change
        // alone.
        w.Gold = 1;
        Assert.All(panels, p => Assert.True(p.imgGray!.SceneObject.ActiveSelf));
        Assert.All(panels, p => Assert.False(p.btnUpgrade!.Enabled));

        w.Gold = 120;
        var cam = CameraMgr.Instance;
        var at = panels[0].ItemGO.Transform.Position;
        // Shifts the camera by the distance from its target to the panel on X and Z only, keeping
        // its height. With the panel at X 4 and the target at X 1, it moves 3.
        cam.cameraTR!.Position += new System.Numerics.Vector3(at.X - cam.targetPos.X, 0, at.Z - cam.targetPos.Z);
        // Target and position are made equal, so the camera has nowhere left to glide during the
        // following second.
        cam.targetPos = cam.cameraTR.Position;
        w.Host.RunFor(1f);
        HudTests.Tap(w.Game, panels[0].btnUpgrade!.SceneObject);
        Assert.Equal(2, w[1].Level);
        Assert.Equal("Level 2", panels[0].txtLevel!.Value);
        // Level 2 asks 240, more than the 120 held before the purchase, so the panel is grey
        // again.
        Assert.True(panels[0].imgGray!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_boost_panel_counts_claws_and_a_granted_offer_adds_one()
    {
        using var w = Running(1);
        var line = View(1);
        var panel = line.worklineUIProxy!;
        Assert.Equal("1/5", panel.txtCount!.Value);
        // One claw of five fills 1 / 5 = 0.2; the last argument compares to five decimals.
        Assert.Equal(0.2f, panel.imgFill!.FillAmount, 5);
        Assert.Equal(1, panel.starList.Count(s => s.Color == panel.starEnableColor));
        Assert.True(panel.btnBoost!.SceneObject.ActiveSelf);

        var cam = CameraMgr.Instance;
        var at = panel.ItemGO.Transform.Position;
        cam.cameraTR!.Position += new System.Numerics.Vector3(at.X - cam.targetPos.X, 0, at.Z - cam.targetPos.Z);
        cam.targetPos = cam.cameraTR.Position;
        w.Host.RunFor(1f);
        HudTests.Tap(w.Game, panel.btnBoost.SceneObject);
        // The tap only opens the offer; the claw is added once the offer is taken.
        Assert.Equal(AdType.Pow, AdsWindow.Instance!.curRewardType);
        Offers.Settle(w.Host);
        Offers.Take(w.Host);
        Assert.Equal(2, w[1].BoostLevel);
        // The scene must gain a claw as well, not just the saved count.
        Assert.Equal(2, line.powViewList.Count);
        Assert.Equal("2/5", panel.txtCount.Value);

        while (w[1].BoostLevel < 5) w[1].AddBoostLevel();
        Assert.Equal("5/5", panel.txtCount.Value);
        Assert.Equal(1f, panel.imgFill.FillAmount, 5);
        Assert.Equal(5, panel.starList.Count(s => s.Color == panel.starEnableColor));
        // At five claws there is nothing left to add, so the button is hidden rather than greyed.
        Assert.False(panel.btnBoost.SceneObject.ActiveSelf);
    }
}
