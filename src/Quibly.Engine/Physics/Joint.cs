using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibly.Engine;

/// <summary>
/// A constraint between this object's <see cref="Body"/> and <see cref="ConnectedBody"/> (or a
/// fixed point in the world when that is null). <see cref="Anchor"/> is in this body's own frame,
/// <see cref="ConnectedAnchor"/> in the connected body's frame (world coordinates without one).
/// The joint is set up when it is first switched on: unless a connected anchor was given, it is
/// placed under the anchor, and the bodies' relative turn at that moment is the one it keeps.
/// Switching the component off takes the constraint out (the bodies then collide again unless
/// layers say otherwise); switching it on puts the same constraint back. A body whose simulation is
/// switched off keeps its joints.
/// </summary>
public abstract class Joint : PhysicsComponent
{
    Body? m_connectedBody;
    Vector2 m_anchor;
    Vector2 m_connectedAnchor;
    bool m_autoConfigure = true;
    bool m_enableCollision;
    bool m_configured;
    float m_referenceAngle;
    Body? m_body;
    Body? m_registeredConnected;
    bool m_lost;
    bool m_rebuild;

    private protected AetherJoint? m_aether;

    private protected Joint(bool autoConfigure = true) => m_autoConfigure = autoConfigure;

    /// <summary>This object's body (found when the joint is first switched on).</summary>
    public Body? Body => m_body ?? GetComponent<Body>();

    /// <summary>The other body, or null for a point fixed in the world.</summary>
    public Body? ConnectedBody
    {
        get => m_connectedBody;
        set
        {
            if (m_connectedBody == value)
                return;
            m_connectedBody = value;
            m_lost = false;
            m_configured = false;
            Rebuild();
        }
    }

    /// <summary>Where the joint holds this body, in the body's own frame.</summary>
    public Vector2 Anchor
    {
        get => m_anchor;
        set
        {
            m_anchor = value;
            if (m_aether != null)
                SetLocalAnchorB(new AVector2(value.X, value.Y));
        }
    }

    /// <summary>
    /// Where the joint holds the connected body, in its frame (world coordinates without one). May be
    /// changed every step; setting it stops the automatic placement.
    /// </summary>
    public Vector2 ConnectedAnchor
    {
        get => m_connectedAnchor;
        set
        {
            m_autoConfigure = false;
            m_connectedAnchor = value;
            if (m_aether != null)
                SetLocalAnchorA(ConnectedAnchorForAether());
        }
    }

