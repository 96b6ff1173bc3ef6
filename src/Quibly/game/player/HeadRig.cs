using Quibly.Engine;

namespace Quibly;

/// <summary>
/// A head's physical tuning, the "rig" object of its record (content/records/heads/&lt;id&gt;.json).
/// Lengths are world units at scale 1 (a head is about 2 across), masses the physics' mass units,
/// speeds units per second, forces mass x units per second squared, angles degrees.
/// Missing fields keep these values, which every head shares unless its record says otherwise.
/// </summary>
public sealed class HeadRig
{
    /// <summary>Mass of the head's own body (the skull between the jaws).</summary>
    public float headMass = 0.3f;
    /// <summary>Mass of each jaw half.</summary>
    public float jawMass = 0.05f;
    /// <summary>Largest angular speed, degrees per second.</summary>
    public float maxRotSpeed = 10f;
    /// <summary>Jaw motor speed, units per second, at the pillars' height (doubled near the water). The shipped heads' records double it.</summary>
    public float extendSpeed = 25f;
    /// <summary>Jaw motor force at a reach of 2, at the pillars' height (doubled near the water). The shipped heads' records double it.</summary>
    public float extendForce = 25f;
    /// <summary>Uniform scale of the whole head.</summary>
    public float scale = 1f;
    /// <summary>Travel of each jaw half, units at scale 1.</summary>
    public float reach = 2f;
    /// <summary>Width of the open mouth at the first opening, as a share of its full width.</summary>
    public float mouthScale = 0.5f;
    /// <summary>Extra travel the open jaws shake over, units.</summary>
    public float vibratoPower = 0.15f;
    /// <summary>Rate of the open-jaw shake, radians per second.</summary>
    public float vibratoSpeed = 30f;
    /// <summary>Friction of the jaws and skull against what they touch.</summary>
    public float friction = 0.6f;
    /// <summary>Bounciness of the jaws and skull.</summary>
    public float bounciness = 0f;
    /// <summary>Angular damping of the head's body.</summary>
    public float angularDamping = 0f;
    /// <summary>A voice event to use in place of the head's own, if not empty.</summary>
    public string voiceOverride = "";

    /// <summary>Reads a rig; a missing text gives the shared values, a bad field its default with one error line.</summary>
    public static HeadRig Read(string? json, string source)
    {
        if (string.IsNullOrWhiteSpace(json))
            return new HeadRig();
        var rig = Records.FromJsonSalvaging<HeadRig>(json, out var faults, out string? error);
        if (rig == null)
        {
            Log.Error("Head rig " + source + " could not be read (" + Log.OneLine(error ?? "not an object") + "); it takes the shared values");
            return new HeadRig();
        }
        foreach (var fault in faults)
            Log.Error("Head rig " + source + ": the field '" + fault.Field + "' could not be read (" + Log.OneLine(fault.Reason) + "); it takes its default");
        return rig;
    }
}
