/*
 * Checks that fields marked with Inject are filled from a Container before a component's OnCreate
 * runs. There are three ways in: loading a scene, instantiating through a container made by hand,
 * and Host.Instantiate, which uses the running scene's container. In a scene build, installers
 * first bind their services, then the components are injected, and creation callbacks come last.
 * Missing bindings and duplicate ones must throw.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Core;

public class InjectionTests
{
    private sealed class Clock;
    private sealed class Radio;

    /// <summary>
    /// The injected field is private to the base class, so the injector must look at each level of
    /// the inheritance chain, not just at the concrete type.
    /// </summary>
    private abstract class ItemBase : Component
    {
        [Inject] private Clock _clock = null!;
        public Clock BaseClock => _clock;
        public bool HadClockAtCreation;
        /// <summary>
        /// Captures the state at creation time, which is what proves the order of injection and
        /// callback.
        /// </summary>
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

    /// <summary>
    /// Creates its clock in a field initializer, so the clock exists when InstallBindings runs,
    /// before any callback.
    /// </summary>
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
            // The item is added before the installer on purpose: injecting it at once would find
            // no clock bound.
            item = h.CreateObject("item").AddComponent<Item>();
            installer = h.CreateObject("root").AddComponent<Installer>();
        });
        host.Scenes.LoadNow("Game");

        Assert.True(item!.HadClockAtCreation);
        Assert.Same(installer!.Clock, item.BaseClock);
        // A container can be injected without an explicit binding and supplies itself.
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
        // The component sits on a child, so injection has to cover the whole copied hierarchy and
        // not only its root.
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
        // The message gives component and field as Type.field, so that the failing member can be
        // found directly.
        Assert.Contains("NeedsRadio._radio", e.Message);
        // The copy that failed to inject must not remain in the scene half-built.
        Assert.Empty(host.FindObjectsOfType<NeedsRadio>());
    }

    [Fact]
    public void Binding_TheSameServiceTwice_IsRefused()
    {
        var container = new Container(new Host());
        container.Bind(new Clock());
        Assert.Throws<InvalidOperationException>(() => container.Bind(new Clock()));
    }
    [Fact]
    public void HostInstantiate_InARunningScene_InjectsTheWholeCopy_BeforeCreation()
    {
        var host = new Host();
        Installer? installer = null;
        host.Scenes.Register("Game", h => installer = h.CreateObject("root").AddComponent<Installer>());
        host.Scenes.LoadNow("Game");
        var template = host.CreateTemplate("crate");
        template.AddComponent<Item>();
        var hidden = host.CreateObject("hidden", template.Transform);
        // The hidden child gets no OnCreate while inactive, but it must still be injected, since
        // it could be activated later without passing through Instantiate again.
        hidden.SetActive(false);
        hidden.AddComponent<Item>();

        var copy = host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The overload without a pose has to inject in the same way as the one with a pose.
        var local = host.Instantiate(template);

        foreach (var made in new[] { copy, local })
        {
            var item = made.GetComponent<Item>()!;
            Assert.True(item.HadClockAtCreation);
            Assert.Same(installer!.Clock, item.BaseClock);
            Assert.Same(host.Container, made.Find("hidden")!.GetComponent<Item>()!.Own);
        }
    }

    [Fact]
    public void HostInstantiate_OfATemplateNeedingAnUnboundService_FailsNamingTheTypeAndTheField()
    {
        var host = new Host();
        host.Scenes.Register("Game", _ => { });
        host.Scenes.LoadNow("Game");
        var template = host.CreateTemplate("set");
        template.AddComponent<NeedsRadio>();

        var e = Assert.Throws<InvalidOperationException>(() => host.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("NeedsRadio._radio", e.Message);
        Assert.Contains("Radio", e.Message);
        // As with a container used directly, a failed instantiation leaves no component that
        // queries can find.
        Assert.Empty(host.FindObjectsOfType<NeedsRadio>());
    }

    [Fact]
    public void HostInstantiate_DuringABuild_IsInjectedAfterTheInstallers_AndOutsideAnySceneNotAtAll()
    {
        var host = new Host();
        var template = host.CreateTemplate("crate");
        template.AddComponent<Item>();
        // Content is built before the first scene: there is no container to inject from, and that is no fault.
        var early = host.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Item>()!;
        // Only the injection is skipped; the object itself is made as usual.
        Assert.Null(early.BaseClock);

        Item? built = null;
        Installer? installer = null;
        host.Scenes.Register("Game", h =>
        {
            // This copy is made while the scene is still being built and before its installer
            // exists, so its injection must be held back until the bindings are in.
            built = h.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Item>();
            installer = h.CreateObject("root").AddComponent<Installer>();
        });
        host.Scenes.LoadNow("Game");
        Assert.True(built!.HadClockAtCreation);
        Assert.Same(installer!.Clock, built.BaseClock);
    }
}
