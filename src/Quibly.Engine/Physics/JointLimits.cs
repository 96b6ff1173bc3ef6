using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Quibly.Engine;

/// <summary>
/// The travel limits of a slider (units) or a hinge (degrees): whether they apply and the two bounds,
/// kept on the component so they survive the joint being switched off, written to the simulation's
/// joint when it exists and again each time it is made. Bounds given the wrong way round are swapped.
/// </summary>
internal sealed class JointLimits
{
    readonly float m_toSimulation;

    /// <param name="toSimulation">What a bound is multiplied by for the simulation (1 for units, degrees to radians for angles).</param>
    public JointLimits(float toSimulation) => m_toSimulation = toSimulation;

    public bool Enabled { get; private set; }
    public float Lower { get; private set; }
    public float Upper { get; private set; }

    /// <summary>Switches the limits on or off, keeping the bounds.</summary>
    public void SetEnabled(bool enabled, AetherJoint? joint)
    {
        Enabled = enabled;
        if (joint != null)
            WriteEnabled(joint, enabled);
    }

    /// <summary>Sets both bounds and switches the limits on.</summary>
    public void Set(float lower, float upper, AetherJoint? joint)
    {
        if (lower > upper)
            (lower, upper) = (upper, lower);
        Lower = lower;
        Upper = upper;
        Enabled = true;
        if (joint != null)
        {
            WriteBounds(joint);
            WriteEnabled(joint, true);
        }
    }

    /// <summary>Gives a newly made simulation joint the bounds and the switch.</summary>
    public void ApplyOnCreation(AetherJoint joint)
    {
        WriteBounds(joint);
        WriteEnabled(joint, Enabled);
    }

    void WriteBounds(AetherJoint joint)
    {
        float lower = Lower * m_toSimulation, upper = Upper * m_toSimulation;
        switch (joint)
        {
            case PrismaticJoint p: p.SetLimits(lower, upper); break;
            case RevoluteJoint r: r.SetLimits(lower, upper); break;
            default: throw new ArgumentException($"A {joint.GetType().Name} has no limits.", nameof(joint));
        }
    }

    static void WriteEnabled(AetherJoint joint, bool enabled)
    {
        switch (joint)
        {
            case PrismaticJoint p: p.LimitEnabled = enabled; break;
            case RevoluteJoint r: r.LimitEnabled = enabled; break;
            default: throw new ArgumentException($"A {joint.GetType().Name} has no limits.", nameof(joint));
        }
    }
}
