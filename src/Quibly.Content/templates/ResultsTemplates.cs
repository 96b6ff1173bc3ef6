using Quibly.Engine;

namespace Quibly.Content;

/// <summary>The results screen, under the interface's screen canvas.</summary>
public static class ResultsTemplates
{
    public static void Build(UI ui, SceneObject screenCanvas) { }
}
