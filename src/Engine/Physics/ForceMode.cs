namespace Sandbox.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (mass matters, step length matters).</summary>
    Force,

    /// <summary>An instantaneous change of momentum (mass matters, step length does not).</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity (neither mass nor step length matter).</summary>
    VelocityChange,

    /// <summary>An acceleration acting over the next physics step (mass does not matter).</summary>
    Acceleration,
}

/// <summary>Which sides of a character controller touched something during its last move; compare as a whole or by flag.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>The capsule's side touched something (a wall).</summary>
    Sides = 1,
    /// <summary>The top of the capsule touched something (a ceiling).</summary>
    Above = 2,
    /// <summary>The bottom of the capsule touched something (the ground).</summary>
    Below = 4,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    /// <summary>Never report triggers.</summary>
    Ignore,
    /// <summary>Always report triggers.</summary>
    Collide,
}
