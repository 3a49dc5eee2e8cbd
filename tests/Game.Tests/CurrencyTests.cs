/*
 * Checks how gold and diamonds are changed, clamped, saved, announced and loaded again. The
 * arithmetic tests use Fixture, a game that is created but not started, set the starting amount
 * directly and then look at three results: the held value, the saved value and the message sent.
 * The loading tests put values into the store first and then call Init or start a whole game on
 * that folder. Gold is a double held as a whole number and saved as text, while diamonds are an
 * int, so their limits and failures differ.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public class CurrencyTests
{
    /// <summary>
    /// The game is left unstarted so that a test decides what is saved before anything is loaded.
    /// Field initializers run before the constructor body, so the game exists by the time the two
    /// listeners are registered.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameBoot Game = new(boot: false);
        public readonly List<object[]> GoldMessages = new();
        public readonly List<object[]> DiamondMessages = new();

        public Fixture()
        {
            Send.RegisterMsg(SendType.GoldChange, args => GoldMessages.Add(args));
            Send.RegisterMsg(SendType.DiamondChange, args => DiamondMessages.Add(args));
        }

        public CurrencyMgr Currency => CurrencyMgr.Instance;
        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4. The announced change is
    /// the amount before rounding, but after the clamp at zero: 10 minus 25 sends -10. Adding 0
    /// still saves and announces, taking away 0 does neither. The large start is saved as
    /// 123456789012345680, the value a double really holds. NaN, infinity and a sum that overflows
    /// leave the gold untouched.
    /// </summary>
    public static TheoryData<double, string, double, double, string?, double?> GoldCases => new()
    {
        // start, operation, amount, gold after, saved text (null: nothing saved), change sent (null: nothing sent)
        { 10, "Add", 2.4, 12, "12", 2.4 },
        { 10, "Minus", 25, 0, "0", -10 },
        { 0, "Set", 2.5, 2, "2", 2.5 },
        { 0, "Set", 3.5, 4, "4", 3.5 },
        { 7, "Minus", 0, 7, null, null },
        { 7, "Add", 0, 7, "7", 0 },
        { 7, "Add", -3, 4, "4", -3 },
        { 5, "Set", -1, 0, "0", -5 },
        { 123456789012345678, "Add", 0, 123456789012345678, "123456789012345680", 0 },
        { 7, "Set", double.NaN, 7, null, null },
        { 7, "Set", double.PositiveInfinity, 7, null, null },
        { 1e308, "Add", double.MaxValue, 1e308, null, null },
    };

    [Theory]
    [MemberData(nameof(GoldCases))]
    public void Gold_changes_are_whole_clamped_saved_as_held_and_announced(
        double start, string operation, double amount, double expected, string? saved, double? change)
    {
        using var f = new Fixture();
        // Setting the field bypasses the setter, so the start is neither saved nor announced and
        // the checks below see just the one operation.
        f.Currency.m_gold = start;
        switch (operation)
        {
            case "Add": f.Currency.AddCoin(amount); break;
            case "Minus": f.Currency.MinusCoin(amount); break;
            default: f.Currency.Gold = amount; break;
        }

        Assert.Equal(expected, f.Currency.Gold);
        if (saved == null)
        {
            Assert.False(LocalSave.HasKey(CurrencyMgr.GOLD));
            Assert.Empty(f.GoldMessages);
        }
        else
        {
            Assert.Equal(saved, LocalSave.GetString(CurrencyMgr.GOLD, ""));
            var message = Assert.Single(f.GoldMessages);
            // The message carries the change first and the gold now held second. The change is
            // compared to 9 decimals because it can be a fraction.
            Assert.Equal(change!.Value, (double)message[0], 9);
            Assert.Equal(expected, (double)message[1]);
            // The next start reads back exactly the gold that was held.
            f.Currency.Init();
            Assert.Equal(expected, f.Currency.Gold);
        }
        // Adding is judged by its sum: 1e308 and double.MaxValue are both finite but together
        // overflow to infinity. The other operations are judged by the amount alone.
        var rejected = !double.IsFinite(operation == "Add" ? start + amount : amount);
        Assert.Equal(rejected, f.Game.Errors.Count == 1);
    }

    /// <summary>
    /// A missing key is a new game and starts at zero without an error, while an empty text is a
    /// damaged save and reports one. A comma between thousands is accepted. 1e999 looks like a
    /// number but is beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("12", 12, false)]
    [InlineData("1,250", 1250, false)]
    [InlineData("abc", 0, true)]
    [InlineData("", 0, true)]
    [InlineData("NaN", 0, true)]
    [InlineData("Infinity", 0, true)]
    [InlineData("-Infinity", 0, true)]
    [InlineData("1e999", 0, true)]
    public void Saved_gold_that_is_not_a_finite_number_starts_at_zero_with_an_error(string? text, double expected, bool error)
    {
        using var f = new Fixture();
        if (text != null) LocalSave.SetString(CurrencyMgr.GOLD, text);
        // Diamonds are saved alongside to show that unreadable gold does not stop them from
        // loading.
        LocalSave.SetInt(CurrencyMgr.DIAMOND, 4);

        f.Currency.Init();

        Assert.Equal(expected, f.Currency.Gold);
        Assert.Equal(4, f.Currency.Diamond);
        // The line names the key and the text it could not read, and the text is kept aside before play writes over it.
        Assert.Equal(error, f.Game.Errors.Any(e => e.StartsWith($"Gold \"{text}\" Error:")));
        // Both sides are null when the text could be read, so this also proves that good saves
        // leave no copy aside.
        Assert.Equal(error ? text : null, LocalSave.HasKey(CurrencyMgr.GOLD_UNREADABLE) ? LocalSave.GetString(CurrencyMgr.GOLD_UNREADABLE, "") : null);
        Assert.Empty(f.GoldMessages);
        Assert.Empty(f.DiamondMessages);
        // Formatting the loaded amount must end: it is a plain number.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), CurrencyMgr.FormatGold(f.Currency.Gold));
    }

    /// <summary>
    /// The expected digits come from the double itself, not from the literal: 9007199254740993 is
    /// not representable and is held as 9007199254740992. The cases around 9.2e18 lie near the top
    /// of a long and 1e30 far beyond it, where exponent notation must not appear. The .5 case loses
    /// its fraction and ends in 810.
    /// </summary>
    [Theory]
    [InlineData(0d)]
    [InlineData(1234d)]
    [InlineData(9007199254740993d)]
    [InlineData(9.2e18 - 2048)]
    [InlineData(9.2e18)]
    [InlineData(1e30)]
    [InlineData(13770244810.5)]
    public void Gold_is_saved_with_the_digits_of_the_whole_number_it_is(double gold) =>
        Assert.Equal(new System.Numerics.BigInteger(gold).ToString(System.Globalization.CultureInfo.InvariantCulture), CurrencyMgr.FormatGold(gold));

    /// <summary>
    /// The first and fourth rows lie just outside an int, where a plain cast would wrap: 2147483648
    /// would turn negative, and -2147483649 would become 2147483647 instead of 0. Gold has no upper
    /// limit short of infinity, so 1e300 loads without a warning.
    /// </summary>
    public static TheoryData<string, long, double, int, bool> OutOfRangeSaves => new()
    {
        // saved gold text, saved diamonds, gold and diamonds after the load, warned
        { "250", 2147483648L, 250, int.MaxValue, true },
        { "250", 9000000000000L, 250, int.MaxValue, true },
        { "250", -4L, 250, 0, true },
        { "250", -2147483649L, 250, 0, true },
        { "-7", 3L, 0, 3, true },
        { "1e300", int.MaxValue, 1e300, int.MaxValue, false },
        { "0", 0L, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeSaves))]
    public void Saved_currencies_outside_the_setters_range_come_back_clamped_with_one_warning(string gold, long diamonds, double expectedGold, int expectedDiamonds, bool warned)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-range-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Values the int setter cannot write reach the file only from outside: write them as the file would hold them.
            Directory.CreateDirectory(dir);
            // Pooling is off so that closing the connection lets go of the file before the game
            // opens it.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, GameHost.StoreFileName)};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // The value column has no type, so SQLite keeps what is bound: gold stays text and
                // diamonds a 64-bit integer. The table layout, the kind numbers and the key names
                // must match what the game's store reads.
                cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);" +
                    "INSERT INTO prefs VALUES ('Gold', 2, $g), ('DIAMOND', 0, $d);";
                cmd.Parameters.AddWithValue("$g", gold);
                cmd.Parameters.AddWithValue("$d", diamonds);
                cmd.ExecuteNonQuery();
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            using var game = new GameBoot(dir);

            Assert.Equal(expectedGold, CurrencyMgr.Instance.Gold);
            Assert.Equal(expectedDiamonds, CurrencyMgr.Instance.Diamond);
            var warnings = game.Host.Log.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("CurrencyMgr:")).ToList();
            Assert.Equal(warned ? 1 : 0, warnings.Count);
            Assert.Empty(game.Errors);
        }
        finally
        {
            // The game is disposed on leaving the try block, before this runs. Pooled connections
            // could still hold the file open and make the delete fail, so they are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Taking away int.MinValue means adding 2147483648, which an int cannot hold, so the sum needs
    /// a wider type before it is clamped. Sums above the range stop at int.MaxValue and those below
    /// zero at 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 2, "Add", 5, int.MaxValue)]
    [InlineData(10, "Add", int.MaxValue, int.MaxValue)]
    [InlineData(10, "Minus", int.MinValue, int.MaxValue)]
    [InlineData(10, "Add", int.MinValue, 0)]
    public void Diamond_sums_saturate_instead_of_wrapping(int start, string operation, int amount, int expected)
    {
        using var f = new Fixture();
        f.Currency.m_diamond = start;
        if (operation == "Add") f.Currency.AddDiamond(amount);
        else f.Currency.MinusDiamond(amount);
        Assert.Equal(expected, f.Currency.Diamond);
        Assert.Equal(expected, LocalSave.GetInt(CurrencyMgr.DIAMOND, -1));
    }

    [Theory]
    [InlineData(5, "Add", 3, 8, true)]
    [InlineData(5, "Add", 0, 5, true)]
    [InlineData(5, "Minus", 2, 3, true)]
    [InlineData(5, "Minus", 0, 5, false)]
    [InlineData(5, "Minus", 9, 0, true)]
    [InlineData(5, "Set", -3, 0, true)]
    public void Diamonds_clamp_at_zero_and_save_and_announce_every_change_but_minus_zero(
        int start, string operation, int amount, int expected, bool sent)
    {
        using var f = new Fixture();
        f.Currency.m_diamond = start;
        switch (operation)
        {
            case "Add": f.Currency.AddDiamond(amount); break;
            case "Minus": f.Currency.MinusDiamond(amount); break;
            default: f.Currency.Diamond = amount; break;
        }

        Assert.Equal(expected, f.Currency.Diamond);
        if (sent)
        {
            Assert.Equal(expected, LocalSave.GetInt(CurrencyMgr.DIAMOND, -1));
            // Unlike the gold message, this one starts with the amount now held and not the
            // change: 5 plus 3 sends 8.
            Assert.Equal(expected, (int)Assert.Single(f.DiamondMessages)[0]);
        }
        else
        {
            Assert.False(LocalSave.HasKey(CurrencyMgr.DIAMOND));
            Assert.Empty(f.DiamondMessages);
        }
    }

    [Fact]
    public void Unreadable_saved_gold_is_still_there_after_play_wrote_new_gold_and_the_game_restarted()
    {
        using var dir = new DataDir();
        // Created unstarted so that the damaged text is in the store before Start loads the
        // currencies.
        using (var first = new GameBoot(dir.Path, boot: false))
        {
            LocalSave.SetString(CurrencyMgr.GOLD, "56,818.5x");
            first.Start();
            Assert.Equal(0, CurrencyMgr.Instance.Gold);
            Assert.Single(first.Errors, e => e.StartsWith("Gold \"56,818.5x\" Error:", StringComparison.Ordinal));
            // This overwrites the gold key, so from here on the old text survives only under the
            // key for unreadable gold.
            CurrencyMgr.Instance.AddCoin(26);
            first.Host.Quit();
        }
        using var second = new GameBoot(dir.Path);
        Assert.Equal(26, CurrencyMgr.Instance.Gold);
        Assert.Equal("56,818.5x", LocalSave.GetString(CurrencyMgr.GOLD_UNREADABLE, ""));
        // The second start reads the 26 written by play, so the old damage is not reported again
        // and the copy set aside is left alone.
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void Gold_survives_a_restart_of_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-gold-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameBoot(dir))
            {
                // Rounds to the even 2 when set, so the restart has to bring back 2 and not 2.5 or
                // 3.
                CurrencyMgr.Instance.Gold = 2.5;
                CurrencyMgr.Instance.AddDiamond(3);
                first.Host.Quit();
            }
            // Declared inside the try block so that this game is disposed before the finally block
            // deletes its folder.
            using var second = new GameBoot(dir);
            Assert.Equal(2, CurrencyMgr.Instance.Gold);
            Assert.Equal(3, CurrencyMgr.Instance.Diamond);
            Assert.Empty(second.Errors);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
