namespace Quibly.Engine;

/// <summary>
/// Fades and gates a whole interface subtree: its <see cref="Alpha"/> multiplies the alpha of every
/// graphic below it (groups inside groups multiply); with <see cref="Interactable"/> off the
/// selectables below ignore the pointer; with <see cref="BlocksRaycasts"/> off nothing below is hit
/// and the pointer passes through to what lies behind. A disabled group has no effect. Groups reach
/// into the canvases below them too, nested ones that sort on their own included.
/// </summary>
public sealed class CanvasGroup : Component
{
    float m_alpha = 1f;

    public float Alpha
    {
        get => m_alpha;
        set => m_alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every enabled group on the object and above it lets elements be used.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable)
                    return false;
            }
        }
        return true;
    }

    /// <summary>Whether every enabled group on the object and above it lets the pointer hit what is below.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts)
                    return false;
            }
        }
        return true;
    }

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled)
                    a *= g.m_alpha;
            }
        }
        return a;
    }
}
