namespace Sandbox.Engine;

/// <summary>Base of the collision shapes. The physics layer builds on it.</summary>
public abstract class Collider : Component
{
}
