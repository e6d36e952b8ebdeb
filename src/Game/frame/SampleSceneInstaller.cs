namespace Sandbox.Game.Frame;

/// <summary>
/// The game scene's composition root: the services, each one shared instance. A service is bound as its own
/// class and as each of the game's interfaces it stands for, so a folder can ask for what it needs of a folder
/// above it without naming that folder's classes.
/// </summary>
public sealed class SampleSceneInstaller : Component, IInstaller
{
    /// <summary>The scene's services, set by the scene's content.</summary>
    public List<Component> _Services = new();

    public void InstallBindings(Container container)
    {
        foreach (var service in _Services)
        {
            if (service == null) throw new InvalidOperationException("the game scene lists a service that is missing");
            var type = service.GetType();
            container.Bind(type, service);
            foreach (var contract in type.GetInterfaces())
                if (contract.Assembly == type.Assembly && contract != typeof(IInitializable) && !container.IsBound(contract)) container.Bind(contract, service);
        }
    }
}
