using System.Numerics;

namespace Sandbox.Engine;

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    /// <summary>The finger is down and moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted; the touch is reported once more with this phase and then dropped.</summary>
    Ended,
    /// <summary>The platform took the touch away (for example a system gesture); no click follows.</summary>
    Cancelled,
}

/// <summary>
/// One finger (or the mouse, as finger 0) in the current frame. Positions are screen pixels with the origin
/// at the bottom-left corner and y growing upward, so dragging up gives a positive <see cref="Delta"/>.y.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 Delta)
{
    /// <summary>True for the phases in which the finger is still on the screen.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
