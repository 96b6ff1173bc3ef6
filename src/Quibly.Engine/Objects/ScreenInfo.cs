namespace Quibly.Engine;

/// <summary>
/// Size of the game view in pixels (the 9:16 area inside the window, without the letterbox bars).
/// Screen coordinates have their origin at the bottom left of that view, y up.
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;
    public float Aspect => Height == 0 ? 0f : (float)Width / Height;
}
