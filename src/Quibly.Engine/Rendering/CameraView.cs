using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// The projection of one camera for one view size, as plain math. The camera looks along its
/// transform's +z with +y up and +x to the right (so a camera at z -15 looks at the z = 0 plane).
/// Screen points are game-view pixels with the origin at the bottom left and y up; their z is the
/// depth in world units in front of the camera.
/// </summary>
public readonly struct CameraView
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly bool Orthographic;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public readonly float FieldOfView;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public readonly float OrthographicSize;
    public readonly float Near;
    public readonly float Far;
    public readonly float Width;
    public readonly float Height;
    // Kept: the draw order measures every renderer's depth along it.
    readonly Vector3 m_forward;

    public CameraView(Vector3 position, Quaternion rotation, bool orthographic, float fieldOfView, float orthographicSize,
        float near, float far, float width, float height)
    {
        Position = position;
        Rotation = rotation;
        Orthographic = orthographic;
        FieldOfView = fieldOfView;
        OrthographicSize = orthographicSize;
        Near = near;
        Far = far;
        Width = MathF.Max(1f, width);
        Height = MathF.Max(1f, height);
        m_forward = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    public float Aspect => Width / Height;

    /// <summary>Half the view height at depth 1 (perspective).</summary>
    float TanHalf => MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179.9f) * 0.5f * MathUtil.Deg2Rad);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => m_forward;

    /// <summary>World point in camera space: x right, y up, z depth ahead.</summary>
    public Vector3 WorldToView(Vector3 world) =>
        Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    public Vector3 ViewToWorld(Vector3 view) => Position + Vector3.Transform(view, Rotation);

    /// <summary>Depth of a world point along the view direction (what the draw order compares).</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, m_forward);

    /// <summary>
    /// World point to screen pixels (origin bottom left, y up) with z = depth. A point at or behind
    /// a perspective camera has no screen position: its x and y are then NaN.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToView(world);
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
        }
        else
        {
            if (v.Z <= 1e-6f)
                return new Vector3(float.NaN, float.NaN, v.Z);
            halfH = v.Z * TanHalf;
        }
        halfW = halfH * Aspect;
        float nx = v.X / halfW;
        float ny = v.Y / halfH;
        return new Vector3((nx + 1f) * 0.5f * Width, (ny + 1f) * 0.5f * Height, v.Z);
    }

    /// <summary>Screen pixels (origin bottom left, y up) at depth z in front of the camera, to world.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        float nx = screen.X / Width * 2f - 1f;
        float ny = screen.Y / Height * 2f - 1f;
        float halfH = Orthographic ? OrthographicSize : screen.Z * TanHalf;
        float halfW = halfH * Aspect;
        return ViewToWorld(new Vector3(nx * halfW, ny * halfH, screen.Z));
    }

    /// <summary>The ray from the camera through a screen point (from the near plane for an orthographic camera).</summary>
    public WorldRay ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic)
            return new WorldRay(ScreenToWorld(new Vector3(screen, Near)), Forward);
        var far = ScreenToWorld(new Vector3(screen, 1f));
        return new WorldRay(Position, Vector3.Normalize(far - Position));
    }

    /// <summary>
    /// World-to-clip matrix in the row-vector convention (clip = [x y z 1] * M), with clip y up and
    /// depth mapped to -1..1 between the near and far planes.
    /// </summary>
    public Matrix4x4 ViewProjection()
    {
        // World to view: translate, then the inverse rotation.
        var view = Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Rotation));
        float n = MathF.Max(1e-4f, Near), f = MathF.Max(n + 1e-3f, Far);
        Matrix4x4 proj;
        if (Orthographic)
        {
            float h = MathF.Max(1e-6f, OrthographicSize);
            proj = new Matrix4x4(
                1f / (h * Aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        else
        {
            float t = TanHalf;
            proj = new Matrix4x4(
                1f / (t * Aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
        return view * proj;
    }

    /// <summary>Size of one world unit in pixels at a depth (for text and pixel snapping).</summary>
    public float PixelsPerUnitAt(float depth) =>
        Orthographic ? Height / (2f * OrthographicSize) : Height / (2f * MathF.Max(1e-6f, depth) * TanHalf);
}
