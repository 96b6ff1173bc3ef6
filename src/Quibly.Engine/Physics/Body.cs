using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibly.Engine;

/// <summary>
/// A rigid body in the 2D physics world (x, y; the transform's z is left as it is). Colliders on
/// this object and on children without a body of their own belong to it. A dynamic body moves its
/// transform after every physics step; a kinematic or static body follows its transform (moving the
/// transform teleports it; <see cref="MovePosition"/> and <see cref="MoveRotation"/> sweep it so it
/// pushes what it meets). Angles are degrees and angular velocities degrees per second.
///
/// Switching <see cref="Simulated"/> off takes the body and its colliders out of the simulation but
/// keeps its joints; switching it on again brings everything back as it was.
/// </summary>
public sealed class Body : PhysicsComponent
{
    BodyType m_type = BodyType.Dynamic;
    bool m_simulated = true;
    float m_gravityScale = 1f;
    float m_mass = 1f;
    bool m_useAutoMass;
    float m_linearDamping;
    float m_angularDamping;
    bool m_freezeRotation;
    bool m_sleepingAllowed = true;
    bool m_isBullet;
    PhysicsMaterial? m_sharedMaterial;

    AetherBody? m_aether;
    bool m_inWorld;
    bool m_activeApplied;
    bool m_massDirty;
    bool m_shapesDirty;

    // Transform bookkeeping: the transform version the body last matched, and the pose last written.
    int m_syncedVersion = int.MinValue;
    AVector2 m_writtenPosition;
    float m_writtenAngle;

    bool m_hasMovePosition;
    bool m_hasMoveRotation;
    Vector2 m_movePosition;
    float m_moveRotationRad;
    AVector2 m_velocityBeforeMove;
    float m_angularVelocityBeforeMove;
    bool m_restoreVelocity;

    internal Vector2 VelocityBeforeStep;
    internal int Depth;
    internal readonly List<Collider> AttachedColliders = new();
    internal readonly List<Joint> Joints = new();

    // ---- type and simulation ----

    /// <summary>Dynamic, kinematic or static; can change at any time (joints and colliders stay).</summary>
    public BodyType Type
    {
        get => m_type;
        set
        {
            if (m_type == value)
                return;
            m_type = value;
            RequestApply();
        }
    }

    /// <summary>Whether the body (with its colliders) takes part in the simulation; joints are kept while off.</summary>
    public bool Simulated
    {
        get => m_simulated;
        set
        {
            if (m_simulated == value)
                return;
            m_simulated = value;
            RequestApply();
        }
    }

    /// <summary>True while the body is in the simulation (simulated, enabled and active).</summary>
    public bool IsInSimulation => m_inWorld;

    /// <summary>Multiplies the world's gravity for this body (0 = floats).</summary>
    public float GravityScale
    {
        get => m_gravityScale;
        set
        {
            if (m_gravityScale == value)
                return;
            m_gravityScale = value;
            if (m_aether != null)
            {
                m_aether.IgnoreGravity = value != 1f;
                // A body that fell asleep while floating would stay in the air under its new gravity.
                if (m_inWorld && m_type == BodyType.Dynamic)
                    m_aether.Awake = true;
            }
        }
    }

