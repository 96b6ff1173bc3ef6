using System.Globalization;
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly;

/// <summary>
/// Draws the desktop advert network's adverts over the game. Each frame it reads the network: while
/// an advert is on screen, a full-window card over a dark backdrop that catches every tap (the
/// loading look while the network brings it up, then the made-up advert with its countdown and the
/// close button); while a banner is on screen, a strip at the bottom or top of the view that opens
/// the banner's page when tapped. It runs on unscaled time, so a paused game still shows it and a
/// headless run counts its frames.
/// </summary>
public sealed class UIAdvertOverlay : Component
{
    public const string TERM_TITLE = "ADVERTS/TITLE";
    public const string TERM_LOADING = "ADVERTS/LOADING";
    public const string TERM_CLOSE = "ADVERTS/CLOSE";
    public const string TERM_CLOSE_IN = "ADVERTS/CLOSE_IN";
    public const string TERM_REWARD_IN = "ADVERTS/REWARD_IN";
    public const string TERM_NO_REWARD = "ADVERTS/NO_REWARD_IF_CLOSED";
    public const string TERM_REWARD_EARNED = "ADVERTS/REWARD_EARNED";
    public const string TERM_THANKS = "ADVERTS/THANKS";
    public const string TERM_BANNER_TAG = "ADVERTS/BANNER_TAG";
    /// <summary>The made-up products' names, by creative.</summary>
    public static readonly IReadOnlyList<string> ProductTerms = new[] { "ADVERTS/PRODUCT_0", "ADVERTS/PRODUCT_1", "ADVERTS/PRODUCT_2" };
    /// <summary>The made-up products' lines of copy, by creative.</summary>
    public static readonly IReadOnlyList<string> CopyTerms = new[] { "ADVERTS/COPY_0", "ADVERTS/COPY_1", "ADVERTS/COPY_2" };
    /// <summary>The width, in canvas units, banner pixels are measured against (the reference screen's).</summary>
    public const float REFERENCE_WIDTH = 1080f;
    /// <summary>Seconds for the loading ring to go round once.</summary>
    public const float SPINNER_TURN = 1.2f;
    /// <summary>The height, in canvas units, the banner's contents are laid out for; they are scaled to the banner's own.</summary>
    public const float BANNER_DESIGN_HEIGHT = 100f;
    const float POP_TIME = 0.2f;

    /// <summary>Where the adverts come from; the game's network unless a test hands in its own.</summary>
    public Func<SimulatedAdNetwork?> Network { get; set; } = static () => Game.AdvertNetwork;

    public Canvas? m_canvas;
    public GraphicRaycaster? m_raycaster;

    // The full-window advert.
    public SceneObject? m_advert;
    public RectTransform? m_card;
    public Text? m_title;
    public SceneObject? m_loading;
    public Image[] m_spinnerDots = Array.Empty<Image>();
    public SceneObject? m_creative;
    public Image? m_stage;
    /// <summary>What stands on the stage once the advert plays: its picture and the rays behind it.</summary>
    public SceneObject? m_stageArt;
    /// <summary>The stage's colour while the network brings the advert up.</summary>
    public Color m_loadingColour = Color.White;
    public Image? m_picture;
    public Text? m_product;
    public Text? m_copy;
    public Text? m_status;
    public SceneObject? m_progress;
    public RectTransform? m_progressFill;
    public Text? m_warning;
    public UIButton? m_closeButton;
    public Text? m_closeLabel;

    // The banner strip.
    public SceneObject? m_banner;
    public RectTransform? m_bannerRect;
    public RectTransform? m_bannerContent;
    public Image? m_bannerPicture;
    public Text? m_bannerProduct;
    public Text? m_bannerCopy;
    public Text? m_bannerTag;

    /// <summary>Each made-up advert's picture and the colour of the stage behind it, by creative.</summary>
    public Sprite?[] m_creativePictures = new Sprite?[ProductTerms.Count];
    public Color[] m_creativeColours = new Color[ProductTerms.Count];

    SimulatedAdPresentation? m_shown;
    SimulatedBanner? m_shownBanner;
    int m_bannerCount;
    int m_bannerCreative;
    bool m_backRegistered;
    float m_spinTime;
    float m_popTime;
    // What the status line says now, so its text is only made again when it changes.
    (SimulatedAdPhase phase, int seconds, bool reward) m_statusShown = (SimulatedAdPhase.Opening, -1, false);

