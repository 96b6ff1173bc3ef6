using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Puts its object's renderers on a chosen sorting layer and order when the object starts; both
/// values are design data. An object without a renderer is left as it is.
/// </summary>
public sealed class SortingLayer : Component
{
    public const int SORTING_LAYER_ID_DEFAULT = 0;

    /// <summary>A <see cref="Layers.SortingLayerIds"/> value.</summary>
    public int m_layer = SORTING_LAYER_ID_DEFAULT;
    public int m_sortingOrder;

    public Layers.SortingLayerIds SortingLayerId
    {
        get => (Layers.SortingLayerIds)m_layer;
        set => m_layer = (int)value;
    }

    protected override void OnStart()
    {
        // The sprite and the mesh renderer alike: every renderer the object has.
        foreach (var component in SceneObject.Components)
        {
            if (component is Renderer renderer)
            {
                renderer.SortingLayerId = m_layer;
                renderer.SortingOrder = m_sortingOrder;
            }
        }
    }
}
