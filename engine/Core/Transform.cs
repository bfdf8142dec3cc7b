/*
 * Holds one node's local position, rotation and scale, and derives its world pose on demand
 * through the parent chain. Setters write local values and call MarkDirty, which marks the subtree
 * stale; world getters call Refresh, which rebuilds the cached matrix, position and rotation after
 * the parent's own. World setters convert back through the parent, so the local pose stays the
 * source of truth. The parent links must not form a cycle, since the walks up and down the tree
 * would not end.
 */
using System.Numerics;

namespace NeonVolley.Engine;

/// <summary>Pose in the hierarchy. World is y-up, +z forward, left-handed; rotations are quaternions.</summary>
public class Transform : Component
{
    Transform? parent;
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Covers localToWorld, worldPosition and worldRotation together; they may be read only after
    /// Refresh. A clean node has clean ancestors, because refreshing it refreshes them first, and
    /// MarkDirty relies on that.
    /// </summary>
    bool dirty = true;

    /// <summary>Bumped whenever the world pose may have changed; consumers compare it to skip work.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Makes room for <paramref name="extra"/> more children, so objects parented here later (knives
    /// sticking into a bone) do not grow the list mid-play.</summary>
    public void ReserveChildren(int extra)
    {
        if (extra > 0) children.EnsureCapacity(children.Count + extra);
    }
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Runs before anything changes, so a throw leaves the tree as it was. It starts at
        // newParent itself, so making a node its own parent throws too.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        // Read before the links change, since these getters go through the old parent.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        GameObject.Scene?.OnParentChanged(GameObject, newParent == null);
        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            // World scale is restored by component-wise division: a world scale of 6 under a
            // parent of scale 2 gives a local 3.
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even after the setters above, because localScale was written directly, and it is
        // the one mark made when the world pose is not kept.
        MarkDirty();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// A parent axis scaled to almost zero cannot be divided out, so the value is kept undivided
    /// instead of becoming infinite or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (parent == null) localPosition = value;
            else { Matrix4x4.Invert(parent.LocalToWorld, out var inv); localPosition = Vector3.Transform(value, inv); }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            localRotation = parent == null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>
    /// Multiplied up the chain on each read, not cached, and per component, so rotation is ignored:
    /// a child turned 90° about z under a parent scaled (2,1,1) still reports (2,1,1).
    /// </summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void SetLocalPose(Vector3 position, Quaternion rotation) { localPosition = position; localRotation = Quaternion.Normalize(rotation); MarkDirty(); }

    /// <summary>Local-to-world matrix in System.Numerics row-vector order (translation in M41..M43).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// For an unrotated root at (5,0,0) with scale 2, local (1,0,0) becomes (7,0,0) as a point,
    /// (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;
    public void Rotate(Quaternion worldDelta) => Rotation = worldDelta * Rotation;

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Finds a direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first live match is taken with no backtracking: if two children are named Arm,
            // 'Arm/Hand' looks in the first alone.
            foreach (var c in t!.children) if (c.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child is tested before its subtree, so a deep match under an earlier child wins over a
        // later direct child. Destroyed children are skipped with their whole subtree.
        foreach (var c in children)
        {
            if (c.GameObject.IsDestroyed) continue;
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t.parent) if (t == other) return true; return false; }

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    internal void RemoveChildInternal(Transform c) => children.Remove(c);
    internal void DetachFromParentInternal() { parent?.children.Remove(this); parent = null; }

    void MarkDirty()
    {
        // Descendants of a dirty node are dirty already, so the walk stops here. Their Version is
        // not bumped again until a read of their pose has cleaned them and the ancestors above.
        if (dirty) { Version++; return; }
        dirty = true;
        Version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Row vectors apply the left matrix first: scale, then rotation, then translation, and the
        // parent's matrix last.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        // The rotation is composed from quaternions, not taken from the matrix, where scale is
        // mixed in.
        if (parent == null) { localToWorld = local; worldRotation = localRotation; }
        else { localToWorld = local * parent.LocalToWorld; worldRotation = Quaternion.Normalize(parent.Rotation * localRotation); }
        worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        dirty = false;
    }
}
