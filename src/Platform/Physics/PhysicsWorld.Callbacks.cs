namespace TransportOps.Platform;

// Callbacks: every contact and trigger report reaches components through one path.
public sealed partial class PhysicsWorld
{
    private enum Callback { CollisionEnter, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>
    /// Tells the components of <paramref name="self"/>'s object, then those of the object of the body it moves
    /// with when that is another object. Collision callbacks get <paramref name="collision"/>, trigger callbacks
    /// <paramref name="other"/>. Hidden objects and destroyed components hear nothing; a component that throws
    /// is logged and the others still hear.
    /// </summary>
    private void Deliver(Collider self, SceneObject? body, Callback call, Collider other, Collision? collision)
    {
        var o = self.Owner;
        DeliverTo(o, call, other, collision);
        if (body != null && body != o) DeliverTo(body, call, other, collision);
    }

    private void DeliverTo(SceneObject o, Callback call, Collider other, Collision? collision)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (call)
                {
                    case Callback.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    case Callback.CollisionExit: c.OnCollisionExit(collision!); break;
                    case Callback.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Callback.TriggerStay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { if (Report(c, call, ex)) throw; }
        }
    }

    /// <summary>Logs the failure with its stack trace; true when the caller must rethrow (a test log asks).</summary>
    private bool Report(Component c, Callback call, Exception e)
    {
        string phase = call switch
        {
            Callback.CollisionEnter => "collision enter",
            Callback.CollisionExit => "collision exit",
            Callback.TriggerEnter => "trigger enter",
            Callback.TriggerStay => "trigger stay",
            _ => "trigger exit",
        };
        return _engine.ReportError($"{c.GetType().Name} on '{c.Owner.Name}' in {phase}", e);
    }
}
