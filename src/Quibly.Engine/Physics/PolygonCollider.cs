using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quibly.Engine;

/// <summary>
/// A convex polygon through <see cref="Points"/> (object space, before the offset). Points that do
/// not make a convex shape are replaced by their convex hull; at most <see cref="Collider.MaxPolygonPoints"/> are kept.
/// </summary>
public sealed class PolygonCollider : Collider
{
    Vector2[] m_points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    Vector2[] m_hull = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    Vector2[] m_shifted = new Vector2[4];

    public IReadOnlyList<Vector2> Points => m_points;

    /// <summary>Sets the outline; a set that encloses no area or has too many corners is refused with an error line.</summary>
    public bool SetPoints(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var hull = PhysicsMath.Hull(points);
        if (hull == null)
        {
            Log.Error($"Physics: Polygon collider on '{SceneObject?.Name}' needs at least three points that enclose an area; outline not changed.");
            return false;
        }
        if (hull.Length > MaxPolygonPoints)
        {
            Log.Error($"Physics: Polygon collider on '{SceneObject?.Name}' has {hull.Length} corners; at most {MaxPolygonPoints} are allowed; outline not changed.");
            return false;
        }
        m_points = new Vector2[points.Count];
        for (int i = 0; i < points.Count; i++)
            m_points[i] = points[i];
        m_hull = hull;
        m_shifted = new Vector2[hull.Length];
        GeometryChanged();
        return true;
    }

    private protected override int ShapeCount => 1;

    void Shift()
    {
        for (int i = 0; i < m_hull.Length; i++)
            m_shifted[i] = m_hull[i] + Offset;
    }

    private protected override bool HasSize(in Matrix3x2 m)
    {
        Shift();
        return !PhysicsMath.IsCollapsedSize(PhysicsMath.LoopArea(m_shifted, m));
    }

    private protected override Shape? CreateShape(int index, in Matrix3x2 m, float density)
    {
        Shift();
        var v = new Vertices(m_shifted.Length);
        PhysicsMath.FillLoop(v, m_shifted, m);
        return new PolygonShape(v, density);
    }

    private protected override bool UpdateShape(Shape shape, int index, in Matrix3x2 m)
    {
        Shift();
        return PhysicsMath.WritePolygon((PolygonShape)shape, m_shifted, m);
    }
}