    /// <summary>The advert the overlay shows now, or none.</summary>
    public SimulatedAdPresentation? Shown => m_shown;
    /// <summary>The banner the overlay shows now, or none.</summary>
    public SimulatedBanner? ShownBanner => m_shownBanner;
    /// <summary>Which made-up advert the card shows (an index of <see cref="ProductTerms"/>), or -1.</summary>
    public int ShownCreative => m_shown == null ? -1 : CreativeIndex(m_shown.Creative);
    /// <summary>Which made-up advert the banner shows, or -1.</summary>
    public int ShownBannerCreative => m_shownBanner == null ? -1 : m_bannerCreative;
    /// <summary>Whether the banner sits at the top of the view (false: the bottom).</summary>
    public bool BannerAtTop { get; private set; }
    public bool IsShowing => m_shown != null || m_shownBanner != null;

    /// <summary>A network's creative number (any integer) as one of the made-up adverts the overlay draws.</summary>
    public static int CreativeIndex(int creative) => creative.Wrap(0, ProductTerms.Count);

    /// <summary>Top, top left and top right banners sit at the top; every other position at the bottom.</summary>
    public static bool IsTopPosition(AdPosition position) =>
        position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;

    protected override void OnAwake()
    {
        if (m_title != null)
            m_title.Value = Localisation.Localise(TERM_TITLE);
        if (m_closeLabel != null)
            m_closeLabel.Value = Localisation.Localise(TERM_CLOSE);
        if (m_warning != null)
            m_warning.Value = Localisation.Localise(TERM_NO_REWARD);
        if (m_bannerTag != null)
            m_bannerTag.Value = Localisation.Localise(TERM_BANNER_TAG);
        Apply(null, null);
    }

    // Read before the event system sends this frame's taps, so an advert that went up during the
    // updates already takes them; read again after the updates, so the picture drawn is this frame's.
    protected override void OnUpdate() => Refresh(0f);

    protected override void OnLateUpdate() => Refresh(Time.UnscaledDeltaTime);

    protected override void OnDisable() => SetBackButton(false);

    /// <summary>Follows the network: shows, hides and updates the advert and the banner.</summary>
    public void Refresh(float unscaledDelta)
    {
        var network = Network();
        Apply(network?.Current, network?.Banner);
        if (m_shown != null)
            UpdateAdvert(m_shown, unscaledDelta);
    }

    /// <summary>The close button: closes the advert when the network allows it now.</summary>
    public void OnTapClose() => m_shown?.Close();

    /// <summary>A tap on the banner opens its page.</summary>
    public void OnTapBanner() => m_shownBanner?.Press();

    void Apply(SimulatedAdPresentation? advert, SimulatedBanner? banner)
    {
        if (advert != m_shown || (m_advert != null && m_advert.ActiveSelf != (advert != null)))
        {
            m_shown = advert;
            m_advert?.SetActive(advert != null);
            if (advert != null)
                BeginAdvert(advert);
        }
        // Again every frame: a switch-off on the way takes the button off the back key.
        SetBackButton(advert != null);
        if (banner != m_shownBanner || (m_banner != null && m_banner.ActiveSelf != (banner != null)))
        {
            m_shownBanner = banner;
            m_banner?.SetActive(banner != null);
            if (banner != null)
                BeginBanner(banner);
        }
        bool showing = advert != null || banner != null;
        if (m_canvas != null && m_canvas.Enabled != showing)
            m_canvas.Enabled = showing;
        if (m_raycaster != null && m_raycaster.Enabled != showing)
            m_raycaster.Enabled = showing;
    }

    /// <summary>Puts one of the made-up adverts into a picture, a name and a line of copy.</summary>
    void ShowCreative(int creative, Image? picture, Text? product, Text? copy)
    {
        if (picture != null)
            picture.Sprite = m_creativePictures[creative];
        if (product != null)
            product.Value = Localisation.Localise(ProductTerms[creative]);
        if (copy != null)
            copy.Value = Localisation.Localise(CopyTerms[creative]);
    }

    // ---- the full-window advert ----

    void BeginAdvert(SimulatedAdPresentation advert)
    {
        ShowCreative(CreativeIndex(advert.Creative), m_picture, m_product, m_copy);
        m_statusShown = (SimulatedAdPhase.Opening, -1, false);
        m_spinTime = 0f;
        m_popTime = 0f;
    }

