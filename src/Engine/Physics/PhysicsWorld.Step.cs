using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PillHunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> touching = new();
    private readonly Dictionary<long, ContactPair> touchingNext = new();
    private readonly Dictionary<long, (Collider Trigger, Collider Other)> inside = new();
    private readonly Dictionary<long, (Collider Trigger, Collider Other)> insideNext = new();
    private List<PendingEvent> events = new();
    private readonly List<IDynamicTreeProxy> queryScratch = new();
    private readonly List<(ulong, ulong)> dropArbiters = new();
    private readonly List<(Rigidbody Rb, int Depth)> writeOrder = new();
    private readonly List<(ulong K1, ulong K2, int Index)> contactOrder = new();

    /// <summary>What the solver pushed at each point of each touching pair during the current step, summed over
    /// its substeps (the solver only keeps the last substep's share).</summary>
    private readonly Dictionary<(ulong, ulong), PointImpulses> stepImpulses = new();

    private struct PointImpulses
    {
        public float I0, I1, I2, I3;

        public readonly float this[int slot] => slot switch { 0 => I0, 1 => I1, 2 => I2, _ => I3 };
    }

    /// <summary>Pairs that stopped touching, for the next touch: contacts come and go every step without garbage.</summary>
    private readonly Stack<ContactPair> sparePairs = new();

    private sealed class ContactPair
    {
        public required Collider A, B;
        public Vector3 Point, Normal, Impulse;
        public int Count;
    }

    private enum EventKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerExit }

    private readonly record struct PendingEvent(EventKind Kind, Collider Self, Collider Other, Collision? Collision);

    internal long LastSolverTicks;

    /// <summary>One simulation step of <paramref name="dt"/> seconds (the world calls it at the fixed rate).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        SyncNow();
        foreach (var j in joints) j.Refresh();
        Dispatch(); // exits of colliders removed since the last step

        // forces, drag and kinematic glides, then remember the velocities the bodies met with
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (rb.IsKinematic)
            {
                if (rb.hasMoveTarget)
                {
                    var p = (Vector3)b.Position;
                    b.Velocity = (rb.movePosition - p) / dt;
                    var dq = Quaternion.Normalize(rb.moveRotation * Quaternion.Inverse(b.Orientation));
                    if (dq.W < 0) dq = -dq;
                    float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    b.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                    b.SetActivationState(true);
                }
                rb.velocityBeforeStep = b.Velocity;
                continue;
            }
            if (rb.hasMoveTarget)
            {
                b.Position = rb.movePosition;
                b.Orientation = rb.moveRotation;
                rb.hasMoveTarget = false;
                rb.moveRotationSet = false;
                b.SetActivationState(true);
            }
            if (rb.forceAccum != Vector3.Zero || rb.torqueAccum != Vector3.Zero)
            {
                var v = (Vector3)b.Velocity + rb.forceAccum * (dt / rb.Mass);
                b.Velocity = v;
                if (!rb.FreezeRotation && rb.torqueAccum != Vector3.Zero)
                    b.AngularVelocity = (Vector3)b.AngularVelocity + rb.ApplyInertia(rb.torqueAccum, inverse: true) * dt;
                rb.forceAccum = rb.torqueAccum = Vector3.Zero;
                b.SetActivationState(true);
            }
            if (b.IsActive)
            {
                // straight into the body's data: the property setters would restart its sleep timer
                ref var data = ref b.Data;
                if (rb.Drag > 0) data.Velocity *= 1f / (1f + rb.Drag * dt);
                var w = (Vector3)data.AngularVelocity;
                if (rb.AngularDrag > 0) w *= 1f / (1f + rb.AngularDrag * dt);
                // rolling resistance: a slow body resting on something loses its spin, so balls and plates on
                // their rim come to rest and go to sleep instead of rolling about the house for ever
                if (rb.touchedStep == StepCount && ((Vector3)data.Velocity).LengthSquared() < RollSlowBelow * RollSlowBelow)
                    w *= 1f / (1f + RollingResistance * dt);
                float wl = w.Length();
                if (wl > rb.MaxAngularVelocity) w *= rb.MaxAngularVelocity / wl;
                data.AngularVelocity = w;
            }
            rb.velocityBeforeStep = b.Velocity;
            if (rb.CollisionDetection == CollisionDetectionMode.Continuous) GateSweep(rb, b, dt);
        }

        DropFilteredContacts();
        stepImpulses.Clear();

        var sw0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { J.Step(dt, false); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            world.Log.Error($"Physics step failed: {e.Message}");
        }
        StepCount++;
        LastSolverTicks = System.Diagnostics.Stopwatch.GetTimestamp() - sw0;

        Guard();
        WriteBack();
        CollectContacts();
        CollectTriggers();
        Dispatch();
    }

    /// <summary>Spin lost per second by a body that touches something and moves slower than <see cref="RollSlowBelow"/>
    /// (metres per second): a ball rolling at walking pace stops within a couple of seconds.</summary>
    private const float RollingResistance = 2f, RollSlowBelow = 0.5f;

    /// <summary>How far a body may move in one step before a continuous body is swept: under half the thickness of
    /// the thinnest things in the house (plates, doors, 20 cm walls), which the discrete contacts still catch.</summary>
    private const float SweepAbove = 0.04f;

    /// <summary>Steps a continuous body stays swept after it slowed down: it comes to rest against what stopped it
    /// under the sweep's contacts, so the touch does not flicker as the sweep ends.</summary>
    private const int SweepLinger = 10;

    /// <summary>A continuous body is swept only while it moves fast enough to pass through something thin (and a few
    /// steps after): the sweep doubles the cost of its contacts, and a resting or rolling item needs none.</summary>
    private void GateSweep(Rigidbody rb, Jitter2.Dynamics.RigidBody b, float dt)
    {
        bool fast = false;
        if (b.IsActive)
        {
            // linear speed, gravity's gain over the step, and the tip of a spinning item about 15 cm out
            float speed = ((Vector3)b.Velocity).Length() + gravity.Length() * dt + ((Vector3)b.AngularVelocity).Length() * 0.15f;
            fast = speed * dt > SweepAbove;
        }
        rb.slowSteps = fast ? 0 : rb.slowSteps + 1;
        bool want = b.IsActive && rb.slowSteps <= SweepLinger;
        if (b.EnableCcd != want) b.EnableCcd = want;
    }

    /// <summary>A pair that was touching but is now filtered out (ignore-collision, layer change, trigger flag)
    /// keeps no old contact points pushing it apart. Only pairs the solver will work on are looked at: a sleeping
    /// pair pushes nothing, and is looked at again once it wakes.</summary>
    private void DropFilteredContacts()
    {
        dropArbiters.Clear();
        foreach (ref var cd in J.RawData.ActiveContacts)
        {
            if (!shapeOwnerById.TryGetValue(cd.Key.Key1, out var a) || !shapeOwnerById.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (!ShouldCollide(a, b) || JoinedApart(a, b)) dropArbiters.Add((cd.Key.Key1, cd.Key.Key2));
        }
        foreach (var (k1, k2) in dropArbiters)
            if (J.GetArbiter(k1, k2, out var arb)) J.Remove(arb);
    }

    /// <summary>Bodies gone wild (NaN, or flung past any sane speed) are stopped and put back, with a log line.</summary>
    private void Guard()
    {
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic) continue;
            var b = rb.body!;
            var p = (Vector3)b.Position;
            var v = (Vector3)b.Velocity;
            var w = (Vector3)b.AngularVelocity;
            var q = (Quaternion)b.Orientation;
            if (MathEx.IsFinite(p) && MathEx.IsFinite(v) && MathEx.IsFinite(w) && MathEx.IsFinite(q) && p.LengthSquared() < 1e12f) continue;
            world.Log.Warning($"Physics body of '{rb.GameObject.Name}' went out of range; it was stopped at its last good pose");
            b.Position = rb.currPosition;
            b.Orientation = rb.currRotation;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    private void WriteBack()
    {
        writeOrder.Clear();
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic)
            {
                var b = rb.body!;
                if (rb.hasMoveTarget)
                {
                    b.Position = rb.movePosition;
                    b.Orientation = rb.moveRotation;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                    rb.hasMoveTarget = false;
                    rb.moveRotationSet = false;
                    writeOrder.Add((rb, Depth(rb.Transform)));
                }
                continue;
            }
            rb.prevPosition = rb.currPosition;
            rb.prevRotation = rb.currRotation;
            if (!rb.body!.IsActive) continue;
            writeOrder.Add((rb, Depth(rb.Transform)));
        }
        // parents first: moving a parent moves its children, which then take their own pose
        writeOrder.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Rb.order.CompareTo(b.Rb.order));
        foreach (var (rb, _) in writeOrder)
        {
            var b = rb.body!;
            var p = (Vector3)b.Position;
            var q = Quaternion.Normalize(b.Orientation);
            rb.currPosition = p;
            rb.currRotation = q;
            rb.Transform.SetPositionAndRotation(p, q);
        }
        foreach (var (rb, _) in writeOrder)
        {
            rb.seenVersion = rb.Transform.Version;
            foreach (var c in rb.attached)
                if (c.GameObject == rb.GameObject) c.seenVersion = c.Transform.Version;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    // ---------- contact events ----------

    /// <summary>After each substep: add what the solver pushed at every point it solved to this step's sums.</summary>
    private void AddSubstepImpulses()
    {
        foreach (ref var cd in J.RawData.ActiveContacts)
        {
            uint used = cd.UsageMask & ContactData.MaskContactAll;
            if (used == 0) continue;
            ref var sum = ref CollectionsMarshal.GetValueRefOrAddDefault(stepImpulses, (cd.Key.Key1, cd.Key.Key2), out _);
            if ((used & ContactData.MaskContact0) != 0) sum.I0 += cd.Contact0.Impulse;
            if ((used & ContactData.MaskContact1) != 0) sum.I1 += cd.Contact1.Impulse;
            if ((used & ContactData.MaskContact2) != 0) sum.I2 += cd.Contact2.Impulse;
            if ((used & ContactData.MaskContact3) != 0) sum.I3 += cd.Contact3.Impulse;
        }
    }

    /// <summary>
    /// Which pairs touch after this step. A point touches while it is in contact, and also when the solver pushed
    /// at it during the step even though the bodies came apart by the step's end: a predicted contact of the
    /// continuous sweep stops a fast body just short of what it hits, and a hard bounce leaves at once.
    /// Only the contacts of awake bodies are read: a pair at rest (nothing awake in it) keeps touching, without
    /// stay events, until something wakes it, so a house full of sleeping items costs nothing here.
    /// </summary>
    private void CollectContacts()
    {
        touchingNext.Clear();
        // the solver's list of contacts is in the order the broad phase found the pairs, which follows a hash that
        // is seeded afresh in every process: walk it in the order of the shapes' creation instead, so the events, and
        // the sums of several contacts of one pair of colliders, come out the same on every run
        var contacts = J.RawData.ActiveContacts;
        contactOrder.Clear();
        for (int i = 0; i < contacts.Length; i++) contactOrder.Add((contacts[i].Key.Key1, contacts[i].Key.Key2, i));
        contactOrder.Sort(static (x, y) => x.K1 != y.K1 ? x.K1.CompareTo(y.K1) : x.K2.CompareTo(y.K2));
        foreach (var (_, _, index) in contactOrder)
        {
            ref var cd = ref contacts[index];
            uint current = cd.UsageMask & ContactData.MaskContactAll;
            stepImpulses.TryGetValue((cd.Key.Key1, cd.Key.Key2), out var pushed);
            if (current == 0 && pushed.I0 <= 0 && pushed.I1 <= 0 && pushed.I2 <= 0 && pushed.I3 <= 0) continue;
            if (!shapeOwnerById.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwnerById.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (c1 == c2) continue;
            if (current != 0)
            {
                if (c1.owner is { } o1) o1.touchedStep = StepCount;
                if (c2.owner is { } o2) o2.touchedStep = StepCount;
            }
            var key = PairKey(c1, c2);
            bool flip = c1.order > c2.order; // A is always the collider registered first
            var a = flip ? c2 : c1;
            Vector3 n = Vector3.Zero, point = Vector3.Zero, impulse = Vector3.Zero;
            int count = 0;
            var origin1 = (Vector3)cd.Body1.Data.Position;
            AddPoint(current, ContactData.MaskContact0, pushed[0], in cd.Contact0, origin1, ref n, ref point, ref impulse, ref count);
            AddPoint(current, ContactData.MaskContact1, pushed[1], in cd.Contact1, origin1, ref n, ref point, ref impulse, ref count);
            AddPoint(current, ContactData.MaskContact2, pushed[2], in cd.Contact2, origin1, ref n, ref point, ref impulse, ref count);
            AddPoint(current, ContactData.MaskContact3, pushed[3], in cd.Contact3, origin1, ref n, ref point, ref impulse, ref count);
            if (count == 0) continue;

            // the solver's normal points from shape 1 toward shape 2; make it (and the push) point toward A
            var normalTowardShape1 = -MathEx.SafeNormalize(n, Vector3.UnitY);
            var normalTowardA = flip ? -normalTowardShape1 : normalTowardShape1;
            var impulseOnA = flip ? impulse : -impulse;
            if (!touchingNext.TryGetValue(key, out var pair))
            {
                if (!touching.TryGetValue(key, out pair!))
                {
                    var b = a == c1 ? c2 : c1;
                    if (sparePairs.TryPop(out pair!)) { pair.A = a; pair.B = b; }
                    else pair = new ContactPair { A = a, B = b };
                }
                pair.Count = 0;
                pair.Point = pair.Normal = pair.Impulse = Vector3.Zero;
                touchingNext[key] = pair;
            }
            pair.Point += point;
            pair.Normal += normalTowardA * count;
            pair.Impulse += impulseOnA;
            pair.Count += count;
        }

        foreach (var (key, pair) in touchingNext)
        {
            pair.Point /= Math.Max(1, pair.Count);
            pair.Normal = MathEx.SafeNormalize(pair.Normal, Vector3.UnitY);
            bool isNew = !touching.ContainsKey(key);
            QueuePair(isNew ? EventKind.CollisionEnter : EventKind.CollisionStay, pair);
        }
        foreach (var (key, pair) in touching)
        {
            if (touchingNext.ContainsKey(key)) continue;
            if (!Awake(pair.A) && !Awake(pair.B)) touchingNext[key] = pair; // asleep together: still touching
            else
            {
                QueuePair(EventKind.CollisionExit, pair);
                sparePairs.Push(pair);
            }
        }
        touching.Clear();
        foreach (var kv in touchingNext) touching[kv.Key] = kv.Value;
    }

    private static bool Awake(Collider c) => c.owner?.body is { IsActive: true };

    private static void AddPoint(uint current, uint mask, float pushed, in ContactData.Contact c, Vector3 origin1,
        ref Vector3 n, ref Vector3 point, ref Vector3 impulse, ref int count)
    {
        if ((current & mask) == 0 && !(pushed > 0)) return;
        count++;
        var normal = (Vector3)c.Normal;
        point += origin1 + (Vector3)c.RelativePosition1;
        n += normal;
        impulse += normal * MathF.Max(0f, pushed);
    }

    private void QueuePair(EventKind kind, ContactPair pair)
    {
        var a = pair.A;
        var b = pair.B;
        bool toA = Listens(a, kind), toB = Listens(b, kind);
        if (!toA && !toB) return; // most touches (boxes on floors) have nobody listening: no garbage for them
        var va = VelocityBefore(a);
        var vb = VelocityBefore(b);
        var impulse = kind == EventKind.CollisionExit ? Vector3.Zero : pair.Impulse; // nothing pushes as they part
        if (toA)
        {
            var pa = new[] { new ContactPoint(pair.Point, pair.Normal, a, b, 0) };
            events.Add(new PendingEvent(kind, a, b, new Collision(a, b, vb - va, pa, impulse)));
        }
        if (toB)
        {
            var pb = new[] { new ContactPoint(pair.Point, -pair.Normal, b, a, 0) };
            events.Add(new PendingEvent(kind, b, a, new Collision(b, a, va - vb, pb, -impulse)));
        }
    }

    /// <summary>Does any component of the collider's object, or of its body's object, take this kind of event?</summary>
    private static bool Listens(Collider c, EventKind kind)
    {
        if (c.gameObject is null) return false;
        if (Has(c.GameObject, kind)) return true;
        return c.owner is { } o && o.gameObject is not null && o.GameObject != c.GameObject && Has(o.GameObject, kind);

        static bool Has(GameObject g, EventKind kind)
        {
            foreach (var comp in g.components)
                switch (kind)
                {
                    case EventKind.CollisionEnter when comp is ICollisionEnterHandler: return true;
                    case EventKind.CollisionStay when comp is ICollisionStayHandler: return true;
                    case EventKind.CollisionExit when comp is ICollisionExitHandler: return true;
                    case EventKind.TriggerEnter when comp is ITriggerEnterHandler: return true;
                    case EventKind.TriggerExit when comp is ITriggerExitHandler: return true;
                }
            return false;
        }
    }

    private static Vector3 VelocityBefore(Collider c) => c.owner is { body: not null } o ? o.velocityBeforeStep : Vector3.Zero;

    /// <summary>A collider or body leaving the simulation ends its touches and trigger overlaps.</summary>
    private void DropContactsOf(Collider c)
    {
        foreach (var (key, pair) in touching.ToArray())
        {
            if (pair.A != c && pair.B != c) continue;
            touching.Remove(key);
            QueuePair(EventKind.CollisionExit, pair);
        }
        foreach (var (key, p) in inside.ToArray())
        {
            if (p.Trigger != c && p.Other != c) continue;
            inside.Remove(key);
            QueueTrigger(EventKind.TriggerExit, p.Trigger, p.Other);
        }
    }

    private void DropContactsOf(Rigidbody rb)
    {
        for (int i = rb.attached.Count - 1; i >= 0; i--) DropContactsOf(rb.attached[i]);
    }

    // ---------- triggers ----------

    private void CollectTriggers()
    {
        insideNext.Clear();
        foreach (var t in triggers)
        {
            if (!t.IsTrigger || t.shapes.Count == 0) continue;
            foreach (var ts in t.shapes)
            {
                queryScratch.Clear();
                var box = ts.WorldBoundingBox;
                J.DynamicTree.Query(queryScratch, box);
                // what is inside enters in the order its shapes were made, not in the tree's order
                if (queryScratch.Count > 1) queryScratch.Sort(ByShapeId);
                foreach (var proxy in queryScratch)
                {
                    if (proxy is not RigidBodyShape os || !shapeOwner.TryGetValue(os, out var other)) continue;
                    if (other == t || other.IsTrigger) continue;
                    if (t.owner is null && other.owner is null) continue; // level geometry inside a static volume
                    if (t.owner is not null && t.owner == other.owner) continue;
                    if (!world.Layers.Collide(t.GameObject.Layer, other.GameObject.Layer)) continue;
                    if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(t, other))) continue;
                    var key = ((long)t.order << 32) | (uint)other.order;
                    if (insideNext.ContainsKey(key)) continue;
                    if (!Overlaps(ts, os)) continue;
                    insideNext[key] = (t, other);
                }
            }
        }
        foreach (var (key, p) in insideNext)
            if (!inside.ContainsKey(key)) QueueTrigger(EventKind.TriggerEnter, p.Trigger, p.Other);
        foreach (var (key, p) in inside)
            if (!insideNext.ContainsKey(key)) QueueTrigger(EventKind.TriggerExit, p.Trigger, p.Other);
        inside.Clear();
        foreach (var kv in insideNext) inside[kv.Key] = kv.Value;
    }

    private static readonly Comparison<IDynamicTreeProxy> ByShapeId = static (a, b) => Id(a).CompareTo(Id(b));

    private static ulong Id(IDynamicTreeProxy p) => p is RigidBodyShape s ? s.ShapeId : ulong.MaxValue;

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void QueueTrigger(EventKind kind, Collider trigger, Collider other)
    {
        if (Listens(trigger, kind)) events.Add(new PendingEvent(kind, trigger, other, null));
        if (Listens(other, kind)) events.Add(new PendingEvent(kind, other, trigger, null));
    }

    // ---------- delivery ----------

    private readonly List<Component> receivers = new();

    private void Dispatch()
    {
        if (events.Count == 0) return;
        // handlers may touch the world and queue more events: those wait for the next delivery
        var batch = events;
        events = spareEvents;
        spareEvents = batch;
        try
        {
            foreach (var e in batch)
            {
                if (!EngineObject.Alive(e.Self) || e.Self.gameObject is null) continue;
                receivers.Clear();
                receivers.AddRange(e.Self.GameObject.components);
                if (e.Self.owner is { } o && !o.IsDestroyed && o.GameObject != e.Self.GameObject) receivers.AddRange(o.GameObject.components);
                foreach (var comp in receivers)
                {
                    if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
                    try
                    {
                        switch (e.Kind)
                        {
                            case EventKind.CollisionEnter when comp is ICollisionEnterHandler h: h.OnCollisionEnter(e.Collision!); break;
                            case EventKind.CollisionStay when comp is ICollisionStayHandler h: h.OnCollisionStay(e.Collision!); break;
                            case EventKind.CollisionExit when comp is ICollisionExitHandler h: h.OnCollisionExit(e.Collision!); break;
                            case EventKind.TriggerEnter when comp is ITriggerEnterHandler h: h.OnTriggerEnter(e.Other); break;
                            case EventKind.TriggerExit when comp is ITriggerExitHandler h: h.OnTriggerExit(e.Other); break;
                        }
                    }
                    catch (Exception ex) { world.ReportException(ex, comp); }
                }
            }
        }
        finally { batch.Clear(); }
    }

    private List<PendingEvent> spareEvents = new();

    private bool JoinedApart(Collider a, Collider b)
    {
        if (joinedPairs.Count == 0 || a.owner is null || b.owner is null) return false;
        return joinedPairs.ContainsKey(BodyPairKey(a.owner, b.owner));
    }

    private readonly Dictionary<long, int> joinedPairs = new();

    private static long BodyPairKey(Rigidbody a, Rigidbody b)
    {
        int x = Math.Min(a.order, b.order), y = Math.Max(a.order, b.order);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>A joint that keeps its two bodies from colliding was built (or dropped).</summary>
    internal void SetJoined(Rigidbody a, Rigidbody b, bool joined)
    {
        var key = BodyPairKey(a, b);
        joinedPairs.TryGetValue(key, out int n);
        n += joined ? 1 : -1;
        if (n <= 0) joinedPairs.Remove(key);
        else joinedPairs[key] = n;
    }
}
