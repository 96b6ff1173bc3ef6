/*
 * Supplies the one polygon of a rectangular collider. HasSize, CreateShape and UpdateShape each
 * refill a reused corner buffer before mapping it into body space, so none relies on an earlier
 * call. A new size only marks the geometry changed; the base class rebuilds later.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quibly.Engine;

/// <summary>A rectangle of <see cref="Size"/> (default 1 x 1) centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 m_size = Vector2.One;
    readonly Vector2[] m_corners = new Vector2[4];

    public Vector2 Size
    {
        get => m_size;
        set
        {
            // The sign is dropped before comparing, so (-2, 3) set over (2, 3) changes nothing.
            var s = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            if (m_size == s)
                return;
            m_size = s;
            GeometryChanged();
        }
    }

    private protected override int ShapeCount => 1;

    void Corners()
    {
        var h = m_size * 0.5f;
        var o = Offset;
        // Corners follow the outline in order: size (2, 1) without offset starts (-1, -0.5), (1,
        // -0.5), (1, 0.5).
        m_corners[0] = o + new Vector2(-h.X, -h.Y);
        m_corners[1] = o + new Vector2(h.X, -h.Y);
        m_corners[2] = o + new Vector2(h.X, h.Y);
        m_corners[3] = o + new Vector2(-h.X, h.Y);
    }

    private protected override bool HasSize(in Matrix3x2 m)
    {
        Corners();
        // Area is judged under the map, but each side unscaled.
        return !PhysicsMath.IsCollapsedSize(PhysicsMath.LoopArea(m_corners, m)) && !PhysicsMath.IsCollapsedSize(m_size.X) && !PhysicsMath.IsCollapsedSize(m_size.Y);
    }

    private protected override Shape? CreateShape(int index, in Matrix3x2 m, float density)
    {
        Corners();
        var v = new Vertices(4);
        PhysicsMath.FillLoop(v, m_corners, m);
        return new PolygonShape(v, density);
    }

    private protected override bool UpdateShape(Shape shape, int index, in Matrix3x2 m)
    {
        Corners();
        return PhysicsMath.WritePolygon((PolygonShape)shape, m_corners, m);
    }
}
