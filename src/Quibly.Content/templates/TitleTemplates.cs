using Quibly.Engine;

namespace Quibly.Content;

/// <summary>The title screen, under the interface's screen canvas.</summary>
public static class TitleTemplates
{
    public static void Build(UI ui, SceneObject screenCanvas) { }
}
