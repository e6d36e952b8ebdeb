/*
 * Checks that services added to a Host are injected into the components of its scenes, stay
 * separate between hosts and can be added only once per type. LoadScene builds a scene with one
 * component that needs the service, and the tests compare the injected instance by reference.
 */
namespace Sandbox.Engine.Tests.Core;

public class HostServicesTests
{
    private sealed class Store;

    private sealed class NeedsStore : Component
    {
        [Inject] private Store _store = null!;
        public Store Store => _store;
        public bool HadStoreAtCreation;
        /// <summary>
        /// Records whether injection came before OnCreate; checking the field later could not tell.
        /// </summary>
        protected override void OnCreate() => HadStoreAtCreation = _store is not null;
    }

    private static NeedsStore LoadScene(Host host, string name)
    {
        NeedsStore? c = null;
        if (!host.Scenes.IsRegistered(name)) host.Scenes.Register(name, h => c = h.CreateObject("user").AddComponent<NeedsStore>());
        host.Scenes.LoadNow(name);
        // The build callback sets c only when this call registered the scene. For a name
        // registered earlier c stays null, and the component is looked up in the host.
        return c ?? host.FindObjectOfType<NeedsStore>()!;
    }

    [Fact]
    public void AService_IsInjectedIntoEveryScene_AndEachHostKeepsItsOwn()
    {
        var a = new Host();
        var b = new Host();
        var storeA = a.Services.Add(new Store());
        var storeB = b.Services.Add(new Store());

        var first = LoadScene(a, "One");
        Assert.True(first.HadStoreAtCreation);
        Assert.Same(storeA, first.Store);
        Assert.Same(storeA, LoadScene(a, "Two").Store);
        Assert.Same(storeB, LoadScene(b, "One").Store);
        Assert.Same(storeA, a.Services.Require<Store>());
    }

    [Fact]
    public void AServiceAddedWhileASceneRuns_ReachesThatScenesContainer_AndTwiceIsRefused()
    {
        var host = new Host();
        host.Scenes.Register("Empty", _ => { });
        host.Scenes.LoadNow("Empty");

        var store = host.Services.Add(new Store());

        Assert.Same(store, host.Container!.Resolve<Store>());
        Assert.Throws<InvalidOperationException>(() => host.Services.Add(new Store()));
        // Get answers null for a missing service, while Require throws and names the type.
        Assert.Null(new Host().Services.Get<Store>());
        var e = Assert.Throws<InvalidOperationException>(() => new Host().Services.Require<Store>());
        Assert.Contains(nameof(Store), e.Message);
    }
}
