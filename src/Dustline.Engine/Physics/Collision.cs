using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// What a collision notice tells: the other collider and the contact. The engine fills one such object anew
/// for each notice, so a handler reads what it needs and keeps no reference to it.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 point, Vector3 normal, float impulse)
    {
        Collider = other;
        Set(other, otherBody, relativeVelocity, point, normal, impulse);
    }

    /// <summary>Fills the notice anew for the next handler.</summary>
    internal Collision Set(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 point, Vector3 normal, float impulse)
    {
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
        Impulse = impulse;
        return this;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other object's tag.</summary>
    public string Tag => Collider.SceneObject.Tag;

    /// <summary>Velocity of the other collider relative to this one at the contact, as they met (before the impact was resolved).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>A contact point in world space (the deepest).</summary>
    public Vector3 Point { get; private set; }

    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>The normal impulse of the step the pair met in (newton seconds).</summary>
    public float Impulse { get; private set; }
}
