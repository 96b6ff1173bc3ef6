using System.Numerics;
using Quibly.Engine;
using ZUQ;
using static Quibly.Content.InterfaceTemplates;

namespace Quibly.Content;

/// <summary>
/// The results screen, under the interface's screen canvas: a paper panel with the run's score under
/// its ribbon, two cards side by side (the head that played with its best, the champion under its
/// crown with the game's best), the hint for early players, the revive offer below the panel and the
/// tap to continue, which covers the whole screen behind them. Also the camera each head renderer
/// instantiates for itself.
/// </summary>
public static class ResultsTemplates
{
    public const string TERM_SCORE = "GAME/SCORE";
    public const string TERM_BEST = "GAME/BEST";
    public const string TERM_CHAMPION = "GAME/CHAMPION";
    public const string TERM_TAP_TO_CONTINUE = "GAME/TAP_TO_CONTINUE";
    public const string TERM_REVIVE = "GAME/REVIVE";
    const int SORTING_ORDER = 20;

    /// <summary>Half the height of the world a render camera frames around its head, in world units.</summary>
    public const float RENDER_FRAME_HALF_HEIGHT = 1.7f;
    /// <summary>The render camera's place on its stage (its x is the stage's).</summary>
    public static readonly Vector3 RenderCameraPlace = new(0f, 0.1f, -10f);

    static readonly Color Backdrop = new(0.05f, 0.08f, 0.16f, 0.45f);
    static readonly Color SoftInk = Hex(0x5A6B92);
    static readonly Color Gold = Hex(0xFFF3B0);

    public static void Register(ResourceRegistry resources) =>
        resources.RegisterTemplate(UICameraRenderController.RENDER_CAMERA, BuildRenderCamera);

    // A camera that sees only the render layer, into a texture, on a clear background.
    static void BuildRenderCamera(SceneObject root)
    {
        root.Transform.Position = RenderCameraPlace;
        var camera = root.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = RENDER_FRAME_HALF_HEIGHT;
        camera.NearClip = 0.3f;
        camera.FarClip = 100f;
        camera.CullingMask = 1 << (int)Layers.LayerIds.RenderTexture;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.Depth = -10f;
    }

