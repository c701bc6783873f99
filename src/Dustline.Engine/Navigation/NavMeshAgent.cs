using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Navigation;

/// <summary>
/// Walks its object over the active nav mesh to a destination: plans a path at once, steers along
/// its corners with a top speed, an acceleration and braking towards the end, turns to face where it
/// goes, stays on the mesh and keeps apart from other agents.
/// </summary>
/// <remarks>
/// <para>Agents move in <see cref="NavigationSystem"/>'s after-update step: after every component's
/// update, delayed call and routine of the frame (so a destination set anywhere in the frame is
/// followed in the same frame) and before animation, tweens and the after-frame moments. Without a
/// navigation system in the loop agents do not move.</para>
/// <para>Paths are found at once: <see cref="PathPending"/> is always false, and right after a
/// successful <see cref="SetDestination"/> <see cref="HasPath"/> is true.</para>
/// <para>An agent is placed on the mesh when it is enabled (and again when the active mesh changes or
/// on <see cref="Warp"/>): its position is moved to the nearest point of the mesh within
/// <see cref="PlacementDistance"/>. When there is none it is off the mesh: <see cref="IsOnNavMesh"/> is
/// false, it does not move, and <see cref="SetDestination"/> returns false with one warning line.</para>
/// <para>Arrival: within <see cref="StoppingDistance"/> of the end the agent brakes and stays, keeping
/// its path (<see cref="HasPath"/> true, <see cref="RemainingDistance"/> at most the stopping distance);
/// once it stands on the end point itself the path is done and cleared.</para>
/// </remarks>
public sealed class NavMeshAgent : Component
{
    /// <summary>How far from the mesh an agent may be put and still be placed on it, metres.</summary>
    public const float PlacementDistance = 1f;

    /// <summary>Within this distance of the end point the path counts as walked, metres.</summary>
    public const float ArrivalDistance = 0.05f;

    /// <summary>Within this horizontal distance a corner counts as reached, metres.</summary>
    public const float CornerReachDistance = 0.1f;

    /// <summary>A new destination nearer than this to the current one keeps the current path, metres.</summary>
    public const float SameDestinationDistance = 0.01f;

    /// <summary>Share of an overlap with another agent removed per second.</summary>
    public const float SeparationRate = 10f;

    internal static readonly List<NavMeshAgent> Live = [];

    /// <summary>Top speed, metres per second.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the velocity changes, metres per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>Fastest turn, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>The agent stops this far from the end of its path.</summary>
    public float StoppingDistance;

    /// <summary>Radius kept from other agents.</summary>
    public float Radius = 0.5f;

    /// <summary>Height of the agent (informational; the mesh was baked for its own agent height).</summary>
    public float Height = 2f;

    /// <summary>Height of the object's origin above the mesh surface.</summary>
    public float BaseOffset;

    /// <summary>Slow down towards the end of the path so as to stop on it.</summary>
    public bool AutoBraking = true;

    /// <summary>Turn the object to face the way it moves.</summary>
    public bool UpdateRotation = true;

    /// <summary>Move the object; when false only <see cref="NextPosition"/> moves.</summary>
    public bool UpdatePosition = true;

    /// <summary>Push apart from other agents that overlap (both need it).</summary>
    public bool Avoidance = true;

    private NavMeshPath _path = new();
    private NavMeshPath _scratch = new();
    private int _corner;
    private Vector3 _position;
    private Vector3 _lastWritten;
    private bool _warnedOffMesh;
    private NavMeshData? _mesh;

    /// <summary>True while placed on the active mesh.</summary>
    public bool IsOnNavMesh { get; private set; }

    /// <summary>Always false: paths are found at once.</summary>
    public bool PathPending => false;

    /// <summary>True while the agent has a path to follow (or to stand at the end of).</summary>
    public bool HasPath { get; private set; }

    /// <summary>Halts the agent (it brakes with its acceleration) while keeping its path; false resumes.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The current velocity.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The velocity the agent wants: along its path at its speed, or zero.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>The end of the current path on the mesh (the last destination asked for when there is none).</summary>
    public Vector3 Destination
    {
        get => HasPath && _path.CornerCount > 0 ? _path.CornerList[^1] : _destination;
        set => SetDestination(value);
    }

    private Vector3 _destination;

    /// <summary>The agent's simulated position on the mesh (the object's position less the base offset when it moves the object).</summary>
    public Vector3 NextPosition => _position;

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget => HasPath && _corner < _path.CornerCount ? _path.CornerList[_corner] : _position;

