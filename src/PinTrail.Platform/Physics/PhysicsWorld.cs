using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Physics;

/// <summary>The rigid-body world of one engine; the engine disposes it with itself.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A predicted contact further apart than this is not a touch.</summary>
    private const float TouchEpsilon = 0.01f;

    /// <summary>
    /// World steps per fixed step. Jitter2 finds contacts once per world step and keeps them through its substeps;
    /// the ball covers about its own radius in a fixed step and, with one pass, rode 0.1 deep into the lane.
    /// </summary>
    internal const int CollisionPasses = 2;
    private const int SubstepsPerFixedStep = 4;

    /// <summary>A power of two; a game holds at most about 80 candidate pairs at once.</summary>
    private const int PairSlots = 512;

    private readonly IEngine _engine;
    private readonly GameLog _log;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> _byObject = new();
    private readonly Dictionary<ulong, (Collider Collider, PhysicsBody Body)> _shapes = new();
    private readonly List<GameObject> _dirty = new();
    private readonly HashSet<GameObject> _dirtySet = new();
    private int _nextOrder;

    // Triggers: overlaps recorded by the broad-phase filter during the step, diffed against the step before.
    private readonly List<(Collider Trigger, PhysicsBody Body)> _overlaps = new();
    private HashSet<(ulong Shape, ulong Body)> _overlapPrev = new();
    private HashSet<(ulong Shape, ulong Body)> _overlapNow = new();
    private readonly List<(Collider Trigger, PhysicsBody Body, ulong Shape)> _previousOverlaps = new();
    private List<(Collider Trigger, PhysicsBody Body, ulong Shape)> _currentOverlaps = new();

    // Collisions: shape pairs that began colliding, those that touch, and touching counts per body pair.
    private readonly List<(ulong A, ulong B)> _pendingTouch = new();
    private readonly HashSet<(ulong A, ulong B)> _touching = new();
    private readonly Dictionary<(ulong, ulong), int> _touchCount = new();

    private readonly List<PendingEvent> _events = new();

    public void Dispose() => _world.Dispose();

    /// <summary>The physics of the engine the object lives in; null outside a running engine.</summary>
    internal static PhysicsWorld? Of(GameObject go) => go.Engine?.GetService<PhysicsWorld>();

    internal PhysicsWorld(IEngine engine, GameLog log)
    {
        _engine = engine;
        _log = log;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = SubstepsPerFixedStep / CollisionPasses,
            SolverIterations = (8, 4),
            Gravity = new Vector3(0, -98.1f, 0).ToJitter(),
            AllowDeactivation = true,
        };
        _world.BroadPhaseFilter = new TriggerFilter(this);
        JitterBodies.FillIslandPool(_world);
        JitterBodies.ShrinkPairTable(_world, PairSlots);
    }

    /// <summary>World units (decimetres) per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJitter();
    }

    /// <summary>Bodies in the world, static ones included.</summary>
    public int BodyCount
    {
        get
        {
            if (!InStep) FlushAll();
            return _bodies.Count;
        }
    }

    internal bool InStep { get; private set; }

    /// <summary>The broad phase's table of candidate pairs: its slots and the pairs in it.</summary>
    internal (int Slots, int Pairs) PairTable => _world.DynamicTree.HashSetInfo;

    // ---- bodies ----

    internal void MarkDirty(GameObject go)
    {
        if (_dirtySet.Add(go)) _dirty.Add(go);
    }

    /// <summary>The object is being destroyed: its body leaves now, or right after the step if one runs.</summary>
    internal void Forget(GameObject go)
    {
        if (InStep)
        {
            // Rebuilt after the step, when the object already counts as destroyed.
            MarkDirty(go);
            return;
        }
        if (_dirtySet.Remove(go)) _dirty.Remove(go);
        if (_byObject.TryGetValue(go, out var body)) RemoveBody(body);
    }

    /// <summary>Brings the body of one object up to date with its components, if it was marked.</summary>
    internal void Flush(GameObject go)
    {
        if (InStep || !_dirtySet.Remove(go)) return;
        _dirty.Remove(go);
        Rebuild(go);
    }

    private void FlushAll()
    {
        if (_dirty.Count == 0) return;
        var batch = _dirty.ToArray();
        _dirty.Clear();
        _dirtySet.Clear();
        foreach (var go in batch) Rebuild(go);
    }

    private void Rebuild(GameObject go)
    {
        Rigidbody? rb = null;
        var colliders = _scratchColliders;
        colliders.Clear();
        bool alive = !go.IsDestroyed && go.Engine == _engine && go.ActiveInHierarchy;
        if (alive)
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Destroyed) continue;
                if (c is Rigidbody r) rb ??= r;
                else if (c is Collider col) colliders.Add(col);
            }
        }
        bool wanted = alive && (rb != null || colliders.Count > 0);

        if (_byObject.TryGetValue(go, out var existing))
        {
            if (wanted && existing.Rigidbody == rb && SameColliders(existing.Colliders, colliders)) return;
            RemoveBody(existing);
        }
        if (!wanted) return;

        // An object handed out again by the engine's template pool brings the body it had; it is filled anew.
        var keeper = (Component?)rb ?? colliders[0];
        var body = KeptBody(keeper) is { } kept && kept.Owner == go ? kept : new PhysicsBody(this, go);
        body.Fill(rb, colliders, _nextOrder++);
        Keep(keeper, body);
        body.Create(_world);
        foreach (var (shape, collider) in body.Shapes) _shapes[shape.ShapeId] = (collider, body);
        _byObject[go] = body;
        _bodies.Add(body);
    }

    private readonly List<Collider> _scratchColliders = new();

    private static PhysicsBody? KeptBody(Component c) => c switch
    {
        Rigidbody r => r.Kept,
        Collider col => col.Kept,
        _ => null,
    };

    private static void Keep(Component c, PhysicsBody body)
    {
        if (c is Rigidbody r) r.Kept = body;
        else if (c is Collider col) col.Kept = body;
    }

    private static bool SameColliders(List<Collider> a, List<Collider> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    private void RemoveBody(PhysicsBody body)
    {
        _byObject.Remove(body.Owner);
        _bodies.Remove(body);
        ulong id = body.Body.RigidBodyId;
        foreach (var (shape, _) in body.Shapes) _shapes.Remove(shape.ShapeId);
        // Loops rather than RemoveAll: a predicate capturing the body is garbage on every removal.
        for (int i = _currentOverlaps.Count - 1; i >= 0; i--)
            if (_currentOverlaps[i].Body == body || _currentOverlaps[i].Trigger.GameObject == body.Owner) _currentOverlaps.RemoveAt(i);
        for (int i = _previousOverlaps.Count - 1; i >= 0; i--)
            if (_previousOverlaps[i].Body == body || _previousOverlaps[i].Trigger.GameObject == body.Owner) _previousOverlaps.RemoveAt(i);
        _stale.Clear();
        foreach (var k in _overlapPrev)
            if (k.Body == id || IsShapeOf(body, k.Shape)) _stale.Add(k);
        foreach (var k in _stale) _overlapPrev.Remove(k);
        for (int i = _pendingTouch.Count - 1; i >= 0; i--)
            if (IsShapeOf(body, _pendingTouch[i].A) || IsShapeOf(body, _pendingTouch[i].B)) _pendingTouch.RemoveAt(i);
        _stale.Clear();
        foreach (var k in _touching)
            if (IsShapeOf(body, k.A) || IsShapeOf(body, k.B)) _stale.Add(k);
        foreach (var k in _stale) _touching.Remove(k);
        _stale.Clear();
        foreach (var key in _touchCount.Keys)
            if (key.Item1 == id || key.Item2 == id) _stale.Add(key);
        foreach (var key in _stale) _touchCount.Remove(key);
        _stale.Clear();
        for (int i = _events.Count - 1; i >= 0; i--)
            if (_events[i].A == body || _events[i].B == body) _events.RemoveAt(i);
        body.Destroy(_world);
    }

    private readonly List<(ulong, ulong)> _stale = new();

    private static bool IsShapeOf(PhysicsBody body, ulong shapeId)
    {
        foreach (var (shape, _) in body.Shapes)
            if (shape.ShapeId == shapeId) return true;
        return false;
    }

    // ---- the step ----

    /// <summary>One fixed step of length h.</summary>
    internal void Step(float h)
    {
        FlushAll();
        foreach (var b in _bodies)
            if (b.IsDynamic) b.Sync();

        _overlaps.Clear();
        InStep = true;
        try
        {
            for (int i = 0; i < CollisionPasses; i++) _world.Step(h / CollisionPasses, false);
        }
        finally
        {
            InStep = false;
        }

        foreach (var b in _bodies)
            if (b.IsDynamic) b.WritePose();

        DiffTriggers();
        CheckPendingTouches();
        FlushAll();
    }

    private void DiffTriggers()
    {
        _overlapNow.Clear();
        _currentOverlaps.Clear();
        foreach (var (trigger, body) in _overlaps)
        {
            var key = (ShapeOf(trigger, out _), body.Body.RigidBodyId);
            if (!_overlapNow.Add(key)) continue;
            _currentOverlaps.Add((trigger, body, key.Item1));
            if (!_overlapPrev.Contains(key)) _events.Add(PendingEvent.Trigger(trigger, body));
        }
        // A sleeping body is not tested by the broad phase; it stays where it was.
        foreach (var prev in _previousOverlaps)
        {
            var key = (prev.Shape, prev.Body.Body.RigidBodyId);
            if (prev.Body.IsSleeping && _overlapPrev.Contains(key) && _overlapNow.Add(key)) _currentOverlaps.Add(prev);
        }
        (_overlapPrev, _overlapNow) = (_overlapNow, _overlapPrev);
        _previousOverlaps.Clear();
        _previousOverlaps.AddRange(_currentOverlaps);
    }

    private ulong ShapeOf(Collider trigger, out PhysicsBody? body)
    {
        body = null;
        if (!_byObject.TryGetValue(trigger.GameObject, out var b)) return 0;
        body = b;
        foreach (var (shape, c) in b.Shapes)
            if (c == trigger) return shape.ShapeId;
        return 0;
    }

    private void RecordOverlap(RigidBodyShape trigger, RigidBodyShape other)
    {
        var otherBody = other.RigidBody;
        if (otherBody is null || otherBody.MotionType != MotionType.Dynamic) return;
        if (!_shapes.TryGetValue(trigger.ShapeId, out var t) || otherBody.Tag is not PhysicsBody body) return;
        if (_shapes.TryGetValue(other.ShapeId, out var o) && o.Collider.IsTrigger) return;
        var tb = trigger.RigidBody;
        if (NarrowPhase.Overlap(trigger, other, tb.Orientation, otherBody.Orientation, tb.Position, otherBody.Position))
            _overlaps.Add((t.Collider, body));
    }

    // Called for every candidate pair of every step: the body's own short list is cheaper than the table.
    private static bool IsTrigger(RigidBodyShape shape)
    {
        if (shape.RigidBody?.Tag is not PhysicsBody body) return false;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (ReferenceEquals(shapes[i].Shape, shape)) return shapes[i].Collider.IsTrigger;
        return false;
    }

    private sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            bool ta = IsTrigger(a), tb = IsTrigger(b);
            if (!ta && !tb) return true;
            if (ta && !tb) owner.RecordOverlap(a, b);
            else if (tb && !ta) owner.RecordOverlap(b, a);
            return false;
        }
    }

    // ---- collisions ----

    internal void OnBeginCollide(PhysicsBody self, Arbiter arbiter)
    {
        // Both bodies hear of the pair; one of them handles it.
        if (arbiter.Body1 != self.Body) return;
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (!TryTouch(arbiter, key)) _pendingTouch.Add(key);
    }

    internal void OnEndCollide(PhysicsBody self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Body) return;
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // A fast body may hit and leave within one step: the solver's impulse still shows the touch.
        if (_pendingTouch.Remove(key)) TryTouch(arbiter, key);
        if (_touching.Remove(key))
        {
            var pair = BodyPair(arbiter.Body1, arbiter.Body2);
            if (_touchCount.TryGetValue(pair, out int n))
            {
                if (n <= 1) _touchCount.Remove(pair);
                else _touchCount[pair] = n - 1;
            }
        }
    }

    private void CheckPendingTouches()
    {
        for (int i = _pendingTouch.Count - 1; i >= 0; i--)
        {
            var key = _pendingTouch[i];
            if (!_world.GetArbiter(key.A, key.B, out var arbiter))
            {
                _pendingTouch.RemoveAt(i);
                continue;
            }
            if (TryTouch(arbiter, key)) _pendingTouch.RemoveAt(i);
        }
    }

    /// <summary>Copies the contacts of a shape pair that really touches; false for a contact only predicted.</summary>
    private bool TryTouch(Arbiter arbiter, (ulong A, ulong B) key)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        bool touching = false;
        for (int i = 0; i < 4 && !touching; i++)
        {
            bool valid = (data.UsageMask & (1u << i)) != 0;
            bool solved = (data.UsageMask & (0x10u << i)) != 0;
            if (!valid && !solved) continue;
            ref var c = ref ContactAt(ref data, i);
            if (solved && c.Impulse > 0f) touching = true;
            else if (Separation(b1, b2, ref c) <= TouchEpsilon) touching = true;
        }
        if (!touching) return false;
        if (!_touching.Add(key)) return true;
        var pair = BodyPair(b1, b2);
        _touchCount.TryGetValue(pair, out int count);
        _touchCount[pair] = count + 1;
        if (count == 0 && b1.Tag is PhysicsBody a && b2.Tag is PhysicsBody b)
        {
            // The contacts are copied only for an event: predicted contacts come and go every step.
            int first = _eventContacts.Count;
            for (int i = 0; i < 4; i++)
            {
                bool valid = (data.UsageMask & (1u << i)) != 0;
                bool solved = (data.UsageMask & (0x10u << i)) != 0;
                if (!valid && !solved) continue;
                ref var c = ref ContactAt(ref data, i);
                var p1 = (b1.Position + c.RelativePosition1).ToNumerics();
                var p2 = (b2.Position + c.RelativePosition2).ToNumerics();
                var n = c.Normal.ToNumerics();
                // Normal from body 1 towards body 2, as Jitter2 stores it.
                _eventContacts.Add(new ContactPoint((p1 + p2) * 0.5f, n, SimMath.Dot(p2 - p1, n)));
            }
            var ca = _shapes.TryGetValue(key.A, out var sa) && sa.Body == a ? sa.Collider : ColliderOf(a, key.B);
            var cb = _shapes.TryGetValue(key.B, out var sb) && sb.Body == b ? sb.Collider : ColliderOf(b, key.A);
            _events.Add(PendingEvent.Touch(a, ca, b, cb, first, _eventContacts.Count - first));
        }
        return true;
    }

    private static float Separation(RigidBody b1, RigidBody b2, ref ContactData.Contact c)
    {
        var p1 = (b1.Position + c.RelativePosition1).ToNumerics();
        var p2 = (b2.Position + c.RelativePosition2).ToNumerics();
        return SimMath.Dot(p2 - p1, c.Normal.ToNumerics());
    }

    private Collider? ColliderOf(PhysicsBody body, ulong shapeId) =>
        _shapes.TryGetValue(shapeId, out var s) && s.Body == body ? s.Collider : null;

    private static (ulong, ulong) BodyPair(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    // ---- events ----

    // The contact points of the events of this step, each event holding its range; reused from step to step.
    private readonly List<ContactPoint> _eventContacts = new();
    private readonly List<PendingEvent> _batch = new();
    private readonly Collision _toA = new(), _toB = new();

    private readonly struct PendingEvent
    {
        public readonly PhysicsBody A;
        public readonly PhysicsBody? B;
        public readonly Collider? ColliderA;
        public readonly Collider? ColliderB;
        public readonly int FirstContact;
        public readonly int ContactCount;
        public readonly int Seq;

        public PendingEvent(PendingEvent e, int seq)
        {
            this = e;
            Seq = seq;
        }

        private PendingEvent(PhysicsBody a, Collider? ca, PhysicsBody? b, Collider? cb, int first, int count)
        {
            A = a;
            ColliderA = ca;
            B = b;
            ColliderB = cb;
            FirstContact = first;
            ContactCount = count;
        }

        /// <summary>Body <paramref name="body"/> entered <paramref name="trigger"/>.</summary>
        public static PendingEvent Trigger(Collider trigger, PhysicsBody body) => new(body, trigger, null, null, 0, 0);

        public static PendingEvent Touch(PhysicsBody a, Collider? ca, PhysicsBody b, Collider? cb, int first, int count) =>
            new(a, ca, b, cb, first, count);
    }

    // Stable order whatever order the solver found them in.
    private static readonly Comparison<PendingEvent> EventOrder = (x, y) =>
    {
        int c = x.A.Order.CompareTo(y.A.Order);
        if (c != 0) return c;
        c = (x.B?.Order ?? -1).CompareTo(y.B?.Order ?? -1);
        return c != 0 ? c : x.Seq.CompareTo(y.Seq);
    };

    /// <summary>Trigger-enter and collision-enter callbacks of the last step.</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0) return;
        _batch.Clear();
        for (int i = 0; i < _events.Count; i++) _batch.Add(new PendingEvent(_events[i], i));
        _events.Clear();
        _batch.Sort(EventOrder);
        try
        {
            foreach (var e in _batch)
            {
                if (e.B is null)
                {
                    if (e.ColliderA is { } trigger && trigger.GameObject.ActiveInHierarchy && !trigger.Destroyed)
                        SendTrigger(e.A.Owner, trigger);
                    continue;
                }
                var owner = e.A.Owner;
                var other = e.B.Owner;
                _toA.Reset(other, e.ColliderB);
                _toB.Reset(owner, e.ColliderA);
                for (int i = e.FirstContact; i < e.FirstContact + e.ContactCount; i++)
                {
                    var p = _eventContacts[i];
                    _toB.Points.Add(p);
                    _toA.Points.Add(p with { Normal = -p.Normal });
                }
                SendCollision(owner, _toA);
                SendCollision(other, _toB);
            }
        }
        finally
        {
            _batch.Clear();
            // Events a callback raised (a body moved by code) keep their contacts; none of this step's are left.
            if (_events.Count == 0) _eventContacts.Clear();
        }
    }

    private static void SendTrigger(GameObject target, Collider trigger)
    {
        if (target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IContactReceiver b && b.IsActiveAndEnabled) b.OnTriggerEnter(trigger);
    }

    private static void SendCollision(GameObject target, Collision collision)
    {
        if (target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IContactReceiver b && b.IsActiveAndEnabled) b.OnCollisionEnter(collision);
    }
}