    /// <summary>
    /// Mass of a dynamic body. Unless <see cref="UseAutoMass"/> is set, the body keeps this mass
    /// whatever its colliders' sizes; its rotational inertia follows the colliders' shapes, scaled to
    /// this mass.
    /// </summary>
    public float Mass
    {
        get => m_useAutoMass && m_aether != null && m_type == BodyType.Dynamic ? m_aether.Mass : m_mass;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
            m_mass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Take the mass from the colliders' areas and densities instead of <see cref="Mass"/>.</summary>
    public bool UseAutoMass
    {
        get => m_useAutoMass;
        set
        {
            m_useAutoMass = value;
            MarkMassDirty();
        }
    }

    /// <summary>Rotational inertia about the centre of mass (0 when the body has no area to turn).</summary>
    public float Inertia
    {
        get
        {
            if (m_aether == null || m_type != BodyType.Dynamic)
                return 0f;
            FlushMass();
            var c = m_aether.LocalCenter;
            return m_aether.Inertia - m_aether.Mass * (c.X * c.X + c.Y * c.Y);
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass
    {
        get
        {
            if (m_aether == null)
                return Position;
            FlushMass();
            return ToNumerics(m_aether.WorldCenter);
        }
    }

    public float LinearDamping
    {
        get => m_linearDamping;
        set
        {
            m_linearDamping = MathF.Max(0f, value);
            if (m_aether != null)
                m_aether.LinearDamping = m_linearDamping;
        }
    }

    public float AngularDamping
    {
        get => m_angularDamping;
        set
        {
            m_angularDamping = MathF.Max(0f, value);
            if (m_aether != null)
                m_aether.AngularDamping = m_angularDamping;
        }
    }

    /// <summary>Stops the body from turning under contacts and forces.</summary>
    public bool FreezeRotation
    {
        get => m_freezeRotation;
        set
        {
            if (m_freezeRotation == value)
                return;
            m_freezeRotation = value;
            if (m_aether != null)
            {
                m_aether.FixedRotation = value;
                MarkMassDirty();
            }
        }
    }

    public bool SleepingAllowed
    {
        get => m_sleepingAllowed;
        set
        {
            m_sleepingAllowed = value;
            if (m_aether != null)
                m_aether.SleepingAllowed = value;
        }
    }

    /// <summary>Continuous collision against other dynamic bodies too (for very fast bodies).</summary>
    public bool IsBullet
    {
        get => m_isBullet;
        set
        {
            m_isBullet = value;
            if (m_aether != null)
                m_aether.IsBullet = value;
        }
    }

    /// <summary>Material for this body's colliders that have none of their own.</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => m_sharedMaterial;
        set
        {
            m_sharedMaterial = value;
            foreach (var c in AttachedColliders)
                c.MaterialChanged();
        }
    }

    public bool IsAwake => m_aether != null && m_inWorld && m_aether.Awake;

    public void WakeUp()
    {
        if (m_aether != null && m_inWorld)
            m_aether.Awake = true;
    }

    public void Sleep()
    {
        if (m_aether != null && m_inWorld)
            m_aether.Awake = false;
    }

    // ---- pose and motion ----

    /// <summary>World position (x, y) of the body: the simulation's when simulated, else the transform's.</summary>
    public Vector2 Position
    {
        get
        {
            if (m_aether != null && m_inWorld && !TransformMovedSinceSync())
                return ToNumerics(m_aether.Position);
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            SyncPoseFromTransform(force: false);
        }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float Rotation
    {
        get
        {
            if (m_aether != null && m_inWorld && !TransformMovedSinceSync())
                return m_aether.Rotation * MathUtil.Rad2Deg;
            return PhysicsMath.ZAngle(Transform.Rotation) * MathUtil.Rad2Deg;
        }
        set
        {
            PhysicsMath.SetZAngle(Transform, value * MathUtil.Deg2Rad);
            SyncPoseFromTransform(force: false);
        }
    }

    /// <summary>Linear velocity of the centre of mass in units per second.</summary>
    public Vector2 Velocity
    {
        get => m_aether == null ? Vector2.Zero : ToNumerics(m_aether.LinearVelocity);
        set
        {
            if (IsDestroyed)
                return; // a stale reference does nothing
            var a = EnsureAether();
            a.LinearVelocity = new AVector2(value.X, value.Y);
        }
    }

    /// <summary>Angular velocity in degrees per second (positive turns counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => m_aether == null ? 0f : m_aether.AngularVelocity * MathUtil.Rad2Deg;
        set
        {
            if (IsDestroyed)
                return; // a stale reference does nothing
            var a = EnsureAether();
            a.AngularVelocity = value * MathUtil.Deg2Rad;
        }
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        m_aether == null ? Vector2.Zero : ToNumerics(m_aether.GetLinearVelocityFromWorldPoint(new AVector2(worldPoint.X, worldPoint.Y)));

    /// <summary>A force at the centre of mass (for the next step), or an instant impulse.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed)
            return;
        var a = EnsureAether();
        if (m_type != BodyType.Dynamic)
            return;
        FlushMass();
        var f = new AVector2(force.X, force.Y);
        if (mode == ForceMode.Impulse)
        {
            a.ApplyLinearImpulse(ref f);
        }
        else
        {
            var c = a.WorldCenter;
            a.ApplyForce(ref f, ref c);
        }
    }

    /// <summary>A force (or impulse) at a world point; off-centre it also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed)
            return;
        var a = EnsureAether();
        if (m_type != BodyType.Dynamic)
            return;
        FlushMass();
        var f = new AVector2(force.X, force.Y);
        var p = new AVector2(worldPoint.X, worldPoint.Y);
        if (mode == ForceMode.Impulse)
            a.ApplyLinearImpulse(ref f, ref p);
        else
            a.ApplyForce(ref f, ref p);
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector2 localForce, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed)
            return;
        var a = EnsureAether();
        var w = a.GetWorldVector(new AVector2(localForce.X, localForce.Y));
        AddForce(new Vector2(w.X, w.Y), mode);
    }

