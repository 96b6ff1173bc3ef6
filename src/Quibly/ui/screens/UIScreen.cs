using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The base of every game screen: its own canvas (the screen shows while the canvas is enabled), the
/// raycaster that takes its pointer input, and an optional back button the device back key presses
/// while the screen shows.
/// </summary>
public class UIScreen : Component
{
    public Canvas? m_canvas;
    public GraphicRaycaster? m_raycaster;
    public UIButton? m_backButton;

    /// <summary>The screen starts hidden but live: its object active, its canvas off.</summary>
    public virtual void Init()
    {
        if (m_canvas == null)
            return;
        m_canvas.SceneObject.SetActive(true);
        m_canvas.Enabled = false;
    }

    /// <summary>
    /// Enables the canvas and the raycaster, and registers the back button. A screen already showing
    /// registers nothing more, so one hide always takes its button off the back key.
    /// </summary>
    public virtual void Show()
    {
        bool wasShowing = IsShowing();
        SetCanvasEnabled(true);
        if (!wasShowing && m_backButton != null)
            ZUQUI.Of(Scene)?.RegisterBackButton(m_backButton);
    }

    public virtual void Hide()
    {
        bool wasShowing = IsShowing();
        SetCanvasEnabled(false);
        if (wasShowing && m_backButton != null)
            ZUQUI.Of(Scene)?.UnregisterBackButton(m_backButton);
    }

    public bool IsShowing() => m_canvas != null && m_canvas.Enabled;

    public void SetCanvasLayerID(int id)
    {
        if (m_canvas != null)
            m_canvas.SortingLayerId = id;
    }

    public void SetCanvasOrder(int order)
    {
        if (m_canvas != null)
            m_canvas.SortingOrder = order;
    }

    void SetCanvasEnabled(bool on)
    {
        if (m_canvas != null)
            m_canvas.Enabled = on;
        if (m_raycaster != null)
            m_raycaster.Enabled = on;
    }
}
