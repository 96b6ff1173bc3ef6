using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// Holds a hinged part at <see cref="BaseAngle"/> + <see cref="TargetAngle"/> with a torque that
/// grows with the square of the error, less a damping on the part's turning speed. The torque turns
/// the part's own body and, the opposite way, the body it hangs from, each as a pair of opposite
/// forces about the hinge so that neither is pushed along.
/// </summary>
public sealed class JointRotationSpring : Component
{
    /// <summary>The hinge (this object's own when not set).</summary>
    public HingeJoint? Joint;
    public float Torque = 1f;
    public float Damping = 0.001f;
    /// <summary>Degrees.</summary>
    public float BaseAngle;
    /// <summary>Degrees.</summary>
    public float TargetAngle;
    /// <summary>Degrees; kept for the templates, not read.</summary>
    public float JointAngle;

    Body? m_body;
    Body? m_connectedBody;
    Transform? m_connectedTransform;
    float m_lastAngle;
    Vector3 m_anchor;
    Vector3 m_connectedAnchor;
    bool m_bound;

    public Body? OwnBody => m_body;
    public Body? ConnectedBody => m_connectedBody;

    protected override void OnAwake()
    {
        Joint ??= GetComponent<HingeJoint>();
        m_body = GetComponent<Body>();
    }

    protected override void OnEnable()
    {
        if (m_bound)
            return;
        m_bound = true;
        if (Joint != null)
        {
            m_anchor = new Vector3(Joint.Anchor, 0f);
            m_connectedAnchor = new Vector3(Joint.ConnectedAnchor, 0f);
            m_connectedBody = Joint.ConnectedBody;
            m_connectedTransform = m_connectedBody?.Transform;
        }
        // The first step measures its turning speed from here, not from zero.
        m_lastAngle = Transform.LocalEulerAngles.Z;
    }

    protected override void OnPhysicsStep()
    {
        float a = Transform.LocalEulerAngles.Z;
        float err = WrapOnce(TargetAngle + BaseAngle - a);
        float speed = WrapOnce(a - m_lastAngle) / Time.FixedDeltaTime;
        float torque = err.Sign() * err * err * Torque - speed * Damping;
        if (m_body != null)
            ApplyCouple(m_body, Transform.TransformPoint(m_anchor), torque);
        if (m_connectedBody != null && m_connectedTransform != null)
            ApplyCouple(m_connectedBody, m_connectedTransform.TransformPoint(m_connectedAnchor), -torque);
        m_lastAngle = a;
    }

    static float WrapOnce(float degrees)
    {
        if (degrees > 180f)
            return degrees - 360f;
        if (degrees < -180f)
            return degrees + 360f;
        return degrees;
    }

    // Two opposite forces a unit above and below the point: a pure turn of the given torque.
    static void ApplyCouple(Body body, Vector3 point, float torque)
    {
        var p = new Vector2(point.X, point.Y);
        body.AddForceAtPosition(new Vector2(torque * 0.5f, 0f), p + new Vector2(0f, -1f));
        body.AddForceAtPosition(new Vector2(-torque * 0.5f, 0f), p + new Vector2(0f, 1f));
    }
}
