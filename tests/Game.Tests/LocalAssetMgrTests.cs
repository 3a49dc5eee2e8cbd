/*
 * Checks how the asset loader and the coroutine helper behave when something is missing or
 * stopped. Each test gets a fresh host without a save store, and the host's error log is what the
 * loader's misses are compared against.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class LocalAssetMgrTests : IDisposable
{
    private readonly HeadlessHost host;

    public LocalAssetMgrTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_missing_table_calls_back_once_with_nothing_after_the_error_line()
    {
        var calls = new List<TextAsset?>();
        // The assertion inside the callback proves the order: the error line is already logged
        // when the callback receives its null.
        LocalAssetMgr.Instance.Load_RefData("nosuchtable", t => { Assert.Single(host.Errors); calls.Add(t); });
        Assert.Single(calls);
        Assert.Null(calls[0]);
        Assert.Equal("Failed Load_RefData from refdata/nosuchtable", host.Errors.Single().Message);
    }

    /// <summary>
    /// Each load is wrapped in a function so that it runs inside the test, where the host exists to
    /// record the error. A miss must return null and log exactly the line given.
    /// </summary>
    public static TheoryData<string, Func<object?>> Misses => new()
    {
        { "Load_UISprite: sprite = Atlas/Icon/none, failed!", () => LocalAssetMgr.Instance.Load_UISprite("Icon", "none") },
        { "Failed UIPrb_Local from ui/Win_NoWindow", () => LocalAssetMgr.Instance.Load_UI("NoWindow") },
        { "Failed Load_UIPrefab from ui/Prefab/None", () => LocalAssetMgr.Instance.Load_UIPrefab("None") },
        { "Failed Load_UIPrefab from Prefab/Env/None", () => LocalAssetMgr.Instance.Load_Prefab("Env/None") },
        { "Failed Load_Music from Sound/None", () => LocalAssetMgr.Instance.Load_Music("None") },
        { "Failed Load_Asset from Material/None", () => LocalAssetMgr.Instance.Load_Asset<Material>("Material", "None") },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_miss_returns_null_with_one_error_line(string line, Func<object?> load)
    {
        Assert.Null(load());
        Assert.Equal(line, host.Errors.Single().Message);
    }

    /// <summary>
    /// The first step runs while the coroutine is being started, before any frame, so the count is
    /// 1 when the handle is stopped. Three more frames must not raise it to 2, and stopping a null
    /// handle does nothing.
    /// </summary>
    [Fact]
    public void A_routine_on_the_host_stopped_by_its_handle_never_runs_its_next_step()
    {
        var steps = 0;
        IEnumerator<object?> Body() { steps++; yield return null; steps++; }
        var handle = CoDelegator.Coroutine(Body());
        CoDelegator.StopCoroutineEx(handle);
        CoDelegator.StopCoroutineEx(null);
        host.RunFrames(3);
        Assert.Equal(1, steps);
    }
}
