using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// One jaw half: a body on a motorised slider joint along the head's axis, held shut by a fixed
/// joint. The head drives it open and shut; its contacts go to the head.
/// </summary>
public sealed class Extender : Component
{
    public bool m_isTop;
    public Body? m_rigidbody;
    public FixedJoint? m_fixedJointShut;
    public SliderJoint? m_sliderJoint;
    public Collider? m_collider;

    float m_reachAbsolute;
    float m_reachLocal;
    float m_vibratoTimer;
    float m_vibratoPower;
    float m_vibratoSpeed;
    Player? m_parent;
    bool m_fullyExtended;
    bool m_isTouchingGround;

    // Which joints were on when the simulation was switched off, so switching it back on puts
    // the jaw back the way it was instead of leaving it loose.
    bool m_sliderWasOn;
    bool m_shutWasOn;
    bool m_simulationOff;

    public Body? Rigidbody => m_rigidbody;
    public float Reach => m_reachAbsolute;
    public float ReachLocal => m_reachLocal;
    public Player? Parent => m_parent;
    public bool IsLockedOpen => m_fullyExtended;

    public void Init(Player parent, float force, float reach, float scale, float vibratoPower, float vibratoSpeed)
    {
        m_parent = parent;
        m_reachAbsolute = (reach + vibratoPower) * scale;
        m_reachLocal = reach + vibratoPower;
        if (m_sliderJoint != null)
        {
            m_sliderJoint.MaxMotorForce = force;
            if (m_isTop)
                m_sliderJoint.SetLimits(-m_reachAbsolute, 0f);
            else
                m_sliderJoint.SetLimits(0f, m_reachAbsolute);
        }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
        m_vibratoPower = vibratoPower;
        m_vibratoSpeed = vibratoSpeed;
    }

    /// <summary>Drives the jaw with the motor: slider on, shut joint off.</summary>
    public void ExpandArms(float speed, float force)
    {
        if (m_sliderJoint != null)
        {
            m_sliderJoint.MotorSpeed = speed;
            m_sliderJoint.MaxMotorForce = force;
            m_sliderJoint.ConnectedAnchor = Vector2.Zero;
            SetJoint(m_sliderJoint, true);
        }
        if (m_fixedJointShut != null)
            SetJoint(m_fixedJointShut, false);
        m_fullyExtended = false;
    }

    /// <summary>Held open: the shut joint off, the slider and its motor stay on; the vibration starts.</summary>
    public void LockOpen()
    {
        if (m_fixedJointShut != null)
            SetJoint(m_fixedJointShut, false);
        m_fullyExtended = true;
        m_vibratoTimer = 0f;
    }

    public void LockShut()
    {
        if (m_sliderJoint != null)
            SetJoint(m_sliderJoint, false);
        if (m_fixedJointShut != null)
            SetJoint(m_fixedJointShut, true);
        m_fullyExtended = false;
    }

    public void InitSession()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
        LockShut();
    }

    /// <summary>The travel along the head's axis (positive for the upper half opening upwards).</summary>
    public float LocalY => Transform.LocalPosition.Y;

    public bool IsFullyExtended() => MathF.Abs(LocalY) > m_reachLocal - 0.01f;

    public bool IsFullyRetracted() => m_isTop ? LocalY < 0.01f : LocalY > -0.01f;

    public bool IsTouchingGround() => m_isTouchingGround;

    /// <summary>
    /// Simulation on or off. Off also takes both joints out; on puts back the joints that were on,
    /// so a shut jaw stays held to the head.
    /// </summary>
    public void SetSimulated(bool simulated)
    {
        if (m_rigidbody != null)
            m_rigidbody.Simulated = simulated;
        if (!simulated)
        {
            if (!m_simulationOff)
            {
                m_sliderWasOn = m_sliderJoint?.Enabled ?? false;
                m_shutWasOn = m_fixedJointShut?.Enabled ?? false;
                m_simulationOff = true;
            }
            if (m_sliderJoint != null)
                m_sliderJoint.Enabled = false;
            if (m_fixedJointShut != null)
                m_fixedJointShut.Enabled = false;
        }
        else if (m_simulationOff)
        {
            m_simulationOff = false;
            if (m_sliderJoint != null)
                m_sliderJoint.Enabled = m_sliderWasOn;
            if (m_fixedJointShut != null)
                m_fixedJointShut.Enabled = m_shutWasOn;
        }
    }

    public void EnableCollision(bool enable)
    {
        if (m_collider != null)
            m_collider.Enabled = enable;
    }

    public void SetCollisionLayer(int layer) => SceneObject.Layer = layer;

    public void EscapePrizeSpinner() => SetCollisionLayer((int)Layers.LayerIds.Player);

    public void ResetMovement()
    {
        if (m_rigidbody == null)
            return;
        m_rigidbody.Velocity = Vector2.Zero;
        m_rigidbody.AngularVelocity = 0f;
    }

    public void SetSpinSpeed(float speed, float friction)
    {
        if (speed != 0f && m_rigidbody != null)
            m_rigidbody.AngularVelocity = speed;
        if (friction != 0f)
            SetSpinFriction(friction);
    }

    public void SetSpinFriction(float friction)
    {
        if (m_collider?.SharedMaterial is { } material)
            material.Friction = friction;
    }

    // While the simulation is off a joint change is only remembered for when it comes back.
    void SetJoint(Joint joint, bool on)
    {
        if (m_simulationOff)
        {
            if (joint == m_sliderJoint)
                m_sliderWasOn = on;
            else
                m_shutWasOn = on;
            return;
        }
        joint.Enabled = on;
    }

    protected override void OnPhysicsStep()
    {
        if (m_fullyExtended && m_sliderJoint != null && m_sliderJoint.Enabled)
        {
            float c = MathF.Cos(m_vibratoTimer * m_vibratoSpeed);
            float v = m_vibratoPower * (1f - c * c);
            m_sliderJoint.ConnectedAnchor = new Vector2(0f, m_isTop ? v : -v);
            m_vibratoTimer += Time.FixedDeltaTime;
        }
        m_isTouchingGround = m_rigidbody != null && m_rigidbody.IsTouchingLayers(1 << (int)Layers.LayerIds.Environment);
    }

    protected override void OnContactBegin(Contact contact) => m_parent?.OnCol(contact);

    protected override void OnContactStay(Contact contact) => m_parent?.OnColStay(contact);

    protected override void OnTriggerBegin(Component other) => m_parent?.OnHitTrigger(other);
}
