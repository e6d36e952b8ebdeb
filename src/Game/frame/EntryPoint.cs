using Sandbox.Engine;

namespace Sandbox.Game.Frame;

/// <summary>Initialises the scene's managers in the order the scene lists them.</summary>
public sealed class EntryPoint : Component
{
    public List<SceneObject> _Initializables = new();

    protected override void OnCreate()
    {
        foreach (var o in _Initializables)
        {
            if (o == null) continue;
            o.GetComponent<IInitializable>()?.Init();
        }
    }
}
