/*
 * Registers code-built templates for the interface object, its dialogs and a few stand-alone
 * controls. Register ties each builder to a name, and a builder receives a root object and hangs
 * children and components on it. The dialog builders share one path: DialogFrame makes the root's
 * fade and the panel, the dialog component goes on the root, and Header, Label, ButtonRow and
 * PillButton fill the panel while their results are stored in the dialog's fields. Placement goes
 * through Rect, directly or by way of Centred and Stretch. The leaderboard builder uses the same
 * helpers and colours.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// The interface object and the framework's dialogs: the interface root with its screen canvas,
/// the generic text dialog, the wait blocker and the privacy dialog, built from the interface
/// sprites. Sizes are canvas units of the 1080 x 1920 reference screen.
/// Every dialog fades its dimmed backdrop in and pops its panel up; hidden, both go.
/// </summary>
public static class InterfaceTemplates
{
    public const string UI = "UI";
    public const string SCREEN_CANVAS = "ScreenCanvas";
    public const string TERM_PRIVACY_POLICY = "CONSENT/PRIVACY_POLICY";
    public const string BUTTON_CONFIRM = "buttonConfirm";
    public const string BUTTON_DECLINE = "buttonDecline";
    public const string BUTTON_INFO = "buttonInfo";
    public const string TOGGLE_OPTION = "toggleOption";

    // Palette: dark navy ink on warm paper, white on the coloured buttons and header.
    internal static readonly Color Ink = Hex(0x2E4272);
    internal static readonly Color Paper = Color.White;
    internal static readonly Color Dim = new(0.05f, 0.08f, 0.16f, 0.62f);
    /// <summary>
    /// Multiplied over a disabled button's picture by AddButtonLook; the label has its own Text
    /// colour and is not part of that tint.
    /// </summary>
    static readonly Color DisabledTint = new(0.62f, 0.64f, 0.68f, 1f);

    /// <summary>
    /// These two states key the fade, sound and pop entries in DialogFrame, and HIDDEN is also the
    /// initial state the dialogs are given, so a dialog starts in a state its transitions know.
    /// </summary>
    internal static readonly UIElementState SHOWN = UIElementStateDefines.SHOWN;
    internal static readonly UIElementState HIDDEN = UIElementStateDefines.HIDDEN;

    /// <summary>
    /// Splits 0xRRGGBB into three channels over 255 with alpha 1; bits above the lowest 24 are
    /// masked off. 0x2E4272 gives 46, 66 and 114, so about 0.18, 0.26 and 0.45.
    /// </summary>
    internal static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    public static void Register(ResourceRegistry resources)
    {
        // The game's own templates go into the same registry, so their names share one space with
        // those below.
        GameInterfaceTemplates.Register(resources);
        // Kept in a variable because it is used twice: registered under its name, and captured by
        // the UI builder below, which stores it in m_dialogGeneric. Both then refer to the same
        // template.
        var generic = new ObjectTemplate(UIDialogManager.DIALOG_GENERIC_NAME, BuildGenericDialog);
        resources.RegisterTemplate(UIDialogManager.DIALOG_GENERIC_NAME, generic);
        resources.RegisterTemplate(ZUQUI.DEFAULT_WAIT_DIALOG, BuildWaitDialog);
        resources.RegisterTemplate(ZUQUI.DEFAULT_CONSENT_DIALOG, BuildConsentDialog);
        resources.RegisterTemplate(UI, root => BuildInterface(root, generic));
        // Stand-alone buttons and the option toggle for the screens: each root is the control itself.
        resources.RegisterTemplate(BUTTON_CONFIRM, root => BuildButton(root, "ui_button_green"));
        resources.RegisterTemplate(BUTTON_DECLINE, root => BuildButton(root, "ui_button_red"));
        resources.RegisterTemplate(BUTTON_INFO, root => BuildButton(root, "ui_button_blue"));
        resources.RegisterTemplate(TOGGLE_OPTION, BuildOptionToggle);
    }

    // ---- the interface object ----

    static void BuildInterface(SceneObject root, ObjectTemplate generic)
    {
        var ui = root.AddComponent<UI>();
        var canvasObject = root.CreateChild(SCREEN_CANVAS);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenSpace;
        canvas.SortingOrder = 100;
        canvasObject.AddComponent<GraphicRaycaster>();
        // Both fields are filled before GameInterfaceTemplates.Build receives ui, so that code can
        // already read the canvas and the dialog template.
        ui.m_screenCanvas = canvas;
        ui.m_dialogGeneric = generic;
        GameInterfaceTemplates.Build(ui, canvasObject);
        // Takes the interface root, not the canvas object, so whatever it builds is not handed the
        // screen canvas as its parent.
        AdvertTemplates.Build(root);
    }

    // ---- small builders ----

    internal static RectTransform Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        // Reuses a RectTransform that is already there, so a second call simply moves the object.
        // The leaderboard relies on this when it places name and head cells again after Cell has
        // centred them.
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Used for both anchors, it makes the size fixed and measures the position from the parent's
    /// centre, with y growing upwards: a row at y -268 lies below the middle.
    /// </summary>
    internal static readonly Vector2 Centre = new(0.5f, 0.5f);

    internal static RectTransform Centred(SceneObject o, float x, float y, float width, float height) =>
        Rect(o, Centre, Centre, new Vector2(x, y), new Vector2(width, height));

    internal static RectTransform Stretch(SceneObject o)
    {
        // With the anchors on opposite corners the size is an addition to the parent's, so zero
        // means exactly the parent's size and a negative value means a margin.
        var rt = Rect(o, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    internal static Image Picture(SceneObject o, string sprite, bool sliced = true, Color? color = null)
    {
        var image = o.AddComponent<Image>();
        // The sprite comes from the library of the object's own scene, so the object must already
        // belong to a scene when this runs.
        image.Sprite = SpriteLibrary.For(o.Scene).Get(sprite);
        // Slicing keeps the corners unstretched when a picture is resized, which suits panels and
        // pills; icons and round pictures pass false to scale as a whole.
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.Color = color ?? Color.White;
        return image;
    }

    internal static Text Label(SceneObject o, float size, Color color, FontStyle style = FontStyle.Regular, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        // Text shrinks to fit between half the size and the full size: 56 may go down to 28. To
        // change the size later, set FontSizeMax along with FontSize, as the leaderboard tabs do.
        // The text itself is left for the caller to set.
        text.FontSizeMax = size;
        text.FontSizeMin = size * 0.5f;
        text.AutoSize = true;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = align;
        text.WordWrap = true;
        return text;
    }

    /// <summary>
    /// Makes a new config at each read, so buttons do not share one and a change to one button's
    /// sound leaves the others alone.
    /// </summary>
    internal static PlaySoundConfig ClickSound => new() { soundName = OptionsDefines.UI_BUTTON_CLICK, volumePercentage = 0.6f };

    /// <summary>
    /// A pill button: a sliced coloured sprite, a white bold label, a quick squash while pressed
    /// and a grey tint while disabled.
    /// </summary>
    internal static (UIButton button, Text label) PillButton(SceneObject parent, string name, string sprite, float width, float height, float x = 0f, float y = 0f)
    {
        var o = parent.CreateChild(name);
        Centred(o, x, y, width, height);
        var image = Picture(o, sprite);
        // Needs the Image made just above, because the disabled tint keeps a reference to it.
        AddButtonLook(o, image);
        // The fields are set in the initializer, so the initial state and sound are in place
        // before the component is attached.
        var button = o.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED, m_onClickSound = ClickSound });
        var labelObject = o.CreateChild("label");
        // Stretched over the button with a margin: a 380 x 150 button gives a 332 x 126 label box,
        // raised by 6.
        Rect(labelObject, Vector2.Zero, Vector2.One, new Vector2(0f, 6f), new Vector2(-48f, -24f));
        var label = Label(labelObject, 56f, Paper, FontStyle.Bold);
        // Keeps the caption on one line; a long translation then shrinks through the auto size
        // instead of breaking into two lines.
        label.WordWrap = false;
        return ((UIButton)button, label);
    }

    /// <summary>
    /// Gives the same look as PillButton but puts it on the root itself, since the template's root
    /// has to be the control. A change to the pill's look must be made in both. The label text is
    /// left unset.
    /// </summary>
    static void BuildButton(SceneObject root, string sprite)
    {
        Centred(root, 0f, 0f, 380f, 150f);
        var image = Picture(root, sprite);
        AddButtonLook(root, image);
        root.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED, m_onClickSound = ClickSound });
        var labelObject = root.CreateChild("label");
        Rect(labelObject, Vector2.Zero, Vector2.One, new Vector2(0f, 6f), new Vector2(-48f, -24f));
        Label(labelObject, 56f, Paper, FontStyle.Bold).WordWrap = false;
    }

    /// <summary>A tick box with its label on the right; the option is chosen by the screen that holds it.</summary>
    static void BuildOptionToggle(SceneObject root)
    {
        Centred(root, 0f, 0f, 760f, 130f);
        var hit = root.AddComponent<Image>();
        // An invisible picture over the whole 760 x 130 root, so a tap beside the box also counts.
        // The box and tick pictures are taken out of raycasts, which lets taps on them reach this
        // root.
        hit.Color = Color.Clear;
        var box = root.CreateChild("box");
        // Anchored to the middle of the left edge: centred 65 in and 120 wide, the box covers 5 to
        // 125.
        Rect(box, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(65f, 0f), new Vector2(120f, 120f));
        var boxImage = Picture(box, "ui_tickbox", sliced: false);
        boxImage.RaycastTarget = false;
        var check = box.CreateChild("check");
        Centred(check, 6f, 8f, 110f, 110f);
        var checkImage = Picture(check, "ui_tick", sliced: false);
        checkImage.RaycastTarget = false;
        AddPressLook(box);
        // The box's squash follows the toggle's own states, as a child element.
        box.AddComponent<UIElement>();
        var toggle = (UIToggle)root.AddComponent(new UIToggle { m_initialState = UIElementStateDefines.ENABLED, m_onClickSound = ClickSound });
        // Hands the tick picture to the toggle, which is the component that knows whether the
        // option is chosen.
        toggle.m_check = checkImage;
        var labelObject = root.CreateChild("label");
        // The box is 760 - 160 = 600 wide and shifted right by 80, so it runs from 160 to the
        // right edge and leaves 35 clear after the tick box.
        Rect(labelObject, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(80f, 0f), new Vector2(-160f, 0f));
        Label(labelObject, 48f, Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Uses only the press look, so unlike a pill it has no grey tint for the disabled state. The
    /// icon is half the button's size, 60 on a 120 button, and ignores the pointer so that the tap
    /// lands on the button's own picture.
    /// </summary>
    internal static UIButton RoundButton(SceneObject parent, string name, string icon, float x, float y, float size)
    {
        var o = parent.CreateChild(name);
        Centred(o, x, y, size, size);
        Picture(o, "ui_round_button", sliced: false);
        AddPressLook(o);
        var button = (UIButton)o.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED, m_onClickSound = ClickSound });
        var iconObject = o.CreateChild("icon");
        Centred(iconObject, 0f, 6f, size * 0.5f, size * 0.5f);
        Picture(iconObject, icon, sliced: false).RaycastTarget = false;
        return button;
    }

    internal static void AddButtonLook(SceneObject o, Image image)
    {
        AddPressLook(o);
        var tint = o.AddComponent<UIImageColorTransition>();
        tint.m_image = image;
        tint.Add(new UIColorEntry { state = UIElementStateDefines.DISABLED, transitionTime = 0.15f, color = DisabledTint });
        // Needed to bring the colour back after DISABLED. It drives the picture to white, so a
        // picture given another colour would not keep it once this state is applied.
        tint.Add(new UIColorEntry { state = UIElementStateDefines.ENABLED, transitionTime = 0.15f, color = Color.White });
    }

    /// <summary>
    /// PRESSED shrinks the control to 92 percent, and each of the other three states brings it back
    /// to full size. Without them a button disabled during a press would have no entry to grow back
    /// with.
    /// </summary>
    internal static void AddPressLook(SceneObject o)
    {
        var scale = o.AddComponent<UIScaleTransition>();
        scale.Add(new UIScaleEntry { state = UIElementStateDefines.PRESSED, transitionTime = 0.06f, curve = EaseType.OutQuad, scale = new Vector3(0.92f, 0.92f, 1f) });
        scale.Add(new UIScaleEntry { state = UIElementStateDefines.ENABLED, transitionTime = 0.18f, curve = EaseType.OutBack, scale = Vector3.One });
        scale.Add(new UIScaleEntry { state = UIElementStateDefines.NON_INTERACTIVE, transitionTime = 0.18f, curve = EaseType.OutQuad, scale = Vector3.One });
        scale.Add(new UIScaleEntry { state = UIElementStateDefines.DISABLED, transitionTime = 0.18f, curve = EaseType.OutQuad, scale = Vector3.One });
    }

    /// <summary>
    /// The frame of every dialog: a full-screen backdrop that dims the game and catches taps, and a
    /// paper panel that pops in. The root fades; the panel is a child element with its own pop.
    /// </summary>
    internal static SceneObject DialogFrame(SceneObject root, float panelWidth, float panelHeight)
    {
        Stretch(root);
        // One opacity for the whole tree: the fade on the root takes the backdrop, panel and
        // contents along together.
        root.AddComponent<CanvasGroup>();
        var fade = root.AddComponent<UIFadeTransition>();
        fade.Add(new UIFadeEntry { state = SHOWN, transitionTime = 0.2f, curve = EaseType.OutQuad, opacity = 1f });
        fade.Add(new UIFadeEntry { state = HIDDEN, transitionTime = 0.18f, curve = EaseType.InQuad, opacity = 0f });
        var sounds = root.AddComponent<UIStateSounds>();
        sounds.Add(new UISoundEntry { state = SHOWN, soundOnStart = new PlaySoundConfig { soundName = CommonSoundDefines.SHOW_PANEL, volumePercentage = 0.7f } });
        sounds.Add(new UISoundEntry { state = HIDDEN, soundOnStart = new PlaySoundConfig { soundName = CommonSoundDefines.HIDE_PANEL, volumePercentage = 0.7f } });

        // Created before the panel, because later siblings are drawn on top and are first in line
        // for the pointer.
        var dimmer = root.CreateChild("dimmer");
        Stretch(dimmer);
        Picture(dimmer, "ui_dimmer", sliced: false, Dim);

        var panel = root.CreateChild("panel");
        Centred(panel, 0f, 0f, panelWidth, panelHeight);
        Picture(panel, "ui_panel");
        var pop = panel.AddComponent<UIScaleTransition>();
        pop.Add(new UIScaleEntry { state = SHOWN, transitionTime = 0.32f, curve = EaseType.OutBack, scale = Vector3.One });
        // Hiding takes 0.18 seconds here and in the root's fade, so both end together. On showing,
        // the pop's 0.32 outlasts the 0.2 fade, which keeps its overshoot visible.
        pop.Add(new UIScaleEntry { state = HIDDEN, transitionTime = 0.18f, curve = EaseType.InQuad, scale = new Vector3(0.85f, 0.85f, 1f) });
        // Makes the panel an element of its own, so its scale transition has states to follow.
        panel.AddComponent<UIElement>();
        // Callers put their content on the panel so that it scales with the pop, and add the
        // dialog component to the root, where the fade and sounds sit.
        return panel;
    }

    internal static Text Header(SceneObject panel)
    {
        var header = panel.CreateChild("header");
        // Anchored along the panel's top edge: 24 narrower than the panel, 168 high and centred 96
        // down, which leaves a margin of 12 above and at each side.
        Rect(header, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -96f), new Vector2(-24f, 168f));
        Picture(header, "ui_panel_header");
        var titleObject = header.CreateChild("title");
        Rect(titleObject, Vector2.Zero, Vector2.One, new Vector2(0f, 4f), new Vector2(-80f, -30f));
        var title = Label(titleObject, 72f, Paper, FontStyle.Bold);
        title.WordWrap = false;
        return title;
    }

    /// <summary>
    /// The layout group places the children in the order they are created, so buttons made in the
    /// row pass no position. Two 380 wide buttons and the gap of 44 take 804, which fits the widths
    /// used here.
    /// </summary>
    internal static HorizontalLayoutGroup ButtonRow(SceneObject panel, float y, float width)
    {
        var row = panel.CreateChild("buttons");
        Centred(row, 0f, y, width, 160f);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 44f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return layout;
    }

    // ---- the dialogs ----

    static void BuildGenericDialog(SceneObject root)
    {
        const float width = 920f, height = 780f;
        var panel = DialogFrame(root, width, height);
        var dialog = (UIDialogGeneric)root.AddComponent(new UIDialogGeneric { m_initialState = HIDDEN });
        dialog.m_title = Header(panel);

        var bodyObject = panel.CreateChild("body");
        Centred(bodyObject, 0f, 50f, 800f, 330f);
        // Title, body and button labels get no text here; the dialog keeps the references so the
        // words can be set for each use.
        dialog.m_body = Label(bodyObject, 54f, Ink);

        var row = ButtonRow(panel, -268f, 860f).SceneObject;
        // "No" on the left, "Yes" on the right, as players expect.
        (dialog.m_button1, dialog.m_txtButton1) = PillButton(row, "button1", "ui_button_red", 380f, 150f);
        (dialog.m_button0, dialog.m_txtButton0) = PillButton(row, "button0", "ui_button_green", 380f, 150f);
        (dialog.m_button2, dialog.m_txtButton2) = PillButton(row, "button2", "ui_button_blue", 380f, 150f);
    }

    static void BuildWaitDialog(SceneObject root)
    {
        var panel = DialogFrame(root, 420f, 260f);
        var dialog = (UIDialogBase)root.AddComponent(new UIDialogBase { m_initialState = HIDDEN });
        // The blocker has no answer, but it must still take the back key while it shows, or the
        // key would reach the screen it is blocking. The button has no picture and no listener.
        dialog.m_backButton = (UIButton)root.CreateChild("backKeyIgnored").AddComponent(new UIButton());
        // Three dots 96 apart, at -96, 0 and 96, the middle one in a different colour.
        for (int i = 0; i < 3; i++)
        {
            var dot = panel.CreateChild("dot" + i);
            Centred(dot, (i - 1) * 96f, 0f, 64f, 64f);
            Picture(dot, "ui_wait_dot", sliced: false, i == 1 ? Hex(0x7FDB5A) : Hex(0x7EB2FF));
        }
    }

    static void BuildConsentDialog(SceneObject root)
    {
        const float width = 940f, height = 1240f;
        var panel = DialogFrame(root, width, height);
        // m_origColor is the same white that Picture gives the slider handle and the tick box, the
        // two pictures handed to the dialog below.
        var dialog = (UIDialogConsent)root.AddComponent(new UIDialogConsent { m_initialState = HIDDEN, m_origColor = Color.White });
        dialog.m_title = Header(panel);

        var bodyObject = panel.CreateChild("body");
        Centred(bodyObject, 0f, 300f, 820f, 340f);
        dialog.m_body = Label(bodyObject, 44f, Ink);

        // The age gate: the chosen age, big, over a slider with a step button at each end.
        var age = panel.CreateChild("agePanel");
        Centred(age, 0f, -70f, 860f, 420f);
        // The age panel and the tick panel have the same place and size. Both are built active and
        // handed to the dialog, so which one is seen is decided there.
        dialog.m_panelAge = age;
        var valueObject = age.CreateChild("ageValue");
        Centred(valueObject, 0f, 90f, 400f, 170f);
        dialog.m_ageValue = Label(valueObject, 140f, Ink, FontStyle.Bold);

        var sliderObject = age.CreateChild("slider");
        Centred(sliderObject, 0f, -90f, 500f, 96f);
        var track = sliderObject.CreateChild("track");
        Rect(track, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(0f, 48f));
        Picture(track, "ui_track");
        var fill = sliderObject.CreateChild("fill");
        // Starts with no width at the left end; the slider sizes it through FillRect as the value
        // changes.
        Rect(fill, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 48f));
        Picture(fill, "ui_track_fill").RaycastTarget = false;
        var handle = sliderObject.CreateChild("handle");
        var handleRect = Rect(handle, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        dialog.m_handleTop = Picture(handle, "ui_handle", sliced: false);
        // The whole slider strip catches the pointer, not only the thin track.
        var hit = sliderObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var slider = sliderObject.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handleRect;
        slider.WholeNumbers = true;
        // Taken from the dialog's own constant, so the slider's range and the dialog's idea of the
        // highest age stay in step.
        slider.MaxValue = UIDialogConsent.MAX_AGE_VALUE;
        dialog.m_ageSlider = slider;

        var minus = RoundButton(age, "subtract", "ui_minus", -385f, -90f, 120f);
        // Bound by method name on the root, so the dialog component must sit on the root; nameof
        // makes a rename of the method carry over to here.
        minus.OnClick.Bind(root, nameof(UIDialogConsent.SubtractAge));
        var plus = RoundButton(age, "add", "ui_plus", 385f, -90f, 120f);
        plus.OnClick.Bind(root, nameof(UIDialogConsent.AddAge));

        // The tick-box question.
        var tick = panel.CreateChild("tickPanel");
        Centred(tick, 0f, -70f, 860f, 420f);
        dialog.m_panelTickbox = tick;
        var box = tick.CreateChild("tickbox");
        Centred(box, -330f, 0f, 130f, 130f);
        dialog.m_tickbacking = Picture(box, "ui_tickbox", sliced: false);
        var mark = box.CreateChild("tick");
        Centred(mark, 6f, 8f, 120f, 120f);
        var markImage = Picture(mark, "ui_tick", sliced: false);
        markImage.RaycastTarget = false;
        var toggle = box.AddComponent<Toggle>();
        // The Toggle shows this picture while it is on and hides it while off, so the tick needs
        // no code of its own.
        toggle.Graphic = markImage;
        dialog.m_tickbox = toggle;
        var questionObject = tick.CreateChild("question");
        Centred(questionObject, 90f, 0f, 600f, 300f);
        dialog.m_question = Label(questionObject, 44f, Ink, FontStyle.Bold);

        var row = ButtonRow(panel, -460f, 880f).SceneObject;
        (dialog.m_button1, var declineLabel) = PillButton(row, "decline", "ui_button_red", 380f, 150f);
        // Localised once, while the dialog is being built; unlike in the generic dialog, the two
        // button labels are not kept in fields.
        declineLabel.Value = Localisation.Localise("ZUQ/NO");
        (dialog.m_button0, var confirmLabel) = PillButton(row, "confirm", "ui_button_green", 380f, 150f);
        confirmLabel.Value = Localisation.Localise("ZUQ/OK");

        var privacyObject = panel.CreateChild("privacy");
        // The button row ends at -540, just where this line begins, and the line ends at -610, ten
        // above the panel's lower edge. There is no room to grow without a taller panel.
        Centred(privacyObject, 0f, -575f, 520f, 70f);
        var privacyLabel = Label(privacyObject, 36f, Hex(0x3567C8));
        privacyLabel.Value = Localisation.Localise(TERM_PRIVACY_POLICY);
        // The text is the only graphic on this button, so it has to catch the tap itself.
        privacyLabel.RaycastTarget = true;
        var privacy = (UIButton)privacyObject.AddComponent(new UIButton { m_onClickSound = ClickSound });
        privacy.OnClick.Bind(root, nameof(UIDialogConsent.OnTapPrivacyPolicy));
        dialog.m_privacyPolicy = privacy;
    }
}