    public static void Build(UI ui, SceneObject screenCanvas)
    {
        var (root, results) = TitleTemplates.Screen<UIResults>(screenCanvas, "results", SORTING_ORDER);

        var dimmer = root.CreateChild("dimmer");
        Stretch(dimmer);
        Picture(dimmer, "ui_dimmer", sliced: false, Backdrop);

        var tap = root.CreateChild("tapToContinue");
        Stretch(tap);
        tap.AddComponent<Image>().Color = Color.Clear;
        results.m_tapToContinue = (UIButton)tap.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED, m_onClickSound = ClickSound });
        var tapLabel = tap.CreateChild("label");
        Centred(tapLabel, 0f, -830f, 900f, 120f);
        TitleTemplates.ShadowedLabel(tapLabel, Localisation.Localise(TERM_TAP_TO_CONTINUE), 76f, Paper, 6f);

        var panel = root.CreateChild("panel");
        Centred(panel, 0f, 130f, 960f, 1180f);
        Picture(panel, "ui_panel");

        var ribbon = panel.CreateChild("ribbon");
        Centred(ribbon, 0f, 590f, 620f, 170f);
        Picture(ribbon, "title_ribbon");
        var ribbonLabel = ribbon.CreateChild("label");
        Rect(ribbonLabel, Vector2.Zero, Vector2.One, new Vector2(0f, 18f), new Vector2(-240f, -60f));
        var ribbonText = Label(ribbonLabel, 72f, Paper, FontStyle.Bold);
        ribbonText.WordWrap = false;
        ribbonText.Value = Localisation.Localise(TERM_SCORE).ToUpperInvariant();

        var scoreObject = panel.CreateChild("score");
        Centred(scoreObject, 0f, 370f, 820f, 280f);
        results.m_scoreText = Label(scoreObject, 230f, Ink, FontStyle.Bold);
        results.m_scoreText.WordWrap = false;

        var playerCard = Card(panel, "playerCard", -222f, "title_card");
        (results.m_playerHolder, results.m_charRenderer) = HeadStage(playerCard, "playerHolder");
        CardLabel(playerCard, TERM_BEST);
        results.m_charBestText = CardValue(playerCard);
        results.m_charBestEffect = CardBurst(playerCard, "charBestEffect");

        var champArea = Card(panel, "champArea", 222f, "title_card_gold");
        (results.m_champHolder, results.m_champRenderer) = HeadStage(champArea, "champHolder");
        var crown = champArea.CreateChild("crown");
        Centred(crown, 0f, 262f, 210f, 148f);
        Picture(crown, "title_crown", sliced: false).RaycastTarget = false;
        results.m_gameCrownIcon = crown;
        CardLabel(champArea, TERM_CHAMPION);
        results.m_gameBest = CardValue(champArea);
        results.m_gameBestEffect = CardBurst(champArea, "gameBestEffect");

        var hintObject = panel.CreateChild("hint");
        Centred(hintObject, 0f, -470f, 860f, 170f);
        results.m_hint = Label(hintObject, 48f, Ink, FontStyle.Bold);
        hintObject.SetActive(false);

        var revive = root.CreateChild("revive");
        var reviveRect = Centred(revive, 0f, -610f, 520f, 170f);
        results.m_reviveContainer = reviveRect;
        var (reviveButton, reviveLabel) = PillButton(revive, "button", "ui_button_green", 500f, 160f);
        reviveLabel.Value = Localisation.Localise(TERM_REVIVE).ToUpperInvariant();
        Rect(reviveLabel.SceneObject, Vector2.Zero, Vector2.One, new Vector2(50f, 6f), new Vector2(-170f, -24f));
        var heart = reviveButton.SceneObject.CreateChild("icon");
        Rect(heart, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(90f, 8f), new Vector2(100f, 100f));
        Picture(heart, "title_icon_revive", sliced: false).RaycastTarget = false;
        results.m_reviveButton = reviveButton;
        revive.SetActive(false);

        // A tap anywhere continues: the panel and its pictures let it through to the tap area, and
        // only the revive button takes a tap of its own.
        foreach (var graphic in root.GetComponentsInChildren<Graphic>(true))
        {
            var t = graphic.Transform;
            if (!t.IsChildOf(tap.Transform) && !t.IsChildOf(revive.Transform) && graphic.SceneObject != dimmer)
                graphic.RaycastTarget = false;
        }

        ui.m_results = results;
    }

    static SceneObject Card(SceneObject panel, string name, float x, string sprite)
    {
        var card = panel.CreateChild(name);
        Centred(card, x, -90f, 420f, 560f);
        Picture(card, sprite);
        return card;
    }

    // The raw image a head is rendered into, and the renderer that owns its camera and texture.
    static (RectTransform holder, UICameraRenderController renderer) HeadStage(SceneObject card, string name)
    {
        var o = card.CreateChild(name);
        var rect = Centred(o, 0f, 70f, 360f, 360f);
        var image = o.AddComponent<RawImage>();
        image.RaycastTarget = false;
        var renderer = o.AddComponent<UICameraRenderController>();
        renderer.m_rawImage = image;
        return (rect, renderer);
    }

    static void CardLabel(SceneObject card, string term)
    {
        var o = card.CreateChild("label");
        Centred(o, 0f, -160f, 380f, 70f);
        var text = Label(o, 50f, SoftInk, FontStyle.Bold);
        text.WordWrap = false;
        text.Value = Localisation.Localise(term).ToUpperInvariant();
    }

    static Text CardValue(SceneObject card)
    {
        var o = card.CreateChild("value");
        Centred(o, 0f, -228f, 380f, 100f);
        var text = Label(o, 96f, Ink, FontStyle.Bold);
        text.WordWrap = false;
        return text;
    }

    static ParticleSystem CardBurst(SceneObject card, string name)
    {
        var o = card.CreateChild(name);
        Centred(o, 0f, -228f, 10f, 10f);
        return TitleTemplates.SparkleBurst(o, 30, (400f, 900f), (30f, 60f), Gold);
    }
}
