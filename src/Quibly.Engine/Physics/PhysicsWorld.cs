using System.Numerics;
using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibly.Engine;

/// <summary>
/// The scene's 2D physics world over the simulation library, run as the scene's PhysicsStep system
/// (once per fixed step, after the components' physics-step calls and physics-step sequences).
/// Each step, in order: colliders follow their transforms' scale and placement; kinematic and
/// static bodies follow moved transforms, kinematic sweeps and scaled gravity are set up; the
/// simulation steps; dynamic bodies write their poses to their transforms (parents before
/// children); touching pairs are compared with the last step's and delivered as begin, stay and end
/// (all begins, then stays, then ends); changes asked for inside those calls are applied last.
/// Angles at this API are degrees; the simulation works in radians.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem
{
    /// <summary>Gravity of a new world until it is set (the game sets its own at start).</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    readonly Scene m_scene;
    readonly World m_aether;
    readonly AetherBody m_ground;
    CollisionMatrix m_matrix;
    int m_matrixVersion;

    readonly List<Body> m_bodies = new();
    bool m_bodiesSorted = true;
    readonly List<Collider> m_colliders = new();
    readonly List<PhysicsComponent> m_queue = new();
    readonly List<PhysicsComponent> m_applying = new();
    readonly Stack<List<Collider>> m_scratchColliders = new();
    int m_nextColliderId = 1;

    readonly ContactTracker m_contacts;

    public PhysicsWorld(Scene scene, CollisionMatrix? matrix = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        m_scene = scene;
        m_aether = new World(new AVector2(DefaultGravity.X, DefaultGravity.Y));
        m_aether.ContactManager.ContactFilter = ShouldCollide;
        m_ground = m_aether.CreateBody(AVector2.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        m_matrix = matrix ?? new CollisionMatrix();
        m_matrixVersion = m_matrix.Version;
        m_contacts = new ContactTracker(this);
        // Made once: the queries hand these to the library without allocating per call.
        m_circleQuery = CircleQuery;
        m_pointQuery = PointQuery;
        m_rayQuery = RayQuery;
        scene.LayerChanged += OnLayerChanged;
    }

    /// <summary>
    /// The scene's world, installed on first use with the collision matrix record from the scene's
    /// content (or the everything-collides matrix when there is none).
    /// </summary>
    public static PhysicsWorld Get(Scene scene)
    {
        var world = scene.GetService<PhysicsWorld>();
        if (world != null)
            return world;
        return Install(scene, CollisionMatrix.Load(scene.Resources));
    }

    /// <summary>Puts a fresh world on the scene and registers its step (replaces none already there).</summary>
    public static PhysicsWorld Install(Scene scene, CollisionMatrix? matrix = null)
    {
        var existing = scene.GetService<PhysicsWorld>();
        if (existing != null)
        {
            if (matrix != null)
                existing.Matrix = matrix;
            return existing;
        }
        var world = new PhysicsWorld(scene, matrix);
        scene.SetService(world);
        scene.AddSystem(FrameStage.PhysicsStep, world);
        return world;
    }

    public Scene Scene => m_scene;
    internal World Aether => m_aether;
    internal AetherBody Ground => m_ground;

    /// <summary>World gravity in units per second squared.</summary>
    public Vector2 Gravity
    {
        get => new(m_aether.Gravity.X, m_aether.Gravity.Y);
        set => m_aether.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>Which layers collide; replacing it or changing it refilters every collider before the next step.</summary>
    public CollisionMatrix Matrix
    {
        get => m_matrix;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_matrix = value;
            m_matrixVersion = int.MinValue;
        }
    }

    /// <summary>True while contact calls are being made; physics changes asked for then wait until the calls end.</summary>
    public bool IsDelivering { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    void ISceneSystem.Run(Scene scene, FrameStage stage)
    {
        if (stage == FrameStage.PhysicsStep)
            Step(scene.Time.FixedDeltaTime);
    }

    // ---- the step ----

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds and delivers its contacts.</summary>
    public void Step(float dt)
    {
        if (IsDelivering)
            throw new InvalidOperationException("The physics world cannot step from inside a contact call.");
        if (m_matrixVersion != m_matrix.Version)
        {
            m_matrixVersion = m_matrix.Version;
            for (int i = 0; i < m_colliders.Count; i++)
                m_colliders[i].Refilter();
        }
        for (int i = 0; i < m_colliders.Count; i++)
            m_colliders[i].PreStep();
        SortBodies();
        var gravity = m_aether.Gravity;
        for (int i = 0; i < m_bodies.Count; i++)
        {
            if (m_bodies[i].IsInSimulation)
                m_bodies[i].PreStep(dt, gravity);
        }
        if (dt > 0f)
            m_aether.Step(dt);
        StepCount++;
        for (int i = 0; i < m_bodies.Count; i++)
        {
            if (m_bodies[i].IsInSimulation)
                m_bodies[i].PostStep();
        }

        m_contacts.Collect(m_colliders);
        IsDelivering = true;
        try
        {
            m_contacts.Deliver();
        }
        finally
        {
            IsDelivering = false;
        }
        ApplyQueued();
    }

    void SortBodies()
    {
        if (m_bodiesSorted)
            return;
        m_bodiesSorted = true;
        // Parents write their poses before children so a child body's world pose is the last word.
        for (int i = 1; i < m_bodies.Count; i++)
        {
            var b = m_bodies[i];
            int j = i - 1;
            while (j >= 0 && m_bodies[j].Depth > b.Depth)
            {
                m_bodies[j + 1] = m_bodies[j];
                j--;
            }
            m_bodies[j + 1] = b;
        }
    }

    internal void Queue(PhysicsComponent c)
    {
        if (c.ApplyQueued)
            return;
        c.ApplyQueued = true;
        m_queue.Add(c);
    }

    void ApplyQueued()
    {
        // Applying may queue nothing further (we are no longer delivering), but keep the loop safe.
        while (m_queue.Count > 0)
        {
            m_applying.Clear();
            m_applying.AddRange(m_queue);
            m_queue.Clear();
            for (int i = 0; i < m_applying.Count; i++)
            {
                var c = m_applying[i];
                c.ApplyQueued = false;
                try
                {
                    c.Apply();
                }
                catch (Exception e)
                {
                    Scene.ReportFault(c.SceneObject?.Scene, $"{c.GetType().Name} on '{c.SceneObject?.Name}' physics change", e);
                }
            }
        }
        m_applying.Clear();
    }

    void OnLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.HasWorld)
                c.RequestRefilter();
        }
    }

    /// <summary>The matrix decides for every pair of colliders (all 32 layers; the library's categories are not used).</summary>
    bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb)
            return true;
        return m_matrix.CollidesWith(ca.FilterLayer, cb.FilterLayer);
    }

    // ---- registration ----

    internal void RegisterBody(Body b)
    {
        m_bodies.Add(b);
        m_bodiesSorted = false;
    }

    internal void UnregisterBody(Body b) => m_bodies.Remove(b);

    internal void BodyDepthChanged() => m_bodiesSorted = false;

    internal int RegisterCollider(Collider c)
    {
        m_colliders.Add(c);
        return m_nextColliderId++;
    }

    internal void UnregisterCollider(Collider c)
    {
        m_colliders.Remove(c);
    }


    internal List<Collider> TakeScratchColliders() => m_scratchColliders.Count > 0 ? m_scratchColliders.Pop() : new List<Collider>();

    internal void ReturnScratchColliders(List<Collider> list)
    {
        list.Clear();
        m_scratchColliders.Push(list);
    }

    /// <summary>A body became active: colliders below it (up to the next body down) join it.</summary>
    internal void AttachCollidersBelow(Body body)
    {
        var list = TakeScratchColliders();
        body.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.HasWorld && c.AttachedBody != body)
                c.RequestApply();
        }
        ReturnScratchColliders(list);
    }

    // ---- touching ----

    /// <summary>Whether a collider of the body touches (or overlaps as a trigger) a collider on the layers.</summary>
    public bool IsTouchingLayers(Body body, int layerMask = ~0) =>
        body.IsInSimulation && AnyTouching(body.Aether, own: null, target: null, layerMask);

    /// <summary>Whether the collider touches (or overlaps as a trigger) a collider on the layers.</summary>
    public bool IsTouchingLayers(Collider collider, int layerMask = ~0) =>
        collider.IsInSimulation && AnyTouching(collider.AetherBody, own: collider, target: null, layerMask);

    /// <summary>Whether the body has a touching contact with the collider on either side.</summary>
    public bool IsTouching(Body body, Collider collider) =>
        body.IsInSimulation && AnyTouching(body.Aether, own: null, target: collider, layerMask: 0);

    /// <summary>
    /// The one walk over a simulated body's enabled, touching contacts that the touching queries share.
    /// A contact counts when it involves <paramref name="own"/> (any collider of the body when null).
    /// It answers when <paramref name="target"/> is on either side of it, or, without a target, when
    /// its far side is a collider on <paramref name="layerMask"/>.
    /// </summary>
    static bool AnyTouching(AetherBody? a, Collider? own, Collider? target, int layerMask)
    {
        if (a == null)
            return false;
        for (var edge = a.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled)
                continue;
            Fixture near, far;
            if (own == null)
                (near, far) = c.FixtureA.Body == a ? (c.FixtureA, c.FixtureB) : (c.FixtureB, c.FixtureA);
            else if (c.FixtureA.Tag == own)
                (near, far) = (c.FixtureA, c.FixtureB);
            else if (c.FixtureB.Tag == own)
                (near, far) = (c.FixtureB, c.FixtureA);
            else
                continue;
            if (target != null)
            {
                if (near.Tag == target || far.Tag == target)
                    return true;
            }
            else if (far.Tag is Collider oc && (layerMask & (1 << oc.FilterLayer)) != 0)
            {
                return true;
            }
        }
        return false;
    }

    // ---- queries ----

    readonly List<Collider> m_queryResults = new();
    readonly CircleShape m_queryCircle = new(1f, 0f);
    int m_queryMask;
    bool m_queryTriggers;
    AVector2 m_queryPoint;
    readonly QueryReportFixtureDelegate m_circleQuery;
    readonly QueryReportFixtureDelegate m_pointQuery;
    readonly RayCastReportFixtureDelegate m_rayQuery;
    RaycastHit m_rayHit;
    bool m_rayFound;
    float m_rayLength;

    bool Accepts(Fixture f, out Collider collider)
    {
        collider = (f.Tag as Collider)!;
        if (collider == null || !collider.IsInSimulation)
            return false;
        if ((m_queryMask & (1 << collider.FilterLayer)) == 0)
            return false;
        return m_queryTriggers || !collider.IsTrigger;
    }

    bool CircleQuery(Fixture f)
    {
        if (!Accepts(f, out var c) || m_queryResults.Contains(c))
            return true;
        var shape = f.Shape;
        f.Body.GetTransform(out ATransform xf);
        var identity = ATransform.Identity;
        for (int child = 0; child < shape.ChildCount; child++)
        {
            if (Collision.TestOverlap(shape, child, m_queryCircle, 0, ref xf, ref identity))
            {
                m_queryResults.Add(c);
                break;
            }
        }
        return true;
    }

    bool PointQuery(Fixture f)
    {
        if (!Accepts(f, out var c) || m_queryResults.Contains(c))
            return true;
        if (f.TestPoint(ref m_queryPoint))
            m_queryResults.Add(c);
        return true;
    }

    float RayQuery(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(f, out var c))
            return -1f; // ignore this one and go on
        m_rayFound = true;
        m_rayHit = new RaycastHit
        {
            Collider = c,
            Point = new Vector2(point.X, point.Y),
            Normal = new Vector2(normal.X, normal.Y),
            Fraction = fraction,
            Distance = fraction * m_rayLength,
        };
        return fraction; // clip the ray here: later reports can only be nearer
    }

    /// <summary>
    /// Every collider in the simulation on the layers of <paramref name="layerMask"/> that overlaps the
    /// circle, into <paramref name="results"/> (cleared first). Triggers count unless left out.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f))
            return 0;
        m_queryMask = layerMask;
        m_queryTriggers = includeTriggers;
        m_queryCircle.Radius = MathF.Max(radius, 1e-4f);
        m_queryCircle.Position = new AVector2(center.X, center.Y);
        var box = new AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        m_queryResults.Clear();
        m_aether.QueryAABB(m_circleQuery, ref box);
        results.AddRange(m_queryResults);
        m_queryResults.Clear();
        return results.Count;
    }

    /// <summary>The first collider (in no set order) on the layers that contains the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = ~0, bool includeTriggers = true)
    {
        m_queryMask = layerMask;
        m_queryTriggers = includeTriggers;
        m_queryPoint = new AVector2(point.X, point.Y);
        var box = new AABB(m_queryPoint, m_queryPoint);
        m_queryResults.Clear();
        m_aether.QueryAABB(m_pointQuery, ref box);
        var hit = m_queryResults.Count > 0 ? m_queryResults[0] : null;
        m_queryResults.Clear();
        return hit;
    }

    /// <summary>Every collider on the layers that contains the point, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapPointAll(Vector2 point, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        m_queryMask = layerMask;
        m_queryTriggers = includeTriggers;
        m_queryPoint = new AVector2(point.X, point.Y);
        var box = new AABB(m_queryPoint, m_queryPoint);
        m_queryResults.Clear();
        m_aether.QueryAABB(m_pointQuery, ref box);
        results.AddRange(m_queryResults);
        m_queryResults.Clear();
        return results.Count;
    }

    /// <summary>
    /// The nearest collider on the layers hit by the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> within <paramref name="distance"/>. A ray starting inside a
    /// collider does not hit that collider. Triggers are left out unless asked for.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit hit, int layerMask = ~0, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(distance > 0f))
            return false;
        if (float.IsInfinity(distance))
            distance = 1e6f;
        var dir = direction / len;
        m_queryMask = layerMask;
        m_queryTriggers = includeTriggers;
        m_rayFound = false;
        m_rayLength = distance;
        var start = new AVector2(origin.X, origin.Y);
        var end = new AVector2(origin.X + dir.X * distance, origin.Y + dir.Y * distance);
        m_aether.RayCast(m_rayQuery, start, end);
        if (!m_rayFound)
            return false;
        hit = m_rayHit;
        m_rayHit = default;
        return true;
    }

    /// <summary>
    /// The collider a world ray picks, as for a screen point seen through a camera (the caller asks
    /// the camera for the ray): the ray meets each collider's plane at the collider's own z, and the
    /// nearest collider containing that meeting point along the ray wins.
    /// </summary>
    public bool RaycastThroughPlanes(WorldRay ray, out RaycastHit hit, int layerMask = ~0, bool includeTriggers = true)
    {
        hit = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (!c.IsInSimulation || (layerMask & (1 << c.FilterLayer)) == 0 || (!includeTriggers && c.IsTrigger))
                continue;
            if (!ray.IntersectZ(c.Transform.Position.Z, out var p))
                continue;
            float t = Vector3.Dot(p - ray.Origin, ray.Direction);
            if (t >= best)
                continue;
            if (!c.ContainsPoint(new Vector2(p.X, p.Y)))
                continue;
            best = t;
            hit = new RaycastHit { Collider = c, Point = new Vector2(p.X, p.Y), Distance = t };
        }
        return hit.Collider != null;
    }

    static PhysicsWorld()
    {
        // Aether polygons keep at most this many corners.
        if (nkast.Aether.Physics2D.Settings.MaxPolygonVertices < Collider.MaxPolygonPoints)
            nkast.Aether.Physics2D.Settings.MaxPolygonVertices = Collider.MaxPolygonPoints;
    }

    internal static readonly Action<Fixture> RefilterFixture = CreateRefilter();

    static Action<Fixture> CreateRefilter()
    {
        // The library refilters a fixture's contacts only when its own filter fields change; our
        // filter is the matrix, so we ask for the same refilter directly.
        var m = typeof(Fixture).GetMethod("Refilter", BindingFlags.Instance | BindingFlags.NonPublic);
        if (m != null)
            return m.CreateDelegate<Action<Fixture>>();
        return f =>
        {
            var g = f.CollisionGroup;
            f.CollisionGroup = (short)(g + 1);
            f.CollisionGroup = g;
        };
    }
}