    /// <summary>The current path (read only; do not change it).</summary>
    public NavMeshPath Path => _path;

    /// <summary>The status of the current path.</summary>
    public NavMeshPathStatus PathStatus => HasPath ? _path.Status : NavMeshPathStatus.Invalid;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var corners = _path.CornerList;
            var sum = Flat(corners[_corner] - _position).Length();
            for (var i = _corner + 1; i < corners.Count; i++) sum += Flat(corners[i] - corners[i - 1]).Length();
            return sum;
        }
    }

    /// <summary>
    /// Plans a path to the point of the mesh nearest <paramref name="target"/> and starts walking it.
    /// False when the agent is off the mesh, the target is not near the mesh, or no path reaches it
    /// (another region); the current path is then kept.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!IsOnNavMesh || _mesh == null || !IsActiveAndEnabled)
        {
            if (!_warnedOffMesh)
            {
                _warnedOffMesh = true;
                Log.Warn(IsActiveAndEnabled
                    ? $"Nav mesh agent '{Name}' is not on a nav mesh (at {Transform.Position}); it cannot walk to {target}"
                    : $"Nav mesh agent '{Name}' is disabled; it cannot walk to {target}");
            }
            return false;
        }
        if (!_mesh.SamplePosition(target, NavMesh.EndpointSampleDistance, out var end)) return false;
        if (HasPath && Vector3.DistanceSquared(_path.CornerList[^1], end.Position) < SameDestinationDistance * SameDestinationDistance)
            return true;
        if (!_mesh.FindPath(_position, end.Position, _scratch)) return false;
        (_path, _scratch) = (_scratch, _path);
        _corner = Math.Min(1, _path.CornerCount - 1);
        HasPath = true;
        return true;
    }

    /// <summary>A path from the agent to a target without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        path.Clear();
        return IsOnNavMesh && _mesh != null && _mesh.SamplePosition(target, NavMesh.EndpointSampleDistance, out var end)
            && _mesh.FindPath(_position, end.Position, path);
    }

    /// <summary>Forgets the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _path.Clear();
        HasPath = false;
    }

    /// <summary>Moves the agent at once to the mesh point nearest <paramref name="position"/>, forgetting its path; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        return Place(position);
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        Place(Transform.Position - new Vector3(0f, BaseOffset, 0f));
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        ResetPath();
        Velocity = Vector3.Zero;
        DesiredVelocity = Vector3.Zero;
        IsOnNavMesh = false;
        _mesh = null;
    }

    /// <summary>
    /// Cells of <paramref name="mesh"/> inside <paramref name="rect"/> were just closed by an obstacle: agents
    /// standing on them step out to the nearest walkable point, and agents whose path now crosses closed
    /// cells plan again (and stop when no path is left).
    /// </summary>
    internal static void AfterCarve(NavMeshData mesh, NavCellRect rect)
    {
        if (Live.Count == 0) return;
        var (min, max) = rect.World(mesh);
        // Far enough to leave the carved rectangle from anywhere inside it.
        var escape = Vector2.Distance(min, max) + mesh.CellSize + PlacementDistance;
        foreach (var agent in Live.ToArray())
            if (agent.IsOnNavMesh && ReferenceEquals(agent._mesh, mesh)) agent.Carved(mesh, escape);
    }

    private void Carved(NavMeshData mesh, float escape)
    {
        if (!mesh.IsWalkableAt(_position.X, _position.Z))
        {
            if (!mesh.SamplePosition(_position, escape, out var hit))
            {
                ResetPath();
                Velocity = Vector3.Zero;
                IsOnNavMesh = false;
                return;
            }
            _position = hit.Position;
            WriteTransform();
        }
        if (!HasPath) return;
        var corners = _path.CornerList;
        var blocked = !mesh.HasLineOfSight(_position, corners[_corner]);
        for (var i = _corner + 1; !blocked && i < corners.Count; i++) blocked = !mesh.HasLineOfSight(corners[i - 1], corners[i]);
        if (!blocked) return;
        var end = corners[^1];
        if (mesh.SamplePosition(end, NavMesh.EndpointSampleDistance, out var to) && mesh.FindPath(_position, to.Position, _scratch))
        {
            (_path, _scratch) = (_scratch, _path);
            _corner = Math.Min(1, _path.CornerCount - 1);
            Replans++;
        }
        else
        {
            _destination = end;
            ResetPath();
        }
    }

    /// <summary>How often the agent planned again because an obstacle closed its path (for tests and debugging).</summary>
    public int Replans { get; private set; }

    /// <summary>Puts the agent on the active mesh near a point (object position less base offset).</summary>
    internal bool Place(Vector3 point)
    {
        _mesh = NavMesh.Active;
        if (_mesh != null && _mesh.SamplePosition(point, PlacementDistance, out var hit))
        {
            IsOnNavMesh = true;
            _warnedOffMesh = false;
            _position = hit.Position;
            WriteTransform();
            return true;
        }
        IsOnNavMesh = false;
        _position = point;
        return false;
    }

    /// <summary>The active mesh changed: stand on the new one if near it.</summary>
    internal void MeshChanged()
    {
        ResetPath();
        Velocity = Vector3.Zero;
        Place(UpdatePosition ? Transform.Position - new Vector3(0f, BaseOffset, 0f) : _position);
    }

    /// <summary>Steers and moves the simulated position for one frame (the system writes the transform afterwards).</summary>
    internal void Step(float dt)
    {
        if (!IsOnNavMesh || _mesh == null) return;
        if (UpdatePosition)
        {
            // Someone else moved the object: continue from there if it is still near the mesh.
            var p = Transform.Position;
            if (Vector3.DistanceSquared(p, _lastWritten) > 1e-8f && !Place(p - new Vector3(0f, BaseOffset, 0f))) return;
        }
        if (dt <= 0f) return;

        var desired = Vector3.Zero;
        if (HasPath)
        {
            var corners = _path.CornerList;
            var last = corners.Count - 1;
            var stepReach = MathF.Max(CornerReachDistance, Velocity.Length() * dt);
            while (_corner < last && (Flat(corners[_corner] - _position).Length() <= stepReach || Passed(corners[_corner], corners[_corner + 1])))
                _corner++;
            var remaining = RemainingDistance;
            if (remaining <= ArrivalDistance)
            {
                ResetPath();
            }
            else if (!IsStopped && Speed > 0f && remaining > StoppingDistance)
            {
                var dir = MathX.NormalizedOrZero(Flat(corners[_corner] - _position));
                var speed = Speed;
                if (AutoBraking && Acceleration > 0f)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
                desired = dir * speed;
            }
        }
        DesiredVelocity = desired;
        var v = Acceleration > 0f ? MathX.MoveTowards(Velocity, desired, Acceleration * dt) : desired;
        var move = v * dt;
        if (HasPath && _corner == _path.CornerCount - 1)
        {
            // Do not run past the end point.
            var toEnd = Flat(_path.CornerList[^1] - _position);
            if (move.LengthSquared() > toEnd.LengthSquared() && Vector3.Dot(move, toEnd) > 0f) move = toEnd;
        }
        if (move.LengthSquared() > 0f)
        {
            var next = _mesh.MoveAlongSurface(_position, _position + move);
            v = Flat(next - _position) / dt;
            _position = next;
        }
        Velocity = v;
    }

    /// <summary>
    /// Whether the agent is already past a corner (it swung wide of it): beyond the corner on the way to
    /// the next one, with that one in plain sight. Going back to touch the corner would make it turn round.
    /// </summary>
    private bool Passed(Vector3 corner, Vector3 next) =>
        Vector3.Dot(Flat(_position - corner), Flat(next - corner)) > 0f && _mesh!.HasLineOfSight(_position, next);

    /// <summary>Pushes the simulated position by an offset without leaving the mesh.</summary>
    internal void Nudge(Vector3 offset)
    {
        if (_mesh == null || !IsOnNavMesh) return;
        _position = _mesh.MoveAlongSurface(_position, _position + offset);
    }

    /// <summary>Writes the simulated position and turn to the object.</summary>
    internal void WriteTransform(float dt = 0f)
    {
        // Only real changes are written, so a standing agent does not mark its transform as moved.
        var p = _position + new Vector3(0f, BaseOffset, 0f);
        if (UpdatePosition && (p != _lastWritten || Transform.Position != _lastWritten))
        {
            Transform.Position = p;
            _lastWritten = Transform.Position;
        }
        if (!UpdateRotation || dt <= 0f) return;
        var look = Flat(Velocity);
        if (look.LengthSquared() < 1e-4f) return;
        var target = MathX.LookRotation(look);
        var current = Transform.Rotation;
        if (MathF.Abs(Quaternion.Dot(current, target)) > 0.9999999f) return;
        Transform.Rotation = MathX.RotateTowards(current, target, AngularSpeed * dt);
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
