using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bonkaroo.Engine.Physics;

// Collision and trigger callbacks.
//
// Collisions: the engine raises BeginCollide/EndCollide for a shape pair on the stepping thread, during the
// step, before the solver runs. We keep a record per collider pair that someone listens to, with the approach
// velocity taken right then, and add up the solver's impulses after every substep. After the step the records
// become Enter (once), Stay (every step while touching and awake) and Exit (once) on both sides.
// Records are keyed by the collider pair, so a body whose shapes are rebuilt picks its touching pairs up again
// without a second Enter; a pair whose engine contact is gone at dispatch time exits.
//
// Triggers: a narrow-phase filter turns every contact that involves a trigger into a recorded overlap and no
// contact (so a trigger never pushes). The filter may run on worker threads, so the overlaps go into a locked
// list; after the step they become Enter/Stay/Exit. A pair whose bodies are both asleep or static keeps its
// state silently until one wakes.
//
// Both kinds are dispatched in collider-pair order (the colliders' ids, given out in creation order), not in the
// order the engine found them: that order comes from the broadphase's hash set, whose hash is seeded per process,
// and from the worker threads, so game code reacting to callbacks would otherwise see them in another order in
// every run.
public sealed partial class PhysicsSystem
{
    private sealed class PairRecord
    {
        public long Key;
        public Arbiter? Arbiter;
        public ulong Id0, Id1; // the engine's key of the arbiter, to check it is still registered
        public Collider A = null!; // the collider on the arbiter's first body
        public Collider B = null!;
        public bool IsNew;
        public Vector3 ApproachVelocity; // B minus A at the contact, before the solver
        public Vector3 ImpulseOnB;
        public readonly Collision ViewA = new();
        public readonly Collision ViewB = new();
    }

