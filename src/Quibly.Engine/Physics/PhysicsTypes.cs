using System.Numerics;

namespace Quibly.Engine;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyType
{
    /// <summary>Moved by forces, gravity, contacts and joints; its transform follows the simulation.</summary>
    Dynamic,
    /// <summary>Moved by its velocity or by MovePosition/MoveRotation; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Does not move by itself; follows its transform.</summary>
    Static,
}

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (or torque) acting during the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum (or angular momentum).</summary>
    Impulse,
}

/// <summary>
/// The typed sides of a <see cref="Contact"/>: the objects layer hands a contact over as plain
/// components, and these name them as the physics types they are.
/// </summary>
public static class ContactSides
{
    extension(Contact contact)
    {
        /// <summary>The receiving side's collider.</summary>
        public Collider Collider => (Collider)contact.SelfPart;
        /// <summary>The collider on the other side.</summary>
        public Collider OtherCollider => (Collider)contact.OtherPart;
        /// <summary>The receiving collider's body, or null for a collider without one.</summary>
        public Body? Body => (Body?)contact.SelfBodyPart;
        /// <summary>The other collider's body, or null for a collider without one.</summary>
        public Body? OtherBody => (Body?)contact.OtherBodyPart;
    }
}

/// <summary>Result of a ray cast or a point query against colliders.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider Collider;
    /// <summary>World position of the hit (x, y).</summary>
    public Vector2 Point;
    /// <summary>Surface normal at the hit (zero for hits found by a point test).</summary>
    public Vector2 Normal;
    /// <summary>Distance from the ray's origin to the hit, along the ray.</summary>
    public float Distance;
    /// <summary>Distance as a fraction of the cast length (0 for unbounded casts).</summary>
    public float Fraction;

    public readonly Body? Body => Collider?.AttachedBody;
    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}

/// <summary>
/// Friction and bounciness shared by any number of colliders. Changes apply to every collider using
/// the material from the next physics step on, including contacts already touching.
/// </summary>
public sealed class PhysicsMaterial
{
    /// <summary>Friction of a collider that has no material.</summary>
    public const float DefaultFriction = 0.4f;

    float m_friction;
    float m_bounciness;

    public PhysicsMaterial(string name = "", float friction = DefaultFriction, float bounciness = 0f)
    {
        Name = name;
        m_friction = friction;
        m_bounciness = bounciness;
    }

    public string Name { get; set; }

    /// <summary>Bumped by every change; colliders compare it once per step.</summary>
    public int Version { get; private set; }

    /// <summary>Coulomb friction (0 = ice); two colliders mix as the square root of the product.</summary>
    public float Friction
    {
        get => m_friction;
        set
        {
            if (m_friction == value)
                return;
            m_friction = MathF.Max(0f, value);
            Version++;
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1; two colliders mix as the larger of the two.</summary>
    public float Bounciness
    {
        get => m_bounciness;
        set
        {
            if (m_bounciness == value)
                return;
            m_bounciness = Math.Clamp(value, 0f, 1f);
            Version++;
        }
    }

    public override string ToString() => $"PhysicsMaterial '{Name}' (friction {m_friction}, bounciness {m_bounciness})";
}
