using System.Numerics;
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

    public Canvas? m_screenCanvas;
    public Canvas? m_worldCanvas;
    public float m_uiTimeScale = 1f;
    /// <summary>The generic dialog template, handed to the dialog manager by <see cref="Init"/>.</summary>
    public ObjectTemplate? m_dialogGeneric;
    public string m_waitDialogResource = DEFAULT_WAIT_DIALOG;
    public string m_consentDialogResource = DEFAULT_CONSENT_DIALOG;
    protected UIDialogManager m_dialogs = null!;
    protected readonly List<UIElement> m_uiElements = new();
    protected readonly List<UIElement> m_removedUiElements = new();
    protected readonly List<UIButton> m_backButtonStack = new();
    GameZUQ? m_game;

    /// <summary>The interface root of a scene, or null before one is created.</summary>
    public static ZUQUI? Of(Scene scene) => scene.GetService<ZUQUI>();

    public string WaitDialogResource => m_waitDialogResource;
    public string ConsentDialogResource => m_consentDialogResource;
    public UIDialogManager DialogManager => m_dialogs;
    public Canvas? ScreenCanvas => m_screenCanvas;
    public IReadOnlyList<UIElement> Elements => m_uiElements;
    public IReadOnlyList<UIButton> BackButtons => m_backButtonStack;

    protected override void OnCreate()
    {
        m_dialogs = new UIDialogManager(this);
        Scene.SetService(this);
    }

    // ---- the game root, as the interface sees it ----

    /// <summary>The game root of this scene, or null (an interface shown without a game).</summary>
    protected GameZUQ? Game
    {
        get
        {
            if (m_game == null || m_game.IsDestroyed)
            {
                var root = GameZUQ.InstanceZUQ;
                m_game = root != null && !root.IsDestroyed && root.Scene == Scene ? root : Scene.FindObjectOfType<GameZUQ>();
            }
            return m_game;
        }
    }

    /// <summary>Whether the game has finished loading: dialogs wait for it.</summary>
    public virtual bool IsGameReady => Game?.IsInited ?? false;

    /// <summary>Whether the game is where the back key offers to quit.</summary>
    public virtual bool IsInExitState => Game?.IsInExitState ?? false;

    public virtual Camera? GetUICamera() => Game?.GetUICamera();

    public virtual void QuitGame() => Game?.Quit();

    /// <summary>The consent feature the privacy dialog writes to.</summary>
    public virtual ConsentFeature? Consent => GameZUQ.Consent;

    /// <summary>The player options the option toggles switch.</summary>
    public virtual PlayerOptions? PlayerOptions => GameZUQ.PlayerOptions;

    // ---- operations ----

    /// <summary>Hands the generic dialog template to the dialog manager; the game calls it during its load.</summary>
    public virtual void Init() => m_dialogs.Init(m_dialogGeneric);

    /// <summary>Appends a back button (null is ignored; a button may be on the stack twice).</summary>
    public virtual void RegisterBackButton(UIButton? button)
    {
        if (button != null)
            m_backButtonStack.Add(button);
    }

    /// <summary>Takes the button's first occurrence off the stack.</summary>
    public virtual void UnregisterBackButton(UIButton? button)
    {
        if (button != null)
            m_backButtonStack.Remove(button);
    }

    /// <summary>Flips the screen canvas on or off.</summary>
    public virtual void HideUi()
    {
        if (m_screenCanvas != null)
            m_screenCanvas.Enabled = !m_screenCanvas.Enabled;
    }

    /// <summary>
    /// Instantiates a template under the screen canvas, on top of its other children, and returns its
    /// T; null (with no stray object left) when the template is missing or its root has no T.
    /// </summary>
    public virtual T? AddPanel<T>(string resource) where T : Component
    {
        var template = string.IsNullOrEmpty(resource) ? null : Scene.Resources.LoadTemplate(resource);
        return template == null ? null : AddPanel<T>(template);
    }

    public T? AddPanel<T>(ObjectTemplate template) where T : Component
    {
        var parent = m_screenCanvas != null ? m_screenCanvas.Transform : Transform;
        var instance = template.Instantiate(Scene, parent);
        var panel = instance.GetComponent<T>();
        if (panel == null)
        {
            instance.Destroy();
            return null;
        }
        instance.Transform.SetAsLastSibling();
        OnPanelAdded();
        return panel;
    }

    /// <summary>Hook after every added panel.</summary>
    public virtual void OnPanelAdded() { }

    protected override void OnDestroy()
    {
        if (Of(Scene) == this)
            Scene.SetService<ZUQUI>(null!);
    }

    protected override void OnUpdate() => UpdateUI(Time.UnscaledDeltaTime);

    /// <summary>One pass of the root: back key, elements, removals.</summary>
    public virtual void UpdateUI(float unscaledDelta)
    {
        if (Scene.Input.BackPressed)
            OnBackKey();
        UpdateElements(unscaledDelta * m_uiTimeScale);
        m_dialogs.Update();
        FlushRemovedElements();
    }

    /// <summary>
    /// The most recent back button is clicked when it is enabled and interactive; no earlier one is
    /// tried. With none registered, at the game's exit state and no dialog up, the quit question.
    /// </summary>
    protected virtual void OnBackKey()
    {
        if (m_backButtonStack.Count > 0)
        {
            var button = m_backButtonStack[m_backButtonStack.Count - 1];
            if (button == null || button.IsDestroyed || button.IsDisabled || !button.Interactable)
                return;
            var e = new PointerEventData(EventSystem.Of(Scene)) { Position = BackButtonPosition(button) };
            button.OnPointerClick(e);
            return;
        }
        if (IsInExitState && !m_dialogs.IsDialogUp)
        {
            m_dialogs.ShowDialogYesNo("ZUQ/QUIT_TITLE", "ZUQ/QUIT_MSG", OnQuitAnswer, UIDialogManager.LocaliseFlags.ALL, null, false);
        }
    }

    void OnQuitAnswer(DialogResult result)
    {
        if (result == DialogResult.YES)
            QuitGame();
    }

    Vector2 BackButtonPosition(UIButton button)
    {
        var rect = button.SceneObject.GetComponent<RectTransform>();
        var world = rect != null ? rect.WorldPosition : button.Transform.Position;
        var canvas = rect?.Canvas;
        if (canvas != null && canvas.RootOrSelf.Mode == CanvasMode.ScreenSpace)
            return new Vector2(world.X, world.Y);
        var camera = GetUICamera();
        if (camera == null)
            return Vector2.Zero;
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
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
