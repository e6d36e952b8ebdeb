using Sandbox.Engine.Platform;

namespace Sandbox.Engine.Tests.Platform;

public class MouseClickLatchTests
{
    // The latch finds the window library's button hook through Raylib's symbol table; a Raylib update that strips it
    // would quietly bring back lost clicks, so the shipped library is checked here.
    [Fact]
    public void ShippedRaylib_StillNamesTheSymbolsTheLatchNeeds()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);

        var found = MouseClickLatch.ReadSymbols(lib, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "noSuchSymbol");

        Assert.Equal(new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" }.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
    }
}
