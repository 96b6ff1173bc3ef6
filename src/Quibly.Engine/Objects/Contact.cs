using System.Numerics;

namespace Quibly.Engine;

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
/// seen from the receiving side: the collider (and body) in it belong to the object that gets the
/// call. The physics world fills it and reuses one instance for every call: read it inside the call
/// and copy what you keep (<see cref="GetPoints"/> copies into your own buffer).
/// The objects here know no physics types; the physics folder gives the typed views
/// <c>Collider</c>, <c>OtherCollider</c>, <c>Body</c> and <c>OtherBody</c> over the parts below.
/// </summary>
public sealed class Contact
{
    public const int MaxPoints = 4;

    readonly ContactPoint[] m_points = new ContactPoint[MaxPoints];

    /// <summary>The receiving side's collider.</summary>
    internal Component SelfPart { get; private set; } = null!;
    /// <summary>The collider on the other side.</summary>
    internal Component OtherPart { get; private set; } = null!;
    /// <summary>The receiving collider's body, or null for a collider without one.</summary>
    internal Component? SelfBodyPart { get; private set; }
    /// <summary>The other collider's body, or null for a collider without one.</summary>
    internal Component? OtherBodyPart { get; private set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => OtherPart.SceneObject;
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

    internal void Set(Component self, Component other, Component? selfBody, Component? otherBody, Vector2 relativeVelocity)
    {
        SelfPart = self;
        OtherPart = other;
        SelfBodyPart = selfBody;
        OtherBodyPart = otherBody;
        RelativeVelocity = relativeVelocity;
        PointCount = 0;
    }

    internal void AddPoint(in ContactPoint point)
    {
        if (PointCount < MaxPoints)
            m_points[PointCount++] = point;
    }

    public override string ToString() => $"Contact {SelfPart} - {OtherPart} ({PointCount} points)";
}
