using System.Numerics;
using Quibly.Engine;
using ZUQ;
using static Quibly.Content.InterfaceTemplates;

namespace Quibly.Content;

/// <summary>
/// The advert overlay: the desktop network's adverts drawn over the whole game on a canvas of their
/// own, sorted above every other canvas (the screens, the dialogs and the overlays of the screen
/// canvas), so nothing of the game is drawn over an advert or pressed through one. In it, the banner
/// strip first and the full-window advert last, so an advert covers the banner too. Sizes are canvas
/// units of the 1080 x 1920 reference screen.
/// </summary>
public static class AdvertTemplates
{
    public const string ADVERT_CANVAS = "AdvertCanvas";
    /// <summary>On the interface sorting layer, above the screen canvas (100) and everything on it.</summary>
    public const int SORTING_ORDER = 1000;

    static readonly Color Backdrop = new(0.03f, 0.05f, 0.11f, 0.88f);
    static readonly Color Muted = Hex(0x6B7A99);
    static readonly Color Warning = Hex(0xC0453A);
    static readonly Color TagInk = Hex(0x5A3A00);
    static readonly Color SpinnerDot = Hex(0x4F8BE8);
    static readonly Color LoadingStage = Hex(0xE3E8F2);

    // The made-up adverts' pictures and the colour of the stage each stands on, by creative.
    static readonly string[] Pictures = { "ad_fizz", "ad_socks", "ad_pebble" };
    static readonly Color[] Stages = { Hex(0xFFC2DC), Hex(0xB5DCFF), Hex(0xC9EDA8) };

    const int SPINNER_DOTS = 8;

    /// <summary>Builds the overlay under the interface object, hidden; the overlay shows itself while the network has something on screen.</summary>
    public static UIAdvertOverlay Build(SceneObject interfaceRoot)
    {
        var o = interfaceRoot.CreateChild(ADVERT_CANVAS);
        var canvas = o.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenSpace;
        // The game's canvases sort on the interface layer; this one sorts there too, above them.
        canvas.SortingLayerId = (int)Layers.SortingLayerIds.UI;
        canvas.SortingOrder = SORTING_ORDER;
        canvas.Enabled = false;
        var raycaster = o.AddComponent<GraphicRaycaster>();
        raycaster.Enabled = false;
        var overlay = new UIAdvertOverlay { m_canvas = canvas, m_raycaster = raycaster };

        var sprites = SpriteLibrary.For(o.Scene);
        for (int i = 0; i < overlay.m_creativePictures.Length; i++)
        {
            overlay.m_creativePictures[i] = sprites.Get(Pictures[i]);
            overlay.m_creativeColours[i] = Stages[i];
        }
        overlay.m_loadingColour = LoadingStage;
        BuildBanner(o, overlay);
        BuildAdvert(o, overlay);
        o.AddComponent(overlay);
        overlay.m_closeButton!.OnClick.Bind(o, nameof(UIAdvertOverlay.OnTapClose));
        overlay.m_banner!.GetComponent<UIButton>()!.OnClick.Bind(o, nameof(UIAdvertOverlay.OnTapBanner));
        return overlay;
    }

