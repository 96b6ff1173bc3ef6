using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The framework's interface root: one component on the game's interface object. It owns the
/// screen canvas that panels and dialogs are loaded into, the dialog manager, the live interface
/// elements and the stack of back buttons the device back key presses.
///
/// Once a frame (its update) it runs, in order: the back key, the element pass (each registered,
/// active element advanced by the unscaled frame time times the UI time scale), then the removal of
/// elements destroyed since the last pass. It is this scene's root from its own creation on, so the
/// elements below it find it when their creation hooks run.
/// </summary>
public class ZUQUI : Component
{
    public const string DEFAULT_WAIT_DIALOG = "dialogWait";
    public const string DEFAULT_CONSENT_DIALOG = "dialogConsent";

    public float m_uiTimeScale = 1f;
    public string m_waitDialogResource = DEFAULT_WAIT_DIALOG;
    public string m_consentDialogResource = DEFAULT_CONSENT_DIALOG;
    protected readonly List<UIElement> m_uiElements = new();
    protected readonly List<UIElement> m_removedUiElements = new();

    /// <summary>The interface root of a scene, or null before one is created.</summary>
    public static ZUQUI? Of(Scene scene) => scene.GetService<ZUQUI>();

    public string WaitDialogResource => m_waitDialogResource;
    public string ConsentDialogResource => m_consentDialogResource;
    public IReadOnlyList<UIElement> Elements => m_uiElements;

    protected override void OnCreate() => Scene.SetService(this);

    protected override void OnDestroy()
    {
        if (Of(Scene) == this)
            Scene.SetService<ZUQUI>(null!);
    }

    protected override void OnUpdate() => UpdateUI(Time.UnscaledDeltaTime);

    /// <summary>One pass of the root: back key, elements, removals.</summary>
    public virtual void UpdateUI(float unscaledDelta)
    {
        UpdateElements(unscaledDelta * m_uiTimeScale);
        FlushRemovedElements();
    }

    void UpdateElements(float step)
    {
        // Elements registered during the pass (a dialog made when the previous one completes) are
        // advanced from this pass on: the count is read on every turn.
        for (int i = 0; i < m_uiElements.Count; i++)
        {
            var element = m_uiElements[i];
            var o = element.SceneObject;
            if (element.IsDestroyed || o.IsDestroyed || o.IsDestroying || !o.ActiveInHierarchy)
                continue;
            element.UpdateElement(step);
        }
    }

    void FlushRemovedElements()
    {
        for (int i = 0; i < m_removedUiElements.Count; i++)
        {
            int at = m_uiElements.IndexOf(m_removedUiElements[i]);
            if (at < 0)
                continue;
            int last = m_uiElements.Count - 1;
            m_uiElements[at] = m_uiElements[last];
            m_uiElements.RemoveAt(last);
        }
        m_removedUiElements.Clear();
    }

    public virtual void AddUIElement(UIElement element) => m_uiElements.Add(element);

    public virtual void RemoveElement(UIElement element) => m_removedUiElements.Add(element);
}
