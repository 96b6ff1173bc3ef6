/*
 * Builds the game's interface in code and hands its pieces to the UI object. Register comes first:
 * it stores builder callbacks under resource names, and Build then loads the jump pointer by one
 * of those names. Build fills the fields of the UI it is given, calling one small builder for each
 * piece; the builder makes the objects, wires their component and returns the part the UI keeps.
 * The dialogs are not touched by Build: their builders run when their templates are built. Order
 * of creation is drawing order among siblings, so moving a call can put one piece behind another.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using static Quibly.Content.InterfaceTemplates;

namespace Quibly.Content;

/// <summary>
/// The game's own part of the interface object: its screens, the coin display, the best-score
/// marker, the white flash and the waiting overlay, laid out in the 1080 x 1920 reference screen.
///
/// Two canvases hold them. The screen canvas covers the view in view pixels and carries the menus,
/// the dialogs, the coin display and the overlays (the flash and the waiting overlay last, so they
/// draw above everything). The world canvas is drawn through the interface camera on the plane the
/// heads move in, under the screen canvas: what follows the head (the in-run display's pop-ups, the
/// best marker, the powerup name) and the challenge screen sit there.
/// </summary>
public static class GameInterfaceTemplates
{
    public const string WORLD_CANVAS = "WorldCanvas";
    public const string JUMP_POINTER = "tutorialJumpPointer";
    public const string DIALOG_PROMPT_FOR_NOTIFICATIONS = UIDialogPromptForNotifications.CUSTOM_DIALOG;
    public const string DIALOG_WHATS_NEW = UIDialogWhatsNew.CUSTOM_DIALOG;
    public const string CRACK_THE_EGG_TERM = "GAME/CRACK_THE_EGG";
    /// <summary>
    /// Taken from the challenge rules, so the bar gains or loses notches with them. It must be at
    /// least 1, since BuildChallenge reads the first notch of the next zone's bar.
    /// </summary>
    public const int NOTCHES = ChallengeManager.ZoneProgressStruct.CHALLENGES_PER_ZONE;

    // Frames each icon frame holds (at 60 frames a second).
    const int COIN_FRAMES = 5;
    /// <summary>
    /// With the four images Animation loads, one pass of the clock takes 4 x 14 = 56 frames, a
    /// little under a second; the coin's takes 4 x 5 = 20, a third of a second.
    /// </summary>
    const int TIMER_FRAMES = 14;

    static readonly Color Gold = Hex(0xFFD23A);
    static readonly Color Shadow = new(0.08f, 0.12f, 0.25f, 0.55f);

    /// <summary>Registers the game's own templates (before the interface is built): the two dialogs and the tutorial's jump pointer.</summary>
    public static void Register(ResourceRegistry resources)
    {
        // The callbacks only run when a template is built, so nothing is drawn or looked up here.
        // Both dialog names come from the dialog classes' own constants, which keeps the name
        // registered equal to the one the class declares.
        resources.RegisterTemplate(DIALOG_PROMPT_FOR_NOTIFICATIONS, BuildPromptForNotifications);
        resources.RegisterTemplate(DIALOG_WHATS_NEW, BuildWhatsNew);
        resources.RegisterTemplate(JUMP_POINTER, BuildJumpPointer);
        // The results screen's head stages.
        ResultsTemplates.Register(resources);
    }

    /// <summary>
    /// The UI must already be on an object in a scene, because the sprites, the templates and the
    /// world canvas's parent are all reached through it.
    /// </summary>
    public static void Build(UI ui, SceneObject screenCanvas)
    {
        // These full screens go in first, so what is added to the screen canvas further down draws
        // over them.
        TitleTemplates.Build(ui, screenCanvas);
        ResultsTemplates.Build(ui, screenCanvas);
        LeaderboardTemplates.Build(ui, screenCanvas);

        var root = ui.SceneObject;
        var sprites = SpriteLibrary.For(root.Scene);
        ui.m_gameBestSprite = sprites.Get("scr_best_game");
        ui.m_charBestSprite = sprites.Get("scr_best_head");
        ui.m_coinAnimation = Animation(sprites, "coins", "scr_coin_", COIN_FRAMES);
        ui.m_timerAnimation = Animation(sprites, "clock", "scr_clock_", TIMER_FRAMES);
        // Loaded by the name Register stored it under, so Register must have run on this scene's
        // resources by now.
        ui.m_tutorialJumpPointerTemplate = root.Scene.Resources.LoadTemplate(JUMP_POINTER);

        var worldObject = root.CreateChild(WORLD_CANVAS);
        var world = worldObject.AddComponent<Canvas>();
        world.Mode = CanvasMode.CameraSpace;
        world.PlaneDistance = UI.PLANE_DISTANCE;
        world.SortingOrder = 10;
        ui.m_worldCanvas = world;

        // First child of the world canvas, so the in-run display, the best marker and the powerup
        // name are drawn over the challenge screen.
        ui.m_challenge = BuildChallenge(worldObject);
        ui.m_uiInGame = BuildInGame(worldObject);
        ui.m_uiBest = BuildBestScore(worldObject);
        ui.m_powerupText = BuildPowerupText(worldObject);

        ui.m_tutorial = BuildTutorial(screenCanvas);
        ui.m_crackTheEgg = BuildCrackTheEgg(screenCanvas);
        (ui.m_currency, ui.m_currencyAmount) = BuildCurrency(screenCanvas);
        ui.m_quality = BuildQuality(screenCanvas);
        // Keep these two last, the waiting overlay after the flash: its dimmer must lie over every
        // control built before it to stop their taps.
        ui.m_whiteFlash = BuildWhiteFlash(screenCanvas);
        ui.m_waiting = BuildWaiting(screenCanvas);
    }

    /// <summary>
    /// Loads four images named by the prefix and a number from 0, and gives each a key holding its
    /// index and how long it stays. "scr_coin_" with 5 gives scr_coin_0 to scr_coin_3, held for 5
    /// frames each. The count of four is fixed here, so a strip with more images needs a larger
    /// array.
    /// </summary>
    static SpriteAnimation Animation(SpriteLibrary sprites, string name, string prefix, int frames)
    {
        var frameSprites = new Sprite?[4];
        var keys = new SpriteAnimKey[frameSprites.Length];
        for (int i = 0; i < frameSprites.Length; i++)
        {
            frameSprites[i] = sprites.Get(prefix + i);
            keys[i] = new SpriteAnimKey(i, frames);
        }
        return new SpriteAnimation { m_spriteAsset = new SpriteSheet(name, frameSprites), m_keys = keys };
    }

    /// <summary>The arrow over the head during the tutorial: it stands on the head's top and points the way a hop goes.</summary>
    static void BuildJumpPointer(SceneObject root)
    {
        var arrow = root.CreateChild("arrow");
        // The default head shape has its crown at 1.2, so with the pointer's root at the centre of
        // such a head, at scale 1, the arrow's origin is 0.1 above the crown.
        arrow.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.Sprite = SpriteLibrary.For(root.Scene).Get("scr_arrow");
        // The head's sorting group is on this same layer, so the order decides between them; 50
        // leaves room beneath for the head and anything sorted just above it.
        sprite.SortingLayerId = Layers.ToInt(Layers.SortingLayerIds.Player);
        sprite.SortingOrder = 50;
        root.AddComponent(new TutorialJumpPointer { m_arrow = arrow.Transform });
    }

    // ---- screens ----

    /// <summary>A screen: its own canvas (nested, drawn in its parent's order) over the whole parent, with a raycaster.</summary>
    static T Screen<T>(SceneObject parent, string name, T screen) where T : UIScreen
    {
        var o = parent.CreateChild(name);
        Stretch(o);
        // Canvas and raycaster are set before the screen is attached, so code that runs on
        // attachment can use them. Other fields are filled by the callers after this returns, and
        // so are still unset at that moment.
        screen.m_canvas = o.AddComponent<Canvas>();
        screen.m_raycaster = o.AddComponent<GraphicRaycaster>();
        o.AddComponent(screen);
        return screen;
    }

    /// <summary>
    /// A bold label with a drop shadow. The label callers write is the dark copy on the object; the
    /// face is a child, drawn over it a little up and to the left, and repeats it.
    /// </summary>
    static Text ShadowLabel(SceneObject parent, string name, float size, Color color, float x, float y, float width, float height)
    {
        var o = parent.CreateChild(name);
        Centred(o, x, y, width, height);
        // The shared shadow colour is partly clear; here it is made opaque, so the dark copy reads
        // as a solid edge behind the face.
        var label = Label(o, size, Shadow.WithAlpha(1f), FontStyle.Bold);
        var faceObject = o.CreateChild("face");
        // Anchored to the whole parent with no change of size, then shifted 5 left and 6 up. The
        // face thus keeps the label's box at any size, and both copies break their lines alike.
        Rect(faceObject, Vector2.Zero, Vector2.One, new Vector2(-5f, 6f), Vector2.Zero);
        var face = Label(faceObject, size, color, FontStyle.Bold);
        // The field names run against the drawing: m_text is the dark copy at the back, m_shadow
        // the coloured face in front. Callers get the dark one and must write to it, as text put
        // on the face alone would not reach its source.
        o.AddComponent(new UIShadowText { m_text = label, m_shadow = face });
        return label;
    }

    static UIInGame BuildInGame(SceneObject parent)
    {
        var screen = Screen(parent, "InGame", new UIInGame());
        var o = screen.SceneObject;

        screen.m_tutorial = ShadowLabel(o, "instruction", 80f, Color.White, 0f, 560f, 940f, 260f);
        var arrows = o.CreateChild("arrows");
        Centred(arrows, 0f, 360f, 600f, 140f);
        for (int i = 0; i < 2; i++)
        {
            var arrow = arrows.CreateChild("arrow" + i);
            // The quarter turn below swaps the picture's sides, so each arrow ends up 128 wide and
            // 96 high. The right one spans 56 to 184 from the middle and the left one mirrors it,
            // leaving a gap of 112.
            Centred(arrow, i == 0 ? -120f : 120f, 0f, 96f, 128f);
            Picture(arrow, "scr_arrow", sliced: false).RaycastTarget = false;
            // Pointing ahead, the way the run goes.
            arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        }
        screen.m_tutorialArrows = arrows;
        arrows.SetActive(false);

        screen.m_milestoneMessage = ShadowLabel(o, "popup", 70f, Gold, 0f, 0f, 800f, 200f);
        // The face is a child of this object, so switching the one object off hides both copies.
        screen.m_milestoneMessage.SceneObject.SetActive(false);

        // The bar coming up from below is the first, the one coming down from above the second.
        screen.m_letterboxes = new RectTransform?[] { Letterbox(o, "letterboxBottom", bottom: true), Letterbox(o, "letterboxTop", bottom: false) };
        return screen;
    }

    /// <summary>
    /// Anchored across the full width at one edge of the view: y is 0 for the bottom and 1 for the
    /// top. The pivot is the bar's inner side, so at position 0 the bottom bar lies from minus its
    /// height up to 0, and the top bar the same distance beyond the upper edge. The bottom bar
    /// therefore comes in with a positive move, the top one with a negative move.
    /// </summary>
    static RectTransform Letterbox(SceneObject parent, string name, bool bottom)
    {
        var o = parent.CreateChild(name);
        var y = bottom ? 0f : 1f;
        var rt = Rect(o, new Vector2(0f, y), new Vector2(1f, y), Vector2.Zero, new Vector2(0f, UIInGame.LETTERBOX_HEIGHT));
        // Hidden just past its edge at rest; sliding by its height brings it in.
        rt.Pivot = new Vector2(0.5f, bottom ? 1f : 0f);
        Picture(o, "ui_dimmer", sliced: false, Color.Black).RaycastTarget = false;
        // Inactive as well as out of view; a bar has to be switched on before its slide can be
        // seen.
        o.SetActive(false);
        return rt;
    }

    static UIBestScore BuildBestScore(SceneObject parent)
    {
        var o = parent.CreateChild("BestScore");
        // Resting in the top left corner; the pieces keep clear of the edge.
        var rt = Rect(o, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(420f, 150f));
        // Pivot and anchor are both the top left corner, so the 420 x 150 box hangs from that
        // corner and position zero is its resting place.
        rt.Pivot = new Vector2(0f, 1f);
        var group = o.AddComponent<CanvasGroup>();
        var backing = o.CreateChild("backing");
        // Stretched anchors make the size relative to the parent: 420 - 40 by 150 - 30 gives a
        // pill of 380 x 120. The medal and the text share its offset of -40, which keeps all three
        // on one line; change them together.
        Rect(backing, Vector2.Zero, Vector2.One, new Vector2(30f, -40f), new Vector2(-40f, -30f));
        Picture(backing, "scr_pill").RaycastTarget = false;
        var medalObject = o.CreateChild("medal");
        Rect(medalObject, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, -40f), new Vector2(130f, 130f));
        var medal = Picture(medalObject, "scr_best_game", sliced: false);
        medal.RaycastTarget = false;
        var textObject = o.CreateChild("best");
        Rect(textObject, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(110f, -40f), new Vector2(-220f, -50f));
        var text = Label(textObject, 72f, Color.White, FontStyle.Bold, TextAnchor.MiddleLeft);
        // A long score runs on in one line instead of breaking into a second one below the pill.
        text.WordWrap = false;
        return (UIBestScore)o.AddComponent(new UIBestScore { m_rect = rt, m_canvasGroup = group, m_milestoneSprite = medal, m_text = text });
    }

    static Text BuildPowerupText(SceneObject parent)
    {
        // Unlike the in-run pop-up, this label is left active. The dark copy is what is returned,
        // so the name is set on it and the face follows.
        var text = ShadowLabel(parent, "PowerupText", 64f, Gold, 0f, 0f, 700f, 140f);
        return text;
    }

    static UITutorial BuildTutorial(SceneObject parent)
    {
        var screen = Screen(parent, "Tutorial", new UITutorial());
        var o = screen.SceneObject;
        screen.m_canvasGroup = o.AddComponent<CanvasGroup>();
        // Only the finger is drawn: taps go through to the game.
        screen.m_canvasGroup.BlocksRaycasts = false;
        // Made before the finger so that it is drawn under it, and centred on the same point.
        var ring = o.CreateChild("press");
        Centred(ring, 0f, -420f, 200f, 200f);
        Picture(ring, "scr_press_ring", sliced: false).RaycastTarget = false;
        screen.m_fingerDownEffect = ring;
        var finger = o.CreateChild("finger");
        var rt = Centred(finger, 0f, -420f, 200f, 275f);
        // On the 200 x 275 picture this is the point 80 from the left and about 14 from the
        // bottom. That point, not the picture's middle, sits on the ring's centre, and it stays
        // put when the finger is turned or scaled.
        rt.Pivot = new Vector2(0.4f, 0.05f);
        Picture(finger, "scr_finger", sliced: false).RaycastTarget = false;
        screen.m_finger = rt;
        return screen;
    }

    static SceneObject BuildCrackTheEgg(SceneObject parent)
    {
        var o = parent.CreateChild("CrackTheEgg");
        Centred(o, 0f, -520f, 900f, 160f);
        var group = o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var text = ShadowLabel(o, "hint", 76f, Color.White, 0f, 0f, 900f, 160f);
        // The words are looked up once, when the interface is built, so the localised terms must
        // be available by then. Writing to the label is enough for both copies.
        text.Value = Localisation.Localise(CRACK_THE_EGG_TERM);
        // The flasher is given the group rather than a text, so label and face change together.
        o.AddComponent(new UIFlasher { m_canvasGroup = group });
        return o;
    }

    static (SceneObject, UITallyText) BuildCurrency(SceneObject parent)
    {
        var o = parent.CreateChild("Currency");
        var rt = Rect(o, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -60f), new Vector2(340f, 110f));
        // Held by its top right corner, so the pill stays 40 from the right edge and 60 from the
        // top whatever its size.
        rt.Pivot = new Vector2(1f, 1f);
        Picture(o, "scr_pill").RaycastTarget = false;
        var icon = o.CreateChild("icon");
        Rect(icon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(96f, 96f));
        Picture(icon, "scr_coin", sliced: false).RaycastTarget = false;
        var amountObject = o.CreateChild("amount");
        // The box is 340 - 140 = 200 wide and spans 120 to 320 within the pill; the coin spans 10
        // to 106. Right alignment makes longer amounts grow towards the coin, with 200 units to
        // fill before they near it.
        Rect(amountObject, Vector2.Zero, Vector2.One, new Vector2(50f, 2f), new Vector2(-140f, -10f));
        var amount = Label(amountObject, 64f, Color.White, FontStyle.Bold, TextAnchor.MiddleRight);
        amount.WordWrap = false;
        var tally = (UITallyText)o.AddComponent(new UITallyText { m_text = amount, m_icon = icon.Transform, m_dontScaleText = true });
        return (o, tally);
    }

    static Text BuildQuality(SceneObject parent)
    {
        var o = parent.CreateChild("Quality");
        var rt = Rect(o, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(300f, 60f));
        rt.Pivot = Vector2.Zero;
        return Label(o, 36f, Color.White, FontStyle.Regular, TextAnchor.LowerLeft);
    }

    static CanvasGroup BuildWhiteFlash(SceneObject parent)
    {
        var o = parent.CreateChild("WhiteFlash");
        Stretch(o);
        var group = o.AddComponent<CanvasGroup>();
        // It covers the view, but never takes a tap.
        group.BlocksRaycasts = false;
        Picture(o, "ui_dimmer", sliced: false, Color.White).RaycastTarget = false;
        // The group is what the caller keeps, since its alpha fades the whole flash without
        // touching the picture's colour.
        return group;
    }

    static SceneObject BuildWaiting(SceneObject parent)
    {
        var o = parent.CreateChild("Waiting");
        Stretch(o);
        // The dimmer catches every tap while something is being sent.
        Picture(o, "ui_dimmer", sliced: false, Dim);
        for (int i = 0; i < 3; i++)
        {
            var dot = o.CreateChild("dot" + i);
            // Taking 1 from the index centres the row: the three dots stand at -96, 0 and 96. They
            // take no taps themselves, which leaves those to the dimmer behind them.
            Centred(dot, (i - 1) * 96f, 0f, 64f, 64f);
            Picture(dot, "ui_wait_dot", sliced: false, i == 1 ? Hex(0x7FDB5A) : Hex(0x7EB2FF)).RaycastTarget = false;
        }
        return o;
    }

    // ---- the challenge progress screen ----

    static UIChallenge BuildChallenge(SceneObject parent)
    {
        var screen = Screen(parent, "Challenge", new UIChallenge());
        var o = screen.SceneObject;
        var holder = o.CreateChild("bars");
        Centred(holder, 0f, 620f, 1080f, 260f);

        var current = ProgressBar(holder, "progress", out var zoneText, out var fill, out var head, out var notches, out var coin);
        screen.m_progressBar = current;
        screen.m_zoneText = zoneText;
        screen.m_fill = fill;
        screen.m_head = head;
        screen.m_notches = notches;
        screen.m_coin = coin;
        // Built at the same place as the current bar and over it. Only its slider, title and
        // notches are kept; its fill, marker and coin exist but are not handed to the screen.
        var next = ProgressBar(holder, "nextProgress", out var nextZoneText, out _, out _, out var nextNotches, out _);
        foreach (var notch in nextNotches)
            notch?.SceneObject.SetActive(false);
        // Only the notch at the very start of the next zone's bar is left showing.
        nextNotches[0]?.SceneObject.SetActive(true);
        screen.m_nextProgressBar = next;
        screen.m_nextZoneText = nextZoneText;

        screen.m_textComplete = ShadowLabel(o, "complete", 96f, Gold, 0f, 380f, 980f, 180f);
        return screen;
    }

    /// <summary>A zone's bar: its title above, a track with its fill and the marker on the fill's end, a notch per challenge, the coin at the end.</summary>
    static Slider ProgressBar(SceneObject parent, string name, out Text zoneText, out RectTransform fill, out Image head, out Image?[] notches, out Image coin)
    {
        var o = parent.CreateChild(name);
        Centred(o, 0f, 0f, 1080f, 260f);

        zoneText = ShadowLabel(o, "zone", 72f, Color.White, 0f, 80f, 800f, 110f);

        var trackObject = o.CreateChild("track");
        // The track spans -410 to 350 across the bar, and the coin, 120 wide around 410, starts
        // exactly at 350. A change to either width or position must move the other to keep them
        // touching.
        Centred(trackObject, -30f, -50f, 760f, 72f);
        Picture(trackObject, "scr_bar_back").RaycastTarget = false;
        var fillArea = trackObject.CreateChild("fillArea");
        // A margin of 6 on each side keeps the fill, the notches and the marker inside the track's
        // border; fractions along the bar are measured on the 748 that remain.
        Rect(fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        var fillObject = fillArea.CreateChild("fill");
        // Both anchors are at the left edge and the size is zero, so the fill has no width until
        // the slider, which gets it as FillRect, spreads it.
        fill = Rect(fillObject, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        Picture(fillObject, "scr_bar_fill").RaycastTarget = false;

        notches = new Image?[NOTCHES];
        for (int i = 0; i < NOTCHES; i++)
        {
            var notch = fillArea.CreateChild("notch" + i);
            // The cast matters: whole-number division would put every notch at 0. Notch 0 stands
            // at the start and the last one short of the end, where the coin is; with four notches
            // they would be at 0, 0.25, 0.5 and 0.75.
            float at = i / (float)NOTCHES;
            Rect(notch, new Vector2(at, 0.5f), new Vector2(at, 0.5f), Vector2.Zero, new Vector2(28f, 56f));
            notches[i] = Picture(notch, "scr_notch", sliced: false);
            notches[i]!.RaycastTarget = false;
        }

        // Created after the notches so that it passes over them. It starts at the left end and is
        // not given to the slider, so its place has to be set separately through the reference
        // handed back.
        var headObject = fillArea.CreateChild("head");
        Rect(headObject, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        head = Picture(headObject, "scr_bar_head", sliced: false);
        head.RaycastTarget = false;

        var coinObject = o.CreateChild("coin");
        Centred(coinObject, 410f, -50f, 120f, 120f);
        coin = Picture(coinObject, "scr_coin", sliced: false);
        coin.RaycastTarget = false;

        // The slider sits on the track, not on the bar's outer object. Switching off or moving the
        // slider's object therefore leaves the title and the coin where they are, as they are the
        // track's siblings.
        var slider = trackObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // For display only: the value runs up to 1 and is set by code, not dragged by the player.
        slider.Interactable = false;
        slider.MaxValue = 1f;
        return slider;
    }

    // ---- dialogs ----

    /// <summary>The reminder question: a bird, the question, a "remind me" toggle and two answers.</summary>
    static void BuildPromptForNotifications(SceneObject root)
    {
        const float width = 920f, height = 1180f;
        var panel = DialogFrame(root, width, height);
        // The hidden state is set before the dialog is attached, while its other fields are filled
        // in below, once their objects exist.
        var dialog = (UIDialogPromptForNotifications)root.AddComponent(new UIDialogPromptForNotifications { m_initialState = HIDDEN });
        dialog.m_title = Header(panel);
        var sprites = SpriteLibrary.For(root.Scene);
        // Both pictures are handed over here so the dialog can swap them; the image itself starts
        // on the head bird.
        dialog.m_headBirdSprite = sprites.Get("scr_bird_head");
        dialog.m_coinBirdSprite = sprites.Get("scr_bird_coin");

        var birdObject = panel.CreateChild("bird");
        Centred(birdObject, 0f, 270f, 300f, 300f);
        dialog.m_bird = Picture(birdObject, "scr_bird_head", sliced: false);
        dialog.m_bird.RaycastTarget = false;

        var bodyObject = panel.CreateChild("body");
        Centred(bodyObject, 0f, -20f, 800f, 260f);
        // Title and body get no text here, unlike the toggle's label and the buttons, whose words
        // are fixed at build time.
        dialog.m_body = Label(bodyObject, 50f, Ink);

        var toggleRow = panel.CreateChild("toggleRow");
        Centred(toggleRow, 0f, -235f, 760f, 130f);
        // An image in a clear colour draws nothing but still takes taps, which makes the whole 760
        // x 130 row the target rather than the small box. The box and the tick give up their own
        // taps for this.
        var hit = toggleRow.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = toggleRow.CreateChild("box");
        Rect(box, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(120f, 120f));
        Picture(box, "ui_tickbox", sliced: false).RaycastTarget = false;
        var check = box.CreateChild("check");
        Centred(check, 6f, 8f, 110f, 110f);
        var checkImage = Picture(check, "ui_tick", sliced: false);
        checkImage.RaycastTarget = false;
        var toggle = toggleRow.AddComponent<Toggle>();
        // The tick is the toggle's graphic, so it shows or hides with the toggle's state while the
        // box around it stays.
        toggle.Graphic = checkImage;
        dialog.m_toggle = toggle;
        // Press and release on the row go straight to the dialog as well as to the toggle, so the
        // dialog has to exist before this point.
        var press = toggleRow.AddComponent<PointerPressEvents>();
        press.OnDown.AddListener(dialog.OnToggleDown);
        press.OnUp.AddListener(dialog.OnToggleUp);
        var toggleLabelObject = toggleRow.CreateChild("label");
        // The text is 760 - 260 = 500 wide and spans 260 to 760 in the row; the box ends at 200,
        // leaving a gap of 60.
        Rect(toggleLabelObject, Vector2.Zero, Vector2.One, new Vector2(130f, 0f), new Vector2(-260f, 0f));
        Label(toggleLabelObject, 52f, Ink, FontStyle.Bold, TextAnchor.MiddleLeft).Value = Localisation.Localise("GAME/NOTIFY_PROMPT_TOGGLE");

        // The red "no" is button1 and is made first, so it is the earlier child in the row; the
        // green "yes" is button0. The two take 760 of the row's 860.
        var row = ButtonRow(panel, -440f, 860f).SceneObject;
        (dialog.m_button1, dialog.m_txtButton1) = PillButton(row, "button1", "ui_button_red", 380f, 150f);
        dialog.m_txtButton1.Value = Localisation.Localise("GAME/NOTIFY_PROMPT_NO");
        (dialog.m_button0, dialog.m_txtButton0) = PillButton(row, "button0", "ui_button_green", 380f, 150f);
        dialog.m_txtButton0.Value = Localisation.Localise("GAME/NOTIFY_PROMPT_YES");
    }

    static void BuildWhatsNew(SceneObject root)
    {
        const float width = 920f, height = 820f;
        var panel = DialogFrame(root, width, height);
        var dialog = (UIDialogWhatsNew)root.AddComponent(new UIDialogWhatsNew { m_initialState = HIDDEN });
        dialog.m_title = Header(panel);
        var bodyObject = panel.CreateChild("body");
        Centred(bodyObject, 0f, 40f, 800f, 380f);
        dialog.m_body = Label(bodyObject, 54f, Ink);
        // With a single answer the row holds only button0, the same field that carries "yes" in
        // the reminder dialog. Its label is written once and not kept on the dialog.
        var row = ButtonRow(panel, -290f, 860f).SceneObject;
        (dialog.m_button0, var ok) = PillButton(row, "button0", "ui_button_green", 380f, 150f);
        ok.Value = Localisation.Localise("ZUQ/OK");
    }
}
