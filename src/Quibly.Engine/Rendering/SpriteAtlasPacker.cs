using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Paints sprites into pages (CPU only): standalone sprites (and any too big for an atlas page with
/// its padding) get their own page, the rest share atlas pages packed in shelves with edge pixels
/// repeated into the padding so filtering does not bleed. Sets each sprite's texture and texture
/// coordinates. Only sprites not painted yet are painted, so sprites added later get pages of their
/// own on the next call.
/// </summary>
internal static class SpriteAtlasPacker
{
    /// <summary>Pixels between neighbours on an atlas page, filled with their repeated edges.</summary>
    const int Padding = 2;

    public static List<SpriteLibrary.Page> Pack(IEnumerable<Sprite> sprites)
    {
        var pages = new List<SpriteLibrary.Page>();
        var shared = new List<Sprite>();
        foreach (var s in sprites)
        {
            if (s.Painted)
                continue;
            s.Painted = true;
            // One that cannot fit in an atlas with its padding is drawn into a texture of its own.
            bool tooBig = s.PixelWidth > SpriteLibrary.AtlasSize - Padding * 2 || s.PixelHeight > SpriteLibrary.AtlasSize - Padding * 2;
            if (s.Standalone || tooBig)
            {
                var px = new byte[s.PixelWidth * s.PixelHeight * 4];
                s.Drawing?.Rasterise(px, s.PixelWidth, s.PixelHeight);
                var tex = s.Texture ??= new Texture("sprite:" + s.Name, s.PixelWidth, s.PixelHeight);
                s.Uv = new Vector4(0f, 0f, 1f, 1f);
                pages.Add(new SpriteLibrary.Page { Texture = tex, Width = s.PixelWidth, Height = s.PixelHeight, Pixels = px });
            }
            else
            {
                shared.Add(s);
            }
        }
        // Tallest first packs shelves tightly; the name breaks ties so the layout is repeatable.
        shared.Sort((a, b) => a.PixelHeight != b.PixelHeight ? b.PixelHeight.CompareTo(a.PixelHeight) : string.CompareOrdinal(a.Name, b.Name));
        int i = 0;
        while (i < shared.Count)
        {
            var pagePixels = new byte[SpriteLibrary.AtlasSize * SpriteLibrary.AtlasSize * 4];
            var tex = new Texture("atlas" + pages.Count, SpriteLibrary.AtlasSize, SpriteLibrary.AtlasSize);
            int x = Padding, y = Padding, shelf = 0, used = 0;
            int start = i;
            while (i < shared.Count)
            {
                var s = shared[i];
                if (x + s.PixelWidth + Padding > SpriteLibrary.AtlasSize)
                {
                    x = Padding;
                    y += shelf + Padding * 2;
                    shelf = 0;
                }
                if (y + s.PixelHeight + Padding > SpriteLibrary.AtlasSize)
                    break;
                var px = new byte[s.PixelWidth * s.PixelHeight * 4];
                s.Drawing?.Rasterise(px, s.PixelWidth, s.PixelHeight);
                Blit(px, s.PixelWidth, s.PixelHeight, pagePixels, SpriteLibrary.AtlasSize, x, y);
                s.Texture = tex;
                s.Uv = new Vector4((float)x / SpriteLibrary.AtlasSize, (float)y / SpriteLibrary.AtlasSize,
                    (float)(x + s.PixelWidth) / SpriteLibrary.AtlasSize, (float)(y + s.PixelHeight) / SpriteLibrary.AtlasSize);
                x += s.PixelWidth + Padding * 2;
                shelf = Math.Max(shelf, s.PixelHeight);
                used = Math.Max(used, y + s.PixelHeight + Padding);
                i++;
            }
            if (i == start)
                break; // cannot happen: sprites too big for a page have their own
            pages.Add(new SpriteLibrary.Page { Texture = tex, Width = SpriteLibrary.AtlasSize, Height = SpriteLibrary.AtlasSize, Pixels = pagePixels });
        }
        return pages;
    }

    /// <summary>Copies a picture into a page at (x, y) from the top left and repeats its edges into the padding.</summary>
    static void Blit(byte[] src, int w, int h, byte[] dst, int dstW, int x, int y)
    {
        for (int row = -Padding; row < h + Padding; row++)
        {
            int sr = Math.Clamp(row, 0, h - 1);
            int dy = y + row;
            if (dy < 0 || dy >= dstW)
                continue;
            for (int col = -Padding; col < w + Padding; col++)
            {
                int sc = Math.Clamp(col, 0, w - 1);
                int dx = x + col;
                if (dx < 0 || dx >= dstW)
                    continue;
                int si = (sr * w + sc) * 4;
                int di = (dy * dstW + dx) * 4;
                dst[di] = src[si];
                dst[di + 1] = src[si + 1];
                dst[di + 2] = src[si + 2];
                dst[di + 3] = src[si + 3];
            }
        }
    }
}
