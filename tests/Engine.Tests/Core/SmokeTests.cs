/*
 * Runs a host for three frames and checks that a component on a live object gets one update per
 * frame.
 */
namespace Sandbox.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Update_RunsEveryFrame_OnLiveObject()
    {
        var host = new Host();
        var c = host.CreateObject("a").AddComponent<Counter>();
        host.RunFrames(3);
        Assert.Equal(3, c.Updates);
    }
}
