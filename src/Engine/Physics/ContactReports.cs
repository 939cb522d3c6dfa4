/*
 * Turns the solver's contacts and the triggers' overlaps into enter, stay and exit calls on
 * behaviours. A step needs BeginContactStep before it is solved, so impulses can add up over the
 * substeps, then ReportContacts, which advances the step index, then ReportTriggers, which relies
 * on that index. Both reports gather pairs, stamp them with the index, send enter or stay, and end
 * the pairs whose stamp is old. PhysicsMessages delivers, using PhysicsMessageInfo to skip
 * behaviours without a matching override. Handlers run inside these loops and may end pairs
 * through EndPairsOf, so the loops recheck Ended.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Which physics messages a behaviour type overrides, found once per type.</summary>
internal sealed class PhysicsMessageInfo
{
    /// <summary>
    /// Reflection runs on the first request for a type; later requests are one lookup. Read and
    /// written only while holding Gate.
    /// </summary>
    private static readonly Dictionary<Type, PhysicsMessageInfo> Cache = new();
    private static readonly object Gate = new();

    public bool CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit, JointBreak;

    public static PhysicsMessageInfo Of(Type t)
    {
        // Lookup and fill share one lock, so two threads asking for the same new type cannot both
        // write the dictionary.
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new PhysicsMessageInfo
            {
                CollisionEnter = Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)),
                CollisionStay = Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision)),
                CollisionExit = Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision)),
                TriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)),
                TriggerStay = Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)),
                TriggerExit = Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider)),
                JointBreak = Overrides(t, nameof(Behaviour.OnJointBreak), typeof(float)),
            };
            Cache[t] = info;
            return info;
        }
    }

    /// <summary>
    /// Looks the method up by exact name and parameter type and checks who declares it. If Door
    /// overrides OnTriggerEnter, the declaring type is Door, so the result is true, also for a
    /// subclass of Door that adds nothing. An untouched method is still declared by Behaviour and
    /// gives false.
    /// </summary>
    private static bool Overrides(Type t, string name, Type arg)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, new[] { arg });
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// Send and Wants both handle TriggerExit in their default arm, so a new member needs its own case
/// in both or it is delivered as a trigger exit.
/// </summary>
internal enum PhysicsMessage { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

/// <summary>Delivers physics messages to the behaviours of one object.</summary>
internal static class PhysicsMessages
{
    /// <summary>
    /// One list per thread, created on first use in Send because a field initializer on a
    /// thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<Behaviour>? _buffer;

    /// <summary>
    /// Collision kinds need a non-null collision and trigger kinds a non-null other; the unused one
    /// may be null. An object that is already destroyed or inactive gets nothing, exit messages
    /// included.
    /// </summary>
    public static void Send(GameObject go, PhysicsMessage kind, Collision? collision, Collider? other)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var buf = _buffer ??= new List<Behaviour>(8);
        int start = buf.Count; // nested sends (a handler that disables a collider) stack their receivers on top
        var comps = go.components;
        // Receivers are copied out before the first call, because a handler may add or remove
        // components while the list would be walked.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.awoken && !b.destroyed && Wants(b.PhysicsMessages, kind)) buf.Add(b);
        for (int i = start; i < buf.Count; i++)
        {
            var b = buf[i];
            // An earlier handler in this send may have destroyed this behaviour or deactivated the
            // object, so both are tested again right before the call.
            if (b.destroyed || !go.activeInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsMessage.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case PhysicsMessage.CollisionStay: b.OnCollisionStay(collision!); break;
                    case PhysicsMessage.CollisionExit: b.OnCollisionExit(collision!); break;
                    case PhysicsMessage.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case PhysicsMessage.TriggerStay: b.OnTriggerStay(other!); break;
                    default: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { Scene.ReportException(b, e); }
        }
        // Removes only this send's receivers. With 3 outer receivers, a nested send starts at 3,
        // adds its own from there and cuts back to 3, so the outer loop's index and end still
        // hold.
        buf.RemoveRange(start, buf.Count - start);
    }

    public static void SendJointBreak(GameObject go, float force)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        // Walks a copy since handlers may change the components. The conditions are tested as each
        // item is reached, so a behaviour destroyed by an earlier handler is skipped.
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.awoken && !b.destroyed && b.PhysicsMessages.JointBreak)
            {
                try { b.OnJointBreak(force); }
                catch (Exception e) { Scene.ReportException(b, e); }
            }
    }

    private static bool Wants(PhysicsMessageInfo i, PhysicsMessage k) => k switch
    {
        PhysicsMessage.CollisionEnter => i.CollisionEnter,
        PhysicsMessage.CollisionStay => i.CollisionStay,
        PhysicsMessage.CollisionExit => i.CollisionExit,
        PhysicsMessage.TriggerEnter => i.TriggerEnter,
        PhysicsMessage.TriggerStay => i.TriggerStay,
        _ => i.TriggerExit,
    };

    /// <summary>Collisions go to the body's object (a static collider's own object).</summary>
    public static GameObject CollisionReceiver(Collider c) => c.body != null ? c.body.GameObject : c.GameObject;
}

/// <summary>
/// One record per two touching colliders, however many shapes or arbiters connect them. It lives in
/// _contactPairs from the first touch until EndContact, then goes back to the pool.
/// </summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;     // A has the lower instance id
    public long Key;
    /// <summary>
    /// Step index of the last touch. A value other than the current index after gathering means the
    /// colliders have parted.
    /// </summary>
    public int TouchedStep;
    /// <summary>
    /// Entered is set just before the enter message, so a pair ended earlier than that sends no
    /// exit. Ended tells running loops to leave the pair alone.
    /// </summary>
    public bool Entered, Ended;
    /// <summary>
    /// The same two objects are refilled each step and reused after pooling, so a handler that
    /// keeps its Collision will see the contents change later.
    /// </summary>
    public readonly Collision ForA = new(), ForB = new();
    /// <summary>
    /// Sum over the contact points of this step, seen from B; Fill negates it for A.
    /// </summary>
    public Vector3 ImpulseOnB;
}

internal sealed class TriggerPair
{
    public Collider A = null!, B = null!;
    public long Key;
    public int SeenStep;
    public bool Entered, Ended;
}

internal sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> _contactPairs = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    /// <summary>
    /// Pairs touched in the current step, in the order found. Messages are sent from this list and
    /// not from the dictionary, which handlers can change.
    /// </summary>
    private readonly List<ContactPair> _touched = new();
    private readonly List<ContactPair> _contactExits = new();
    private readonly List<TriggerPair> _triggerSeen = new();
    private readonly List<TriggerPair> _triggerExits = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<Arbiter> _arbiterBuffer = new();
    /// <summary>
    /// Per arbiter, X, Y, Z and W hold the summed impulses of contact slots 0 to 3. Stays empty
    /// while there is a single substep.
    /// </summary>
    private readonly Dictionary<Arbiter, Vector4> _substepImpulses = new();
    private readonly Stack<ContactPair> _pairPool = new();
    /// <summary>
    /// Starts at 0 and is raised before use, so real stamps begin at 1 and 0 can mean "not touched
    /// yet".
    /// </summary>
    private int _stepIndex;
    private int _reporting;
    private bool _substepHooked;

    // ---- impulses over substeps ----

    private void BeginContactStep()
    {
        // Sums from the last step must go first, or they would be added to this step's and would
        // keep removed arbiters as keys.
        _substepImpulses.Clear();
        // The flag keeps the handler subscribed at most once; a second subscription would count
        // each substep twice. Going back to one substep unsubscribes, and the empty dictionary
        // then makes ReportContacts read the impulses directly.
        if (world.SubstepCount > 1 && !_substepHooked)
        {
            world.PostSubStep += AccumulateSubstep;
            _substepHooked = true;
        }
        else if (world.SubstepCount == 1 && _substepHooked)
        {
            world.PostSubStep -= AccumulateSubstep;
            _substepHooked = false;
        }
    }

    // Contact impulses are per substep; a step's total is their sum.
    private void AccumulateSubstep(Jitter2.TimeStep step)
    {
        _ = step;
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].jbody;
            if (jb == null) continue;
            foreach (var a in jb.Contacts)
            {
                // An arbiter between two bodies is in both contact lists. Taking it from its first
                // body only keeps its impulse from being added twice per substep.
                if (a.Body2 == jb && a.Body1.Tag is Rigidbody) continue;
                ref var cd = ref a.Handle.Data;
                _substepImpulses.TryGetValue(a, out var acc);
                // With 4 substeps of impulse 0.5 in slot 0, X ends at 2.0. A missing entry reads
                // as zero, so the first substep needs no special case.
                acc += new Vector4(cd.Contact0.Impulse, cd.Contact1.Impulse, cd.Contact2.Impulse, cd.Contact3.Impulse);
                _substepImpulses[a] = acc;
            }
        }
    }

    // ---- collisions ----

    private void ReportContacts()
    {
        // ReportTriggers compares against this same value, so it has to run after this method in
        // each step; without the increment, known overlaps would look already handled.
        _stepIndex++;
        _touched.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody;
            if (jb == null) continue;
            foreach (var a in jb.Contacts)
            {
                // Each arbiter once: from its first body, or from ours when the first is static.
                if (a.Body2 == jb && a.Body1.Tag is Rigidbody) continue;
                ref var cd = ref a.Handle.Data;
                if ((cd.UsageMask & 0xFFu) == 0) continue;
                // The arbiter's key holds two shape ids, which shapeOwners maps to colliders. A
                // contact with a shape that has no registered owner is not reported.
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1 == c2 || !c1.live || !c2.live) continue;
                var pair = GetContactPair(c1, c2);
                // The first arbiter of the step clears the old data; later ones add to it. A box
                // resting on three triangles of one mesh collider has an arbiter per triangle but
                // yields one pair and one message per side.
                if (pair.TouchedStep != _stepIndex)
                {
                    pair.TouchedStep = _stepIndex;
                    pair.ForA.contactCount = 0;
                    pair.ForB.contactCount = 0;
                    pair.ImpulseOnB = Vector3.Zero;
                    _touched.Add(pair);
                }
                // The solver's body order is independent of the instance id order of A and B, so
                // AddContact must know which way round this arbiter is.
                bool firstIsA = ReferenceEquals(pair.A, c1);
                _substepImpulses.TryGetValue(a, out var sub);
                // Once any substep sums exist they are used for all arbiters, since the contact
                // data itself holds only the last substep's impulse.
                bool useSub = _substepImpulses.Count > 0;
                Vector3 p1 = a.Body1.Position, p2 = a.Body2.Position;
                AddContact(pair, firstIsA, cd.UsageMask, 0, ref cd.Contact0, p1, p2, useSub ? sub.X : cd.Contact0.Impulse);
                AddContact(pair, firstIsA, cd.UsageMask, 1, ref cd.Contact1, p1, p2, useSub ? sub.Y : cd.Contact1.Impulse);
                AddContact(pair, firstIsA, cd.UsageMask, 2, ref cd.Contact2, p1, p2, useSub ? sub.Z : cd.Contact2.Impulse);
                AddContact(pair, firstIsA, cd.UsageMask, 3, ref cd.Contact3, p1, p2, useSub ? sub.W : cd.Contact3.Impulse);
            }
        }

        // Raised while handlers run; the finally block lowers it again even if something throws.
        _reporting++;
        try
        {
            for (int i = 0; i < _touched.Count; i++)
            {
                var pair = _touched[i];
                // A handler of an earlier pair may have removed one of these colliders, which has
                // already ended this pair.
                if (pair.Ended) continue;
                bool enter = !pair.Entered;
                pair.Entered = true;
                // Resting pairs go quiet: no stay is sent when neither side is active. The pair
                // was still stamped above, so this does not cause an exit, and a first touch is
                // always announced.
                if (!enter && Asleep(pair.A) && Asleep(pair.B)) continue;
                Fill(pair, true);
                Fill(pair, false);
                var kind = enter ? PhysicsMessage.CollisionEnter : PhysicsMessage.CollisionStay;
                PhysicsMessages.Send(PhysicsMessages.CollisionReceiver(pair.A), kind, pair.ForA, null);
                // A's handler may have ended the pair, in which case B has already been sent its
                // exit and must not get an enter or stay after it.
                if (!pair.Ended) PhysicsMessages.Send(PhysicsMessages.CollisionReceiver(pair.B), kind, pair.ForB, null);
            }
            // Exits are collected first because EndContact removes from the dictionary being
            // walked and runs handlers that can do the same.
            _contactExits.Clear();
            foreach (var pair in _contactPairs.Values)
                if (pair.TouchedStep != _stepIndex && !pair.Ended) _contactExits.Add(pair);
            foreach (var pair in _contactExits) EndContact(pair);
        }
        finally { _reporting--; }
    }

    /// <summary>
    /// Static colliders count as asleep, so a sleeping box on static ground satisfies the test on
    /// both sides.
    /// </summary>
    private static bool Asleep(Collider c) => c.body == null || c.body.jbody == null || !c.body.jbody.IsActive;

    private static void AddContact(ContactPair pair, bool firstIsA, uint mask, int index, ref ContactData.Contact c, Vector3 body1, Vector3 body2, float impulse)
    {
        // A slot is in use if either of its two bits is set; slot 2 checks bits 2 and 6, so a mask
        // of 0x04 or 0x40 is enough.
        if ((mask & ((1u << index) | (1u << (index + 4)))) == 0) return;
        Vector3 n = c.Normal;                   // from the first body toward the second
        var p1 = body1 + (Vector3)c.RelativePosition1;
        var p2 = body2 + (Vector3)c.RelativePosition2;
        // Negative when the surfaces overlap. With n = (0, 1, 0), p1 at height 0.02 and p2 at
        // height 0, the result is -0.02.
        float separation = -Vector3.Dot(p1 - p2, n);
        var point = (p1 + p2) * 0.5f;
        var onSecond = n * impulse;
        // Each side gets the normal pointing toward itself and the impulse it received, so the two
        // points mirror each other in sign.
        var forFirst = new ContactPoint { Point = point, Normal = -n, Separation = separation, Impulse = -onSecond };
        var forSecond = new ContactPoint { Point = point, Normal = n, Separation = separation, Impulse = onSecond };
        if (firstIsA)
        {
            forFirst.ThisCollider = pair.A; forFirst.OtherCollider = pair.B;
            forSecond.ThisCollider = pair.B; forSecond.OtherCollider = pair.A;
            pair.ForA.AddContact(forFirst);
            pair.ForB.AddContact(forSecond);
            pair.ImpulseOnB += onSecond;
        }
        else
        {
            forFirst.ThisCollider = pair.B; forFirst.OtherCollider = pair.A;
            forSecond.ThisCollider = pair.A; forSecond.OtherCollider = pair.B;
            pair.ForB.AddContact(forFirst);
            pair.ForA.AddContact(forSecond);
            // Here the second body is A, so B received the opposite of onSecond.
            pair.ImpulseOnB -= onSecond;
        }
    }

    private static void Fill(ContactPair pair, bool forA)
    {
        var col = forA ? pair.ForA : pair.ForB;
        var self = forA ? pair.A : pair.B;
        var other = forA ? pair.B : pair.A;
        col.ThisCollider = self;
        col.Collider = other;
        col.Impulse = forA ? -pair.ImpulseOnB : pair.ImpulseOnB;
        var vs = self.body != null ? self.body.preStepVelocity : Vector3.Zero;
        var vo = other.body != null ? other.body.preStepVelocity : Vector3.Zero;
        // Velocity of the other side as seen from this one, with static colliders at zero. A ball
        // falling at (0, -5, 0) onto static ground gets (0, 5, 0); the ground gets (0, -5, 0).
        col.RelativeVelocity = vo - vs;
    }

    private ContactPair GetContactPair(Collider c1, Collider c2)
    {
        long key = PairKey(c1.InstanceId, c2.InstanceId);
        if (_contactPairs.TryGetValue(key, out var pair)) return pair;
        // Records are recycled: boxes tumbling in a pile start and end many contacts a step.
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        // A recycled record still carries its old stamp. Resetting it to 0 makes ReportContacts
        // treat the pair as untouched and clear its contact points.
        pair.TouchedStep = 0;
        pair.Entered = pair.Ended = false;
        pair.ImpulseOnB = Vector3.Zero;
        bool oneFirst = c1.InstanceId < c2.InstanceId;
        pair.A = oneFirst ? c1 : c2;
        pair.B = oneFirst ? c2 : c1;
        pair.Key = key;
        _contactPairs[key] = pair;
        return pair;
    }

    private void EndContact(ContactPair pair)
    {
        // Marked and removed before any message goes out, so a handler that removes one of the
        // colliders does not find this pair again in EndPairsOf.
        pair.Ended = true;
        _contactPairs.Remove(pair.Key);
        if (pair.Entered)
        {
            // An exit carries no contact points and no impulse, only the colliders and the
            // relative velocity.
            pair.ForA.contactCount = pair.ForB.contactCount = 0;
            pair.ImpulseOnB = Vector3.Zero;
            Fill(pair, true);
            Fill(pair, false);
            // Both receivers are looked up before the first send, because a handler could change
            // which body a collider belongs to.
            var ra = PhysicsMessages.CollisionReceiver(pair.A);
            var rb = PhysicsMessages.CollisionReceiver(pair.B);
            PhysicsMessages.Send(ra, PhysicsMessage.CollisionExit, pair.ForA, null);
            PhysicsMessages.Send(rb, PhysicsMessage.CollisionExit, pair.ForB, null);
        }
        // Returned only after both messages, since handlers read ForA and ForB until then.
        _pairPool.Push(pair);
    }

    // ---- triggers ----

    private void ReportTriggers()
    {
        _triggerSeen.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.IsTrigger || t.shapes.Count == 0) continue;
            var tb = t.JitterBody;
            if (tb == null) continue;
            // Merges the boxes of all the trigger's shapes into one, so the tree is queried once
            // per trigger. The hits are only candidates; Overlaps makes the exact test.
            JBoundingBox box = t.shapes[0].WorldBoundingBox;
            for (int s = 1; s < t.shapes.Count; s++) { var b = t.shapes[s].WorldBoundingBox; JBoundingBox.CreateMerged(in box, in b, out box); }
            _proxies.Clear();
            world.DynamicTree.Query(_proxies, in box);
            for (int p = 0; p < _proxies.Count; p++)
            {
                if (_proxies[p] is not RigidBodyShape shape || _proxies[p] is not IColliderShape cs) continue;
                var c = cs.Owner;
                if (c == t || !c.live || !c.HasShapes) continue;
                if (c.IsTrigger && c.InstanceId < t.InstanceId) continue; // that trigger's own pass covers the pair
                if (t.body == null && c.body == null) continue;            // static with static never reports
                // Colliders of one body move together, so a trigger does not report its own body's
                // other parts.
                if (t.body != null && ReferenceEquals(t.body, c.body)) continue;
                long key = PairKey(t.InstanceId, c.InstanceId);
                // A collider with several shapes appears once per shape. After one shape has been
                // found overlapping, the rest are skipped in this step.
                if (_triggerPairs.TryGetValue(key, out var known) && known.SeenStep == _stepIndex) continue;
                if (!LayersMayTouch(t, c)) continue;
                if (!Overlaps(t, tb, shape)) continue;
                // A record is made only on a real overlap, so near misses leave nothing behind
                // that could later send an exit.
                if (known == null)
                {
                    known = new TriggerPair { Key = key };
                    bool tFirst = t.InstanceId < c.InstanceId;
                    known.A = tFirst ? t : c;
                    known.B = tFirst ? c : t;
                    _triggerPairs[key] = known;
                }
                known.SeenStep = _stepIndex;
                _triggerSeen.Add(known);
            }
        }

        _reporting++;
        try
        {
            for (int i = 0; i < _triggerSeen.Count; i++)
            {
                var pair = _triggerSeen[i];
                if (pair.Ended) continue;
                // Unlike contacts, overlaps have no sleep test: stay is sent each step for as long
                // as the overlap is found.
                var kind = pair.Entered ? PhysicsMessage.TriggerStay : PhysicsMessage.TriggerEnter;
                pair.Entered = true;
                SendTrigger(pair, kind);
            }
            _triggerExits.Clear();
            foreach (var pair in _triggerPairs.Values)
                if (pair.SeenStep != _stepIndex && !pair.Ended) _triggerExits.Add(pair);
            foreach (var pair in _triggerExits) EndTrigger(pair);
        }
        finally { _reporting--; }
    }

    /// <summary>
    /// True as soon as one of the trigger's shapes meets the given shape, each placed by its own
    /// Jitter body's pose. A shape that is attached to no body cannot overlap.
    /// </summary>
    private static bool Overlaps(Collider trigger, Jitter2.Dynamics.RigidBody tb, RigidBodyShape other)
    {
        var ob = other.RigidBody;
        if (ob == null) return false;
        JQuaternion oa = tb.Orientation, obo = ob.Orientation;
        JVector pa = tb.Position, pb = ob.Position;
        foreach (var s in trigger.shapes)
        {
            var sa = s;
            var so = other;
            if (NarrowPhase.Overlap(in sa, in so, in oa, in obo, in pa, in pb)) return true;
        }
        return false;
    }

    /// <summary>Both sides hear it: each collider's own object, and its body's object when that differs.</summary>
    private static void SendTrigger(TriggerPair pair, PhysicsMessage kind)
    {
        SendTriggerTo(pair.A, pair.B, kind);
        // Ended normally means A's handler already closed the pair. For an exit it is set before
        // sending, so the kind is checked too, or B would never hear it.
        if (!pair.Ended || kind == PhysicsMessage.TriggerExit) SendTriggerTo(pair.B, pair.A, kind);
    }

    private static void SendTriggerTo(Collider self, Collider other, PhysicsMessage kind)
    {
        PhysicsMessages.Send(self.GameObject, kind, null, other);
        var rb = self.body;
        if (rb != null && rb.GameObject != self.GameObject) PhysicsMessages.Send(rb.GameObject, kind, null, other);
    }

    private void EndTrigger(TriggerPair pair)
    {
        pair.Ended = true;
        // A later overlap of the same two colliders finds no record and starts again with an
        // enter.
        _triggerPairs.Remove(pair.Key);
        if (pair.Entered) SendTrigger(pair, PhysicsMessage.TriggerExit);
    }

    /// <summary>A collider leaves the world: its contacts and overlaps end now, with exit messages.</summary>
    private void EndPairsOf(Collider c)
    {
        // Own lists: this can run inside a message handler while a report loop walks the shared ones.
        List<ContactPair>? contacts = null;
        foreach (var pair in _contactPairs.Values)
            if ((pair.A == c || pair.B == c) && !pair.Ended) (contacts ??= new()).Add(pair);
        if (contacts != null) foreach (var pair in contacts) EndContact(pair);
        // Gathered only after the contact exits have run, since their handlers may have ended some
        // of these overlaps already.
        List<TriggerPair>? triggers = null;
        foreach (var pair in _triggerPairs.Values)
            if ((pair.A == c || pair.B == c) && !pair.Ended) (triggers ??= new()).Add(pair);
        if (triggers != null) foreach (var pair in triggers) EndTrigger(pair);
    }

    /// <summary>Drops solver contacts touching matching colliders (after a new ignore rule).</summary>
    internal void DropContacts(Func<Collider, bool> match)
    {
        // Arbiters are gathered first and removed afterwards, because removal changes the contact
        // lists being walked. No exit is sent here; the pair ends in the next ReportContacts if
        // nothing touches it again.
        _arbiterBuffer.Clear();
        foreach (var rb in bodies)
        {
            if (rb.jbody == null) continue;
            foreach (var a in rb.jbody.Contacts)
            {
                ref var cd = ref a.Handle.Data;
                if ((shapeOwners.TryGetValue(cd.Key.Key1, out var c1) && match(c1)) || (shapeOwners.TryGetValue(cd.Key.Key2, out var c2) && match(c2)))
                    if (!_arbiterBuffer.Contains(a)) _arbiterBuffer.Add(a);
            }
        }
        foreach (var a in _arbiterBuffer) world.Remove(a);
        _arbiterBuffer.Clear();
    }

    internal void DropContactsBetween(Rigidbody a, Rigidbody b)
    {
        if (a.jbody == null || b.jbody == null) return;
        _arbiterBuffer.Clear();
        // Walking only a's list meets each shared arbiter once, so no duplicate check is needed.
        foreach (var arb in a.jbody.Contacts)
            if (arb.Body1 == b.jbody || arb.Body2 == b.jbody) _arbiterBuffer.Add(arb);
        foreach (var arb in _arbiterBuffer) world.Remove(arb);
        _arbiterBuffer.Clear();
    }
}
