using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TransportOps.Platform;

// Triggers: volumes tested by the bridge itself after each step, with enter, stay and exit.
public sealed partial class PhysicsWorld
{
    /// <summary>Exits owed by trigger volumes that went away or stopped being triggers.</summary>
    private readonly List<(Collider Trigger, Collider Other)> _orphanExits = new();

    /// <summary>Counts changes of volumes and entrant boxes, so unchanged pairs keep their last answer.</summary>
    private int _stamp;

    // ------------------------------------------------------------------ triggers

    /// <summary>Brings a trigger's volume up to date with its object's pose and its collider's shape.</summary>
    private void UpdateTriggerPose(ColliderProxy cp)
    {
        var c = cp.C;
        var o = c.Owner;
        if (cp.TValid && o.PoseVersion == cp.TPoseVersion && c.ShapeVersion == cp.TShapeVersion) return;
        cp.TValid = true;
        cp.TStamp = ++_stamp;
        cp.TPoseVersion = o.PoseVersion;
        cp.TShapeVersion = c.ShapeVersion;
        var scale = Vector3.Abs(o.LossyScale);
        var (shape, size) = c switch
        {
            BoxCollider b => (TriggerShape.Box, Vector3.Max(b.Size * scale * 0.5f, new Vector3(1e-4f))),
            SphereCollider s => (TriggerShape.Sphere,
                new Vector3(MathF.Max(1e-4f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))), 0, 0)),
            CapsuleCollider k => CapsuleSize(k, scale),
            _ => (TriggerShape.None, Vector3.Zero), // ground shapes are not used as trigger volumes
        };
        var v = new TriggerVolume(shape, o.TransformPoint(c.Center), o.Rotation, size);
        cp.Volume = v;
        cp.TBound = v.BoundingRadius;
        cp.THalfBox = v.HalfBox;
    }

    private static (TriggerShape, Vector3) CapsuleSize(CapsuleCollider k, Vector3 scale)
    {
        float r = MathF.Max(1e-4f, k.Radius * MathF.Max(scale.X, scale.Z));
        float half = MathF.Max(0f, k.Height * scale.Y * 0.5f - r);
        return (TriggerShape.Capsule, new Vector3(r, half, 0));
    }

    private static bool Overlaps(ColliderProxy trigger, ColliderProxy other)
    {
        var body = other.Body!.J;
        ref readonly var v = ref trigger.Volume;
        if (v.Shape == TriggerShape.Box && other.IsBox)
        {
            // Box against box: exact separating-axis test, much cheaper than the general one.
            var bodyRot = ToN(body.Orientation);
            var center = ToN(body.Position) + Vector3.Transform(other.LocalCenter, bodyRot);
            return TriggerOverlap.BoxesOverlap(v.Position, v.Rotation, v.Size, center, bodyRot * other.LocalRot, other.HalfSize);
        }
        var tp = v.Position;
        var hb = trigger.THalfBox;
        var bq = body.Orientation;
        var bpos = body.Position;
        for (int i = 0; i < other.Shapes.Count; i++)
        {
            var s = other.Shapes[i];
            var box = s.WorldBoundingBox;
            if (tp.X + hb.X < box.Min.X || tp.X - hb.X > box.Max.X ||
                tp.Y + hb.Y < box.Min.Y || tp.Y - hb.Y > box.Max.Y ||
                tp.Z + hb.Z < box.Min.Z || tp.Z - hb.Z > box.Max.Z) continue;
            if (TriggerOverlap.Overlaps(v, s, bpos, bq)) return true;
        }
        return false;
    }

    /// <summary>Brings an entrant's world box up to date; true when it changed (it moved, woke or was moved).</summary>
    private bool RefreshBox(ColliderProxy en)
    {
        // A sleeping body that was not moved keeps its box.
        var owner = en.Body!.Rb.Owner;
        if (!en.Body.J.IsActive && en.BoxPoseVersion == owner.PoseVersion && en.BoxValid) return false;
        en.BoxValid = true;
        en.BoxStamp = ++_stamp;
        en.BoxPoseVersion = owner.PoseVersion;
        var b0 = en.Shapes[0].WorldBoundingBox;
        var min = ToN(b0.Min);
        var max = ToN(b0.Max);
        for (int i = 1; i < en.Shapes.Count; i++)
        {
            var b = en.Shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, ToN(b.Min));
            max = Vector3.Max(max, ToN(b.Max));
        }
        en.BoxMin = min;
        en.BoxMax = max;
        return true;
    }

    private readonly record struct EntrantBox(Vector3 Min, Vector3 Max);
    private EntrantBox[] _boxes = new EntrantBox[16];

    /// <summary>Indices (ascending) of the entrants whose boxes changed in this run of the triggers.</summary>
    private readonly List<int> _changedEntrants = new();

    /// <summary>Counts runs of the triggers, so a volume knows whether it was tested in the run before.</summary>
    private int _triggerRun;

    private void RunTriggers()
    {
        for (int i = 0; i < _orphanExits.Count; i++)
        {
            var (trigger, other) = _orphanExits[i];
            NotifyTrigger(other, trigger, Callback.TriggerExit);
        }
        _orphanExits.Clear();

        if (_triggers.Count == 0) return;
        _triggerRun++;
        // World boxes of everything that can enter a trigger, once per step, kept side by side in one array
        // so the volumes can reject them quickly; the ones that changed are listed.
        if (_boxes.Length < _entrants.Count) _boxes = new EntrantBox[Math.Max(16, _entrants.Count * 2)];
        _changedEntrants.Clear();
        for (int e = 0; e < _entrants.Count; e++)
        {
            var en = _entrants[e];
            if (en.Removed || en.Shapes.Count == 0)
            {
                en.BoxMin = new Vector3(float.MaxValue);
                en.BoxMax = new Vector3(float.MinValue);
                _changedEntrants.Add(e);
            }
            else if (RefreshBox(en)) _changedEntrants.Add(e);
            _boxes[e] = new EntrantBox(en.BoxMin, en.BoxMax);
        }

        // The lists are not compacted while callbacks run; records removed meanwhile are skipped.
        int nt = _triggers.Count;
        for (int t = 0; t < nt; t++)
        {
            var tr = _triggers[t];
            if (tr.Removed || !tr.IsTrigger) continue;
            UpdateTriggerPose(tr);
            var now = tr.Scratch;
            now.Clear();
            if (tr.Volume.Shape != TriggerShape.None)
            {
                // A volume that stood still since it was tested in the run before, with the same entrants,
                // keeps its answers for every entrant whose box did not change: only the changed ones are tested.
                if (tr.TStamp < tr.LastTest && tr.TestedRun == _triggerRun - 1 && tr.TestedEntrants == _entrantsVersion)
                    TestChanged(tr, now);
                else TestAll(tr, now);
            }
            tr.TestedRun = _triggerRun;
            tr.TestedEntrants = _entrantsVersion;
            tr.LastTest = ++_stamp; // later changes of the volume or of an entrant carry higher stamps
            // Exits of colliders no longer inside (or gone), then enters and stays in entrant order.
            var inside = tr.Inside;
            for (int k = 0; k < inside.Count; k++)
            {
                var was = inside[k];
                if (now.Contains(was)) continue;
                if (was.Removed) NotifyTrigger(tr.C, was.C, Callback.TriggerExit);
                else NotifyPair(tr, was, Callback.TriggerExit);
                if (tr.Removed) break;
            }
            if (tr.Removed) { now.Clear(); continue; }
            for (int k = 0; k < now.Count; k++)
            {
                var en = now[k];
                NotifyPair(tr, en, inside.Contains(en) ? Callback.TriggerStay : Callback.TriggerEnter);
                if (tr.Removed) break;
            }
            if (tr.Removed) { now.Clear(); continue; }
            tr.Scratch = inside;
            tr.Inside = now;
            inside.Clear();
        }
    }

    /// <summary>Lists in <paramref name="now"/>, in entrant order, the entrants inside the volume.</summary>
    private void TestAll(ColliderProxy tr, List<ColliderProxy> now)
    {
        int ne = Math.Min(_entrants.Count, _boxes.Length);
        for (int e = 0; e < ne; e++)
            if (Inside(tr, e)) now.Add(_entrants[e]);
    }

    /// <summary>As <see cref="TestAll"/>, for a volume whose last answers hold for every unchanged entrant:
    /// merges those still inside with the changed entrants found inside, both in entrant order.</summary>
    private void TestChanged(ColliderProxy tr, List<ColliderProxy> now)
    {
        var inside = tr.Inside;
        int a = 0, b = 0;
        while (a < inside.Count || b < _changedEntrants.Count)
        {
            int ia = a < inside.Count ? inside[a].EntrantIndex : int.MaxValue;
            int ib = b < _changedEntrants.Count ? _changedEntrants[b] : int.MaxValue;
            if (ia < ib)
            {
                // Unchanged and inside before: still inside, unless it left the simulation meanwhile.
                var was = inside[a++];
                if (!was.Removed && was.Body is { Removed: false }) now.Add(was);
                continue;
            }
            if (ia == ib) a++;
            b++;
            if (ib < _boxes.Length && Inside(tr, ib)) now.Add(_entrants[ib]);
        }
    }

    /// <summary>Whether entrant <paramref name="e"/> is inside the volume now.</summary>
    private bool Inside(ColliderProxy tr, int e)
    {
        ref readonly var box = ref _boxes[e];
        var tmin = tr.Volume.Position - tr.THalfBox;
        var tmax = tr.Volume.Position + tr.THalfBox;
        if (box.Max.X < tmin.X || box.Min.X > tmax.X || box.Max.Z < tmin.Z || box.Min.Z > tmax.Z ||
            box.Max.Y < tmin.Y || box.Min.Y > tmax.Y) return false;
        var en = _entrants[e];
        if (en.Removed || en.Body == null || en.Body == tr.Body || en.Body.Removed) return false;
        // Neither moved since this volume was last tested: the answer is what it was then.
        if (en.BoxStamp < tr.LastTest && tr.TStamp < tr.LastTest) return tr.Inside.Contains(en);
        // An unturned box volume that wholly holds the collider's world box holds the collider.
        return TriggerOverlap.Holds(tr.Volume, en.BoxMin, en.BoxMax) || Overlaps(tr, en);
    }

    /// <summary>Both sides of a trigger pair: the trigger's object hears of the entering collider, the entering
    /// collider's object (and its body's) hears of the trigger.</summary>
    private void NotifyPair(ColliderProxy trigger, ColliderProxy other, Callback call)
    {
        Deliver(trigger.C, trigger.Body?.Rb.Owner, call, other.C, null);
        if (!other.Removed) Deliver(other.C, other.Body?.Rb.Owner, call, trigger.C, null);
    }

    private void NotifyTrigger(Collider self, Collider other, Callback call) =>
        Deliver(self, self.AttachedBody?.Owner, call, other, null);
}
