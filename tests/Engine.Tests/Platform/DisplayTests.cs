using Sandbox.Engine.Platform;

namespace Sandbox.Engine.Tests.Platform;

public class DisplayTests
{
    // The window library crashes the process on a display that turns it away, so the game asks first.
    [Fact]
    public void Connect_GivesZero_ForADisplayThatIsNotThere()
    {
        if (!OperatingSystem.IsLinux()) return;
        nint c = Display.Connect(":987");
        if (c == Display.NotX11) return; // no libX11 on this machine: nothing to ask
        Assert.Equal(0, c);
    }

    [WindowFact]
    public void Connect_ReachesTheDisplayOfThisRun_AndReleasesIt()
    {
        nint c = Display.Connect();
        Assert.NotEqual(0, c);
        Display.Release(c);
    }
}
