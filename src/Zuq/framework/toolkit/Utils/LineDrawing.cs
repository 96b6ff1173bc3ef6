/*
 * Rasterises a line by passing pixels one at a time to a caller-supplied drawer, and keeps no
 * state between calls. Endpoints are ordered by Y first, then horizontal, vertical and 45-degree
 * lines take exact loops, and other slopes step along the longer axis, drawing two pixels per
 * step.
 */
namespace ZUQ;

/// <summary>Anti-aliased integer lines (Wu's algorithm in 16-bit fixed point) onto any pixel target.</summary>
public static class LineDrawing
{
    public interface ITexDrawer
    {
        /// <summary>
        /// Receives coordinates exactly as computed, with no clipping beforehand.
        /// </summary>
        void DrawPixel(int x, int y, int intensity);
    }

    /// <summary>
    /// Draws from (X0, Y0) to (X1, Y1). Pixels get BaseColor plus a weight of 0..NumLevels-1 that
    /// grows with their distance from the true line; NumLevels is 2 to the power IntensityBits.
    /// </summary>
    public static void DrawWuLine(ITexDrawer drawer, int X0, int Y0, int X1, int Y1, int BaseColor, int NumLevels, int IntensityBits)
    {
        // Y then only ever increases, leaving xdir to carry the horizontal direction.
        if (Y0 > Y1)
        {
            (X0, X1) = (X1, X0);
            (Y0, Y1) = (Y1, Y0);
        }
        drawer.DrawPixel(X0, Y0, BaseColor);
        int dx = X1 - X0;
        int xdir = dx < 0 ? -1 : 1;
        if (dx < 0)
            dx = -dx;
        int dy = Y1 - Y0;

        // Equal endpoints also end here, after a single pixel.
        if (dy == 0)
        {
            while (dx-- != 0)
            {
                X0 += xdir;
                drawer.DrawPixel(X0, Y0, BaseColor);
            }
            return;
        }
        if (dx == 0)
        {
            do
            {
                Y0++;
                drawer.DrawPixel(X0, Y0, BaseColor);
            } while (--dy != 0);
            return;
        }
        // A ratio of 1 would be 65536, which wraps to 0 in a ushort, so diagonals cannot use the
        // loops below.
        if (dx == dy)
        {
            do
            {
                X0 += xdir;
                Y0++;
                drawer.DrawPixel(X0, Y0, BaseColor);
            } while (--dy != 0);
            return;
        }

        ushort errorAcc = 0;
        int intensityShift = 16 - IntensityBits;
        int weightingComplementMask = NumLevels - 1;
        if (dy > dx)
        {
            // For dx 3, dy 4 this is 49152: the accumulator runs 49152, 32768, 16384, wrapping on
            // the second and third steps, where X moves.
            ushort errorAdj = (ushort)(((uint)dx << 16) / (uint)dy);
            while (--dy != 0)
            {
                ushort before = errorAcc;
                errorAcc += errorAdj;
                if (errorAcc <= before)
                    X0 += xdir;
                Y0++;
                int weighting = errorAcc >> intensityShift;
                drawer.DrawPixel(X0, Y0, BaseColor + weighting);
                // The XOR makes the pair's weights sum to NumLevels - 1.
                drawer.DrawPixel(X0 + xdir, Y0, BaseColor + (weighting ^ weightingComplementMask));
            }
        }
        else
        {
            ushort errorAdj = (ushort)(((uint)dy << 16) / (uint)dx);
            // Decrementing first leaves the end pixel to the final call.
            while (--dx != 0)
            {
                ushort before = errorAcc;
                errorAcc += errorAdj;
                if (errorAcc <= before)
                    Y0++;
                X0 += xdir;
                int weighting = errorAcc >> intensityShift;
                drawer.DrawPixel(X0, Y0, BaseColor + weighting);
                drawer.DrawPixel(X0, Y0 + 1, BaseColor + (weighting ^ weightingComplementMask));
            }
        }
        drawer.DrawPixel(X1, Y1, BaseColor);
    }
}
