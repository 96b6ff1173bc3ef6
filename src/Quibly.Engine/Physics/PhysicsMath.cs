using System.Numerics;

namespace Quibly.Engine;

/// <summary>Small conversions between 3D transforms and the 2D simulation.</summary>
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
}