    private sealed class TriggerPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public bool IsNew;
        public int SeenStep;
    }

    private readonly struct TriggerHit
    {
        public readonly Collider A, B;
        public TriggerHit(Collider a, Collider b) { A = a; B = b; }
    }

    private readonly Dictionary<Arbiter, PairRecord> _byArbiter = new();
    private readonly Dictionary<long, PairRecord> _pairs = new();
    private readonly List<PairRecord> _pairList = new();
    private readonly Stack<PairRecord> _pairPool = new();
    private bool _pairsUnsorted;
    private static readonly Comparison<PairRecord> PairOrder = (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<TriggerPair> TriggerOrder = (a, b) => a.Key.CompareTo(b.Key);

    private readonly object _triggerLock = new();
    private readonly List<TriggerHit> _triggerHits = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _triggerList = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly TriggerFilter _triggerFilter;
    private int _stepCount;

    private enum Phase { Enter, Stay, Exit }

    // ---------------------------------------------------------------- engine events (inside the step)

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (_byArbiter.ContainsKey(arbiter)) return; // raised for both bodies
        if (arbiter.Body1.Tag is not BodyRecord ra || arbiter.Body2.Tag is not BodyRecord rb) return;
        ref var cd = ref arbiter.Handle.Data;
        var ca = ra.ColliderOfShapeId(cd.Key.Key1) ?? ra.ColliderOfShapeId(cd.Key.Key2);
        var cb = rb.ColliderOfShapeId(cd.Key.Key2) ?? rb.ColliderOfShapeId(cd.Key.Key1);
        if (ca == null || cb == null) return;
        if (!Listens(ca, CallbackMask.Collision) && !Listens(cb, CallbackMask.Collision)) return;

        long key = PairKey(ca.Id, cb.Id);
        if (_pairs.TryGetValue(key, out var p))
        {
            // The same colliders touching through a new engine contact (shapes rebuilt): carry on.
            if (p.Arbiter != null) _byArbiter.Remove(p.Arbiter);
            p.Arbiter = arbiter;
            p.Id0 = cd.Key.Key1;
            p.Id1 = cd.Key.Key2;
            if (p.A != ca)
            {
                p.A = ca;
                p.B = cb;
                p.ImpulseOnB = -p.ImpulseOnB;
                p.ApproachVelocity = -p.ApproachVelocity;
            }
        }
        else
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new PairRecord();
            p.Key = key;
            p.Arbiter = arbiter;
            p.Id0 = cd.Key.Key1;
            p.Id1 = cd.Key.Key2;
            p.A = ca;
            p.B = cb;
            p.IsNew = true;
            p.ImpulseOnB = Vector3.Zero;
            p.ApproachVelocity = RelativeVelocity(arbiter, ref cd);
            ReadContacts(p);
            _pairs.Add(key, p);
            _pairList.Add(p);
            _pairsUnsorted = true;
        }
        _byArbiter.Add(arbiter, p);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (_byArbiter.Remove(arbiter, out var p)) p.Arbiter = null;
    }

    private void OnPostSubStep(Jitter2.TimeStep _)
    {
        // Joints that can break keep the largest load of the step (a flag test for the others).
        float h = FixedDeltaTime / Math.Max(1, JWorld.SubstepCount);
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].HasBreakLimit) _joints[i].SampleLoad(h);
        var list = _pairList;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!Registered(p)) continue;
            ref var cd = ref p.Arbiter!.Handle.Data;
            uint mask = cd.UsageMask;
            Vector3 sum = Vector3.Zero;
            if ((mask & ContactData.MaskContact0) != 0) sum += cd.Contact0.Impulse * (Vector3)cd.Contact0.Normal;
            if ((mask & ContactData.MaskContact1) != 0) sum += cd.Contact1.Impulse * (Vector3)cd.Contact1.Normal;
            if ((mask & ContactData.MaskContact2) != 0) sum += cd.Contact2.Impulse * (Vector3)cd.Contact2.Normal;
            if ((mask & ContactData.MaskContact3) != 0) sum += cd.Contact3.Impulse * (Vector3)cd.Contact3.Normal;
            p.ImpulseOnB += sum;
        }
    }

    /// <summary>
    /// Whether the pair's engine contact is still registered. The engine drops contacts without an end event when
    /// bodies, shapes or motion types change, so a kept arbiter is checked before its data is read.
    /// </summary>
    private bool Registered(PairRecord p)
    {
        if (p.Arbiter == null) return false;
        if (JWorld.GetArbiter(p.Id0, p.Id1, out var a) && ReferenceEquals(a, p.Arbiter)) return true;
        _byArbiter.Remove(p.Arbiter);
        p.Arbiter = null;
        return false;
    }

    /// <summary>Velocity of body 2 minus body 1 at the first contact point.</summary>
    private static Vector3 RelativeVelocity(Arbiter arbiter, ref ContactData cd)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        Vector3 r1 = Vector3.Zero, r2 = Vector3.Zero;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            r1 = cd.Contact0.RelativePosition1;
            r2 = cd.Contact0.RelativePosition2;
        }
        var v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
        var v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
        return v2 - v1;
    }

    // ---------------------------------------------------------------- bookkeeping when bodies change

    /// <summary>Drops the engine contacts of a body's pairs; pairs not picked up again before dispatch exit.</summary>
    private void OrphanPairs(BodyRecord rec)
    {
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.Arbiter == null || (p.A.Owner != rec && p.B.Owner != rec && !Involves(p.Arbiter, rec))) continue;
            _byArbiter.Remove(p.Arbiter);
            p.Arbiter = null;
        }
    }

    private void OrphanPairs(Collider c)
    {
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.Arbiter == null || (p.A != c && p.B != c)) continue;
            _byArbiter.Remove(p.Arbiter);
            p.Arbiter = null;
        }
    }

    private static bool Involves(Arbiter a, BodyRecord rec) => a.Body1.Tag == rec || a.Body2.Tag == rec;

    // ---------------------------------------------------------------- dispatch (after the step)

    private void DispatchCollisions()
    {
        var list = _pairList;
        if (_pairsUnsorted)
        {
            _pairsUnsorted = false;
            list.Sort(PairOrder);
        }
        int write = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!Registered(p))
            {
                if (p.IsNew) Deliver(p, Phase.Enter);
                Deliver(p, Phase.Exit);
                _pairs.Remove(p.Key);
                p.A = p.B = null!;
                _pairPool.Push(p);
                continue;
            }
            list[write++] = p;
            if (p.IsNew)
            {
                p.IsNew = false;
                ReadContacts(p);
                Deliver(p, Phase.Enter);
            }
            else if (IsAwake(p.A) || IsAwake(p.B))
            {
                ReadContacts(p);
                p.ApproachVelocity = CurrentRelativeVelocity(p);
                Deliver(p, Phase.Stay);
            }
            p.ImpulseOnB = Vector3.Zero;
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    private static bool IsAwake(Collider c) => c.Owner is { } r && r.IsAwake;

    private static Vector3 CurrentRelativeVelocity(PairRecord p)
    {
        ref var cd = ref p.Arbiter!.Handle.Data;
        return RelativeVelocity(p.Arbiter, ref cd);
    }

    /// <summary>Fills both sides' views from the engine contact (points, normals, separation).</summary>
    private static void ReadContacts(PairRecord p)
    {
        var a = p.ViewA.ContactList;
        var b = p.ViewB.ContactList;
        a.Clear();
        b.Clear();
        if (p.Arbiter == null) return;
        ref var cd = ref p.Arbiter.Handle.Data;
        uint mask = cd.UsageMask;
        var pos1 = (Vector3)p.Arbiter.Body1.Position;
        var pos2 = (Vector3)p.Arbiter.Body2.Position;
        if ((mask & ContactData.MaskContact0) != 0) AddContact(p, ref cd.Contact0, pos1, pos2);
        if ((mask & ContactData.MaskContact1) != 0) AddContact(p, ref cd.Contact1, pos1, pos2);
        if ((mask & ContactData.MaskContact2) != 0) AddContact(p, ref cd.Contact2, pos1, pos2);
        if ((mask & ContactData.MaskContact3) != 0) AddContact(p, ref cd.Contact3, pos1, pos2);
    }

    private static void AddContact(PairRecord p, ref ContactData.Contact c, Vector3 pos1, Vector3 pos2)
    {
        var p1 = pos1 + (Vector3)c.RelativePosition1;
        var p2 = pos2 + (Vector3)c.RelativePosition2;
        Vector3 n = c.Normal; // pushes B
        float separation = Vector3.Dot(p2 - p1, n);
        var point = (p1 + p2) * 0.5f;
        p.ViewB.ContactList.Add(new ContactPoint(point, n, separation, p.B, p.A));
        p.ViewA.ContactList.Add(new ContactPoint(point, -n, separation, p.A, p.B));
    }

    private void Deliver(PairRecord p, Phase phase)
    {
        var va = p.ViewA;
        va.ThisCollider = p.A;
        va.Collider = p.B;
        va.Rigidbody = p.B.Owner?.Rigidbody;
        va.Impulse = -p.ImpulseOnB;
        va.RelativeVelocity = p.ApproachVelocity;      // other (B) minus this (A)
        var vb = p.ViewB;
        vb.ThisCollider = p.B;
        vb.Collider = p.A;
        vb.Rigidbody = p.A.Owner?.Rigidbody;
        vb.Impulse = p.ImpulseOnB;
        vb.RelativeVelocity = -p.ApproachVelocity;     // other (A) minus this (B)
        if (phase == Phase.Exit)
        {
            va.ContactList.Clear();
            vb.ContactList.Clear();
        }
        DeliverCollision(p.A, va, phase);
        DeliverCollision(p.B, vb, phase);
    }

    private static void DeliverCollision(Collider self, Collision view, Phase phase)
    {
        if (self.EntityOrNull is not { } e) return;
        CallCollision(e, view, phase);
        var rb = self.Owner?.Rigidbody;
        if (rb != null && rb.EntityOrNull is { } re && re != e) CallCollision(re, view, phase);
    }

    private static void CallCollision(Entity e, Collision view, Phase phase)
    {
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Mask & CallbackMask.Collision) == 0 || !c.CallbacksEnabled || c.IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: c.OnCollisionEnter(view); break;
                    case Phase.Stay: c.OnCollisionStay(view); break;
                    default: c.OnCollisionExit(view); break;
                }
            }
            catch (Exception ex)
            {
                World.ReportStepException(c, ex, phase == Phase.Enter ? "OnCollisionEnter" : phase == Phase.Stay ? "OnCollisionStay" : "OnCollisionExit");
            }
        }
    }

    /// <summary>Does any component on the collider's entity, or on its rigid body's entity, take these callbacks?</summary>
    private static bool Listens(Collider c, CallbackMask bit)
    {
        if (HasListener(c.Entity, bit)) return true;
        var rb = c.Owner?.Rigidbody;
        return rb != null && rb.Entity != c.Entity && HasListener(rb.Entity, bit);
    }

    private static bool HasListener(Entity e, CallbackMask bit)
    {
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].Mask & bit) != 0 && !list[i].IsDestroyed) return true;
        return false;
    }

    // ---------------------------------------------------------------- triggers

    /// <summary>Turns contacts that involve a trigger into recorded overlaps.</summary>
    private sealed class TriggerFilter : Jitter2.Collision.INarrowPhaseFilter
    {
        private readonly PhysicsSystem _sys;
        public TriggerFilter(PhysicsSystem sys) => _sys = sys;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody?.Tag is not BodyRecord ra || shapeB.RigidBody?.Tag is not BodyRecord rb) return true;
            if (!ra.HasTriggers && !rb.HasTriggers) return true;
            var ca = ra.ColliderOf(shapeA);
            var cb = rb.ColliderOf(shapeB);
            if (ca == null || cb == null || (!ca.IsTrigger && !cb.IsTrigger)) return true;
            lock (_sys._triggerLock) _sys._triggerHits.Add(new TriggerHit(ca, cb));
            return false;
        }
    }

    private void DispatchTriggers()
    {
        int step = ++_stepCount;
        bool added = false;
        lock (_triggerLock)
        {
            for (int i = 0; i < _triggerHits.Count; i++)
            {
                var h = _triggerHits[i];
                long key = PairKey(h.A.Id, h.B.Id);
                if (!_triggerPairs.TryGetValue(key, out var tp))
                {
                    if (!Listens(h.A, CallbackMask.Trigger) && !Listens(h.B, CallbackMask.Trigger)) continue;
                    tp = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
                    tp.Key = key;
                    tp.A = h.A;
                    tp.B = h.B;
                    tp.IsNew = true;
                    _triggerPairs.Add(key, tp);
                    _triggerList.Add(tp);
                    added = true;
                }
                tp.SeenStep = step;
            }
            _triggerHits.Clear();
        }

        var list = _triggerList;
        if (added) list.Sort(TriggerOrder);
        int write = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var tp = list[i];
            if (tp.SeenStep == step)
            {
                list[write++] = tp;
                var phase = tp.IsNew ? Phase.Enter : Phase.Stay;
                tp.IsNew = false;
                DeliverTrigger(tp.A, tp.B, phase);
                DeliverTrigger(tp.B, tp.A, phase);
                continue;
            }
            bool bothInSimulation = tp.A.Owner != null && tp.B.Owner != null && tp.A.Shape != null && tp.B.Shape != null;
            if (bothInSimulation && !IsAwake(tp.A) && !IsAwake(tp.B))
            {
                list[write++] = tp; // resting together: no news
                continue;
            }
            DeliverTrigger(tp.A, tp.B, Phase.Exit);
            DeliverTrigger(tp.B, tp.A, Phase.Exit);
            _triggerPairs.Remove(tp.Key);
            tp.A = tp.B = null!;
            _triggerPool.Push(tp);
        }
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    private static void DeliverTrigger(Collider self, Collider other, Phase phase)
    {
        if (self.EntityOrNull is not { } e) return;
        CallTrigger(e, other, phase);
        var rb = self.Owner?.Rigidbody;
        if (rb != null && rb.EntityOrNull is { } re && re != e) CallTrigger(re, other, phase);
    }

    private static void CallTrigger(Entity e, Collider other, Phase phase)
    {
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Mask & CallbackMask.Trigger) == 0 || !c.CallbacksEnabled || c.IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: c.OnTriggerEnter(other); break;
                    case Phase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                World.ReportStepException(c, ex, phase == Phase.Enter ? "OnTriggerEnter" : phase == Phase.Stay ? "OnTriggerStay" : "OnTriggerExit");
            }
        }
    }
}
