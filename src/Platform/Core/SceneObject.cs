using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, a parent, ordered children, a transform and
/// the components it carries. The world is left-handed like the game's layouts: +X right, +Y up, +Z forward;
/// positive rotation about Y turns forward towards right (clockwise seen from above).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Set by <see cref="KeepOnSceneLoad"/>: the object (with its children) carries over scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Monotonic id that keeps a stable order among objects (creation order).</summary>
    public int Id { get; internal set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Re-parents this object. With <paramref name="keepWorld"/> the world pose stays as it is.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (_parent != null) _parent._children.Remove(this);
        else Engine.Roots.Remove(this);
        Engine.HierarchyVersion++;
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Engine.Roots.Add(this);

        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(ws.X / Nz(ps.X), ws.Y / Nz(ps.Y), ws.Z / Nz(ps.Z));
        }
        MarkDirty();
        RefreshActive();
    }

    private static float Nz(float v) => v == 0 ? 1 : v;

    /// <summary>Shows (true) or hides (false) the object. Components of objects that become active in the
    /// hierarchy are created and enabled inside this call; those that stop being active are disabled.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    /// <summary>Marks the object to carry over scene loads. Only root objects can be kept; a child is
    /// detached to the root first.</summary>
    public void KeepOnSceneLoad()
    {
        if (_parent != null) SetParent(null, keepWorld: true);
        SurvivesSceneLoad = true;
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && (_parent == null ? !IsDestroyed : _parent._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Engine.ActivityVersion++;
        if (now)
        {
            // Parent's components first, then children, as a scene designer expects.
            for (int i = 0; i < _components.Count; i++) Engine.OnComponentBecameActive(_components[i]);
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) Engine.OnComponentBecameInactive(_components[i]);
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        }
    }

    internal void ForceInactiveForDestroy()
    {
        IsDestroyed = true;
        RefreshActive();
    }

    internal void DetachFromParentForDestroy()
    {
        Engine.HierarchyVersion++;
        if (_parent != null) _parent._children.Remove(this);
        else Engine.Roots.Remove(this);
        _parent = null;
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component. On an object active in the hierarchy it is created (and enabled) at once,
    /// unless a scene is being built, in which case creation waits until the builder has finished.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.Owner != null) throw new InvalidOperationException("A component belongs to one scene object only.");
        c.Owner = this;
        _components.Add(c);
        Engine.HierarchyVersion++;
        Engine.ActivityVersion++;
        Engine.Register(c);
        if (_activeInHierarchy) Engine.OnComponentBecameActive(c);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Engine.HierarchyVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants (depth first, in child order).
    /// Inactive descendants are searched only with <paramref name="includeHidden"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!includeHidden && !c._activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with what <see cref="GetComponentsInChildren{T}(bool)"/> returns,
    /// making no list (for per-frame use).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeHidden);
    }

    private void CollectInChildren<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !_activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) list.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectInChildren(list, includeHidden);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name; a path with '/' walks child names level by level.</summary>
    public SceneObject? Find(string path)
    {
        // Walked part by part in place: game code calls this every frame, so it makes no strings.
        var cur = this;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            SceneObject? next = null;
            var children = cur._children;
            for (int i = 0; i < children.Count; i++)
                if (part.Equals(children[i].Name, StringComparison.Ordinal)) { next = children[i]; break; }
            if (next == null) return null;
            cur = next;
            if (slash < 0) return cur;
            start = slash + 1;
        }
    }

    /// <summary>Depth-first search for a descendant with the given name (hidden ones included).</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Sets a local rotation that is already normalised, as <see cref="LocalRotation"/> would store it.</summary>
    internal void SetNormalizedLocalRotation(Quaternion normalized)
    {
        _localRotation = normalized;
        MarkDirty();
    }

    /// <summary>True when this object is the one <paramref name="path"/> names below <paramref name="root"/> by
    /// its names ('/' between levels), without searching (see <see cref="Find"/>).</summary>
    internal bool IsAt(SceneObject root, string path)
    {
        if (IsDestroyed) return false;
        var cur = this;
        int end = path.Length;
        while (true)
        {
            int slash = end > 0 ? path.LastIndexOf('/', end - 1) : -1;
            var part = path.AsSpan(slash + 1, end - slash - 1);
            if (!part.Equals(cur.Name, StringComparison.Ordinal)) return false;
            var parent = cur._parent;
            if (parent == null) return false;
            if (slash < 0) return parent == root;
            cur = parent;
            end = slash;
        }
    }

    /// <summary>Local Euler angles in degrees, read back in 0..360 (rotation applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldMatrix.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, _parent.InverseWorldMatrix);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 WorldMatrix { get { UpdateWorld(); return _worldMatrix; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Moves by <paramref name="delta"/> in own axes (default) or world axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.Self) delta = Vector3.Transform(delta, Rotation);
        Position += delta;
    }

    /// <summary>Rotates by Euler degrees about own axes (default) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Angles.FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.Deg2Rad);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(dir, worldUp);
    }

    public void LookAt(SceneObject target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, InverseWorldMatrix);

    /// <summary>The inverse of <see cref="WorldMatrix"/>, kept until the object or a parent moves (children
    /// placed in world space under a still parent ask for it every frame).</summary>
    private Matrix4x4 InverseWorldMatrix
    {
        get
        {
            long at = LatestMove();
            if (at != _inverseAt)
            {
                Matrix4x4.Invert(WorldMatrix, out _inverseWorld);
                _inverseAt = at;
            }
            return _inverseWorld;
        }
    }

    private Matrix4x4 _inverseWorld;
    private long _inverseAt = -1;
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Changes whenever the object's place in the world may have changed: its own local pose was set,
    /// or one of its parents' (the physics bridge uses it to teleport bodies). Compare it for equality only.</summary>
    public int PoseVersion
    {
        get
        {
            // The latest of the moments this object and its parents were last moved: a move of a parent
            // raises it for the whole subtree without visiting it.
            return (int)LatestMove();
        }
    }

    private long LatestMove()
    {
        long latest = _movedAt;
        for (var p = _parent; p != null; p = p._parent)
            if (p._movedAt > latest) latest = p._movedAt;
        return latest;
    }

    /// <summary>The engine's pose epoch when this object's own local pose (or its parent) was last set.</summary>
    private long _movedAt;

    private void MarkDirty()
    {
        _movedAt = ++Engine.PoseEpoch;
        // A dirty object's subtree is dirty already: an object's world is only worked out after its parent's.
        if (_worldDirty) return;
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._worldDirty) continue;
            c._worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Scale, then turn, then move, written out: the rotation's rows scaled and the position as the last row
        // (the values multiplying the three matrices gives, without two of the products).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent == null)
        {
            _worldMatrix = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _worldMatrix = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}

public enum Space { Self, World }
