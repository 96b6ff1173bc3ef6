using System.Numerics;

namespace Quibly.Engine.Tests.Core;

public class LetterboxTests
{
    [Theory]
    // window w, h -> view rect x, y, w, h (view 540 x 960)
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1000, 960, 230, 0, 540, 960)] // bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // bars above and below
    [InlineData(270, 960, 0, 240, 270, 480)]  // narrow window: scaled down, bars above and below
    [InlineData(1920, 1080, 656.25, 0, 607.5, 1080)]
    public void Fits_the_view_centred_at_its_aspect(int ww, int wh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(w, box.Width, 3);
        Assert.Equal(h, box.Height, 3);
    }

    [Theory]
    [InlineData(1000, 960)]
    [InlineData(540, 1200)]
    [InlineData(1920, 1080)]
    public void Window_points_map_to_view_pixels_with_y_up(int ww, int wh)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        // Top left corner of the view is (0, height) in view pixels; bottom right is (width, 0).
        AssertClose(new Vector2(0, 960), box.WindowToView(new Vector2(box.X, box.Y)));
        AssertClose(new Vector2(540, 0), box.WindowToView(new Vector2(box.X + box.Width, box.Y + box.Height)));
        AssertClose(new Vector2(270, 480), box.WindowToView(new Vector2(ww / 2f, wh / 2f)));
        // A point on the bar lies outside the view.
        Assert.True(box.WindowToView(new Vector2(0, 0)) is var p && (p.X <= 0 || p.Y >= 960));
        var round = box.WindowToView(box.ViewToWindow(new Vector2(123, 456)));
        AssertClose(new Vector2(123, 456), round);
    }

    [Fact]
    public void A_window_without_area_maps_everything_to_the_origin()
    {
        var box = Letterbox.Fit(0, 0, 540, 960);
        Assert.Equal(0f, box.Scale);
        Assert.Equal(Vector2.Zero, box.WindowToView(new Vector2(10, 10)));
    }

    static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
