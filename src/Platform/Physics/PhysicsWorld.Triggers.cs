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
        cp.TRot = o.Rotation;
        cp.TPos = o.TransformPoint(c.Center);
        switch (c)
        {
            case BoxCollider b:
                cp.Kind = TriggerKind.Box;
                cp.TSize = Vector3.Max(b.Size * scale * 0.5f, new Vector3(1e-4f));
                cp.TBound = cp.TSize.Length();
                break;
            case SphereCollider s:
                cp.Kind = TriggerKind.Sphere;
                cp.TSize = new Vector3(MathF.Max(1e-4f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))), 0, 0);
                cp.TBound = cp.TSize.X;
                break;
            case CapsuleCollider k:
            {
                cp.Kind = TriggerKind.Capsule;
                float r = MathF.Max(1e-4f, k.Radius * MathF.Max(scale.X, scale.Z));
                float half = MathF.Max(0f, k.Height * scale.Y * 0.5f - r);
                cp.TSize = new Vector3(r, half, 0);
                cp.TBound = r + half;
                break;
            }
            default:
                cp.Kind = TriggerKind.None; // ground shapes are not used as trigger volumes
                cp.TBound = 0;
                break;
        }
        cp.AxisAligned = MathF.Abs(cp.TRot.W) > 0.999999f;
        // Half size of the world box around the volume, for quick rejection.
        var m = Matrix4x4.CreateFromQuaternion(cp.TRot);
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13));
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23));
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33));
        cp.THalfBox = cp.Kind switch
        {
            TriggerKind.Box => ax * cp.TSize.X + ay * cp.TSize.Y + az * cp.TSize.Z,
            TriggerKind.Sphere => new Vector3(cp.TSize.X),
            TriggerKind.Capsule => ay * cp.TSize.Y + new Vector3(cp.TSize.X),
            _ => Vector3.Zero,
        };
    }

    private bool Overlaps(ColliderProxy trigger, ColliderProxy other)
    {
        var body = other.Body!.J;
        if (trigger.Kind == TriggerKind.Box && other.IsBox)
        {
            // Box against box: exact separating-axis test, much cheaper than the general one.
            var bodyRot = ToN(body.Orientation);
            var center = ToN(body.Position) + Vector3.Transform(other.LocalCenter, bodyRot);
            return BoxesOverlap(trigger.TPos, trigger.TRot, trigger.TSize, center, bodyRot * other.LocalRot, other.HalfSize);
        }
        var tp = ToJ(trigger.TPos);
        var hb = trigger.THalfBox;
        var tq = ToJ(trigger.TRot);
        var bq = body.Orientation;
        var bpos = body.Position;
        for (int i = 0; i < other.Shapes.Count; i++)
        {
            var s = other.Shapes[i];
            var box = s.WorldBoundingBox;
            if (tp.X + hb.X < box.Min.X || tp.X - hb.X > box.Max.X ||
                tp.Y + hb.Y < box.Min.Y || tp.Y - hb.Y > box.Max.Y ||
                tp.Z + hb.Z < box.Min.Z || tp.Z - hb.Z > box.Max.Z) continue;
            bool hit;
            switch (trigger.Kind)
            {
                case TriggerKind.Box:
                {
                    var prim = new SupportPrimitives.Box(ToJ(trigger.TSize));
                    hit = NarrowPhase.Overlap(prim, s, tq, bq, tp, bpos);
                    break;
                }
                case TriggerKind.Sphere:
                {
                    var prim = new SupportPrimitives.Sphere(trigger.TSize.X);
                    hit = NarrowPhase.Overlap(prim, s, tq, bq, tp, bpos);
                    break;
                }
                case TriggerKind.Capsule:
                {
                    var prim = new SupportPrimitives.Capsule(trigger.TSize.X, trigger.TSize.Y);
                    hit = NarrowPhase.Overlap(prim, s, tq, bq, tp, bpos);
                    break;
                }
                default: hit = false; break;
            }
            if (hit) return true;
        }
        return false;
    }

    /// <summary>Separating-axis test of two oriented boxes (centres, rotations, half sizes).</summary>
    internal static bool BoxesOverlap(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb)
    {
        var ma = Matrix4x4.CreateFromQuaternion(qa);
        var mb = Matrix4x4.CreateFromQuaternion(qb);
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = new Vector3(ma.M11, ma.M12, ma.M13); a[1] = new Vector3(ma.M21, ma.M22, ma.M23); a[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        b[0] = new Vector3(mb.M11, mb.M12, mb.M13); b[1] = new Vector3(mb.M21, mb.M22, mb.M23); b[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Span<float> ea = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[3] { hb.X, hb.Y, hb.Z };
        var d = cb - ca;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]) };
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ea[i] + eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
        {
            float tb = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tb) > ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j] + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    private void RefreshBox(ColliderProxy en)
    {
        // A sleeping body that was not moved keeps its box.
        var owner = en.Body!.Rb.Owner;
        if (!en.Body.J.IsActive && en.BoxPoseVersion == owner.PoseVersion && en.BoxValid) return;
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
    }

    private readonly record struct EntrantBox(Vector3 Min, Vector3 Max);
    private EntrantBox[] _boxes = new EntrantBox[16];

    private void RunTriggers()
    {
        for (int i = 0; i < _orphanExits.Count; i++)
        {
            var (trigger, other) = _orphanExits[i];
            NotifyTrigger(other, trigger, Callback.TriggerExit);
        }
        _orphanExits.Clear();

        if (_triggers.Count == 0) return;
        // World boxes of everything that can enter a trigger, once per step, kept side by side in one array
        // so the volumes can reject them quickly.
        if (_boxes.Length < _entrants.Count) _boxes = new EntrantBox[Math.Max(16, _entrants.Count * 2)];
        for (int e = 0; e < _entrants.Count; e++)
        {
            var en = _entrants[e];
            if (en.Removed || en.Shapes.Count == 0) { en.BoxMin = new Vector3(float.MaxValue); en.BoxMax = new Vector3(float.MinValue); }
            else RefreshBox(en);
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
            if (tr.Kind != TriggerKind.None)
            {
                int ne = Math.Min(_entrants.Count, _boxes.Length);
                var tmin = tr.TPos - tr.THalfBox;
                var tmax = tr.TPos + tr.THalfBox;
                for (int e = 0; e < ne; e++)
                {
                    ref readonly var box = ref _boxes[e];
                    if (box.Max.X < tmin.X || box.Min.X > tmax.X || box.Max.Z < tmin.Z || box.Min.Z > tmax.Z ||
                        box.Max.Y < tmin.Y || box.Min.Y > tmax.Y) continue;
                    var en = _entrants[e];
                    if (en.Removed || en.Body == null || en.Body == tr.Body || en.Body.Removed) continue;
                    // Neither moved since this volume was last tested: the answer is what it was then.
                    if (en.BoxStamp < tr.LastTest && tr.TStamp < tr.LastTest)
                    {
                        if (tr.Inside.Contains(en)) now.Add(en);
                        continue;
                    }
                    // An unturned box volume that wholly holds the collider's world box holds the collider.
                    bool held = tr.Kind == TriggerKind.Box && tr.AxisAligned &&
                                  en.BoxMin.X >= tmin.X && en.BoxMax.X <= tmax.X && en.BoxMin.Y >= tmin.Y &&
                                  en.BoxMax.Y <= tmax.Y && en.BoxMin.Z >= tmin.Z && en.BoxMax.Z <= tmax.Z;
                    if (held || Overlaps(tr, en)) now.Add(en);
                }
            }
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
