using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

public static class MathUtils
{
    public const float TWO_PI = 6.2831855f;

    /// <summary>The uniform Catmull-Rom segment from p1 (t = 0) to p2 (t = 1).</summary>
    public static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>1 when p is on or left of the line from a to b, else -1.</summary>
    public static int SideOfLine(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var ap = p - a;
        return ab.X * ap.Y - ab.Y * ap.X >= 0f ? 1 : -1;
    }

    /// <summary>
    /// A Catmull-Rom curve through a fixed number of points. It runs from the second point to the
    /// second last; the first and last only shape it.
    /// </summary>
    public sealed class CatmullRomCurve2D
    {
        readonly Vector2[] m_points;
        int m_addedPoints;

        public CatmullRomCurve2D(int maxPoints) => m_points = new Vector2[Math.Max(0, maxPoints)];

        public int Count => m_addedPoints;

        public void AddPoint(Vector2 point)
        {
            if (m_addedPoints >= m_points.Length)
            {
                Log.Error("Catmull curve hit max num points.");
                return;
            }
            m_points[m_addedPoints++] = point;
        }

        public void Clear() => m_addedPoints = 0;

        public Vector2 GetPos(float t)
        {
            int n = m_addedPoints;
            if (n == 0)
                return Vector2.Zero;
            if (n < 4)
                return m_points[0];
            if (t >= 1f)
                return m_points[n - 1];
            t = MathF.Max(t, 0f);
            int segments = n - 3;
            int i = (int)(t * segments);
            float local = (t - (float)i / segments) * segments;
            return CatmullRom(m_points[i], m_points[i + 1], m_points[i + 2], m_points[i + 3], local);
        }
    }
}

/// <summary>The four grid directions, counter-clockwise from east.</summary>
public static class MapDirection
{
    public enum Id
    {
        EAST = 0,
        NORTH = 1,
        WEST = 2,
        SOUTH = 3,
        TOTAL = 4,
    }

    [Flags]
    public enum Bits
    {
        NONE = 0,
        EAST = 1,
        NORTH = 2,
        WEST = 4,
        SOUTH = 8,
    }

    public static readonly Vector2[] Vectors = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };
    public static readonly Vector2Int[] VectorInts = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };

    public static Vector2 GetVector(Id id) => Vectors[(int)id];
    public static Vector2 ToVector(this Id id) => Vectors[(int)id];
    public static Vector2Int ToVectorInt(this Id id) => VectorInts[(int)id];
    public static bool IsHorizontal(this Id id) => id == Id.EAST || id == Id.WEST;
    public static bool IsVertical(this Id id) => id == Id.NORTH || id == Id.SOUTH;
    public static Id Opposite(this Id id) => (Id)(((int)id + 2) % 4);

    /// <summary>A quarter turn counter-clockwise: east gives north.</summary>
    public static Id Perpendicular(this Id id) => (Id)(((int)id + 1) % 4);

    /// <summary>The dominant axis's direction; ties go horizontal and the zero vector gives east.</summary>
    public static Id ToDirection(Vector2 v)
    {
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y))
            return v.X >= 0f ? Id.EAST : Id.WEST;
        return v.Y >= 0f ? Id.NORTH : Id.SOUTH;
    }

    public static Bits ToBits(this Id id) => (Bits)(1 << (int)id);
    public static Bits AddBit(Bits bits, Id id) => bits | (Bits)(1 << (int)id);
}

/// <summary>The eight grid directions, counter-clockwise from east; diagonals are not normalised.</summary>
public static class MapDirection8
{
    public enum Id
    {
        EAST = 0,
        NE = 1,
        NORTH = 2,
        NW = 3,
        WEST = 4,
        SW = 5,
        SOUTH = 6,
        SE = 7,
        TOTAL = 8,
    }

    public static readonly Vector2[] Vectors =
        { new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1) };
    public static readonly Vector2Int[] VectorInts =
        { new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1) };

    public static Vector2 GetVector(Id id) => Vectors[(int)id];
    public static Vector2 ToVector(this Id id) => Vectors[(int)id];
    public static Vector2Int ToVectorInt(this Id id) => VectorInts[(int)id];
    public static bool IsHorizontal(this Id id) => id == Id.EAST || id == Id.WEST;
    public static bool IsVertical(this Id id) => id == Id.NORTH || id == Id.SOUTH;
}