    /// <summary>Place the connected anchor under <see cref="Anchor"/> when the joint is set up (default on).</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => m_autoConfigure;
        set => m_autoConfigure = value;
    }

    /// <summary>Whether the two bodies still collide with each other (default off).</summary>
    public bool EnableCollision
    {
        get => m_enableCollision;
        set
        {
            m_enableCollision = value;
            if (m_aether != null)
                m_aether.CollideConnected = value;
        }
    }

    /// <summary>True while the constraint is in the simulation.</summary>
    public bool IsActive => m_aether != null;

    /// <summary>World position of the anchor on this body.</summary>
    public Vector2 WorldAnchor
    {
        get
        {
            var b = Body?.Aether;
            return b == null ? new Vector2(Transform.Position.X, Transform.Position.Y) : Quibly.Engine.Body.ToNumerics(b.GetWorldPoint(new AVector2(m_anchor.X, m_anchor.Y)));
        }
    }

    /// <summary>World position of the anchor on the connected body (or in the world).</summary>
    public Vector2 ConnectedWorldAnchor
    {
        get
        {
            var a = ConnectedAetherBody();
            var ca = ConnectedAnchorForAether();
            return a == null ? new Vector2(ca.X, ca.Y) : Quibly.Engine.Body.ToNumerics(a.GetWorldPoint(ca));
        }
    }

    /// <summary>The turn of this body relative to the connected one that the joint keeps (degrees).</summary>
    public float ReferenceAngle => m_referenceAngle * MathUtil.Rad2Deg;

    internal override void Apply()
    {
        if (IsDestroyed)
        {
            Release();
            return;
        }
        if (m_rebuild)
        {
            // The connected body changed: the old constraint goes, a new one is set up below.
            m_rebuild = false;
            RemoveFromWorld();
            Unregister();
        }
        bool want = IsActiveAndEnabled && !m_lost;
        if (want)
        {
            m_body ??= GetComponent<Body>();
            if (m_body == null)
            {
                Log.Error($"Physics: {GetType().Name} on '{SceneObject.Name}' needs a Body on the same object; it does nothing.");
                m_lost = true;
                return;
            }
            if (m_connectedBody != null && m_connectedBody.IsDestroyed)
            {
                m_lost = true;
                want = false;
            }
        }
        if (!want)
        {
            RemoveFromWorld();
            return;
        }
        if (m_aether != null)
            return;
        var own = m_body!.EnsureAether();
        var other = ConnectedAetherBody(create: true)!;
        if (!m_configured)
        {
            m_configured = true;
            if (m_autoConfigure)
            {
                var world = own.GetWorldPoint(new AVector2(m_anchor.X, m_anchor.Y));
                var local = m_connectedBody == null ? world : other.GetLocalPoint(world);
                m_connectedAnchor = new Vector2(local.X, local.Y);
            }
            m_referenceAngle = own.Rotation - other.Rotation;
            Configure(own, other);
        }
        m_aether = Create(other, own, ConnectedAnchorForAether(), new AVector2(m_anchor.X, m_anchor.Y), m_referenceAngle);
        m_aether.CollideConnected = m_enableCollision;
        m_aether.Tag = this;
        PhysicsWorld.Aether.Add(m_aether);
        Register();
    }

    internal override void Release()
    {
        RemoveFromWorld();
        Unregister();
    }

    void Register()
    {
        if (m_body != null && !m_body.Joints.Contains(this))
            m_body.Joints.Add(this);
        if (m_connectedBody != null && !m_connectedBody.Joints.Contains(this))
            m_connectedBody.Joints.Add(this);
        m_registeredConnected = m_connectedBody;
    }

    void Unregister()
    {
        m_body?.Joints.Remove(this);
        m_registeredConnected?.Joints.Remove(this);
        m_registeredConnected = null;
    }

    void RemoveFromWorld()
    {
        if (m_aether == null)
            return;
        if (m_aether.World != null)
            m_aether.World.Remove(m_aether);
        m_aether = null;
    }

    void Rebuild()
    {
        if (SceneObject == null)
            return;
        // Asked for inside a contact call, the rebuild waits with the other queued changes.
        m_rebuild = true;
        RequestApply();
    }

    /// <summary>One of the two bodies is going away: the joint stops until it is given a body again.</summary>
    internal void BodyLost(Body body)
    {
        RemoveFromWorld();
        if (body == m_body)
            m_body = null;
        if (body == m_connectedBody)
            m_connectedBody = null;
        m_lost = true;
        Unregister();
    }

    AetherBody? ConnectedAetherBody(bool create = false)
    {
        if (m_connectedBody == null)
            return PhysicsWorld.Ground;
        return create ? m_connectedBody.EnsureAether() : m_connectedBody.Aether;
    }

    AVector2 ConnectedAnchorForAether() => new(m_connectedAnchor.X, m_connectedAnchor.Y);

    /// <summary>First set-up: the kind takes what it needs from the bodies' poses (axis, length).</summary>
    private protected virtual void Configure(AetherBody own, AetherBody other) { }

    /// <summary>A new constraint: body A is the connected one (or the world), B this object's body.</summary>
    private protected abstract AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB, float referenceAngle);

    private protected abstract void SetLocalAnchorA(AVector2 anchor);
    private protected abstract void SetLocalAnchorB(AVector2 anchor);

    private protected static AVector2 Rotate(AVector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new AVector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

/// <summary>
/// Keeps this body sliding along <see cref="Axis"/> (in this body's frame) relative to the connected
/// body, without turning. Translation is this body's anchor minus the connected anchor, along the
/// axis. An optional motor drives it at <see cref="MotorSpeed"/> (units per second) with at most
/// <see cref="MaxMotorForce"/>; optional limits keep the translation between the two bounds.
/// </summary>
public sealed class SliderJoint : Joint
{
    Vector2 m_axis = Vector2.UnitX;
    AVector2 m_axisInConnected;
    bool m_useMotor;
    float m_motorSpeed;
    float m_maxMotorForce = 10000f;
    readonly JointLimits m_limits = new(1f);

    PrismaticJoint? Prismatic => m_aether as PrismaticJoint;

    /// <summary>Direction of travel in this body's frame (normalised; set before the joint is first switched on).</summary>
    public Vector2 Axis
    {
        get => m_axis;
        set
        {
            float len = value.Length();
            if (!(len > 1e-6f))
                throw new ArgumentException("A slider axis needs a direction.", nameof(value));
            m_axis = value / len;
        }
    }

    public bool UseMotor
    {
        get => m_useMotor;
        set
        {
            m_useMotor = value;
            if (Prismatic is { } p) { p.MotorEnabled = value; WakeBodies(); }
        }
    }

    public float MotorSpeed
    {
        get => m_motorSpeed;
        set
        {
            m_motorSpeed = value;
            if (Prismatic is { } p) { p.MotorSpeed = value; WakeBodies(); }
        }
    }

    public float MaxMotorForce
    {
        get => m_maxMotorForce;
        set
        {
            m_maxMotorForce = MathF.Max(0f, value);
            if (Prismatic is { } p) { p.MaxMotorForce = m_maxMotorForce; WakeBodies(); }
        }
    }

    public bool UseLimits
    {
        get => m_limits.Enabled;
        set => m_limits.SetEnabled(value, Prismatic);
    }

    public float LowerTranslation => m_limits.Lower;
    public float UpperTranslation => m_limits.Upper;

    /// <summary>Sets both limits (swapped when given the wrong way round) and switches them on.</summary>
    public void SetLimits(float lower, float upper) => m_limits.Set(lower, upper, Prismatic);

    /// <summary>Current translation along the axis (0 while the joint is off).</summary>
    public float JointTranslation => Prismatic?.JointTranslation ?? 0f;

    /// <summary>Current speed along the axis (units per second).</summary>
    public float JointSpeed => Prismatic?.JointSpeed ?? 0f;

    private protected override void Configure(AetherBody own, AetherBody other)
    {
        var world = Rotate(new AVector2(m_axis.X, m_axis.Y), own.Rotation);
        m_axisInConnected = Rotate(world, -other.Rotation);
    }

    private protected override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB, float referenceAngle)
    {
        // The library reads the axis it is built with as a world direction (it takes it into body
        // A's frame at its current turn), so the connected body's axis goes in turned to the world.
        var j = new PrismaticJoint(a, b, anchorA, anchorB, Rotate(m_axisInConnected, a.Rotation), false)
        {
            ReferenceAngle = referenceAngle,
            MotorSpeed = m_motorSpeed,
            MaxMotorForce = m_maxMotorForce,
            MotorEnabled = m_useMotor,
        };
        m_limits.ApplyOnCreation(j);
        return j;
    }

    private protected override void SetLocalAnchorA(AVector2 anchor)
    {
        Prismatic!.LocalAnchorA = anchor;
        WakeBodies();
    }

    private protected override void SetLocalAnchorB(AVector2 anchor)
    {
        Prismatic!.LocalAnchorB = anchor;
        WakeBodies();
    }

    void WakeBodies()
    {
        if (m_aether == null)
            return;
        if (m_aether.BodyA.Enabled) m_aether.BodyA.Awake = true;
        if (m_aether.BodyB.Enabled) m_aether.BodyB.Awake = true;
    }
}

