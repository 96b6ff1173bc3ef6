using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibly.Engine;

/// <summary>
/// A 2D shape in the physics world. It belongs to the nearest <see cref="Body"/> on its object or
/// above it; without one it stands alone as a static shape that follows its transform. The shape
/// follows the transform's scale and its placement under the body before every step (so a scale
/// tween or a part stretched every frame is what collides); a scale of zero takes the shape out
/// until it has a size again. Its layer is its object's layer, filtered by the world's matrix.
/// This base class attaches, builds and refilters the shapes; each kind (BoxCollider.cs,
/// CircleCollider.cs, PolygonCollider.cs, EdgeCollider.cs) says what its shapes are, with the
/// outline maths in PhysicsMath.
/// </summary>
public abstract class Collider : PhysicsComponent
{
    /// <summary>Most corners a polygon collider keeps (a convex hull of its points).</summary>
    public const int MaxPolygonPoints = 8;

    bool m_isTrigger;
    Vector2 m_offset;
    float m_density = 1f;
    PhysicsMaterial? m_material;
    int m_materialVersion = -1;
    PhysicsMaterial? m_appliedMaterial;

    readonly List<Fixture> m_fixtures = new();
    AetherBody? m_fixtureHost; // the simulation body the fixtures are on (the body's, or our own standalone one)
    AetherBody? m_standalone;
    bool m_collapsed;
    bool m_inSimulation;
    int m_geometryVersion;
    int m_builtGeometryVersion = -1;
    Matrix3x2 m_builtMatrix;
    int m_syncedVersion = int.MinValue;
    int m_syncedBodyVersion = int.MinValue;

