/*
 * Checks the Tracking class where a request finishes inside the call: the state becomes Completed,
 * the callback event is raised and tracking stays disallowed. It also covers a throwing handler
 * and the comparison of version texts. Each test gets its own world, and no frames are run.
 */
namespace BundleTests;

public sealed class TrackingTests : IDisposable
{
    private readonly SdkWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_request_completes_inside_the_call_and_tracking_is_never_allowed()
    {
        var raised = 0;
        Tracking.callBackEvent += () => raised++;
        Assert.Equal(ATTState.NotInitialized, Tracking.CurrentATTState);
        Tracking.TryRequestTrackingSafe();
        Assert.Equal((ATTState.Completed, 1), (Tracking.CurrentATTState, raised));
        Assert.False(Tracking.TryIsAdvertisingTracking() || Tracking.isTrackingAllow());
        // Forcing completion after a finished request must not raise the event a second time.
        Tracking.ForceCompleteATT();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_state_is_already_set()
    {
        Tracking.callBackEvent += () => throw new InvalidOperationException("handler");
        // The handler's exception is logged and does not reach the caller.
        Tracking.TryRequestTrackingSafe();
        Assert.Equal(ATTState.Completed, Tracking.CurrentATTState);
        Assert.Contains("[ATT_Tracking] ATT回调执行异常: handler", w.Lines(Engine.LogLevel.Error));
    }

    /// <summary>
    /// Pieces compare as numbers, so 1.10 is above 1.9 and beta10 above beta2. A missing or
    /// non-numeric piece counts as 0. The beta mark matters only when the numbers are equal:
    /// 1.0-beta3 is below 1.1 by its numbers.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", VersionComparisonResult.Equal)]
    [InlineData("1.10", "1.9", VersionComparisonResult.Greater)]
    [InlineData("2.0-beta1", "2.0", VersionComparisonResult.Lesser)]
    [InlineData("2.0", "2.0-beta1", VersionComparisonResult.Greater)]
    [InlineData("2.0-beta2", "2.0-beta10", VersionComparisonResult.Lesser)]
    [InlineData("1.a", "1.0", VersionComparisonResult.Equal)]
    [InlineData("1.0-beta3", "1.1", VersionComparisonResult.Lesser)]
    public void Versions_compare_piece_by_piece_with_betas_below_their_release(string a, string b, VersionComparisonResult result) =>
        Assert.Equal(result, Tracking.CompareVersions(a, b));
}
