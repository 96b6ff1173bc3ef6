/*
 * Turns a line of points into a chain of edge shapes, one per neighbouring pair. SetPoints swaps
 * the points and then calls GeometryChanged; the overrides add Offset to each point and map it
 * through the given matrix.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Quibly.Engine;

/// <summary>A line through <see cref="Points"/> (two or more, object space); it has no inside.</summary>
public sealed class EdgeCollider : Collider
{
    Vector2[] m_points = { new(-0.5f, 0f), new(0.5f, 0f) };

    public IReadOnlyList<Vector2> Points => m_points;

    /// <summary>Sets the line; fewer than two points are refused with an error line.</summary>
    public bool SetPoints(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
        {
            Log.Error($"Physics: Edge collider on '{SceneObject?.Name}' needs at least two points; line not changed.");
            return false;
        }
        // A fresh copy keeps later edits to the caller's list out of the collider.
        m_points = new Vector2[points.Count];
        for (int i = 0; i < points.Count; i++)
            m_points[i] = points[i];
        GeometryChanged();
        return true;
    }

    /// <summary>
    /// Four points give three shapes, index 0 to 2; shape i joins points i and i + 1.
    /// </summary>
    private protected override int ShapeCount => m_points.Length - 1;

    private protected override bool HasSize(in Matrix3x2 m)
    {
        for (int i = 0; i + 1 < m_points.Length; i++)
        {
            // Measured after mapping, so the matrix's scaling counts; one collapsed segment
            // rejects the whole line.
            if (PhysicsMath.IsCollapsedSize(Vector2.Distance(PhysicsMath.Map(m_points[i] + Offset, m), PhysicsMath.Map(m_points[i + 1] + Offset, m))))
                return false;
        }
        return true;
    }

    private protected override Shape? CreateShape(int index, in Matrix3x2 m, float density) =>
        new EdgeShape(PhysicsMath.ToAether(PhysicsMath.Map(m_points[index] + Offset, m)), PhysicsMath.ToAether(PhysicsMath.Map(m_points[index + 1] + Offset, m)));

    /// <summary>
    /// Moves the existing shape's ends in place; the cast relies on CreateShape building an
    /// EdgeShape.
    /// </summary>
    private protected override bool UpdateShape(Shape shape, int index, in Matrix3x2 m)
    {
        ((EdgeShape)shape).Set(PhysicsMath.ToAether(PhysicsMath.Map(m_points[index] + Offset, m)), PhysicsMath.ToAether(PhysicsMath.Map(m_points[index + 1] + Offset, m)));
        return true;
    }
}
