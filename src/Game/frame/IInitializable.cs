namespace Sandbox.Game.Frame;

/// <summary>A scene manager that the entry point initialises in the scene's fixed order.</summary>
public interface IInitializable
{
    void Init();
}
