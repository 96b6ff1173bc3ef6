using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common.ConvexHull;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quibly.Engine;

/// <summary>
/// Small conversions between 3D transforms and the 2D simulation, and the shape maths of the
/// colliders: mapping outlines into a body's frame, convex hulls, areas, and writing polygons into
/// simulation shapes without allocating.
/// </summary>
internal static class PhysicsMath
{
    /// <summary>The turn about z (radians) of a rotation: the angle of its x axis seen from the camera.</summary>
    public static float ZAngle(Quaternion q)
    {
        float x = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float y = 2f * (q.X * q.Y + q.W * q.Z);
        return MathF.Atan2(y, x);
    }

    /// <summary>Sets the world turn about z, keeping any tilt about x and y.</summary>
    public static void SetZAngle(Transform t, float radians)
    {
        // A root's world rotation is its local one: read it without refreshing the world matrix.
        bool root = t.Parent == null;
        var q = root ? t.LocalRotation : t.Rotation;
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f)
        {
            float half = radians * 0.5f;
            var flat = new Quaternion(0f, 0f, MathF.Sin(half), MathF.Cos(half));
            if (flat != q)
            {
                if (root)
                    t.LocalRotation = flat;
                else
                    t.Rotation = flat;
            }
            return;
        }
        float delta = radians - ZAngle(q);
        if (delta != 0f)
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta) * q;
    }

    public static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
            depth++;
        return depth;
    }

    /// <summary>
    /// The 2D affine map from a collider's local space to its body's frame (the body's world
    /// position and z turn, without its scale). Row-vector convention: v' = v * M.
    /// </summary>
    public static Matrix3x2 ColliderToBody(Transform collider, Transform? body)
    {
        if (body == collider)
        {
            var s = collider.LossyScale;
            return new Matrix3x2(s.X, 0f, 0f, s.Y, 0f, 0f);
        }
        var m = collider.LocalToWorldMatrix;
        var world = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (body == null)
            return world;
        var bp = body.Position;
        float angle = ZAngle(body.Rotation);
        float c = MathF.Cos(angle), sn = MathF.Sin(angle);
        // Inverse of "rotate by angle, then move to bp".
        var inv = new Matrix3x2(
            c, -sn,
            sn, c,
            -(bp.X * c + bp.Y * sn), -(-bp.X * sn + bp.Y * c));
        return world * inv;
    }

    public static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float eps = 1e-6f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps;
    }

    public static float Determinant(in Matrix3x2 m) => m.M11 * m.M22 - m.M12 * m.M21;

    // ---- shapes of the colliders ----

    /// <summary>Below this size (units, or square units for areas) a scaled shape counts as collapsed.</summary>
    public const float CollapseSize = 1e-5f;

    public static bool IsCollapsedSize(float size) => !(size > CollapseSize);

    /// <summary>The larger of the two axis scales of a map (what a circle's radius is scaled by).</summary>
    public static float MaxAxisScale(in Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    public static Vector2 Map(Vector2 p, in Matrix3x2 m) => Vector2.Transform(p, m);

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    /// <summary>Writes a convex loop (counter-clockwise after the map) into a polygon shape without allocating.</summary>
    public static bool WritePolygon(PolygonShape shape, ReadOnlySpan<Vector2> local, in Matrix3x2 m)
    {
        var verts = shape.Vertices;
        var normals = shape.Normals;
        int n = local.Length;
        if (verts.Count != n || normals.Count != n)
        {
            var fresh = new Vertices(n);
            FillLoop(fresh, local, m);
            shape.Vertices = fresh;
            return true;
        }
        bool mirrored = Determinant(m) < 0f;
        for (int i = 0; i < n; i++)
        {
            var p = Map(local[mirrored ? n - 1 - i : i], m);
            verts[i] = new AVector2(p.X, p.Y);
        }
        for (int i = 0; i < n; i++)
        {
            var e = verts[i + 1 < n ? i + 1 : 0] - verts[i];
            var normal = new AVector2(e.Y, -e.X);
            normal.Normalize();
            normals[i] = normal;
        }
        shape.Density = shape.Density; // recomputes area, centroid and inertia
        return true;
    }

    public static void FillLoop(Vertices into, ReadOnlySpan<Vector2> local, in Matrix3x2 m)
    {
        bool mirrored = Determinant(m) < 0f;
        int n = local.Length;
        for (int i = 0; i < n; i++)
        {
            var p = Map(local[mirrored ? n - 1 - i : i], m);
            into.Add(new AVector2(p.X, p.Y));
        }
    }

    public static float LoopArea(ReadOnlySpan<Vector2> local, in Matrix3x2 m)
    {
        float area = 0f;
        int n = local.Length;
        for (int i = 0; i < n; i++)
        {
            var a = Map(local[i], m);
            var b = Map(local[i + 1 < n ? i + 1 : 0], m);
            area += a.X * b.Y - a.Y * b.X;
        }
        return MathF.Abs(area) * 0.5f;
    }

    /// <summary>The convex hull of the points, counter-clockwise, or null when they enclose no area.</summary>
    public static Vector2[]? Hull(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 3)
            return null;
        var v = new Vertices(points.Count);
        foreach (var p in points)
            v.Add(new AVector2(p.X, p.Y));
        var hull = GiftWrap.GetConvexHull(v);
        if (hull.Count < 3 || IsCollapsedSize(MathF.Abs(hull.GetSignedArea())))
            return null;
        if (!hull.IsCounterClockWise())
            hull.Reverse();
        var result = new Vector2[hull.Count];
        for (int i = 0; i < hull.Count; i++)
            result[i] = new Vector2(hull[i].X, hull[i].Y);
        return result;
    }
}
