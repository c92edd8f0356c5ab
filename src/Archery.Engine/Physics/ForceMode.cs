namespace Archery.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for exactly one physics step: v += F/m·dt after the next step.</summary>
    Force,
    /// <summary>An impulse: the velocity changes by j/m at once.</summary>
    Impulse,
    /// <summary>A velocity change applied at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting for one physics step, whatever the mass: v += a·dt after the next step.</summary>
    Acceleration,
}