    internal int Id;
    internal int FilterLayer;
    int m_listenerStep = -1;
    bool m_hasListeners;
    /// <summary>The last step whose contacts were gathered from this collider's side.</summary>
    internal int CollectedStep = -1;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps (OnTrigger...) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value)
                return;
            m_isTrigger = value;
            foreach (var f in m_fixtures)
                f.IsSensor = value;
        }
    }

    /// <summary>Shift of the shape in the object's own (unscaled) space.</summary>
    public Vector2 Offset
    {
        get => m_offset;
        set
        {
            if (m_offset == value)
                return;
            m_offset = value;
            GeometryChanged();
        }
    }

    /// <summary>Mass per square unit, used when the body takes its mass from its colliders.</summary>
    public float Density
    {
        get => m_density;
        set
        {
            m_density = MathF.Max(0f, value);
            foreach (var f in m_fixtures)
                f.Shape.Density = m_density;
            AttachedBody?.MarkMassDirty();
        }
    }

    /// <summary>Friction and bounciness; when unset, the body's shared material, else the defaults.</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => m_material;
        set
        {
            m_material = value;
            MaterialChanged();
        }
    }

    /// <summary>The material in force: this collider's, else its body's, else none.</summary>
    public PhysicsMaterial? EffectiveMaterial => m_material ?? AttachedBody?.SharedMaterial;

    public float Friction => EffectiveMaterial?.Friction ?? PhysicsMaterial.DefaultFriction;
    public float Bounciness => EffectiveMaterial?.Bounciness ?? 0f;

    /// <summary>The body this collider belongs to, or null for a standalone static collider.</summary>
    public Body? AttachedBody { get; private set; }

    /// <summary>True while the shape takes part in the simulation (active, enabled, with a size).</summary>
    public bool IsInSimulation => m_inSimulation && !m_collapsed && (AttachedBody == null || AttachedBody.IsInSimulation);

    /// <summary>The layer the collider is filtered by (its object's layer once the change is applied).</summary>
    public int Layer => FilterLayer;

    internal AetherBody? AetherBody => m_fixtureHost;

    /// <summary>Whether this collider touches (or overlaps as a trigger) a collider on the layers.</summary>
    public bool IsTouchingLayers(int layerMask = ~0) => PhysicsWorld.IsTouchingLayers(this, layerMask);

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool ContainsPoint(Vector2 point)
    {
        if (!IsInSimulation)
            return false;
        var p = new AVector2(point.X, point.Y);
        foreach (var f in m_fixtures)
        {
            if (f.TestPoint(ref p))
                return true;
        }
        return false;
    }

    /// <summary>Whether a component on this object or its body's object takes contact or trigger calls (worked out once a step).</summary>
    internal bool HasContactListeners(int step)
    {
        if (m_listenerStep == step)
            return m_hasListeners;
        m_listenerStep = step;
        var bodyObj = AttachedBody?.SceneObject;
        m_hasListeners = Listens(SceneObject) || (bodyObj != null && bodyObj != SceneObject && Listens(bodyObj));
        return m_hasListeners;
    }

    static bool Listens(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].Calls & ContactTracker.ListenedCalls) != 0)
                return true;
        }
        return false;
    }

    // ---- geometry, given by the kinds ----

    /// <summary>How many simulation shapes the geometry needs.</summary>
    private protected abstract int ShapeCount { get; }

    /// <summary>A new shape for part <paramref name="index"/> under the local-to-body map (null when collapsed).</summary>
    private protected abstract Shape? CreateShape(int index, in Matrix3x2 m, float density);

    /// <summary>Updates part <paramref name="index"/> in place; false when the map collapses it.</summary>
    private protected abstract bool UpdateShape(Shape shape, int index, in Matrix3x2 m);

    /// <summary>Whether the geometry has a usable size under the map.</summary>
    private protected abstract bool HasSize(in Matrix3x2 m);

    private protected void GeometryChanged()
    {
        m_geometryVersion++;
    }

    // ---- taking part in the simulation ----

    internal override void Apply()
    {
        if (IsDestroyed)
        {
            Release();
            return;
        }
        var world = PhysicsWorld;
        if (Id == 0)
            Id = world.RegisterCollider(this);
        var body = FindBody();
        if (body != AttachedBody)
            AttachTo(body);
        FilterLayer = SceneObject.Layer;

        bool want = IsActiveAndEnabled;
        if (!want)
        {
            RemoveFixtures();
            m_inSimulation = false;
            return;
        }
        m_inSimulation = true;
        Rebuild(force: false);
        ApplyMaterial();
        for (int i = 0; i < m_fixtures.Count; i++)
            PhysicsWorld.RefilterFixture(m_fixtures[i]);
    }

    internal override void Release()
    {
        if (Id == 0 && m_fixtureHost == null)
            return;
        RemoveFixtures();
        m_fixtures.Clear();
        if (AttachedBody != null)
        {
            AttachedBody.AttachedColliders.Remove(this);
            AttachedBody.MarkMassDirty();
            AttachedBody = null;
        }
        var world = PhysicsWorld;
        if (m_standalone != null)
        {
            world.Aether.Remove(m_standalone);
            m_standalone = null;
        }
        if (Id != 0)
            world.UnregisterCollider(this);
        m_inSimulation = false;
        m_fixtureHost = null;
    }

    /// <summary>The nearest body on this object or above it (a destroyed one does not count).</summary>
    Body? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Body b && !b.IsDestroyed)
                    return b;
            }
        }
        return null;
    }

    void AttachTo(Body? body)
    {
        RemoveFixtures();
        if (AttachedBody != null)
        {
            AttachedBody.AttachedColliders.Remove(this);
            AttachedBody.MarkMassDirty();
        }
        AttachedBody = body;
        m_builtGeometryVersion = -1; // the map to the body changed
        if (body != null)
        {
            body.AttachedColliders.Add(this);
            if (m_standalone != null)
            {
                PhysicsWorld.Aether.Remove(m_standalone);
                m_standalone = null;
            }
        }
        MaterialChanged();
    }

    /// <summary>Called by a body that goes away: the collider looks for the next body above.</summary>
    internal void DetachFrom(Body body)
    {
        if (AttachedBody != body)
            return;
        RemoveFixtures();
        AttachedBody = null;
        m_builtGeometryVersion = -1;
    }

    AetherBody HostBody()
    {
        if (AttachedBody != null)
            return AttachedBody.EnsureAether();
        if (m_standalone == null)
        {
            // Standalone shapes live in world coordinates on a static body at the origin.
            m_standalone = PhysicsWorld.Aether.CreateBody(AVector2.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            m_standalone.Tag = this;
        }
        return m_standalone;
    }

    Matrix3x2 CurrentMatrix() => PhysicsMath.ColliderToBody(Transform, AttachedBody?.Transform);

    /// <summary>Builds or updates the shapes for the current transforms; puts them on (or takes them off) the host.</summary>
    void Rebuild(bool force)
    {
        var host = HostBody();
        var m = CurrentMatrix();
        var t = Transform;
        m_syncedVersion = t.Version;
        m_syncedBodyVersion = AttachedBody?.Transform.Version ?? 0;
        // The usual case for a moving body: the shape under it is just as it was.
        if (!force && !m_collapsed && m_fixtureHost == host && m_fixtures.Count == ShapeCount
            && m_builtGeometryVersion == m_geometryVersion && PhysicsMath.NearlyEqual(m, m_builtMatrix))
            return;

        bool sized = HasSize(m);
        if (!sized)
        {
            if (!m_collapsed)
            {
                RemoveFixtures();
                m_collapsed = true;
            }
            m_builtMatrix = m;
            return;
        }

        bool countChanged = m_fixtures.Count != ShapeCount;
        if (countChanged)
        {
            RemoveFixtures();
            m_fixtures.Clear();
            for (int i = 0; i < ShapeCount; i++)
            {
                var shape = CreateShape(i, m, m_density);
                if (shape == null)
                {
                    m_fixtures.Clear();
                    m_collapsed = true;
                    return;
                }
                var f = new Fixture(shape) { Tag = this, IsSensor = m_isTrigger };
                m_fixtures.Add(f);
            }
            m_materialVersion = -1;
        }
        else if (force || m_builtGeometryVersion != m_geometryVersion || !PhysicsMath.NearlyEqual(m, m_builtMatrix))
        {
            for (int i = 0; i < m_fixtures.Count; i++)
            {
                if (!UpdateShape(m_fixtures[i].Shape, i, m))
                {
                    RemoveFixtures();
                    m_collapsed = true;
                    m_builtMatrix = m;
                    return;
                }
            }
            if (m_fixtureHost != null)
                ShapesMoved(m_fixtureHost);
        }
        m_builtMatrix = m;
        m_builtGeometryVersion = m_geometryVersion;
        m_collapsed = false;
        AddFixtures(host);
    }

    void ShapesMoved(AetherBody host)
    {
        if (AttachedBody != null)
        {
            AttachedBody.MarkShapesDirty();
            AttachedBody.MarkMassDirty();
        }
        else if (host.Enabled)
        {
            var p = host.Position;
            host.SetTransform(ref p, host.Rotation); // refreshes the broad phase for the new shapes
        }
    }

    void AddFixtures(AetherBody host)
    {
        if (m_fixtureHost == host || m_fixtures.Count == 0)
            return;
        RemoveFixtures();
        for (int i = 0; i < m_fixtures.Count; i++)
            host.Add(m_fixtures[i]);
        m_fixtureHost = host;
        AttachedBody?.MarkMassDirty();
        if (AttachedBody != null && AttachedBody.IsInSimulation)
            host.Awake = true;
    }

    void RemoveFixtures()
    {
        if (m_fixtureHost == null)
            return;
        var host = m_fixtureHost;
        m_fixtureHost = null;
        for (int i = 0; i < m_fixtures.Count; i++)
        {
            if (m_fixtures[i].Body == host)
                host.Remove(m_fixtures[i]);
        }
        if (AttachedBody != null && AttachedBody.Aether == host)
        {
            AttachedBody.MarkMassDirty();
            host.Awake = true;
        }
    }

    /// <summary>Before each step: follow re-parenting, scale and placement; pick up material changes.</summary>
    internal void PreStep()
    {
        if (!m_inSimulation)
            return;
        var t = Transform;
        int v = t.Version;
        int bv = AttachedBody?.Transform.Version ?? 0;
        if (v != m_syncedVersion || bv != m_syncedBodyVersion || m_builtGeometryVersion != m_geometryVersion)
        {
            var body = FindBody();
            if (body != AttachedBody)
                AttachTo(body);
            Rebuild(force: false);
        }
        var mat = EffectiveMaterial;
        if (mat != m_appliedMaterial || (mat?.Version ?? 0) != m_materialVersion)
            ApplyMaterial();
    }

    /// <summary>The body wrote its new pose to a transform: a collider on that transform needs no rebuild for it.</summary>
    internal void BodyPoseWritten(Transform bodyTransform, int oldVersion, int newVersion)
    {
        if (Transform != bodyTransform || m_syncedVersion != oldVersion || m_syncedBodyVersion != oldVersion)
            return;
        m_syncedVersion = newVersion;
        m_syncedBodyVersion = newVersion;
    }

    internal void MaterialChanged() => m_materialVersion = int.MinValue;

    void ApplyMaterial()
    {
        var mat = EffectiveMaterial;
        m_appliedMaterial = mat;
        m_materialVersion = mat?.Version ?? 0;
        float friction = mat?.Friction ?? PhysicsMaterial.DefaultFriction;
        float bounce = mat?.Bounciness ?? 0f;
        bool changed = false;
        for (int i = 0; i < m_fixtures.Count; i++)
        {
            var f = m_fixtures[i];
            if (f.Friction != friction || f.Restitution != bounce)
            {
                f.Friction = friction;
                f.Restitution = bounce;
                changed = true;
            }
        }
        if (!changed || m_fixtureHost == null)
            return;
        // Touching contacts mixed the old values when they began; mix again.
        for (var edge = m_fixtureHost.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (c.FixtureA.Tag == this || c.FixtureB.Tag == this)
            {
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }

    internal void Refilter()
    {
        FilterLayer = SceneObject.Layer;
        for (int i = 0; i < m_fixtures.Count; i++)
            PhysicsWorld.RefilterFixture(m_fixtures[i]);
    }

    /// <summary>The object's layer changed: filter by it now, or after contact delivery.</summary>
    internal void RequestRefilter()
    {
        if (PhysicsWorld.IsDelivering)
            PhysicsWorld.Queue(this);
        else
            Refilter();
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