    /// <summary>A torque (newton-metres, positive counter-clockwise) for the next step, or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed)
            return;
        var a = EnsureAether();
        if (m_type != BodyType.Dynamic)
            return;
        FlushMass();
        if (mode == ForceMode.Impulse)
            a.ApplyAngularImpulse(torque);
        else
            a.ApplyTorque(torque);
    }

    /// <summary>
    /// Moves the body to the position during the next physics step, sweeping through the way so that
    /// dynamic bodies in its path are pushed (a static body just jumps there).
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        m_hasMovePosition = true;
        m_movePosition = position;
    }

    /// <summary>Turns the body to the angle (degrees) during the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(float degrees)
    {
        m_hasMoveRotation = true;
        m_moveRotationRad = degrees * MathUtil.Deg2Rad;
    }

    /// <summary>Whether any collider of this body touched a collider on the layers in the last step.</summary>
    public bool IsTouchingLayers(int layerMask = ~0) => PhysicsWorld.IsTouchingLayers(this, layerMask);

    /// <summary>Whether a collider of this body touched <paramref name="collider"/> in the last step.</summary>
    public bool IsTouching(Collider collider) => PhysicsWorld.IsTouching(this, collider);

    /// <summary>The colliders that belong to this body and are in the simulation.</summary>
    public int GetAttachedColliders(List<Collider> results)
    {
        results.Clear();
        foreach (var c in AttachedColliders)
        {
            if (c.IsInSimulation)
                results.Add(c);
        }
        return results.Count;
    }

    // ---- the simulation side ----

    internal AetherBody? Aether => m_aether;

    internal AetherBody EnsureAether()
    {
        if (m_aether != null)
            return m_aether;
        var world = PhysicsWorld;
        var t = Transform;
        var p = t.Position;
        var a = world.Aether.CreateBody(new AVector2(p.X, p.Y), PhysicsMath.ZAngle(t.Rotation), ToAether(m_type));
        a.Tag = this;
        a.Enabled = false;
        a.IgnoreGravity = m_gravityScale != 1f;
        a.LinearDamping = m_linearDamping;
        a.AngularDamping = m_angularDamping;
        a.FixedRotation = m_freezeRotation;
        a.SleepingAllowed = m_sleepingAllowed;
        a.IsBullet = m_isBullet;
        m_aether = a;
        m_syncedVersion = t.Version;
        m_writtenPosition = a.Position;
        m_writtenAngle = a.Rotation;
        Depth = PhysicsMath.DepthOf(t);
        world.RegisterBody(this);
        return a;
    }

    internal override void Apply()
    {
        if (IsDestroyed)
        {
            Release();
            return;
        }
        bool active = IsActiveAndEnabled;
        bool want = m_simulated && active;
        if (!active && m_aether == null)
            return;
        var a = EnsureAether();
        var aetherType = ToAether(m_type);
        if (a.BodyType != aetherType)
        {
            a.BodyType = aetherType;
            if (m_type == BodyType.Static)
                m_hasMovePosition = m_hasMoveRotation = false;
            m_massDirty = true;
            if (a.Enabled && m_type != BodyType.Static)
                a.Awake = true; // a body that was static went to sleep; it moves again now
        }
        if (want != m_inWorld)
        {
            if (want)
                SyncPoseFromTransform(force: true);
            a.Enabled = want;
            m_inWorld = want;
            if (want)
                a.Awake = true;
        }
        if (active != m_activeApplied)
        {
            m_activeApplied = active;
            // A body that becomes active gathers the colliders below it that had no body.
            if (active)
                PhysicsWorld.AttachCollidersBelow(this);
        }
        FlushMass();
    }

    internal override void Release()
    {
        if (m_aether == null)
            return;
        var world = PhysicsWorld;
        for (int i = Joints.Count - 1; i >= 0; i--)
            Joints[i].BodyLost(this);
        Joints.Clear();
        // The colliders move to the next body above, or stand alone.
        var colliders = world.TakeScratchColliders();
        colliders.AddRange(AttachedColliders);
        foreach (var c in colliders)
            c.DetachFrom(this);
        AttachedColliders.Clear();
        world.UnregisterBody(this);
        world.Aether.Remove(m_aether);
        m_aether = null;
        m_inWorld = false;
        m_activeApplied = false;
        foreach (var c in colliders)
            c.RequestApply();
        world.ReturnScratchColliders(colliders);
    }

    internal void MarkMassDirty()
    {
        m_massDirty = true;
        if (!PhysicsWorld.IsDelivering)
            FlushMass();
    }

    internal void MarkShapesDirty() => m_shapesDirty = true;

    /// <summary>Puts the mass back after fixtures or the type changed (the simulation resets it to the shapes').</summary>
    internal void FlushMass()
    {
        if (!m_massDirty || m_aether == null)
            return;
        m_massDirty = false;
        var a = m_aether;
        if (a.BodyType != AetherBodyType.Dynamic)
            return;
        a.ResetMassData();
        if (m_useAutoMass)
            return;
        float auto = a.Mass;
        var c = a.LocalCenter;
        float centreInertia = a.Inertia - auto * (c.X * c.X + c.Y * c.Y);
        a.Mass = m_mass;
        if (centreInertia > 0f && !m_freezeRotation)
            a.Inertia = centreInertia * (m_mass / auto) + m_mass * (c.X * c.X + c.Y * c.Y);
    }

    bool TransformMovedSinceSync() => Transform.Version != m_syncedVersion;

    /// <summary>Teleports the body to its transform when the transform moved (or always with force).</summary>
    internal void SyncPoseFromTransform(bool force)
    {
        if (m_aether == null)
            return;
        var t = Transform;
        int v = t.Version;
        if (!force && v == m_syncedVersion)
            return;
        m_syncedVersion = v;
        int depth = PhysicsMath.DepthOf(t);
        if (depth != Depth)
        {
            Depth = depth; // re-parented: the world re-sorts its write order
            PhysicsWorld.BodyDepthChanged();
        }
        var p = t.Position;
        var pos = new AVector2(p.X, p.Y);
        float angle = PhysicsMath.ZAngle(t.Rotation);
        if (pos == m_aether.Position && angle == m_aether.Rotation)
            return;
        if (m_inWorld)
        {
            m_aether.SetTransform(ref pos, angle);
            m_aether.Awake = true;
        }
        else
        {
            // Out of the world the body has no proxies; only the pose is kept.
            m_aether.SetTransformIgnoreContacts(ref pos, angle);
        }
        m_writtenPosition = pos;
        m_writtenAngle = angle;
    }

    /// <summary>Before the step: follow a moved transform, set up sweeps, apply scaled gravity.</summary>
    internal void PreStep(float dt, AVector2 gravity)
    {
        var a = m_aether!;
        SyncPoseFromTransform(force: false);
        if (m_shapesDirty)
        {
            m_shapesDirty = false;
            var p = a.Position;
            a.SetTransform(ref p, a.Rotation); // refreshes the broad phase for the new shapes
            a.Awake = true;
            m_massDirty = true;
        }
        FlushMass();

        m_restoreVelocity = false;
        if ((m_hasMovePosition || m_hasMoveRotation) && dt > 0f)
        {
            if (m_type == BodyType.Static)
            {
                var target = m_hasMovePosition ? new AVector2(m_movePosition.X, m_movePosition.Y) : a.Position;
                a.SetTransform(ref target, m_hasMoveRotation ? m_moveRotationRad : a.Rotation);
                m_hasMovePosition = m_hasMoveRotation = false;
                WriteTransform(a.Position, a.Rotation);
            }
            else
            {
                m_velocityBeforeMove = a.LinearVelocity;
                m_angularVelocityBeforeMove = a.AngularVelocity;
                m_restoreVelocity = true;
                if (m_hasMovePosition)
                {
                    var d = new AVector2(m_movePosition.X, m_movePosition.Y) - a.Position;
                    a.LinearVelocity = d * (1f / dt);
                }
                if (m_hasMoveRotation)
                    a.AngularVelocity = (m_moveRotationRad - a.Rotation) / dt;
            }
        }

        if (m_type == BodyType.Dynamic && m_gravityScale != 1f && m_gravityScale != 0f && a.Awake)
        {
            var f = gravity * (a.Mass * m_gravityScale);
            var c = a.WorldCenter;
            a.ApplyForce(ref f, ref c);
        }
        var v = a.LinearVelocity;
        VelocityBeforeStep = new Vector2(v.X, v.Y);
    }

    /// <summary>After the step: land exactly on a move target, then write the pose to the transform.</summary>
    internal void PostStep()
    {
        var a = m_aether!;
        if (m_restoreVelocity)
        {
            m_restoreVelocity = false;
            var target = m_hasMovePosition ? new AVector2(m_movePosition.X, m_movePosition.Y) : a.Position;
            float angle = m_hasMoveRotation ? m_moveRotationRad : a.Rotation;
            a.SetTransformIgnoreContacts(ref target, angle);
            a.LinearVelocity = m_velocityBeforeMove;
            a.AngularVelocity = m_angularVelocityBeforeMove;
            m_hasMovePosition = m_hasMoveRotation = false;
        }
        if (m_type == BodyType.Static)
            return;
        var pos = a.Position;
        float rot = a.Rotation;
        if (pos == m_writtenPosition && rot == m_writtenAngle)
        {
            // A dynamic body under another body still has to be written when the parent's write
            // carried its transform away from where the simulation keeps it.
            if (m_type != BodyType.Dynamic || Depth == 0 || Transform.Version == m_syncedVersion)
                return;
        }
        WriteTransform(pos, rot);
    }

    void WriteTransform(AVector2 pos, float rot)
    {
        var t = Transform;
        float z = t.Parent == null ? t.LocalPosition.Z : t.Position.Z;
        t.Position = new Vector3(pos.X, pos.Y, z);
        PhysicsMath.SetZAngle(t, rot);
        m_writtenPosition = pos;
        m_writtenAngle = rot;
        int old = m_syncedVersion;
        m_syncedVersion = t.Version;
        // Colliders on this same object were in step with the old pose; only the pose moved since.
        for (int i = 0; i < AttachedColliders.Count; i++)
            AttachedColliders[i].BodyPoseWritten(t, old, m_syncedVersion);
    }

    static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
