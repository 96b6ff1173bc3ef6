using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

/// <summary>A scene with an interface root, frames of a fixed length and small tree builders.</summary>
sealed class UiRig
{
    // A power of two, so sums of frames are exact.
    public const float FRAME = 0.25f;

    public readonly Scene Scene = new(new ResourceRegistry(null));
    public readonly ZUQUI Ui;
    double m_realtime;

    public UiRig(Func<ZUQUI>? makeRoot = null)
    {
        var rootObject = Scene.CreateObject("UI");
        Ui = (ZUQUI)rootObject.AddComponent(makeRoot?.Invoke() ?? new ZUQUI());
    }

    public void Frames(int count, float frame = FRAME)
    {
        for (int i = 0; i < count; i++)
        {
            m_realtime += frame;
            Scene.RunFrame(frame, m_realtime);
        }
    }

    /// <summary>
    /// An object carrying a scale transition with the given entries (state, seconds, target x scale)
    /// and an element. Without a parent it is a new inactive tree under the root: build its children,
    /// then <see cref="Wake"/> it, as a template is built and then activated.
    /// </summary>
    public SceneObject Node(string name, Transform? parent, params (string state, float time, float scale)[] entries)
    {
        var o = Scene.CreateObject(name, parent ?? Ui.Transform, active: parent != null);
        if (entries.Length > 0)
        {
            var scale = o.AddComponent<UIScaleTransition>();
            foreach (var (state, time, x) in entries)
                scale.Add(new UIScaleEntry { state = state, transitionTime = time, scale = new Vector3(x, 1f, 1f) });
        }
        o.AddComponent<UIElement>();
        return o;
    }

    public static void Wake(SceneObject o) => o.SetActive(true);

    public static float ScaleX(SceneObject o) => o.Transform.LocalScale.X;
}

/// <summary>An interface root with the game's answers set by the test.</summary>
class TestUI : ZUQUI
{
    public bool Ready = true;
    public bool ExitState;
    public int Quits;
    public ConsentFeature? ConsentForTest;
    public PlayerOptions? OptionsForTest;

    public override bool IsGameReady => Ready;
    public override bool IsInExitState => ExitState;
    public override void QuitGame() => Quits++;
    public override ConsentFeature? Consent => ConsentForTest;
    public override PlayerOptions? PlayerOptions => OptionsForTest;
}

/// <summary>A generic dialog that counts its closing hook.</summary>
sealed class ClosingDialog : UIDialogGeneric
{
    public static int ClosedTotal;
    public int Closed;

    public override void OnClosed()
    {
        Closed++;
        Interlocked.Increment(ref ClosedTotal);
    }
}

/// <summary>Dialog templates for the dialog tests, and a rig whose root is a <see cref="TestUI"/>.</summary>
static class Dialogs
{
    public static UiRig Rig(out TestUI ui, float showTime = 0.5f, float hideTime = 0.5f, float childHideTime = -1f)
    {
        var rig = new UiRig(() => new TestUI());
        ui = (TestUI)rig.Ui;
        ui.m_dialogGeneric = Generic("dialogGeneric", showTime, hideTime, childHideTime);
        rig.Scene.Resources.RegisterTemplate("dialogGeneric", ui.m_dialogGeneric);
        ui.Init();
        return rig;
    }

    /// <summary>
    /// A generic dialog: its own scale transition (times below 0 leave it out), an optional child
    /// panel element hiding over <paramref name="childHideTime"/>, a title, a body and three labelled buttons.
    /// </summary>
    public static ObjectTemplate Generic(string name, float showTime, float hideTime, float childHideTime = -1f) => new(name, root =>
    {
        if (showTime >= 0f)
        {
            var scale = root.AddComponent<UIScaleTransition>();
            scale.Add(new UIScaleEntry { state = UIElementStateDefines.SHOWN, transitionTime = showTime, scale = Vector3.One });
            scale.Add(new UIScaleEntry { state = UIElementStateDefines.HIDDEN, transitionTime = hideTime, scale = Vector3.Zero });
        }
        var dialog = root.AddComponent(new ClosingDialog { m_initialState = UIElementStateDefines.HIDDEN });
        var d = (ClosingDialog)dialog;
        var parent = root;
        if (childHideTime >= 0f)
        {
            parent = root.CreateChild("panel");
            var fade = parent.AddComponent<UIScaleTransition>();
            fade.Add(new UIScaleEntry { state = UIElementStateDefines.HIDDEN, transitionTime = childHideTime, scale = Vector3.Zero });
            fade.Add(new UIScaleEntry { state = UIElementStateDefines.SHOWN, transitionTime = 0f, scale = Vector3.One });
            parent.AddComponent<UIElement>();
        }
        d.m_title = parent.CreateChild("title").AddComponent<Text>();
        d.m_body = parent.CreateChild("body").AddComponent<Text>();
        (d.m_button0, d.m_txtButton0) = Button(parent, "button0");
        (d.m_button1, d.m_txtButton1) = Button(parent, "button1");
        (d.m_button2, d.m_txtButton2) = Button(parent, "button2");
    });

    public static (UIButton, Text) Button(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var button = o.AddComponent<UIButton>();
        var label = o.CreateChild("label").AddComponent<Text>();
        return (button, label);
    }

    public static ClosingDialog Current(TestUI ui) => Assert.IsType<ClosingDialog>(ui.DialogManager.CurrentDialog);

    public static void Tap(UIButton? button)
    {
        Assert.NotNull(button);
        var e = new PointerEventData(null);
        button.OnPointerDown(e);
        button.OnPointerUp(e);
        button.OnPointerClick(e);
    }

    public static string Labels(UIDialogGeneric d) => string.Join("|",
        Shown(d.m_title), Shown(d.m_body), Shown(d.m_txtButton0, d.m_button0), Shown(d.m_txtButton1, d.m_button1), Shown(d.m_txtButton2, d.m_button2));

    static string Shown(Text? label, Component? owner = null) =>
        label == null || !(owner ?? label).SceneObject.ActiveSelf ? "-" : label.Value;
}