/// <summary>Holds the two bodies at their relative pose from set-up; with a frequency above 0 it gives like a spring.</summary>
public sealed class FixedJoint : Joint
{
    float m_frequency;
    float m_damping;

    /// <summary>Stiffness in hertz; 0 is rigid.</summary>
    public float Frequency
    {
        get => m_frequency;
        set
        {
            m_frequency = MathF.Max(0f, value);
            if (m_aether is WeldJoint w) w.FrequencyHz = m_frequency;
        }
    }

    public float DampingRatio
    {
        get => m_damping;
        set
        {
            m_damping = MathF.Max(0f, value);
            if (m_aether is WeldJoint w) w.DampingRatio = m_damping;
        }
    }

    private protected override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB, float referenceAngle) =>
        new WeldJoint(a, b, anchorA, anchorB, false) { ReferenceAngle = referenceAngle, FrequencyHz = m_frequency, DampingRatio = m_damping };

    private protected override void SetLocalAnchorA(AVector2 anchor) => ((WeldJoint)m_aether!).LocalAnchorA = anchor;
    private protected override void SetLocalAnchorB(AVector2 anchor) => ((WeldJoint)m_aether!).LocalAnchorB = anchor;
}

/// <summary>
/// Lets the bodies turn about a shared point. Angles in degrees; the joint angle is this body's
/// turn relative to the connected one since set-up. Optional motor (degrees per second, maximum
/// torque) and limits.
/// </summary>
public sealed class HingeJoint : Joint
{
    bool m_useMotor;
    float m_motorSpeed;
    float m_maxMotorTorque = 10000f;
    readonly JointLimits m_limits = new(MathUtil.Deg2Rad);

