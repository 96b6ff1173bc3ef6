using System.Numerics;

namespace Quibly.Engine;

/// <summary>Where particles are born.</summary>
public enum ParticleShape
{
    /// <summary>At the system's origin, heading along its up axis (spread by <see cref="ParticleSettings.SpreadDegrees"/>).</summary>
    Point,
    /// <summary>Inside (or on the rim of) a circle in the system's x-y plane, heading outward.</summary>
    Circle,
    /// <summary>Inside a box centred on the system, heading along its up axis (spread applies).</summary>
    Box,
}

/// <summary>Which space particle positions live in.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were born when the object moves.</summary>
    World,
}

/// <summary>A number of particles emitted at a time of each cycle.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>
/// The design of one particle system, as a plain record. Units: seconds, world units, degrees.
/// Ranges draw uniformly between their min and max per particle.
/// </summary>
public sealed class ParticleSettings
{
    /// <summary>Gravity at a modifier of 1, world units per second squared.</summary>
    public static readonly Vector3 StandardGravity = new(0f, -9.81f, 0f);

    /// <summary>Seconds per emission cycle.</summary>
    public float Duration = 1f;
    /// <summary>Cycles repeat until stopped; otherwise the system stops emitting after one cycle.</summary>
    public bool Looping = true;
    /// <summary>Plays whenever the object becomes active.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Seconds between play and the first emission.</summary>
    public float StartDelay;

    public float LifetimeMin = 1f;
    public float LifetimeMax = 1f;
    public float SpeedMin = 1f;
    public float SpeedMax = 1f;
    public float SizeMin = 1f;
    public float SizeMax = 1f;
    public float RotationMin;
    public float RotationMax;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocityMin;
    public float AngularVelocityMax;
    public Color StartColor = Color.White;
    /// <summary>Multiplies <see cref="StandardGravity"/>.</summary>
    public float GravityModifier;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
    /// <summary>Particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;

    public ParticleShape Shape = ParticleShape.Circle;
    public float Radius = 1f;
    /// <summary>Born on the circle's rim rather than inside it.</summary>
    public bool EmitFromEdge;
    public Vector3 BoxSize = new(1f, 1f, 0f);
    /// <summary>Full width of the cone of directions for the point and box shapes.</summary>
    public float SpreadDegrees;

    public ParticleSpace Space = ParticleSpace.World;
    /// <summary>Size multiplier over each particle's life (0..1); none = 1.</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Colour multiplier over each particle's life (0..1); none = white.</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Run on unscaled time (interface effects while the game is paused).</summary>
    public bool UseUnscaledTime;
    /// <summary>Seed of the system's own generator; 0 derives one from the object.</summary>
    public int RandomSeed;
}

/// <summary>One live particle as the renderer reads it.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float StartSize;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color Color;
    public Color StartColor;
    public float Age;
    public float Lifetime;

    public readonly float NormalisedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
