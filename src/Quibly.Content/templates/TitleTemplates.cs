using System.Numerics;
using Quibly.Engine;
using ZUQ;
using static Quibly.Content.InterfaceTemplates;

namespace Quibly.Content;

/// <summary>
/// The title screen, under the interface's screen canvas: the word-mark at the top between the
/// options and leaderboard buttons, the tap-to-start prompt over the sky, and along the bottom the
/// two bird timers over the collection and mode buttons. The full-screen tap area is the screen's
/// first child, so every button drawn after it takes its own taps.
/// </summary>
public static class TitleTemplates
{
    public const string WORD_MARK = "Quibly";
    public const string LOGO_ENGLISH = UITitle.LOGO_RESOURCE_PREFIX + "en";
    public const string TERM_TAP_TO_START = "GAME/TAP_TO_START";
    const int SORTING_ORDER = 10;

    static readonly Color Shadow = new(0.07f, 0.1f, 0.2f, 0.55f);

    public static void Build(UI ui, SceneObject screenCanvas)
    {
        var (root, title) = Screen<UITitle>(screenCanvas, "title", SORTING_ORDER);

        var tapArea = root.CreateChild("tapToStartInput");
        Stretch(tapArea);
        tapArea.AddComponent<Image>().Color = Color.Clear;
        var tapButton = (UIButton)tapArea.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED });
        tapButton.OnClick.Bind(root, nameof(UITitle.OnTapTitle));
        title.m_tapToStartInput = tapArea;

        BuildWordMark(root, title);

        var best = root.CreateChild("best");
        Centred(best, 0f, 270f, 700f, 110f);
        var bestLabel = ShadowedLabel(best, "", 72f, Hex(0xFFE27A), 5f);
        var bestShadow = (UIShadowText)bestLabel.SceneObject.AddComponent(new UIShadowText { m_text = bestLabel });
        bestShadow.m_shadow = best.Transform.Find("shadow")?.SceneObject.GetComponent<Text>();
        title.m_bestText = bestShadow;

        var prompt = root.CreateChild("tapToStart");
        Centred(prompt, 0f, 120f, 900f, 150f);
        ShadowedLabel(prompt, Localisation.Localise(TERM_TAP_TO_START), 96f, Paper, 7f);
        title.m_tapToStart = prompt;

        var options = RoundButton(root, "options", "title_icon_options", -400f, 850f, 160f);
        options.OnClick.Bind(root, nameof(UITitle.OnTapOptions));
        title.m_optionButton = options.SceneObject;

        var leaderboard = RoundButton(root, "leaderboard", "title_icon_leaderboard", 400f, -810f, 160f);
        leaderboard.OnClick.Bind(root, nameof(UITitle.OnTapLeaderboard));
        title.m_leaderboardButton = leaderboard;
        title.m_googlePlayIcon = leaderboard.Transform.Find("icon")?.SceneObject.GetComponent<Image>();
        var otherStoreIcon = leaderboard.SceneObject.CreateChild("otherStoreIcon");
        Centred(otherStoreIcon, 0f, 6f, 80f, 80f);
        var otherStoreImage = Picture(otherStoreIcon, "title_icon_leaderboard", sliced: false);
        otherStoreImage.RaycastTarget = false;
        title.m_iOSIcon = otherStoreImage;
        title.m_googlePlayColor = Color.White;
        title.m_iOSColor = Hex(0xD9E4F5);

        var feedback = RoundButton(root, "feedback", "title_icon_feedback", 400f, 690f, 120f);
        feedback.OnClick.Bind(root, nameof(UITitle.OnTapFeedback));
        title.m_feedbackButton = feedback.SceneObject;

        (title.m_newEggsHolder, title.m_newEggs) = BirdTimer(root, "headBirdTimer", "title_headbird", -265f, nameof(UITitle.OnTappedHeadBird));
        (title.m_newCoinsHolder, title.m_newCoins) = BirdTimer(root, "coinBirdTimer", "title_coinbird", 265f, nameof(UITitle.OnTappedCoinBird));

        var collection = RoundButton(root, "collection", "title_icon_collection", -390f, -810f, 180f);
        collection.OnClick.Bind(root, nameof(UITitle.OnTapCollection));
        title.m_collectionButton = collection.SceneObject;

        var (mode, modeLabel) = PillButton(root, "mode", "ui_button_green", 440f, 150f, 60f, -810f);
        mode.OnClick.Bind(root, nameof(UITitle.OnTapModeToggle));
        var modeIcon = mode.SceneObject.CreateChild("icon");
        Rect(modeIcon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(78f, 6f), new Vector2(96f, 96f));
        Picture(modeIcon, "title_icon_mode", sliced: false).RaycastTarget = false;
        // The label leaves the icon its room on the left.
        Rect(modeLabel.SceneObject, Vector2.Zero, Vector2.One, new Vector2(50f, 6f), new Vector2(-160f, -24f));
        title.m_modeButton = mode.SceneObject;
        title.m_modeText = modeLabel;

        var effect = root.CreateChild("introduceEffect");
        Centred(effect, 0f, 0f, 10f, 10f);
        title.m_introduceEffect = SparkleBurst(effect, 26, (500f, 1100f), (34f, 70f), Hex(0xFFF3B0));

        ui.m_title = title;
    }

    /// <summary>
    /// A screen's root under the screen canvas: full screen, its own canvas sorted by
    /// <paramref name="order"/>, its own raycaster, and the screen component wired to both.
    /// </summary>
    internal static (SceneObject root, T screen) Screen<T>(SceneObject screenCanvas, string name, int order) where T : UIScreen, new()
    {
        var root = screenCanvas.CreateChild(name);
        Stretch(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        // Hidden until shown; the screen's Init keeps it so.
        canvas.Enabled = false;
        var raycaster = root.AddComponent<GraphicRaycaster>();
        var screen = (T)root.AddComponent(new T { m_canvas = canvas, m_raycaster = raycaster });
        return (root, screen);
    }

    /// <summary>A bold label over a soft drop shadow of itself.</summary>
    internal static Text ShadowedLabel(SceneObject o, string value, float size, Color color, float drop)
    {
        var shadowObject = o.CreateChild("shadow");
        Rect(shadowObject, Vector2.Zero, Vector2.One, new Vector2(0f, -drop), Vector2.Zero);
        var shadow = Label(shadowObject, size, Shadow, FontStyle.Bold);
        shadow.WordWrap = false;
        shadow.Value = value;
        var textObject = o.CreateChild("text");
        Stretch(textObject);
        var text = Label(textObject, size, color, FontStyle.Bold);
        text.WordWrap = false;
        text.Value = value;
        return text;
    }

    /// <summary>A one-shot burst of sparkles in the canvas, played from code.</summary>
    internal static ParticleSystem SparkleBurst(SceneObject o, int count, (float Min, float Max) speed, (float Min, float Max) size, Color color)
    {
        var system = o.AddComponent<ParticleSystem>();
        var s = system.Settings;
        ParticleTemplates.Burst(s, 0.6f, count);
        s.PlayOnAwake = false;
        ParticleTemplates.Circle(s, 20f);
        ParticleTemplates.Life(s, 0.35f, 0.7f, speed, size);
        s.Space = ParticleSpace.Local;
        s.RotationMax = 90f;
        s.StartColor = color;
        s.SizeOverLifetime = ParticleTemplates.Grow(1f, 0.2f);
        s.ColorOverLifetime = ParticleTemplates.Fade(0f, 0.5f);
        var drawn = o.AddComponent<InterfaceParticles>();
        drawn.Sprite = SpriteLibrary.For(o.Scene).Get("title_sparkle");
        return system;
    }

    // The logo: the plate the language's logo sprite gives, the word-mark drawn over it in a thick
    // ink outline with a drop shadow.
    static void BuildWordMark(SceneObject root, UITitle title)
    {
        var group = root.CreateChild("titleGroup");
        Centred(group, 0f, 540f, 900f, 440f);
        title.m_title = group;

        var logoObject = group.CreateChild("logo");
        Stretch(logoObject);
        title.m_logo = Picture(logoObject, LOGO_ENGLISH, sliced: false);
        title.m_logo.RaycastTarget = false;

        const float size = 230f;
        var shadowObject = logoObject.CreateChild("wordShadow");
        Rect(shadowObject, Vector2.Zero, Vector2.One, new Vector2(0f, -4f), Vector2.Zero);
        WordMarkText(shadowObject, size, Shadow);
        // The outline: the ink word drawn around the centre, the white word on top.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var outline = logoObject.CreateChild("wordOutline" + i);
            Rect(outline, Vector2.Zero, Vector2.One, new Vector2(9f * MathF.Cos(a), 14f + 9f * MathF.Sin(a)), Vector2.Zero);
            WordMarkText(outline, size, Ink);
        }
        var word = logoObject.CreateChild("word");
        Rect(word, Vector2.Zero, Vector2.One, new Vector2(0f, 14f), Vector2.Zero);
        WordMarkText(word, size, Paper);
    }

    static void WordMarkText(SceneObject o, float size, Color color)
    {
        var text = Label(o, size, color, FontStyle.Bold);
        text.WordWrap = false;
        text.Value = WORD_MARK;
    }

    // A bird timer: the bird over the left end of a dark badge holding the countdown; a tap asks
    // about the bird's notifications.
    static (SceneObject holder, UITimerText timer) BirdTimer(SceneObject root, string name, string bird, float x, string onTap)
    {
        var holder = root.CreateChild(name);
        Centred(holder, x, -610f, 420f, 140f);
        var badge = Picture(holder, "title_badge");
        AddPressLook(holder);
        var button = (UIButton)holder.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED, m_onClickSound = ClickSound });
        button.OnClick.Bind(root, onTap);
        badge.RaycastTarget = true;

        var icon = holder.CreateChild("bird");
        Rect(icon, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40f, 12f), new Vector2(170f, 170f));
        Picture(icon, bird, sliced: false).RaycastTarget = false;

        var textObject = holder.CreateChild("time");
        Rect(textObject, Vector2.Zero, Vector2.One, new Vector2(70f, 0f), new Vector2(-180f, -30f));
        var text = Label(textObject, 64f, Paper, FontStyle.Bold);
        text.WordWrap = false;
        // Down to the seconds, so the last minute counts down instead of reading blank.
        var timer = (UITimerText)textObject.AddComponent(new UITimerText { m_componentMin = ExtensionsStringBuilder.TimerComponent.SECONDS });
        return (holder, timer);
    }
}
