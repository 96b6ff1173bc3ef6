using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// A part that follows the head's stretch: the head hands every squeezer its stretch factor (0 shut
/// to 1 fully open) each frame. A squeezer remembers its part's resting pose the first time it is
/// set up, or on its first factor when nobody set it up.
/// </summary>
public class CharacterSqueezer : Component
{
    protected bool m_initialized;

    public bool IsInitialized => m_initialized;

    public virtual void SetSqueezeFactor(float factor)
    {
        if (!m_initialized)
            Init();
    }

    public virtual void Init() => m_initialized = true;
}

/// <summary>Moves the part by <see cref="m_squeezePosition"/> times the factor from where it rests.</summary>
public sealed class CharacterSqueezePosition : CharacterSqueezer
{
    public Vector2 m_squeezePosition;
    Vector2 m_original;

    public override void Init()
    {
        var p = Transform.LocalPosition;
        m_original = new Vector2(p.X, p.Y);
        base.Init();
    }

    public override void SetSqueezeFactor(float factor)
    {
        if (!m_initialized)
            Init();
        var p = m_original + m_squeezePosition * factor;
        Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }
}

/// <summary>Turns the part about z by <see cref="m_squeezeRotation"/> degrees times the factor.</summary>
public sealed class CharacterSqueezerRotation : CharacterSqueezer
{
    public float m_squeezeRotation;
    float m_original;

    public override void Init()
    {
        m_original = Transform.LocalEulerAngles.Z;
        base.Init();
    }

    public override void SetSqueezeFactor(float factor)
    {
        if (!m_initialized)
            Init();
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, m_original + m_squeezeRotation * factor);
    }
}

/// <summary>
/// Grows the part by <see cref="m_squeezeScale"/> times the factor, away from zero on each axis, so
/// a mirrored part grows as its unmirrored twin does.
/// </summary>
public sealed class CharacterSqueezerScale : CharacterSqueezer
{
    public Vector2 m_squeezeScale;
    Vector2 m_original;
    float m_originalZ = 1f;

    public override void Init()
    {
        var s = Transform.LocalScale;
        m_original = new Vector2(s.X, s.Y);
        m_originalZ = s.Z;
        base.Init();
    }

    public override void SetSqueezeFactor(float factor)
    {
        if (!m_initialized)
            Init();
        // The depth scale stays as it was: a flat (zero) depth would leave nothing under the part
        // able to be placed in world space.
        Transform.LocalScale = new Vector3(
            m_original.X + m_squeezeScale.X * m_original.X.Sign() * factor,
            m_original.Y + m_squeezeScale.Y * m_original.Y.Sign() * factor,
            m_originalZ);
    }
}
