using System.Numerics;

namespace Quibly.Engine;

/// <summary>A ray in world space; <see cref="Direction"/> is unit length.</summary>
public readonly record struct WorldRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the plane z = <paramref name="z"/>; false when parallel or behind.</summary>
    public bool IntersectZ(float z, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Z) < 1e-7f)
            return false;
        float t = (z - Origin.Z) / Direction.Z;
        if (t < 0f)
            return false;
        point = GetPoint(t);
        return true;
    }
}
