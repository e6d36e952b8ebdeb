/*
 * Checks the desktop review service in its two stages: the request vets the address and looks for
 * an opener program, and the launch starts that program with the result the request gave. A
 * FakeStarter takes the system's place, so no process runs and the tests can read what would have
 * started.
 */
using System.Diagnostics;
using Sandbox.Engine.Platform;

namespace Sandbox.Engine.Tests.Platform;

public class DesktopReviewServiceTests
{
    private sealed class FakeStarter(bool hasOpener, bool starts = true) : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = new();
        public string? Find(string program) => hasOpener ? "/usr/bin/" + program : null;
        public bool Start(ProcessStartInfo info)
        {
            // The attempt is recorded even when it is to fail, so an empty list proves Start was
            // not called.
            Started.Add(info);
            return starts;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("ftp://example.com/review")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("reviews/page")]
    [InlineData("--help")]
    public void ARefusedAddress_FailsTheRequest_AndNothingStarts(string? address)
    {
        // An opener is present, so the address alone can cause the failure.
        var starter = new FakeStarter(hasOpener: true);
        var manager = new DesktopReviewService(address, starter).CreateManager();
        var request = manager.RequestReviewFlow();
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.AddressRefused, request.Error);
        Assert.Null(request.Result);
        Assert.Empty(starter.Started);
    }

    [Fact]
    public void WithNoOpener_TheRequestFails()
    {
        var starter = new FakeStarter(hasOpener: false);
        var request = new DesktopReviewService("https://example.com/review", starter).CreateManager().RequestReviewFlow();
        Assert.Equal(ReviewErrorCode.NoReviewService, request.Error);
        Assert.Empty(starter.Started);
    }

    [Fact]
    public void ALaunch_HandsTheAddressToTheOpenerAsOneArgument_WithoutAShell()
    {
        var starter = new FakeStarter(hasOpener: true);
        // A shell would cut this at & and ; and run the part in $(); as a single argument it stays
        // plain text.
        const string address = "https://example.com/review?a=1&b=$(reboot);x";
        var manager = new DesktopReviewService(address, starter).CreateManager();
        var request = manager.RequestReviewFlow();
        Assert.Equal(ReviewErrorCode.NoError, request.Error);

        var launch = manager.LaunchReviewFlow(request.Result!);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        var info = Assert.Single(starter.Started);
        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/" + DesktopReviewService.OpenerProgram, info.FileName);
        Assert.Equal(new Uri(address).AbsoluteUri, Assert.Single(info.ArgumentList));
        // Process.Start refuses an info with both Arguments and ArgumentList filled, so the plain
        // string has to stay empty.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void AnOpenerThatWillNotStart_FailsTheLaunch()
    {
        var starter = new FakeStarter(hasOpener: true, starts: false);
        var manager = new DesktopReviewService("http://example.com/r", starter).CreateManager();
        // The request succeeds here because Find gives a path; only Start returns false, so the
        // error belongs to the launch.
        var launch = manager.LaunchReviewFlow(manager.RequestReviewFlow().Result!);
        Assert.Equal(ReviewErrorCode.LaunchFailed, launch.Error);
    }
}
