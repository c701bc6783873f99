using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// The physics world: registered colliders, bodies, wheels and character controllers; each
/// physics step (<see cref="FixedStep"/>, <see cref="Time.FixedDeltaTime"/> long) it integrates
/// forces, finds and solves contacts (sequential impulses with warm starting and split-impulse
/// position correction), moves the bodies, lets resting bodies sleep, and then tells every
/// component on the objects involved about trigger and collision enters and exits.
/// Add one with <c>EngineLoop.AddSystem(new PhysicsSystem())</c>; queries go through <see cref="Physics"/>.
/// </summary>
/// <remarks>
/// Notices go to every component (enabled or not) of the collider's object and, when the collider
/// sits below its rigid body, of the body's object too, while that object is active. Each pair gets
/// exactly one enter and one exit: the exit also comes when a collider is disabled, destroyed or
/// switched off with its object while touching (delivered at the next step, to the sides still
/// there), when the pair is set to ignore each other, or when a body turns kinematic against
/// static geometry. Pairs: a rigid body (or character controller) against anything; two static
/// colliders never meet. Contacts need a dynamic body on one side; triggers need any mover.
/// Resting bodies sleep and keep their contacts, so a sleeping stack gives no exits.
/// </remarks>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>Velocity solver passes per step.</summary>
    public const int VelocityIterations = 10;

    /// <summary>Position correction passes per step.</summary>
    public const int PositionIterations = 4;

    /// <summary>Share of a penetration removed per step.</summary>
    private const float Baumgarte = 0.2f;

    /// <summary>Penetration that is left alone so resting contacts stay in touch.</summary>
    private const float LinearSlop = 0.005f;

    /// <summary>The fastest a penetration is pushed apart, metres per second.</summary>
    private const float MaxPushSpeed = 4f;

    /// <summary>Contacts are looked for this far ahead of touching, plus the step's motion.</summary>
    private const float SpeculativeDistance = 0.02f;

    private const float MaxSpeculativeDistance = 4f;

    /// <summary>A pair counts as touching up to this gap.</summary>
    private const float TouchDistance = 0.01f;

    /// <summary>Closing speeds below this do not bounce (resting contacts stay calm).</summary>
    private const float RestitutionThreshold = 1f;

    /// <summary>Seconds at rest before a body sleeps.</summary>
    private const float TimeToSleep = 0.5f;

    /// <summary>Room given around a moving collider's box so it is not re-inserted every step.</summary>
    private const float FatMargin = 0.1f;

    /// <summary>Gap kept between a continuously detected body and what it is about to hit.</summary>
    private const float ContinuousSkin = 0.01f;

    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly AabbTree _static = new();
    private readonly AabbTree _big = new();
    private readonly Bvh4 _static4 = new();
    private readonly AabbTree _dynamic = new();
    private readonly Dictionary<long, Manifold> _pairs = new(PairsKept);
    private readonly List<Manifold> _manifolds = new(PairsKept);
    private readonly Stack<Manifold> _pool = new();

    /// <summary>Contact pairs made ready with the system: a scene's busy moments then take pairs from the pool instead of making them.</summary>
    private const int PairsKept = 256;
    private readonly HashSet<long> _ignored = [];
    private readonly List<(Collider Collider, Bounds Region)> _movedStatics = [];
    private readonly List<Manifold> _solve = new(PairsKept);
    private readonly ContactBuffer _buf = new();
    private List<Notice> _notices = [];
    private List<Notice> _dispatching = [];
    private readonly List<int> _candidates = [];
    private readonly List<Rigidbody> _woken = [];
    private int _step;
    private int _syncFrame = -1;
    private int _syncStep = -1;

    private enum NoticeKind : byte
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    private struct Notice
    {
        public NoticeKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Vector3 RelativeVelocity; // of B relative to A
        public Vector3 Point, Normal; // normal from A to B
        public float Impulse;
    }

    /// <summary>The physics world of the running engine, or null.</summary>
    public static PhysicsSystem? Current { get; private set; }

    /// <summary>Makes this the current physics world and takes in the colliders and bodies already enabled.</summary>
    public PhysicsSystem()
    {
        Current = this;
        for (var i = 0; i < PairsKept; i++) _pool.Push(new Manifold());
        foreach (var b in SceneObject.FindObjectsOfType<Rigidbody>())
            if (b.IsActiveAndEnabled) AddBody(b);
        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
            if (c.IsActiveAndEnabled) AddCollider(c);
        foreach (var w in SceneObject.FindObjectsOfType<WheelCollider>())
            if (w.IsActiveAndEnabled) AddWheel(w);
    }

    /// <summary>Physics runs before the other systems' physics-step work.</summary>
    public override int Order => -100;

    /// <summary>Steps simulated since the system was made.</summary>
    public int StepCount => _step;

    /// <summary>Registered colliders (static and moving).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Registered rigid bodies.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs whose shapes touched in the last step (contacts and trigger overlaps).</summary>
    public int TouchingPairCount
    {
        get
        {
            var n = 0;
            foreach (var m in _manifolds)
                if (m.Touching) n++;
            return n;
        }
    }

    public override void Shutdown()
    {
        if (Current == this) Current = null;
        Physics.ResetSettings();
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (c.Index >= 0) return;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        var body = c is MeshCollider ? null : FindBody(c);
        c.AttachedRigidbody = body;
        if (body != null)
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
        }
        c.RefreshPose();
        InsertProxy(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Index < 0) return;
        RemoveProxy(c);
        EndPairsOf(c);
        if (c.AttachedRigidbody is { } body)
        {
            body.Colliders.Remove(c);
            body.MassDirty = true;
            c.AttachedRigidbody = null;
        }
        var last = _colliders[^1];
        _colliders[c.Index] = last;
        last.Index = c.Index;
        _colliders.RemoveAt(_colliders.Count - 1);
        if (last != c) UpdateProxyItem(last);
        c.Index = -1;
    }

    /// <summary>A collider's trigger flag or mesh changed: its pairs start over.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.Index < 0) return;
        RemoveProxy(c);
        EndPairsOf(c);
        c.RefreshPose();
        InsertProxy(c);
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.Index >= 0) return;
        b.Index = _bodies.Count;
        _bodies.Add(b);
        var t = b.Transform;
        b.Q = t.Rotation;
        b.MassDirty = true;
        b.WrittenVersion = int.MinValue;
        b.WakeUp();
        // Kept lists, so switching a pooled body on and off makes no garbage.
        _attachScratch.Clear();
        b.SceneObject.GetComponentsInChildren(_attachScratch);
        foreach (var c in _attachScratch)
            if (c.Index >= 0) Reattach(c);
        _attachScratch.Clear();
        b.ComputeMass();
        b.X = t.Position + Vector3.Transform(b.ComLocal, b.Q);
        b.WrittenVersion = t.Version;
    }

    internal void RemoveBody(Rigidbody b)
    {
        if (b.Index < 0) return;
        var last = _bodies[^1];
        _bodies[b.Index] = last;
        last.Index = b.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.Index = -1;
        _detachScratch.Clear();
        _detachScratch.AddRange(b.Colliders);
        foreach (var c in _detachScratch) Reattach(c);
        _detachScratch.Clear();
        b.Colliders.Clear();
    }

    private readonly List<Collider> _attachScratch = [];
    private readonly List<Collider> _detachScratch = [];

    internal void AddWheel(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);


    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Index >= 0) return rb;
        }
        return null;
    }

    private void Reattach(Collider c)
    {
        var body = c is MeshCollider ? null : FindBody(c);
        if (body == c.AttachedRigidbody) return;
        RemoveProxy(c);
        EndPairsOf(c);
        if (c.AttachedRigidbody is { } old)
        {
            old.Colliders.Remove(c);
            old.MassDirty = true;
        }
        c.AttachedRigidbody = body;
        if (body != null)
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
        }
        c.RefreshPose();
        InsertProxy(c);
    }

    private void InsertProxy(Collider c)
    {
        c.InDynamicTree = c.IsMover;
        c.InBigTree = !c.InDynamicTree && IsBig(c.WBounds);
        if (c.InDynamicTree) c.Proxy = _dynamic.Add(Fatten(c.WBounds, Vector3.Zero), c.Index);
        else
        {
            c.Proxy = StaticTree(c).Add(c.WBounds, c.Index);
            StaticChanged();
        }
    }

    private void RemoveProxy(Collider c)
    {
        if (c.Proxy < 0) return;
        TreeOf(c).Remove(c.Proxy);
        c.Proxy = -1;
        if (!c.InDynamicTree) StaticChanged();
    }

    private void UpdateProxyItem(Collider c)
    {
        if (c.Proxy >= 0) TreeOf(c).SetItem(c.Proxy, c.Index);
    }

    /// <summary>
    /// Ground slabs, terrains and long road pieces span most of the world; kept out of the static
    /// tree they no longer blow up its upper boxes, and a ray tests them first to cut its length short.
    /// </summary>
    private const float BigColliderSize = 50f;

    private static bool IsBig(Bounds b)
    {
        var s = b.Size;
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z)) > BigColliderSize;
    }

    /// <summary>A ray through the static tree: the four-wide copy when it is current.</summary>
    private void CastStatic<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor, float inflate = 0f) where T : struct, ITreeRayVisitor
    {
        if (_static4.IsValid) _static4.RayCast(origin, dir, maxT, ref visitor, inflate);
        else _static.RayCast(origin, dir, maxT, ref visitor, inflate);
    }

    private AabbTree StaticTree(Collider c) => c.InBigTree ? _big : _static;

    private AabbTree TreeOf(Collider c) => c.InDynamicTree ? _dynamic : StaticTree(c);

    /// <summary>A static collider moved: it may have grown into (or out of) the big ones.</summary>
    private void MoveStatic(Collider c)
    {
        if (IsBig(c.WBounds) != c.InBigTree)
        {
            RemoveProxy(c);
            InsertProxy(c);
        }
        else
        {
            StaticTree(c).Move(c.Proxy, c.WBounds);
            StaticChanged();
        }
    }

    /// <summary>Changes to the static tree since its four-wide copy was made, since it was last rebuilt from the top down, and steps since the last change.</summary>
    private int _staticChanges;
    private int _changesSinceRebuild;
    private int _quietSteps;

    /// <summary>
    /// Many changes at once (a scene built) rebuild the tree from the top down at once. A few (a road piece
    /// laid, a door opened) go into the tree in place, and a quiet second later the four-wide copy is made
    /// from it again; once that many, or a <see cref="RebuildShare"/>th of the tree, have gone in since the
    /// last rebuild, the quiet second rebuilds instead.
    /// </summary>
    private const int RebuildAfterChanges = 256;
    private const int RebuildShare = 4;
    private const int RebuildAfterQuietSteps = 50;
    private const int DynamicRebuildSteps = 25;

    private void StaticChanged()
    {
        _static4.Invalidate();
        _staticChanges++;
        _changesSinceRebuild++;
        _quietSteps = 0;
    }

    /// <summary>
    /// Once the static tree has settled after changes: rebuilt from the top down after many (tight boxes, fast
    /// rays), else kept as the changes left it; either way its four-wide copy for rays is made again. Every
    /// array is kept, so a road that lays and lifts pieces as it goes makes no garbage.
    /// </summary>
    private void MaybeRebuildStatics()
    {
        if (_staticChanges == 0) return;
        if (_staticChanges < RebuildAfterChanges && _quietSteps < RebuildAfterQuietSteps) return;
        if (_changesSinceRebuild >= RebuildAfterChanges || _changesSinceRebuild * RebuildShare >= _static.Count)
        {
            _static.Rebuild();
            _changesSinceRebuild = 0;
            StaticRebuilds++;
        }
        _static4.Build(_static);
        _staticChanges = 0;
    }

    /// <summary>Top-down rebuilds of the static tree so far (tests, benchmarks).</summary>
    internal int StaticRebuilds { get; private set; }

    private static Bounds Fatten(Bounds b, Vector3 displacement)
    {
        var min = b.Min - new Vector3(FatMargin);
        var max = b.Max + new Vector3(FatMargin);
        min += Vector3.Min(displacement, Vector3.Zero);
        max += Vector3.Max(displacement, Vector3.Zero);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Ends every pair of a collider that leaves; touching pairs get their exit at the next step's notices.</summary>
    private void EndPairsOf(Collider c)
    {
        if (c.PairCount == 0) return;
        for (var i = _manifolds.Count - 1; i >= 0; i--)
        {
            var m = _manifolds[i];
            if (m.A != c && m.B != c) continue;
            m.BodyA?.WakeUp();
            m.BodyB?.WakeUp();
            if (m.WasTouching) QueueExit(m);
            RemoveManifoldAt(i);
        }
    }

    private void QueueExit(Manifold m) => _notices.Add(new Notice
    {
        Kind = m.IsTrigger ? NoticeKind.TriggerExit : NoticeKind.CollisionExit,
        A = m.A,
        B = m.B,
        BodyA = m.BodyA,
        BodyB = m.BodyB,
        Normal = m.Normal,
        Point = m.EventPoint,
        RelativeVelocity = m.RelativeVelocity,
    });

    private void RemoveManifoldAt(int i)
    {
        var m = _manifolds[i];
        var last = _manifolds[^1];
        _manifolds[i] = last;
        last.ListIndex = i;
        _manifolds.RemoveAt(_manifolds.Count - 1);
        _pairs.Remove(m.Key);
        m.A.PairCount--;
        m.B.PairCount--;
        m.ListIndex = -1;
        m.A = m.B = null!;
        m.BodyA = m.BodyB = null;
        _pool.Push(m);
    }

    // ---- filters ----

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal void SetIgnore(Collider a, Collider b, bool ignore)
    {
        var key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignored.Add(key)) return;
            if (_pairs.TryGetValue(key, out var m))
            {
                if (m.WasTouching) QueueExit(m);
                RemoveManifoldAt(m.ListIndex);
            }
        }
        else _ignored.Remove(key);
    }

    internal bool IsIgnored(Collider a, Collider b) => _ignored.Count > 0 && _ignored.Contains(PairKey(a, b));

    /// <summary>0 no pair, 1 contact, 2 trigger overlap.</summary>
    private int PairKind(Collider a, Collider b)
    {
        if (a == b) return 0;
        var ba = a.AttachedRigidbody;
        var bb = b.AttachedRigidbody;
        if (ba != null && ba == bb) return 0;
        if (!a.IsMover && !b.IsMover) return 0;
        if ((ba != null && !ba.DetectCollisions) || (bb != null && !bb.DetectCollisions)) return 0;
        if (!Physics.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) return 0;
        if (IsIgnored(a, b)) return 0;
        if (a.IsTrigger || b.IsTrigger) return 2;
        if (a.Kind == ShapeKind.Mesh && b.Kind == ShapeKind.Mesh) return 0;
        var dynA = ba != null && !ba.IsKinematic;
        var dynB = bb != null && !bb.IsKinematic;
        return dynA || dynB ? 1 : 0;
    }

    // ---- the step ----

    /// <summary>Simulates one step of <see cref="Time.FixedDeltaTime"/> and sends the step's notices.</summary>
    public override void FixedStep()
    {
        var dt = Time.FixedDeltaTime;
        if (dt <= 0f) return;
        _step++;
        SyncBodies();
        ApplyWheels(dt);
        IntegrateVelocities(dt);
        SyncColliders();
        _quietSteps++;
        MaybeRebuildStatics();
        // Moving boxes loosen the tree of movers as they go; a fresh build now and then keeps rays cheap.
        if (_step % DynamicRebuildSteps == 0) _dynamic.Rebuild();
        FindPairs(dt);
        DropStalePairs();
        Solve(dt);
        Continuous(dt);
        IntegratePositions(dt);
        UpdateSleep(dt);
        CollectNotices();
        _syncFrame = Time.FrameCount;
        _syncStep = _step;
        Dispatch();
    }

    /// <summary>Takes in transforms that scripts moved (teleports) and refreshes mass properties.</summary>
    private void SyncBodies()
    {
        foreach (var b in _bodies)
        {
            var t = b.Transform;
            if (b.MassDirty) b.ComputeMass();
            if (t.Version != b.WrittenVersion)
            {
                b.Q = t.Rotation;
                b.X = t.Position + Vector3.Transform(b.ComLocal, b.Q);
                b.WrittenVersion = t.Version;
                if (!b.IsKinematic) b.WakeUp();
            }
        }
    }

    private void ApplyWheels(float dt)
    {
        if (_wheels.Count == 0) return;
        // Each wheel carries its share of its vehicle: count the wheels per body first.
        foreach (var w in _wheels)
            if (w.ResolveBody() is { } b) b.WheelCount = 0;
        foreach (var w in _wheels)
            if (w.AttachedRigidbody is { } b) b.WheelCount++;
        foreach (var w in _wheels) w.Simulate(dt);
    }

    private void IntegrateVelocities(float dt)
    {
        var g = Physics.Gravity;
        foreach (var b in _bodies)
        {
            if (b.IsKinematic)
            {
                b.V = b.W = Vector3.Zero;
                if (b.HasMoveTarget) b.V = (b.MoveTarget + Vector3.Transform(b.ComLocal, b.HasRotateTarget ? b.RotateTarget : b.Q) - b.X) / dt;
                if (b.HasRotateTarget) b.W = AngularVelocityBetween(b.Q, b.RotateTarget, dt);
                b.SInvM = Vector3.Zero;
                b.SInvI = default;
                ClearForces(b);
                continue;
            }
            if (b.IsSleeping)
            {
                b.SInvM = Vector3.Zero;
                b.SInvI = default;
                ClearForces(b);
                continue;
            }
            b.UpdateInertiaWorld();
            var lin = b.LinearMask;
            var dv = (b.ForceAcc * b.InvMass + b.AccelAcc) * dt + b.ImpulseAcc * b.InvMass + b.VelocityChangeAcc;
            if (b.UseGravity) dv += g * dt;
            var v = (b.V + dv) * lin;
            var inv = b.InvInertiaWorld;
            var dw = inv.Mul(b.TorqueAcc * dt + b.AngImpulseAcc) + (b.AngAccelAcc * dt + b.AngVelocityChangeAcc);
            var w = (b.W + dw) * b.AngularMask;
            if (b.Drag > 0f) v *= 1f / (1f + dt * b.Drag);
            if (b.AngularDrag > 0f) w *= 1f / (1f + dt * b.AngularDrag);
            var ws = w.LengthSquared();
            if (ws > b.MaxAngularVelocity * b.MaxAngularVelocity) w *= b.MaxAngularVelocity / MathF.Sqrt(ws);
            b.V = v;
            b.W = w;
            b.SInvM = b.InvMassV;
            b.SInvI = inv;
            ClearForces(b);
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = -d;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        var angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    private static void ClearForces(Rigidbody b)
    {
        b.ForceAcc = b.AccelAcc = b.ImpulseAcc = b.VelocityChangeAcc = Vector3.Zero;
        b.TorqueAcc = b.AngAccelAcc = b.AngImpulseAcc = b.AngVelocityChangeAcc = Vector3.Zero;
    }

    /// <summary>Refreshes the world shapes of colliders whose transforms moved and their places in the trees.</summary>
    private void SyncColliders()
    {
        _movedStatics.Clear();
        foreach (var c in _colliders)
        {
            if (c.PoseVersion == c.Transform.Version) continue;
            c.RefreshPose();
            if (c.Proxy < 0) continue;
            if (c.InDynamicTree)
            {
                if (!_dynamic.Contains(c.Proxy, c.WBounds)) _dynamic.Move(c.Proxy, Fatten(c.WBounds, Vector3.Zero));
            }
            else
            {
                // Where it was matters too: bodies asleep on it must wake when it moves away.
                var was = StaticTree(c).GetBounds(c.Proxy);
                MoveStatic(c);
                was.Encapsulate(c.WBounds);
                _movedStatics.Add((c, was));
            }
        }
    }

    /// <summary>Brings collider shapes up to date for a query made between steps (at most once per frame and step).</summary>
    internal void SyncForQuery()
    {
        if (_staticChanges >= RebuildAfterChanges) MaybeRebuildStatics();
        if (_syncFrame == Time.FrameCount && _syncStep == _step) return;
        _syncFrame = Time.FrameCount;
        _syncStep = _step;
        foreach (var c in _colliders)
        {
            if (c.PoseVersion == c.Transform.Version) continue;
            c.RefreshPose();
            if (c.Proxy < 0) continue;
            if (c.InDynamicTree)
            {
                if (!_dynamic.Contains(c.Proxy, c.WBounds)) _dynamic.Move(c.Proxy, Fatten(c.WBounds, Vector3.Zero));
            }
            else MoveStatic(c);
        }
    }

    /// <summary>Forces a full re-read of every collider's transform before the next query.</summary>
    internal void InvalidateQuerySync() => _syncFrame = -1;

    private struct PairCollector(List<int> list) : ITreeVisitor
    {
        public readonly bool Visit(int item)
        {
            list.Add(item);
            return true;
        }
    }

    private static bool IsActiveMover(Collider c)
    {
        if (!c.IsMover) return false;
        var b = c.AttachedRigidbody;
        return b == null || b.IsKinematic || !b.IsSleeping;
    }

    private void FindPairs(float dt)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!IsActiveMover(c)) continue;
            var box = SweptBounds(c, dt);
            _candidates.Clear();
            var col = new PairCollector(_candidates);
            _big.Query(box, ref col);
            _static.Query(box, ref col);
            var staticCount = _candidates.Count;
            _dynamic.Query(box, ref col);
            for (var k = 0; k < _candidates.Count; k++)
            {
                var o = _colliders[_candidates[k]];
                // Two active movers meet once: from the one with the lower index.
                if (k >= staticCount && (o == c || (IsActiveMover(o) && o.Index < c.Index))) continue;
                Pair(c, o, dt);
            }
        }
        foreach (var (s, region) in _movedStatics)
        {
            _candidates.Clear();
            var col = new PairCollector(_candidates);
            _dynamic.Query(region, ref col);
            foreach (var k in _candidates)
            {
                var o = _colliders[k];
                if (o.AttachedRigidbody is { IsSleeping: true } sleeper && !s.IsTrigger && !o.IsTrigger) Wake(sleeper);
                Pair(o, s, dt);
            }
        }
        // Bodies woken by a pair meet their own neighbours this step too, so their resting contacts hold.
        for (var w = 0; w < _woken.Count; w++)
        {
            foreach (var c in _woken[w].Colliders)
            {
                if (c.Proxy < 0) continue;
                _candidates.Clear();
                var col = new PairCollector(_candidates);
                var box = SweptBounds(c, dt);
                _big.Query(box, ref col);
                _static.Query(box, ref col);
                _dynamic.Query(box, ref col);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    var o = _colliders[_candidates[k]];
                    if (o != c) Pair(c, o, dt);
                }
            }
        }
        _woken.Clear();
    }

    /// <summary>A collider's box grown by the contact margin and by where its body's velocity takes it this step.</summary>
    private static Bounds SweptBounds(Collider c, float dt)
    {
        var d = (c.AttachedRigidbody?.V ?? Vector3.Zero) * dt;
        var m = new Vector3(SpeculativeDistance);
        return Bounds.FromMinMax(c.WBounds.Min - m + Vector3.Min(d, Vector3.Zero), c.WBounds.Max + m + Vector3.Max(d, Vector3.Zero));
    }

    private void Pair(Collider a, Collider b, float dt)
    {
        var kind = PairKind(a, b);
        if (kind == 0) return;
        var key = PairKey(a, b);
        var ba0 = a.AttachedRigidbody;
        var bb0 = b.AttachedRigidbody;
        var speed = (ba0?.V.Length() ?? 0f) + (bb0?.V.Length() ?? 0f);
        var margin = kind == 2 ? 0f : MathF.Min(SpeculativeDistance + speed * dt, MaxSpeculativeDistance);
        if (!_pairs.TryGetValue(key, out var m))
        {
            var reach = a.WBounds;
            reach.Min -= new Vector3(margin);
            reach.Max += new Vector3(margin);
            if (!reach.Intersects(b.WBounds)) return;
            m = _pool.Count > 0 ? _pool.Pop() : new Manifold();
            m.Reset(a, b, key, kind == 2);
            m.Stamp = 0;
            m.ListIndex = _manifolds.Count;
            _manifolds.Add(m);
            a.PairCount++;
            b.PairCount++;
            _pairs.Add(key, m);
        }
        if (m.Stamp == _step) return;
        m.Stamp = _step;
        if (m.IsTrigger)
        {
            m.Touching = Narrowphase.Overlap(m.A, m.B, _buf);
            if (m.Touching && m.Count == 0) m.EventPoint = (m.A.WCenter + m.B.WCenter) * 0.5f;
            return;
        }
        var ba = m.BodyA;
        var bb = m.BodyB;
        Narrowphase.Collide(m.A, m.B, margin, _buf);
        m.Update(_buf);
        if (m.Count == 0) return;
        // A moving body wakes a sleeping one it runs into.
        if (ba is { IsSleeping: true } && bb != null && IsMoving(bb)) Wake(ba);
        if (bb is { IsSleeping: true } && ba != null && IsMoving(ba)) Wake(bb);
    }

    private void Wake(Rigidbody b)
    {
        b.WakeUp();
        b.ActivateForSolve();
        _woken.Add(b);
    }

    private static bool IsMoving(Rigidbody b) =>
        b.IsKinematic ? b.V != Vector3.Zero || b.W != Vector3.Zero : !b.IsSleeping && 0.5f * (b.V.LengthSquared() + b.W.LengthSquared()) > b.SleepThreshold * 4f;

    /// <summary>Pairs not seen this step end, except those between resting bodies and static geometry.</summary>
    private void DropStalePairs()
    {
        for (var i = _manifolds.Count - 1; i >= 0; i--)
        {
            var m = _manifolds[i];
            if (m.Stamp == _step) continue;
            if (IsResting(m.A) && IsResting(m.B)) continue;
            if (m.WasTouching) QueueExit(m);
            RemoveManifoldAt(i);
        }
    }

    private static bool IsResting(Collider c) => !c.IsMover || c.AttachedRigidbody is { IsSleeping: true, IsKinematic: false };
}
