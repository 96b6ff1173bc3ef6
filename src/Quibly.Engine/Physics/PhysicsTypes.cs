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

/// <summary>One point of a contact, seen from the collider that receives the contact.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector2 point, Vector2 normal, float normalImpulse, float tangentImpulse)
    {
        Point = point;
        Normal = normal;
        NormalImpulse = normalImpulse;
        TangentImpulse = tangentImpulse;
    }

    /// <summary>World position of the point.</summary>
    public Vector2 Point { get; }
    /// <summary>Unit surface normal of the other collider at the point, pointing towards the receiving collider.</summary>
    public Vector2 Normal { get; }
    /// <summary>Impulse the solver applied along the normal in the last step (zero for a contact the solver did not see).</summary>
    public float NormalImpulse { get; }
    /// <summary>Friction impulse the solver applied along the surface in the last step.</summary>
    public float TangentImpulse { get; }
}

/// <summary>
/// A contact between two colliders as given to OnContactBegin, OnContactStay and OnContactEnd. It is
/// seen from the receiving side: <see cref="Collider"/> belongs to the object (or body) that gets the
/// call. The world reuses one instance for every call: read it inside the call and copy what you
/// keep (<see cref="GetPoints"/> copies into your own buffer).
/// </summary>
public sealed class Contact
{
    public const int MaxPoints = 4;

    readonly ContactPoint[] m_points = new ContactPoint[MaxPoints];

    /// <summary>The receiving side's collider.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>The collider on the other side.</summary>
    public Collider OtherCollider { get; private set; } = null!;
    /// <summary>The receiving collider's body, or null for a collider without one.</summary>
    public Body? Body { get; private set; }
    /// <summary>The other collider's body, or null for a collider without one.</summary>
    public Body? OtherBody { get; private set; }
    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => OtherCollider.SceneObject;
    /// <summary>Number of valid points (0 to 4; 0 in OnContactEnd).</summary>
    public int PointCount { get; private set; }
    /// <summary>
    /// Velocity of the receiving body minus the velocity of the other body, both taken before the
    /// step that produced this contact (so at a first touch it is the approach velocity).
    /// </summary>
    public Vector2 RelativeVelocity { get; private set; }

    public ReadOnlySpan<ContactPoint> Points => new(m_points, 0, PointCount);

    public ContactPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)PointCount)
            throw new ArgumentOutOfRangeException(nameof(index));
        return m_points[index];
    }

    /// <summary>Copies the points into <paramref name="buffer"/> and returns how many were copied.</summary>
    public int GetPoints(Span<ContactPoint> buffer)
    {
        int n = Math.Min(buffer.Length, PointCount);
        for (int i = 0; i < n; i++)
            buffer[i] = m_points[i];
        return n;
    }

    /// <summary>Sum of the normal impulses of all points.</summary>
    public float TotalNormalImpulse
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < PointCount; i++)
                sum += m_points[i].NormalImpulse;
            return sum;
        }
    }

    internal void Set(Collider self, Collider other, Vector2 relativeVelocity)
    {
        Collider = self;
        OtherCollider = other;
        Body = self.AttachedBody;
        OtherBody = other.AttachedBody;
        RelativeVelocity = relativeVelocity;
        PointCount = 0;
    }

    internal void AddPoint(in ContactPoint point)
    {
        if (PointCount < MaxPoints)
            m_points[PointCount++] = point;
    }

    public override string ToString() => $"Contact {Collider} - {OtherCollider} ({PointCount} points)";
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
