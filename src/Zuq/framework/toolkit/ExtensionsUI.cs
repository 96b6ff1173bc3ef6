using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>Interface text and rectangle helpers.</summary>
public static class ExtensionsUI
{
    /// <summary>Shows the term itself; the lookup belongs to whoever localises the text.</summary>
    public static void SetLocalisionTerm(this Text text, string term) => text.Value = term;

    /// <summary>Sets the text as it stands. The flag is kept for callers that pass one; it changes nothing.</summary>
    public static void SetTextNonLocalised(this Text text, string value, bool flag = false) => text.Value = value;

    /// <summary>The smallest rectangle holding both.</summary>
    public static Rect Combine(this Rect a, Rect b) =>
        Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    /// <summary>
    /// The world rectangle enclosing the element's own rectangle, <paramref name="bounds"/> when given,
    /// and every active element below it. With no rectangle anywhere: a zero-size one at the
    /// transform's position.
    /// </summary>
    public static Rect GetBoundsOfChildrenUI(this Transform transform, Rect? bounds = null)
    {
        var found = Gather(transform, bounds);
        if (found.HasValue)
            return found.Value;
        var p = transform.Position;
        return new Rect(p.X, p.Y, 0f, 0f);
    }

    static Rect? Gather(Transform t, Rect? bounds)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return bounds;
        if (t.SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            var world = rect.WorldRect;
            bounds = bounds.HasValue ? bounds.Value.Combine(world) : world;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            bounds = Gather(children[i], bounds);
        return bounds;
    }
}
