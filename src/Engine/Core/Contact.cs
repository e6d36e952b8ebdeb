using System.Numerics;

namespace Sandbox.Engine;

/// <summary>A new contact between two bodies, as seen from one side.</summary>
/// <param name="Other">The other side's collider.</param>
/// <param name="Point">A world point of the contact.</param>
/// <param name="Normal">World normal pointing from the other side toward this one.</param>
/// <param name="RelativeVelocity">Velocity of the other side relative to this one.</param>
public readonly record struct Contact(Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    /// <summary>The other side's scene object.</summary>
    public SceneObject OtherObject => Other.SceneObject;
}
