/*
 * Supplies one circle shape that stays round under uneven scale, because the radius takes only the
 * larger axis scale: 0.5 under scale (2, 3) becomes 1.5. The size test, creation and update share
 * that product, so they agree on the radius.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Quibly.Engine;

/// <summary>A circle of <see cref="Radius"/> (default 0.5) around the offset; scaled by the larger axis scale.</summary>
public sealed class CircleCollider : Collider
{
    float m_radius = 0.5f;

    public float Radius
    {
        get => m_radius;
        set
        {
            float r = MathF.Abs(value);
            if (m_radius == r)
                return;
            m_radius = r;
            GeometryChanged();
        }
    }

    private protected override int ShapeCount => 1;

    private protected override bool HasSize(in Matrix3x2 m) => !PhysicsMath.IsCollapsedSize(m_radius * PhysicsMath.MaxAxisScale(m));

    private protected override Shape? CreateShape(int index, in Matrix3x2 m, float density)
    {
        var c = new CircleShape(m_radius * PhysicsMath.MaxAxisScale(m), density);
        c.Position = PhysicsMath.ToAether(PhysicsMath.Map(Offset, m));
        return c;
    }

    private protected override bool UpdateShape(Shape shape, int index, in Matrix3x2 m)
    {
        var c = (CircleShape)shape;
        c.Radius = m_radius * PhysicsMath.MaxAxisScale(m);
        // The centre goes through the whole map, so uneven scale shifts it per axis.
        c.Position = PhysicsMath.ToAether(PhysicsMath.Map(Offset, m));
        // Rebuild has already checked HasSize, so no collapse is reported here.
        return true;
    }
}
