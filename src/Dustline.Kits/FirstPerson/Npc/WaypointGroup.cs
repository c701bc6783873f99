using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>An ordered list of patrol waypoints (usually the children of the group's object).</summary>
public sealed class WaypointGroup : Component
{
    /// <summary>The waypoints in patrol order.</summary>
    public List<Transform?> wayPoints = [];

    /// <summary>Fills <see cref="wayPoints"/> from the object's children when the builder left it empty.</summary>
    protected override void Awake()
    {
        if (wayPoints.Count > 0) return;
        for (var i = 0; i < Transform.ChildCount; i++) wayPoints.Add(Transform.GetChild(i));
    }

    public int Count => wayPoints.Count;

    /// <summary>The index of a waypoint in the list, or -1 when it is not there.</summary>
    public int IndexOf(Transform? waypoint) => waypoint == null ? -1 : wayPoints.IndexOf(waypoint);
}
