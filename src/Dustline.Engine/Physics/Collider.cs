using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>The shape of an object for contacts, triggers and queries.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;
}
