/*
 * Geometry helpers for float and integer vectors, boxes, rectangles and matrices, computed from
 * their arguments alone, with no shared state and no required order of calls. The vector methods
 * return a new value and leave the vector they are called on unchanged, so the result must be
 * used. Frame-rate-aware damping rests on one private helper that turns a smoothing factor and a
 * time step into a share of the gap. Overloads with the same name can differ in clamping, units or
 * which argument is the container, so check the exact overload before swapping argument types.
 */
using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>Vector helpers (2D and 3D floats, integer vectors). Damping as in <see cref="ExtensionsFloat"/>.</summary>
public static class ExtensionsVector
{
    const float MinMoveDistance = 0.00001f;

    /// <summary>
    /// Share of the gap still left after dt seconds, with smoothing given per 1/60 s. Powers
    /// multiply, so two short steps leave the same gap as one long one: 0.9 leaves 0.9 after 1/60 s
    /// and 0.81 after 1/30 s. A dt of 0 gives 1, meaning no movement.
    /// </summary>
    static float Remaining(float smoothing, float dt) => MathF.Pow(smoothing, dt * 60f);

    /// <summary>2D form: not clamped (a smoothing above 1 overshoots).</summary>
    public static Vector2 DampToTarget(this Vector2 v, Vector2 target, float smoothing, float dt) =>
        v + (target - v) * (1f - Remaining(smoothing, dt));

    /// <summary>
    /// The clamp keeps the result between v and the target: a smoothing above 1 makes the step
    /// negative, which becomes 0 and leaves v where it is.
    /// </summary>
    public static Vector3 DampToTarget(this Vector3 v, Vector3 target, float smoothing, float dt) =>
        v + (target - v) * ExtensionsFloat.Clamp(1f - Remaining(smoothing, dt), 0f, 1f);

    /// <summary>
    /// Uses the remaining share itself as the step, so a longer dt moves less: smoothing 0.9 covers
    /// 90% of the gap at 1/60 s but 81% at 1/30 s.
    /// </summary>
    public static Vector3 DampToTargetInverse(this Vector3 v, Vector3 target, float smoothing, float dt) =>
        v + (target - v) * ExtensionsFloat.Clamp(Remaining(smoothing, dt), 0f, 1f);

    /// <summary>
    /// Unclamped, so a smoothing above 1 lengthens the vector.
    /// </summary>
    public static Vector3 DampToZero(this Vector3 v, float smoothing, float dt) => v * Remaining(smoothing, dt);

    // ---- angles ----

    public static float ToDegrees(this Vector2 v) => MathF.Atan2(v.Y, v.X) * UtilAngles.RAD_TO_DEG;
    public static float ToDegrees2D(this Vector3 v) => MathF.Atan2(v.Y, v.X) * UtilAngles.RAD_TO_DEG;

    /// <summary>
    /// The angle is measured from the positive X axis and the offset is in degrees. A zero vector
    /// has angle 0, leaving just the offset.
    /// </summary>
    public static Quaternion ToZRotatedQuaternion(this Vector2 v, float angleOffset = 0f) =>
        MathUtil.RotationZ(ToDegrees(v) + angleOffset);

    public static Quaternion ToZRotatedQuaternion(this Vector3 v, float angleOffset = 0f) =>
        MathUtil.RotationZ(ToDegrees2D(v) + angleOffset);

    public static Quaternion ToQuaternionFromEuler(this Vector3 eulerDegrees) => MathUtil.FromEulerDegrees(eulerDegrees);

    // ---- components ----

    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 SetY(this Vector2 v, float y) => new(v.X, y);
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 AddX(this Vector2 v, float x) => new(v.X + x, v.Y);
    public static Vector2 AddY(this Vector2 v, float y) => new(v.X, v.Y + y);
    public static Vector3 AddX(this Vector3 v, float x) => new(v.X + x, v.Y, v.Z);
    public static Vector3 AddY(this Vector3 v, float y) => new(v.X, v.Y + y, v.Z);
    public static Vector3 AddZ(this Vector3 v, float z) => new(v.X, v.Y, v.Z + z);

