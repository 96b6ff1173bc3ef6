using System.Numerics;

namespace Quibly.Engine;

/// <summary>Overrides what layout groups and size fitters take as an element's size, or leaves it out.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Laid out by no group (it keeps its own placement).</summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Preferred width in canvas units; negative leaves it to the element.</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>
/// Places its active children side by side from the left, inside <see cref="Padding"/>, with
/// <see cref="Spacing"/> between them. Children keep their own sizes unless the group controls
/// them (their preferred size), and a group that expands stretches them to fill the width or
/// height. When the children are narrower than the group, <see cref="ChildAlignment"/> says where
/// the row sits; it also places each child vertically. The group drives its children's anchors
/// (top left), size and position. Runs in the interface's layout pass.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Width and height the row wants: padding, the children's widths and the spacing, the tallest child.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float width = 0f, height = 0f;
            int n = 0;
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var rt = LayoutPass.LaidOutChild(children[i]);
                if (rt == null)
                    continue;
                var size = ChildSize(rt);
                width += size.X;
                height = MathF.Max(height, size.Y);
                n++;
            }
            if (n > 1)
                width += Spacing * (n - 1);
            return new Vector2(width + Padding.Horizontal, height + Padding.Vertical);
        }
    }

    Vector2 ChildSize(RectTransform rt)
    {
        var own = rt.Rect.Size;
        var preferred = ChildControlWidth || ChildControlHeight ? LayoutPass.Preferred(rt) : own;
        return new Vector2(ChildControlWidth ? preferred.X : own.X, ChildControlHeight ? preferred.Y : own.Y);
    }

    internal void Arrange(RectTransform self)
    {
        var r = self.Rect;
        float availW = r.Width - Padding.Horizontal;
        float availH = r.Height - Padding.Vertical;
        var children = Transform.Children;
        int n = 0;
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = LayoutPass.LaidOutChild(children[i]);
            if (rt == null)
                continue;
            total += ChildSize(rt).X;
            n++;
        }
        if (n == 0)
            return;
        total += Spacing * (n - 1);
        float extra = MathF.Max(0f, availW - total);
        float grow = ChildForceExpandWidth ? extra / n : 0f;
        float x = Padding.Left + (ChildForceExpandWidth ? 0f : extra * ChildAlignment.Horizontal());
        float alignV = ChildAlignment.Vertical();
        for (int i = 0; i < children.Count; i++)
        {
            var rt = LayoutPass.LaidOutChild(children[i]);
            if (rt == null)
                continue;
            var size = ChildSize(rt);
            float slot = size.X + grow;
            float w = ChildControlWidth ? slot : size.X;
            float h = ChildForceExpandHeight ? availH : size.Y;
            float left = x + (slot - w) * 0.5f;
            float top = Padding.Top + (availH - h) * (1f - alignV);
            var pivot = rt.Pivot;
            // Anchored at the parent's top-left corner: x right, y up (so down is negative).
            var pos = new Vector2(left + w * pivot.X, -(top + h * (1f - pivot.Y)));
            rt.SetDriven(new Vector2(0f, 1f), new Vector2(w, h), pos);
            x += slot + Spacing;
        }
    }
}

public enum FitMode
{
    /// <summary>The axis keeps the size it is given.</summary>
    Unconstrained,
    /// <summary>The axis takes the preferred size of what is on the object (a layout group, a text, an image).</summary>
    PreferredSize,
}

/// <summary>Sizes its object to what it holds, per axis. Disable it to keep the last size.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Fit(RectTransform rt)
    {
        if (HorizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutPass.OwnPreferred(rt).X;
            if (MathF.Abs(rt.Rect.Width - w) > 1e-4f)
                rt.SetSizeAlongAxis(0, w);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            // After the width: a wrapping text's height depends on it.
            float h = LayoutPass.OwnPreferred(rt).Y;
            if (MathF.Abs(rt.Rect.Height - h) > 1e-4f)
                rt.SetSizeAlongAxis(1, h);
        }
    }
}

/// <summary>Clips the graphics below it (and their pointer hits) to its rectangle, as a scroll view's viewport does.</summary>
public sealed class RectMask : Component
{
    RectTransform? m_rect;

    public RectTransform RectTransform => m_rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}

/// <summary>
/// The layout pass over one interface tree: sizes first, children before parents (size fitters),
/// then placement, parents before children (layout groups, then each element's own anchors).
/// </summary>
public static class LayoutPass
{
    public static void Run(RectTransform root)
    {
        Fit(root.Transform);
        Arrange(root.Transform);
    }

    static void Fit(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
            return;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Fit(children[i]);
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter f && f.IsActiveAndEnabled)
            {
                var rt = t.SceneObject.GetComponent<RectTransform>();
                if (rt != null)
                    f.Fit(rt);
            }
        }
    }

    static void Arrange(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Sync();
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is HorizontalLayoutGroup g && g.IsActiveAndEnabled)
                    g.Arrange(rt);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Arrange(children[i]);
    }

    /// <summary>A child a layout group places: active, with a rectangle, not ignoring layout.</summary>
    internal static RectTransform? LaidOutChild(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroying)
            return null;
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null)
            return null;
        var le = obj.GetComponent<LayoutElement>();
        return le != null && le.IsActiveAndEnabled && le.IgnoreLayout ? null : rt;
    }

    /// <summary>The size an element wants: its layout element's values, else what is on it, else its own size.</summary>
    public static Vector2 Preferred(RectTransform rt)
    {
        var size = OwnPreferred(rt);
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            if (le.PreferredWidth >= 0f)
                size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0f)
                size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>What the object's group or graphic wants, per axis; the element's own size where neither says.</summary>
    public static Vector2 OwnPreferred(RectTransform rt)
    {
        var own = rt.Rect.Size;
        var components = rt.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is HorizontalLayoutGroup g && g.IsActiveAndEnabled)
                return g.PreferredSize;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic gr && gr.IsActiveAndEnabled)
            {
                var p = gr.PreferredSize;
                if (p != Vector2.Zero)
                    return p;
            }
        }
        return own;
    }
}
