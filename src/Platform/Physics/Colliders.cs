using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Base of every collider. A trigger collider reports bodies entering, staying in and leaving it
/// instead of colliding with them. The tag a trigger tests is that of the collider's own scene object.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>True for a trigger volume.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Offset of the shape from the object's origin, in own axes.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigid body this collider moves with (on its object or a parent), if any.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();

    /// <summary>Called when a shape property changes, so the physics bridge can rebuild it.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Proxy != null) Engine.TryGetSystem<PhysicsWorld>()?.MarkShapeChanged();
    }

    internal int ShapeVersion { get; private set; }

    /// <summary>The bridge's record for this collider while it is in the simulation.</summary>
    internal object? Proxy;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => Proxy != null;

    // The collider enters the simulation while it is enabled on an active object and leaves it otherwise.
    public override void OnEnabled() => PhysicsWorld.Of(Engine).AddCollider(this);
    public override void OnDisabled() => Engine.TryGetSystem<PhysicsWorld>()?.RemoveCollider(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    /// <summary>Total height along the object's Y axis, caps included.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
}

/// <summary>A static ground: a grid of heights (row-major, <see cref="Columns"/> × <see cref="Rows"/>)
/// spaced <see cref="CellSize"/> apart, starting at the object's origin.</summary>
public sealed class HeightFieldCollider : Collider
{
    public float[] Heights { get; set; } = new float[4];
    public int Columns { get; set; } = 2;
    public int Rows { get; set; } = 2;
    public float CellSize { get; set; } = 1f;
}

/// <summary>A static collider made of triangles (own-axes vertices, three indices a triangle).</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
}

/// <summary>What a collision callback receives. The bridge reuses one instance for the callbacks of a step,
/// so a handler that keeps the data after it returns copies what it needs.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public SceneObject Object => Collider.Owner;
    public string Tag => Collider.Owner.Tag;
    public Vector3 Point { get; private set; }
    public Vector3 Normal { get; private set; }
    public Vector3 RelativeVelocity { get; private set; }

    internal Collision Set(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        return this;
    }
}

/// <summary>Result of a line or ray test.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Owner;
}

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the step (mass matters).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>A continuous acceleration (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}
