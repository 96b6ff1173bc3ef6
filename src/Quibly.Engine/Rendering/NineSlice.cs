using System.Numerics;

namespace Quibly.Engine;

/// <summary>The cells of a sliced sprite: corners kept at their border size, edges and centre stretched.</summary>
internal static class NineSlice
{
    /// <summary>
    /// Writes up to nine cells (rectangle and texture coordinates) covering <paramref name="size"/>
    /// from <paramref name="min"/>, with the sprite's border drawn at <paramref name="border"/> (left,
    /// bottom, right, top, in drawing units); returns how many. Borders wider than the area shrink in
    /// proportion so the corners never overlap; empty cells are left out.
    /// </summary>
    public static int Cells(Sprite sprite, Vector2 min, Vector2 size, Vector4 border, bool fillCenter,
        Span<Vector2> cellMin, Span<Vector2> cellMax, Span<Vector4> cellUv)
    {
        var b = border;
        float kx = b.X + b.Z > size.X && b.X + b.Z > 0f ? size.X / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > size.Y && b.Y + b.W > 0f ? size.Y / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { min.X, min.X + b.X * kx, min.X + size.X - b.Z * kx, min.X + size.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + b.Y * ky, min.Y + size.Y - b.W * ky, min.Y + size.Y };
        var uv = sprite.Uv;
        float du = (uv.Z - uv.X) / sprite.PixelWidth;
        float dv = (uv.W - uv.Y) / sprite.PixelHeight;
        Span<float> us = stackalloc float[] { uv.X, uv.X + sprite.Border.X * du, uv.Z - sprite.Border.Z * du, uv.Z };
        // v grows downwards in the picture: the bottom row of cells uses the largest v.
        Span<float> vs = stackalloc float[] { uv.W, uv.W - sprite.Border.Y * dv, uv.Y + sprite.Border.W * dv, uv.Y };
        int n = 0;
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 1e-6f)
                continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 1e-6f || (i == 1 && j == 1 && !fillCenter))
                    continue;
                cellMin[n] = new Vector2(xs[i], ys[j]);
                cellMax[n] = new Vector2(xs[i + 1], ys[j + 1]);
                cellUv[n] = new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]);
                n++;
            }
        }
        return n;
    }
}
