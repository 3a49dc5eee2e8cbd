/*
 * Pins down the stored form of saved values: bools as ints, lists as JSON under a target field,
 * enum keys by name, and maps as two parallel lists. Each test works on a host with its own open
 * store, and several read a value back through another type to see what was really written.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class LocalSaveTests : IDisposable
{
    private readonly HeadlessHost host;

    public LocalSaveTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A missing key gives the default, but a stored one overrides it. Only 1 reads as true: a
    /// stored 2 gives false even when the default is true.
    /// </summary>
    [Fact]
    public void Bools_are_ints_one_and_zero()
    {
        Assert.True(LocalSave.GetBool("flag", true));
        LocalSave.SetBool("flag", false);
        Assert.False(LocalSave.GetBool("flag", true));
        Assert.Equal(0, LocalSave.GetInt("flag", 9));
        LocalSave.SetBool("flag", true);
        Assert.Equal(1, LocalSave.GetInt("flag", 9));
        LocalSave.SetInt("flag", 2);
        Assert.False(LocalSave.GetBool("flag", true));
    }

    [Fact]
    public void Lists_are_kept_as_a_target_array_without_blanks()
    {
        LocalSave.SetList("CAR_RECORD_LIST", new List<int> { 3, 1, 2 });
        Assert.Equal("{\"target\":[3,1,2]}", LocalSave.GetString("CAR_RECORD_LIST", ""));
        Assert.Equal(new[] { 3, 1, 2 }, LocalSave.GetList<int>("CAR_RECORD_LIST"));
        LocalSave.SetList("EMPTY", new List<int>());
        Assert.Equal("{\"target\":[]}", LocalSave.GetString("EMPTY", ""));
        Assert.Empty(LocalSave.GetList<int>("EMPTY"));
        // A key that was never written is a normal case and logs nothing, unlike a key whose text
        // cannot be read.
        Assert.Empty(LocalSave.GetList<int>("NEVER_WRITTEN"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The field name is case-sensitive and its value must be an array of the right type. One bad
    /// element, as in [1,"x"], discards the whole list and not just that element.
    /// </summary>
    [Theory]
    [InlineData("[3,1,2]")]
    [InlineData("{\"target\":null}")]
    [InlineData("{\"target\":[1,\"x\"]}")]
    [InlineData("not json")]
    [InlineData("{\"target\":[1,2]")]
    [InlineData("{}")]
    [InlineData("{\"list\":[3,1,2]}")]
    [InlineData("{\"Target\":[3,1,2]}")]
    [InlineData("{\"target\":3}")]
    [InlineData("null")]
    public void A_list_key_of_another_form_gives_an_empty_list_and_one_error_line(string text)
    {
        LocalSave.SetString("BROKEN", text);
        Assert.Empty(LocalSave.GetList<int>("BROKEN"));
        Assert.Single(host.Errors);
    }

    private enum Counter { SignInDay, GradeNum }

    [Fact]
    public void Enum_keys_use_the_member_name()
    {
        LocalSave.SetInt(Counter.GradeNum, 4);
        Assert.Equal(4, LocalSave.GetInt("GradeNum", 0));
        Assert.Equal(4, LocalSave.GetInt(Counter.GradeNum, 0));
        Assert.Equal(-1, LocalSave.GetInt(Counter.SignInDay, -1));
    }

    /// <summary>
    /// Both lists start with two entries. With the second value removed, keys a, b meet the single
    /// value 1, so only a = 1 survives and b is dropped without an exception.
    /// </summary>
    [Fact]
    public void A_map_record_rebuilds_from_the_shorter_of_its_two_lists()
    {
        var record = new Serialization<string, int>(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        record.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b" }, record.keys);
        record.values.RemoveAt(1);
        record.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, record.ToDictionary());
    }
}