    RevoluteJoint? Revolute => m_aether as RevoluteJoint;

    public bool UseMotor
    {
        get => m_useMotor;
        set { m_useMotor = value; if (Revolute is { } r) r.MotorEnabled = value; }
    }

    /// <summary>Motor speed in degrees per second.</summary>
    public float MotorSpeed
    {
        get => m_motorSpeed;
        set { m_motorSpeed = value; if (Revolute is { } r) r.MotorSpeed = value * MathUtil.Deg2Rad; }
    }

    public float MaxMotorTorque
    {
        get => m_maxMotorTorque;
        set { m_maxMotorTorque = MathF.Max(0f, value); if (Revolute is { } r) r.MaxMotorTorque = m_maxMotorTorque; }
    }

    public bool UseLimits
    {
        get => m_limits.Enabled;
        set => m_limits.SetEnabled(value, Revolute);
    }

    public float LowerAngle => m_limits.Lower;
    public float UpperAngle => m_limits.Upper;

    /// <summary>Sets both limits in degrees (swapped when given the wrong way round) and switches them on.</summary>
    public void SetLimits(float lowerDegrees, float upperDegrees) => m_limits.Set(lowerDegrees, upperDegrees, Revolute);

    /// <summary>Turn of this body relative to the connected one since set-up, in degrees (0 while off).</summary>
    public float JointAngle => (Revolute?.JointAngle ?? 0f) * MathUtil.Rad2Deg;

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => (Revolute?.JointSpeed ?? 0f) * MathUtil.Rad2Deg;

    private protected override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB, float referenceAngle)
    {
        var j = new RevoluteJoint(a, b, anchorA, anchorB, false)
        {
            ReferenceAngle = referenceAngle,
            MotorSpeed = m_motorSpeed * MathUtil.Deg2Rad,
            MaxMotorTorque = m_maxMotorTorque,
            MotorEnabled = m_useMotor,
        };
        m_limits.ApplyOnCreation(j);
        return j;
    }

    private protected override void SetLocalAnchorA(AVector2 anchor) => Revolute!.LocalAnchorA = anchor;
    private protected override void SetLocalAnchorB(AVector2 anchor) => Revolute!.LocalAnchorB = anchor;
}

/// <summary>
/// Keeps the two anchors <see cref="Distance"/> apart: a rigid rod with <see cref="Frequency"/> 0, a
/// spring with a frequency above 0 (hertz) and its <see cref="DampingRatio"/>. Unless a distance is
/// given, it is the anchors' distance at set-up.
/// </summary>
public sealed class DistanceJoint : Joint
{
    float m_distance = -1f;
    bool m_distanceGiven;
    bool m_measure;
    float m_frequency;
    float m_damping;

    // A rod's far end stays where it is given; placing it under the anchor would make it zero long.
    public DistanceJoint() : base(autoConfigure: false) { }

    nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint? Rod => m_aether as nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;

    /// <summary>Rest length; unless given, the anchors' distance when the joint is set up (negative before).</summary>
    public float Distance
    {
        get => m_distance;
        set
        {
            m_distance = MathF.Max(0f, value);
            m_distanceGiven = true;
            if (Rod is { } r) r.Length = m_distance;
        }
    }

    public float Frequency
    {
        get => m_frequency;
        set { m_frequency = MathF.Max(0f, value); if (Rod is { } r) r.Frequency = m_frequency; }
    }

    public float DampingRatio
    {
        get => m_damping;
        set { m_damping = MathF.Max(0f, value); if (Rod is { } r) r.DampingRatio = m_damping; }
    }

    private protected override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB, float referenceAngle)
    {
        var j = new nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint(a, b, anchorA, anchorB, false)
        {
            Frequency = m_frequency,
            DampingRatio = m_damping,
        };
        if (m_measure)
        {
            m_measure = false;
            m_distance = j.Length; // measured from the anchors' placement at set-up
        }
        else
        {
            j.Length = m_distance;
        }
        return j;
    }

    private protected override void Configure(AetherBody own, AetherBody other) => m_measure = !m_distanceGiven;

    private protected override void SetLocalAnchorA(AVector2 anchor) => Rod!.LocalAnchorA = anchor;
    private protected override void SetLocalAnchorB(AVector2 anchor) => Rod!.LocalAnchorB = anchor;
}
