using Quibly.Engine;

namespace Quibly.Content;

/// <summary>
/// The game's own part of the interface object: its screens, the coin display, the best-score
/// marker, the white flash and the waiting overlay, laid out in the 1080 x 1920 reference screen.
/// </summary>
public static class GameInterfaceTemplates
{
    public static void Build(UI ui, SceneObject screenCanvas)
    {
        TitleTemplates.Build(ui, screenCanvas);
        ResultsTemplates.Build(ui, screenCanvas);
    }
}