    static void BuildAdvert(SceneObject canvas, UIAdvertOverlay overlay)
    {
        var advert = canvas.CreateChild("advert");
        Stretch(advert);
        advert.SetActive(false);
        overlay.m_advert = advert;

        // The backdrop takes every tap that misses the card's own button.
        var backdrop = advert.CreateChild("backdrop");
        Stretch(backdrop);
        Picture(backdrop, "ui_dimmer", sliced: false, Backdrop);

        var card = advert.CreateChild("card");
        overlay.m_card = Centred(card, 0f, 20f, 940f, 1480f);
        Picture(card, "ui_panel");
        overlay.m_title = Header(card);

        // The stage: the made-up advert's picture on its colour, or the network's loading ring on grey
        // while it brings the advert up.
        var stage = card.CreateChild("stage");
        Centred(stage, 0f, 250f, 820f, 600f);
        overlay.m_stage = Picture(stage, "ad_stage");
        var art = stage.CreateChild("art");
        Stretch(art);
        overlay.m_stageArt = art;
        var rays = art.CreateChild("rays");
        Centred(rays, 0f, 0f, 580f, 580f);
        Picture(rays, "ad_rays", sliced: false).RaycastTarget = false;
        var picture = art.CreateChild("picture");
        Centred(picture, 0f, 0f, 480f, 480f);
        overlay.m_picture = Picture(picture, Pictures[0], sliced: false);
        overlay.m_picture.PreserveAspect = true;
        overlay.m_picture.RaycastTarget = false;

        var loading = stage.CreateChild("loading");
        Centred(loading, 0f, 0f, 420f, 420f);
        overlay.m_loading = loading;
        var dots = new Image[SPINNER_DOTS];
        for (int i = 0; i < SPINNER_DOTS; i++)
        {
            // Clockwise from the top.
            float angle = MathF.PI / 2f - i * 2f * MathF.PI / SPINNER_DOTS;
            var dot = loading.CreateChild("dot" + i);
            Centred(dot, MathF.Cos(angle) * 150f, MathF.Sin(angle) * 150f, 80f, 80f);
            dots[i] = Picture(dot, "ui_wait_dot", sliced: false, SpinnerDot);
            dots[i].RaycastTarget = false;
        }
        overlay.m_spinnerDots = dots;

        // The product's name and its line of copy.
        var creative = card.CreateChild("creative");
        Stretch(creative);
        overlay.m_creative = creative;
        overlay.m_product = Line(creative, "product", -120f, 820f, 110f, 80f, Ink, FontStyle.Bold);
        overlay.m_copy = Line(creative, "copy", -225f, 800f, 110f, 46f, Muted, wrap: true);

        overlay.m_status = Line(card, "status", -340f, 840f, 90f, 60f, Ink, FontStyle.Bold);

        var progress = card.CreateChild("progress");
        Centred(progress, 0f, -420f, 760f, 40f);
        Picture(progress, "ui_track").RaycastTarget = false;
        overlay.m_progress = progress;
        var fill = progress.CreateChild("fill");
        overlay.m_progressFill = Rect(fill, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        overlay.m_progressFill.Pivot = new Vector2(0f, 0.5f);
        Picture(fill, "ui_track_fill").RaycastTarget = false;

        overlay.m_warning = Line(card, "warning", -485f, 820f, 60f, 38f, Warning);

        (overlay.m_closeButton, overlay.m_closeLabel) = PillButton(card, "close", "ui_button_blue", 440f, 150f, 0f, -615f);
    }

    /// <summary>A centred line of text on the card at a height.</summary>
    static Text Line(SceneObject parent, string name, float y, float width, float height, float size, Color color, FontStyle style = FontStyle.Regular, bool wrap = false)
    {
        var o = parent.CreateChild(name);
        Centred(o, 0f, y, width, height);
        var text = Label(o, size, color, style);
        text.WordWrap = wrap;
        return text;
    }

    /// <summary>
    /// The banner strip: a small picture tagged as an advert, the product's name over its copy, and
    /// an arrow to its page. Its contents are laid out for a strip 100 units high and scaled to the
    /// banner's own height, so a short banner shows the same advert smaller.
    /// </summary>
    static void BuildBanner(SceneObject canvas, UIAdvertOverlay overlay)
    {
        var banner = canvas.CreateChild("banner");
        overlay.m_bannerRect = Rect(banner, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, UIAdvertOverlay.BANNER_DESIGN_HEIGHT));
        overlay.m_bannerRect.Pivot = new Vector2(0.5f, 0f);
        banner.SetActive(false);
        overlay.m_banner = banner;
        Picture(banner, "ad_banner");
        banner.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED });

        var content = banner.CreateChild("content");
        overlay.m_bannerContent = Centred(content, 0f, 0f, 1080f, UIAdvertOverlay.BANNER_DESIGN_HEIGHT);

        var picture = content.CreateChild("picture");
        var pictureRect = Rect(picture, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(84f, 84f));
        pictureRect.Pivot = new Vector2(0f, 0.5f);
        overlay.m_bannerPicture = Picture(picture, Pictures[0], sliced: false);
        overlay.m_bannerPicture.PreserveAspect = true;
        overlay.m_bannerPicture.RaycastTarget = false;

        var tag = content.CreateChild("tag");
        var tagRect = Rect(tag, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(6f, -4f), new Vector2(52f, 30f));
        tagRect.Pivot = new Vector2(0f, 1f);
        Picture(tag, "ad_tag").RaycastTarget = false;
        var tagLabel = tag.CreateChild("label");
        Rect(tagLabel, Vector2.Zero, Vector2.One, new Vector2(0f, 1f), new Vector2(-8f, -6f));
        overlay.m_bannerTag = Label(tagLabel, 22f, TagInk, FontStyle.Bold);
        overlay.m_bannerTag.WordWrap = false;

        var product = content.CreateChild("product");
        Rect(product, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0f, -4f), new Vector2(-230f, -8f));
        overlay.m_bannerProduct = Label(product, 38f, Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
        overlay.m_bannerProduct.WordWrap = false;
        var copy = content.CreateChild("copy");
        Rect(copy, new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0f, 6f), new Vector2(-230f, -8f));
        overlay.m_bannerCopy = Label(copy, 28f, Muted, FontStyle.Regular, TextAnchor.MiddleLeft);
        overlay.m_bannerCopy.WordWrap = false;

        var go = content.CreateChild("go");
        var goRect = Rect(go, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(72f, 72f));
        goRect.Pivot = new Vector2(1f, 0.5f);
        Picture(go, "ad_go", sliced: false).RaycastTarget = false;
    }
}
