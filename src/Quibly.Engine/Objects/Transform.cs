/*
 * Keeps a tree of placements in which only the local values are stored as truth and the world
 * matrix and rotation are caches. Setters write a local value and flag the subtree as stale; a
 * world getter calls Refresh, which brings the parents up to date first and then this node. World
 * setters convert through the parent and end in the local ones. SetParent relinks both sides of
 * the tree, tells the scene, and lets the scene object re-evaluate whether it is active.
 */
using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Placement of a scene object: local position (with z), rotation and scale relative to the parent,
/// the parent itself and the ordered children. World values are derived lazily and cached until
/// this transform or one above it changes. Coordinates: x right, y up, z away from the camera;
/// rotations are quaternions, Euler angles are degrees (applied z, then x, then y).
/// </summary>
public sealed class Transform
{
    readonly List<Transform> m_children = new();
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;
    /// <summary>
    /// Valid only while m_dirty is false, as is m_worldRotation; read both through the properties
    /// that call Refresh.
    /// </summary>
    Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    Quaternion m_worldRotation = Quaternion.Identity;
    /// <summary>
    /// Invariant: when this is true, it is true for the whole subtree. MarkDirty relies on that to
    /// stop early, and Refresh keeps it by cleaning the parent before the child.
    /// </summary>
    bool m_dirty = true;
    int m_version;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    /// <summary>
    /// This is the live list, not a copy, so reparenting or reordering while a caller enumerates it
    /// with foreach makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => m_children;

    /// <summary>Bumped whenever this transform's world placement may have changed (physics uses it).</summary>
    public int Version
    {
        // Refreshing first counts pending changes. Several changes between two reads raise the
        // number once, so compare it for equality and don't take it as a count of edits.
        get { Refresh(); return m_version; }
    }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        // Normalized because the matrix built in Refresh and the inverse used for directions
        // expect a unit quaternion.
        set { m_localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(m_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return m_localToWorld.Translation; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return m_worldRotation; }
        // Solves world = parent * local for local: with the parent turned 90 degrees about z and
        // 120 wanted, the stored rotation is 30.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies scales axis by axis up the chain and ignores rotations between levels. It
            // is not cached, so each read costs one step per ancestor.
            var s = m_localScale;
            for (var p = Parent; p != null; p = p.Parent)
                s *= p.m_localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return m_localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A scale of zero on some axis leaves the matrix without an inverse. Identity is
            // returned then, so InverseTransformPoint hands its input back unchanged.
            return Matrix4x4.Invert(m_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Rotation only, so length is kept; TransformVector also applies scale, and TransformPoint
    /// adds translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates about the local z axis by the given degrees.</summary>
    public void RotateZ(float degrees) =>
        LocalRotation = m_localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    /// <summary>
    /// Moves this transform under a new parent (null for the scene root). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they
    /// were; otherwise the local values stay and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
            return;
        // Walks up from the new parent; meeting this transform would close a loop, and the upward
        // walks and Refresh would then never end.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException("A transform cannot become a child of itself or of its own child.");
        }
        if (parent != null && parent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("A transform cannot be parented across scenes.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPlacement)
        {
            // Must be read before relinking, since these getters go through the current Parent.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        // Taken before the move so that the last step can tell whether the active state changed.
        bool wasActive = SceneObject.ActiveInHierarchy;
        Parent?.m_children.Remove(this);
        Parent = parent;
        parent?.m_children.Add(this);
        SceneObject.Scene.OnParentChanged(SceneObject, parent == null);

        if (keepWorldPlacement)
        {
            // Scale is divided out per axis: world scale 6 under a parent of scale 2 gives local
            // 3.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            m_localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
            m_localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            MarkDirty();
            // Uses the parent's matrix alone, so this transform's own stale cache doesn't matter
            // here.
            m_localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        // Runs last because it can trigger component callbacks, which should see the final parent
        // and placement.
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public int GetSiblingIndex()
    {
        if (Parent != null)
            return Parent.m_children.IndexOf(this);
        return SceneObject.Scene.RootIndexOf(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            SceneObject.Scene.SetRootIndex(SceneObject, index);
            return;
        }
        var list = Parent.m_children;
        list.Remove(this);
        // Clamped after the removal, so Count excludes this transform and int.MaxValue lands at
        // the end. In A, B, C, moving A to 1 gives B, A, C.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Jaw"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null)
                return null;
            Transform? next = null;
            foreach (var child in current.m_children)
            {
                // The first sibling with the name wins and there is no backtracking: if two
                // children are called Body, Jaw is looked for only under the first.
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
                t = t.Parent;
            return t;
        }
    }

    /// <summary>
    /// Only the list entry goes; the child's Parent stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => m_children.Remove(child);

    void MarkDirty()
    {
        if (m_dirty)
            return;
        m_dirty = true;
        foreach (var c in m_children)
            c.MarkDirty();
    }

    void Refresh()
    {
        if (!m_dirty)
            return;
        // Vectors are rows here, so factors apply left to right: scale, rotation, translation,
        // then the parent. A child at x 3 under an unrotated parent at x 10 with scale 2 ends at
        // 16.
        var local = Matrix4x4.CreateScale(m_localScale)
            * Matrix4x4.CreateFromQuaternion(m_localRotation)
            * Matrix4x4.CreateTranslation(m_localPosition);
        if (Parent == null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
        }
        else
        {
            m_localToWorld = local * Parent.LocalToWorldMatrix;
            // Quaternion products apply right to left, hence the parent comes first; normalizing
            // keeps rounding errors from building up down the chain.
            m_worldRotation = Quaternion.Normalize(Parent.Rotation * m_localRotation);
        }
        m_dirty = false;
        m_version++;
    }

    /// <summary>
    /// A zero parent scale yields 0 instead of infinity or NaN, which would spread into the
    /// matrices of the subtree.
    /// </summary>
    static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
}
