/*
 * Checks that saving a screenshot into a folder that is a symbolic link writes nothing to the
 * link's target and logs a warning naming the folder.
 */
using Raylib_cs;
using Sandbox.Engine.Tests.Storage;

namespace Sandbox.Engine.Tests.Platform;

[Collection("Window")]
public class ScreenshotFolderTests
{
    [WindowFact]
    public void AScreenshotFolderThatIsALink_IsNotWrittenThrough()
    {
        if (!OperatingSystem.IsLinux()) return; // links are made here on Linux only
        using var data = new TempFolder();
        using var outside = new TempFolder();
        string folder = data.File("screenshots");
        HostileFiles.Link(folder, outside.Path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(Sandbox.Engine.Platform.RaylibWindow.Open(320, 180, "screenshot test", ConfigFlags.HiddenWindow), "the test window did not open");
        try
        {
            // Capture starts before the save so that its warning is caught; an empty target alone
            // could also mean the save was never tried.
            using var log = Log.Capture();
            Sandbox.Engine.Platform.RaylibWindow.SaveNumberedScreenshot(folder);
            Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
            Assert.Contains(log.Warnings, w => w.Contains(folder));
        }
        finally { Raylib.CloseWindow(); }
    }
}
