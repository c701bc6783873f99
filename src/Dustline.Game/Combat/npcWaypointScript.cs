using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;

namespace Dustline.Game.Combat;

/// <summary>A marker for an NPC waypoint, drawn as a small sphere and cube in the scene's debug view; nothing at run time.</summary>
[SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
public sealed class npcWaypointScript : Component
{
    public float gizmoRadius = 0.3f;
}