    // ---- conversions ----

    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
    public static Vector2 ToVector2(this Vector2Int v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
    public static Color ToColour(this Vector3 v) => new(v.X, v.Y, v.Z, 1f);
    public static Vector2Int RoundUpToInt(this Vector2 v) => new((int)MathF.Ceiling(v.X), (int)MathF.Ceiling(v.Y));

    // ---- arithmetic ----

    public static Vector2 Lerp(this Vector2 a, Vector2 b, float p) => a + (b - a) * p;
    public static Vector2 LerpHalfCos(this Vector2 a, Vector2 b, float p) => a + (b - a) * ExtensionsFloat.CosMap(p);
    public static Vector3 LerpHalfCos(this Vector3 a, Vector3 b, float p) => a + (b - a) * ExtensionsFloat.CosMap(p);
    public static Vector2 Mult(this Vector2 a, Vector2 b) => a * b;
    public static Vector3 Mult(this Vector3 a, Vector3 b) => a * b;
    /// <summary>
    /// The casts cut toward zero, so 3 and -3 times 0.5 give 1 and -1.
    /// </summary>
    public static Vector2Int Mult(this Vector2Int v, float factor) => new((int)(v.X * factor), (int)(v.Y * factor));
    public static int Area(this Vector2Int v) => v.X * v.Y;
    public static int Volume(this Vector3Int v) => v.X * v.Y * v.Z;
    public static float Dot(this Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float DistanceTo(this Vector2 a, Vector2 b) => Vector2.Distance(a, b);
    public static float DistanceTo(this Vector3 a, Vector3 b) => Vector3.Distance(a, b);
    public static float DistanceToSquared(this Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b);

    /// <summary>
    /// Takes a plain radius and squares it here, unlike the 3D overload. A point exactly on the
    /// radius is outside.
    /// </summary>
    public static bool IsInRange(this Vector2 a, Vector2 b, float radius) => Vector2.DistanceSquared(a, b) < radius * radius;

    /// <summary>3D form: the argument is already squared.</summary>
    public static bool IsInRange(this Vector3 a, Vector3 b, float radiusSq) => Vector3.DistanceSquared(a, b) < radiusSq;

    /// <summary>Moves the distance toward the target; it does not stop at it.</summary>
    public static Vector2 MoveDistanceToward(this Vector2 v, Vector2 target, float distance)
    {
        var d = target - v;
        float len = d.Length();
        // Without the length test, a point already on the target would divide by zero. From (0, 0)
        // toward (3, 4) with distance 10, the length is 5 and the result (6, 8).
        return len > MinMoveDistance ? v + d / len * distance : v;
    }

    /// <summary>
    /// Shortens without turning: (3, 4) held to 2.5 becomes (1.5, 2). Expects a magnitude of zero
    /// or more.
    /// </summary>
    public static Vector2 Clamp(this Vector2 v, float magnitude)
    {
        float len = v.Length();
        return len > magnitude ? v * (magnitude / len) : v;
    }

    public static Vector3 Clamp(this Vector3 v, float magnitude)
    {
        float len = v.Length();
        return len > magnitude ? v * (magnitude / len) : v;
    }

    public static Vector2 Clamp(this Vector2 v, Rect rect) =>
        new(ExtensionsFloat.Clamp(v.X, rect.XMin, rect.XMax), ExtensionsFloat.Clamp(v.Y, rect.YMin, rect.YMax));

    public static Vector3 Clamp(this Vector3 v, Bounds box)
    {
        var min = box.Min;
        var max = box.Max;
        return new Vector3(ExtensionsFloat.Clamp(v.X, min.X, max.X), ExtensionsFloat.Clamp(v.Y, min.Y, max.Y),
            ExtensionsFloat.Clamp(v.Z, min.Z, max.Z));
    }

    /// <summary>
    /// The line has no ends. The direction must have length 1, since it enters twice: a length of 2
    /// would make the offset four times too long.
    /// </summary>
    public static Vector2 NearestPointOnLine(this Vector2 p, Vector2 linePoint, Vector2 unitDirection) =>
        linePoint + unitDirection * Vector2.Dot(p - linePoint, unitDirection);

    public static Vector2 PerpendicularClockwise(this Vector2 v) => new(-v.Y, v.X);
    public static Vector2 PerpendicularCounterClockwise(this Vector2 v) => new(v.Y, -v.X);
    public static bool IsValid(this Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

public static class ExtensionsBounds
{
    /// <summary>The shift that moves the box back inside the other (zero when it already is).</summary>
    public static Vector3 GetClampingVector(this Bounds box, Bounds other)
    {
        var u = other;
        u.Encapsulate(box);
        // Per axis, the first difference is the overhang below (zero or negative) and the second
        // the overhang above. With other 0..10 and box 8..13 the union is 0..13, giving -3. A box
        // larger than the other still sticks out after the shift.
        return -((u.Min - other.Min) + (u.Max - other.Max));
    }

    /// <summary>
    /// Here the receiver is the container and the shift applies to the point, the reverse of the
    /// overload above. For 0..10, a point at 12 gives -2.
    /// </summary>
    public static Vector3 GetClampingVector(this Bounds box, Vector3 p)
    {
        var min = box.Min;
        var max = box.Max;
        return new Vector3(Axis(p.X, min.X, max.X), Axis(p.Y, min.Y, max.Y), Axis(p.Z, min.Z, max.Z));

        static float Axis(float p, float min, float max) => p < min ? min - p : p > max ? max - p : 0f;
    }

    public static Bounds Include(this Bounds box, Bounds other)
    {
        box.Encapsulate(other);
        return box;
    }

    public static Rect Expand(this Rect rect, float e) => Expand(rect, new Vector2(e, e));

    /// <summary>Grows each side; a size that would go negative collapses onto the centre.</summary>
    public static Rect Expand(this Rect rect, Vector2 e)
    {
        var r = new Rect(rect.X - e.X, rect.Y - e.Y, rect.Width + 2f * e.X, rect.Height + 2f * e.Y);
        if (r.Width < 0f)
        {
            // Width is negative here, so adding half of it steps back to the centre: X 0, width 4
            // and e -3 give X 3, width -2, then X 2.
            r.X += r.Width * 0.5f;
            r.Width = 0f;
        }
        if (r.Height < 0f)
        {
            r.Y += r.Height * 0.5f;
            r.Height = 0f;
        }
        return r;
    }

    public static Vector2 Constrain(this Rect rect, Vector2 p) =>
        new(ExtensionsFloat.Clamp(p.X, rect.XMin, rect.XMax), ExtensionsFloat.Clamp(p.Y, rect.YMin, rect.YMax));
}

public static class ExtensionsMatrix
{
    /// <summary>
    /// Matrix4x4.Lerp does not limit t itself and would extrapolate. It blends element by element,
    /// so halfway between two rotations is generally not a pure rotation.
    /// </summary>
    public static Matrix4x4 Lerp(this Matrix4x4 from, Matrix4x4 to, float t) =>
        Matrix4x4.Lerp(from, to, Math.Clamp(t, 0f, 1f));
}