    void UpdateAdvert(SimulatedAdPresentation advert, float dt)
    {
        bool opening = advert.Phase == SimulatedAdPhase.Opening;
        m_loading?.SetActive(opening);
        m_stageArt?.SetActive(!opening);
        m_creative?.SetActive(!opening);
        if (m_stage != null)
            m_stage.Color = opening ? m_loadingColour : m_creativeColours[CreativeIndex(advert.Creative)];
        m_progress?.SetActive(!opening);
        m_closeButton?.SceneObject.SetActive(!opening);
        m_warning?.SceneObject.SetActive(advert.IsRewarded && advert.Phase == SimulatedAdPhase.Playing);

        if (m_closeButton != null && m_closeButton.IsInit && m_closeButton.IsDisabled == advert.CanClose)
            m_closeButton.SetEnabled(advert.CanClose);

        UpdateStatus(advert);
        if (m_progressFill != null)
        {
            float played = advert.Length > 0f ? Math.Clamp(advert.Elapsed / advert.Length, 0f, 1f) : 1f;
            m_progressFill.AnchorMax = new Vector2(opening ? 0f : played, 1f);
        }

        m_popTime = MathF.Min(POP_TIME, m_popTime + dt);
        if (m_card != null)
        {
            float t = m_popTime / POP_TIME;
            float scale = 0.9f + 0.1f * (1f - (1f - t) * (1f - t));
            m_card.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (opening)
            Spin(dt);
    }

    void UpdateStatus(SimulatedAdPresentation advert)
    {
        int seconds = advert.Phase == SimulatedAdPhase.Playing ? Math.Max(1, (int)MathF.Ceiling(advert.SecondsLeft)) : 0;
        var wanted = (advert.Phase, seconds, advert.RewardEarned);
        if (m_status == null || wanted == m_statusShown)
            return;
        m_statusShown = wanted;
        string count = seconds.ToString(CultureInfo.InvariantCulture);
        m_status.Value = advert.Phase switch
        {
            SimulatedAdPhase.Opening => Localisation.Localise(TERM_LOADING),
            SimulatedAdPhase.Playing => Localisation.LocaliseWithInsertions(advert.IsRewarded ? TERM_REWARD_IN : TERM_CLOSE_IN, count),
            _ => Localisation.Localise(advert.IsRewarded && advert.RewardEarned ? TERM_REWARD_EARNED : TERM_THANKS),
        };
    }

    /// <summary>The loading ring: one dot leads round the circle, the ones behind it fade.</summary>
    void Spin(float dt)
    {
        int count = m_spinnerDots.Length;
        if (count == 0)
            return;
        m_spinTime = (m_spinTime + dt) % SPINNER_TURN;
        int lead = (int)(m_spinTime / SPINNER_TURN * count) % count;
        for (int i = 0; i < count; i++)
        {
            int behind = (lead - i + count) % count;
            m_spinnerDots[i].Alpha = 1f - 0.8f * behind / count;
        }
    }

    /// <summary>While the advert is up its close button takes the back key, so the key never reaches what lies beneath.</summary>
    void SetBackButton(bool on)
    {
        if (on == m_backRegistered || m_closeButton == null)
            return;
        var ui = ZUQUI.Of(Scene);
        if (on)
            ui?.RegisterBackButton(m_closeButton);
        else
            ui?.UnregisterBackButton(m_closeButton);
        m_backRegistered = on;
    }

    // ---- the banner ----

    void BeginBanner(SimulatedBanner banner)
    {
        // Each new banner takes the next made-up advert, the first one the last, so the first banner
        // and the first full advert (the network starts at 0) differ.
        m_bannerCreative = CreativeIndex(m_bannerCount++ - 1);
        BannerAtTop = IsTopPosition(banner.Position);
        ShowCreative(m_bannerCreative, m_bannerPicture, m_bannerProduct, m_bannerCopy);
        if (m_bannerRect == null)
            return;
        // Banner pixels are the network's screen pixels; the strip keeps its share of the view's width.
        int screenWidth = Network()?.ScreenWidth ?? (int)REFERENCE_WIDTH;
        float scale = REFERENCE_WIDTH / Math.Max(1, screenWidth);
        float width = Math.Clamp(banner.Size.X * scale, 1f, REFERENCE_WIDTH);
        float height = Math.Max(1f, banner.Size.Y * scale);
        float x = banner.Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => 1f,
            _ => 0.5f,
        };
        float y = BannerAtTop ? 1f : 0f;
        m_bannerRect.SetAnchors(new Vector2(x, y), new Vector2(x, y));
        m_bannerRect.Pivot = new Vector2(x, y);
        m_bannerRect.AnchoredPosition = Vector2.Zero;
        m_bannerRect.SizeDelta = new Vector2(width, height);
        if (m_bannerContent != null)
        {
            float contentScale = height / BANNER_DESIGN_HEIGHT;
            m_bannerContent.SizeDelta = new Vector2(width / contentScale, BANNER_DESIGN_HEIGHT);
            m_bannerContent.Transform.LocalScale = new Vector3(contentScale, contentScale, 1f);
        }
    }
}
