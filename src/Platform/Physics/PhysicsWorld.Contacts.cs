/*
 * Turns arbiter begins and ends from Jitter into collision enter and exit calls on components.
 * OnBeginCollide and OnEndCollide use a set of touching shape pairs to filter repeats and append
 * what remains to an event list. The EndContactsOf overloads add ends for a collider or body that
 * is leaving, carrying the collider itself because its shape id may no longer resolve later.
 * DispatchContacts then walks the list, turns ids back into colliders and hands each side its own
 * view through Deliver.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TransportOps.Platform;

// Contacts: the simulation's contact begins and ends, queued during the step and reported after it.
public sealed partial class PhysicsWorld
{
    private readonly HashSet<(ulong, ulong)> _contactPairs = new();
    private readonly List<ContactEvent> _contactEvents = new();
    private readonly List<(ulong, ulong)> _pairScratch = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private Collision? _collisionA, _collisionB;

    // ------------------------------------------------------------------ collisions

    private readonly struct ContactEvent
    {
        public ContactEvent(ulong a, ulong b, bool begin, Vector3 point, Vector3 normal, Vector3 relVel, Collider? onlyA = null, Collider? onlyB = null)
        {
            A = a; B = b; Begin = begin; Point = point; Normal = normal; RelativeVelocity = relVel;
            GoneA = onlyA; GoneB = onlyB;
        }
        public readonly ulong A, B;
        public readonly bool Begin;
        public readonly Vector3 Point, Normal, RelativeVelocity;
        /// <summary>For ends caused by removal: the collider that went away (not notified, but reported).</summary>
        public readonly Collider? GoneA, GoneB;
    }

    /// <summary>
    /// Puts the smaller id first so a pair has one key whichever way round it is reported: (9, 4)
    /// and (4, 9) both give (4, 9).
    /// </summary>
    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    private void OnBeginCollide(Arbiter a)
    {
        ref var d = ref a.Handle.Data;
        var key = PairKey(d.Key.Key1, d.Key.Key2);
        if (!_contactPairs.Add(key)) return;
        var n = ToN(d.Contact0.Normal);
        var p = ToN(a.Body1.Position + d.Contact0.RelativePosition1);
        var rv = ToN(a.Body1.Velocity - a.Body2.Velocity);
        // The ids keep the arbiter's order, not the sorted key's, to go with a relative velocity
        // taken as Body1 minus Body2.
        _contactEvents.Add(new ContactEvent(d.Key.Key1, d.Key.Key2, true, p, n, rv));
    }

    private void OnEndCollide(Arbiter a)
    {
        ref var d = ref a.Handle.Data;
        var key = PairKey(d.Key.Key1, d.Key.Key2);
        // A pair already taken out by EndContactsOfShape stops here, so its exit is not queued
        // twice.
        if (!_contactPairs.Remove(key)) return;
        var rv = ToN(a.Body1.Velocity - a.Body2.Velocity);
        // An end has no contact left to read, so the point is Body1's position and the normal is
        // zero.
        _contactEvents.Add(new ContactEvent(d.Key.Key1, d.Key.Key2, false, ToN(a.Body1.Position), Vector3.Zero, rv));
    }

    /// <summary>Ends the contacts of a collider that leaves: the other side hears of it on the next step.</summary>
    private void EndContactsOf(ColliderProxy cp)
    {
        if (_contactPairs.Count == 0) return;
        foreach (var s in cp.Shapes) EndContactsOfShape(s.ShapeId, cp.C);
    }

    private void EndContactsOf(JBody j)
    {
        if (_contactPairs.Count == 0) return;
        foreach (var s in j.Shapes)
            if (_byShapeId.TryGetValue(s.ShapeId, out var cp)) EndContactsOfShape(s.ShapeId, cp.C);
    }

    private void EndContactsOfShape(ulong id, Collider gone)
    {
        _pairScratch.Clear();
        foreach (var k in _contactPairs)
            if (k.Item1 == id || k.Item2 == id) _pairScratch.Add(k);
        // Matches are gathered first so that the set is not changed while it is being enumerated.
        foreach (var k in _pairScratch)
        {
            _contactPairs.Remove(k);
            // The key is sorted, so the leaving shape can be on either side; the zero vectors make
            // the swapped order harmless.
            bool goneIsA = k.Item1 == id;
            _contactEvents.Add(new ContactEvent(k.Item1, k.Item2, false, Vector3.Zero, Vector3.Zero, Vector3.Zero,
                goneIsA ? gone : null, goneIsA ? null : gone));
        }
    }

    private void DispatchContacts()
    {
        if (_contactEvents.Count == 0) return;
        // Indexing with a fresh Count also delivers events that a handler causes to be appended; a
        // foreach would throw on them.
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            var ca = e.GoneA ?? (_byShapeId.TryGetValue(e.A, out var pa) ? pa.C : null);
            var cb = e.GoneB ?? (_byShapeId.TryGetValue(e.B, out var pb) ? pb.C : null);
            // An id that no longer resolves and has no stored collider drops the event for both
            // sides.
            if (ca == null || cb == null) continue;
            // One reusable record per side keeps contact callbacks allocation-free.
            if (e.GoneA == null)
                Deliver(ca, BodyObject(ca), e.Begin ? Callback.CollisionEnter : Callback.CollisionExit, cb,
                    (_collisionA ??= new Collision(cb, default, default, default)).Set(cb, e.Point, e.Normal, e.RelativeVelocity));
            // The second side sees the contact mirrored: a normal of (0, 1, 0) for A arrives as
            // (0, -1, 0) for B.
            if (e.GoneB == null)
                Deliver(cb, BodyObject(cb), e.Begin ? Callback.CollisionEnter : Callback.CollisionExit, ca,
                    (_collisionB ??= new Collision(ca, default, default, default)).Set(ca, e.Point, -e.Normal, -e.RelativeVelocity));
        }
        _contactEvents.Clear();
    }

    /// <summary>The object of the body a collider in the simulation moves with, if any.</summary>
    private static SceneObject? BodyObject(Collider c) => c.Proxy is ColliderProxy cp ? cp.Body?.Rb.Owner : null;
}
