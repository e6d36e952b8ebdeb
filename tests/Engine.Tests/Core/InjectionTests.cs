using System.Numerics;

namespace Sandbox.Engine.Tests.Core;

public class InjectionTests
{
    private sealed class Clock;
    private sealed class Radio;

    private abstract class ItemBase : Component
    {
        [Inject] private Clock _clock = null!;
        public Clock BaseClock => _clock;
        public bool HadClockAtCreation;
        protected override void OnCreate() => HadClockAtCreation = _clock is not null;
    }

    private sealed class Item : ItemBase
    {
        [Inject] private Container _container = null!;
        public Container Own => _container;
    }

    private sealed class NeedsRadio : Component
    {
        [Inject] private Radio _radio = null!;
        public Radio Radio => _radio;
    }

    private sealed class Installer : Component, IInstaller
    {
        public Clock Clock = new();
        public void InstallBindings(Container container) => container.Bind(Clock);
    }

    [Fact]
    public void SceneComponents_AreInjected_IncludingBaseClassFields_BeforeTheirFirstCallback()
    {
        var host = new Host();
        Item? item = null;
        Installer? installer = null;
        host.Scenes.Register("Game", h =>
        {
            item = h.CreateObject("item").AddComponent<Item>();
            installer = h.CreateObject("root").AddComponent<Installer>();
        });
        host.Scenes.LoadNow("Game");

        Assert.True(item!.HadClockAtCreation);
        Assert.Same(installer!.Clock, item.BaseClock);
        Assert.Same(host.Container, item.Own);
    }

    [Fact]
    public void TemplateInstances_CreatedThroughTheContainer_AreInjectedBeforeCreation()
    {
        var host = new Host();
        var container = new Container(host);
        var clock = new Clock();
        container.Bind(clock);
        var template = host.CreateTemplate("Crate");
        host.CreateObject("inner", template.Transform).AddComponent<Item>();

        var copy = container.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var item = copy.GetComponentInChildren<Item>()!;

        Assert.True(item.HadClockAtCreation);
        Assert.Same(clock, item.BaseClock);
        Assert.Same(container, item.Own);
    }

    [Fact]
    public void MissingBinding_FailsLoudly_NamingTheTypeAndTheField()
    {
        var host = new Host();
        var container = new Container(host);
        var template = host.CreateTemplate("T");
        template.AddComponent<NeedsRadio>();
        var e = Assert.Throws<InvalidOperationException>(() => container.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("Radio", e.Message);
        Assert.Contains("NeedsRadio._radio", e.Message);
        Assert.Empty(host.FindObjectsOfType<NeedsRadio>());
    }

    [Fact]
    public void Binding_TheSameServiceTwice_IsRefused()
    {
        var container = new Container(new Host());
        container.Bind(new Clock());
        Assert.Throws<InvalidOperationException>(() => container.Bind(new Clock()));
    }
}
