using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.App.Demo;

/// <summary>What the window shows until the game's scenes exist: a lit playground under sun, shadow, fog and sky.</summary>
public static class TestScene
{
    public const string Name = "Test";

    public static void Register(Host host) => host.Scenes.Register(Name, Build);

    public static void Build(Host host)
    {
        SceneKit.Playground(host);
        SceneKit.MainCamera(host, new Vector3(1.5f, 3.2f, -7.5f), new Vector3(-0.5f, 1f, 4f));
    }
}
