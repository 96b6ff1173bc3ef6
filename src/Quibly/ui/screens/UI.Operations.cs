using System.Globalization;
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// What the menu transitions change outside the screens: the home state's menu view (the egg and
/// the pillars hidden behind a menu), its collection camera, and the world's theme.
/// </summary>
public interface IMenuWorld
{
    void SetMenuView(bool isMenu);
    void ShowCollection();
    void HideCollection();
    void SetTheme(UI.MenuTheme theme);
}

/// <summary>The game's own menu world: the home state while it is current, and the theme manager.</summary>
public sealed class GameMenuWorld : IMenuWorld
{
    public static readonly GameMenuWorld Instance = new();

    static Game.GameStateHome? Home => Game.StateCurrentId == Game.STATE_HOME ? Game.StateHome : null;

    public void SetMenuView(bool isMenu) => Home?.SetMenuView(isMenu);
    public void ShowCollection() => Home?.ShowCollection();
    public void HideCollection() => Home?.HideCollection();

    public void SetTheme(UI.MenuTheme theme)
    {
        var themes = Game.ThemeManager;
        if (themes == null)
            return;
        switch (theme)
        {
            case UI.MenuTheme.OPTIONS:
                themes.SetOptionsTheme();
                break;
            case UI.MenuTheme.COLLECTION:
                themes.SetCollectionTheme();
                break;
            default:
                themes.SetTheme(Game.Level?.Mode ?? GameMode.ENDLESS, false);
                break;
        }
    }
}

public partial class UI
{
    /// <summary>The themes the menu transitions set, at once and without a blend.</summary>
    public enum MenuTheme
    {
        /// <summary>The theme of the level's game mode.</summary>
        GAME_MODE = 0,
        OPTIONS = 1,
        COLLECTION = 2,
    }

    public const float FADE_TIME = 0.3f;
    public const float FADE_FROM_WHITE_DELAY = 0.05f;
    /// <summary>The world canvas's plane sits this far in front of the interface camera: on the heads' plane.</summary>
    public const float PLANE_DISTANCE = 15f;
    public const string POWERUP_TERM = "GAME/POWERUP_";
    public const float POWERUP_RISE = 2f;
    public const float POWERUP_RISE_TIME = 1.5f;
    public const float POWERUP_FADE_DELAY = 1f;
    public const float POWERUP_FADE_TIME = 0.5f;
    public const float GANK_FROM_SCALE = 0.9f;
    public const float GANK_TIME = 0.3f;
    public const float GANK_OVERSHOOT = 25f;

    /// <summary>The best-score marker's medals: the game's best and a head's own best.</summary>
    public Sprite? m_gameBestSprite;
    public Sprite? m_charBestSprite;

    /// <summary>What the transitions change beyond the screens; the game's home state and themes unless a test sets another.</summary>
    public IMenuWorld MenuWorld { get; set; } = GameMenuWorld.Instance;

    public Canvas? WorldCanvas => m_worldCanvas;
    public CanvasGroup? WhiteFlash => m_whiteFlash;
    public SceneObject? Currency => m_currency;
    public SceneObject? Waiting => m_waiting;
    public UIBestScore? BestScore => m_uiBest;
    public Text? PowerupText => m_powerupText;

    // ---- set-up ----

    /// <summary>
    /// The framework's set-up, every screen's (hidden but live), the coin display showing the balance,
    /// the overlays off and the canvases given the interface camera.
    /// </summary>
    public override void Init()
    {
        base.Init();
        m_quality?.SceneObject.SetActive(false);
        IsTransitioning = false;

        m_title?.Init();
        m_results?.Init();
        m_collection?.Init();
        m_options?.Init();
        m_prize?.Init();
        m_challenge?.Init();
        m_uiInGame?.Init();
        m_headCard?.Init();
        m_whiteFlash?.SceneObject.SetActive(true);
        m_uiBest?.Init();
        m_tutorial?.Init();
        m_powerups?.Init();
        m_credits?.Init();
        m_language?.Init();
        m_betaWelcome?.Init();
        m_leaderboard?.Init();

        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberDecimalDigits = 0;
        m_currencyAmount?.Init(format);
        UpdateCurrency(0, true);

        m_waiting?.SetActive(false);
        m_crackTheEgg?.SetActive(false);
        SetUpCanvases(Quibly.Game.Camera?.UICamera);
        m_powerupText?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Both canvases sort on the interface layer. The world canvas is drawn through the interface
    /// camera on the heads' plane, so what is placed at a world position stands beside that object;
    /// the screen canvas stays over the whole view in view pixels, where the dialogs are.
    /// </summary>
    public void SetUpCanvases(Camera? uiCamera)
    {
        if (m_screenCanvas != null)
            m_screenCanvas.SortingLayerId = (int)Layers.SortingLayerIds.UI;
        if (m_worldCanvas != null)
        {
            m_worldCanvas.SortingLayerId = (int)Layers.SortingLayerIds.UI;
            m_worldCanvas.Mode = CanvasMode.CameraSpace;
            m_worldCanvas.Camera = uiCamera;
            m_worldCanvas.PlaneDistance = PLANE_DISTANCE;
        }
    }

    /// <summary>A dialog loaded on top: the flash goes back above it, and the waiting overlay above everything.</summary>
    public override void OnPanelAdded()
    {
        base.OnPanelAdded();
        m_whiteFlash?.Transform.SetAsLastSibling();
        m_waiting?.Transform.SetAsLastSibling();
    }

    // ---- the game states' operations ----

    public void InitSession()
    {
        m_title?.Hide();
        m_uiInGame?.Show();
    }

    /// <summary>The title; the coins show unless only the tap to start is offered (the tutorial's home).</summary>
    public void ShowTitle(bool tapToStartOnly)
    {
        m_title?.Show();
        m_currency?.SetActive(!tapToStartOnly);
        Sound.Play(SoundDefines.SUBTLE_POP, 1f, 1f);
    }

    public void HideTitle() => m_title?.Hide();

    public void TitleToPrizePlay() => m_title?.Hide();

    public void TitleSetMode(GameMode mode) => m_title?.SetMode(mode);

    public void ShowCurrency() => m_currency?.SetActive(true);

    /// <summary>Coins held, from the inventory; none without one.</summary>
    public static int Balance => Quibly.Game.Inventory?.GetCurrency(InventoryQuibly.CURRENCY_SOFT) ?? 0;

    /// <summary>
    /// The coin display shows the balance less a spend about to happen: at once, or counted from the
    /// value shown.
    /// </summary>
    public void UpdateCurrency(int fakeSpendAmount, bool immediate)
    {
        if (m_currencyAmount == null)
            return;
        int value = Balance - fakeSpendAmount;
        if (immediate)
            m_currencyAmount.SetTargetValueImmediate(value);
        else
            m_currencyAmount.SetTargetValue(value);
    }

    /// <summary>Hides the in-run display and hands back the results screen's reveal, for the caller to wait on.</summary>
    public IEnumerator<Wait> ShowResults(UIResults.ResultsSetup setup, Action<UIResults.ResultsCompletion> onComplete)
    {
        m_uiInGame?.Hide();
        return m_results != null ? m_results.CoShowResults(setup, onComplete) : Nothing();
    }

    static IEnumerator<Wait> Nothing()
    {
        yield break;
    }

    public void OnResultsContinue() => m_results?.Hide();

    /// <summary>The challenge screen in place of the in-run display, until its completion sequence is done.</summary>
    public IEnumerator<Wait> CoDoChallengeProgress()
    {
        m_uiInGame?.Hide();
        if (m_challenge == null)
            yield break;
        m_challenge.Show();
        yield return Wait.For(m_challenge.CoChallengeCompleteUI());
    }

    public void ShowBest(Transform target, string text, bool isGameBest) => m_uiBest?.ShowBest(target, text, isGameBest);

    public void HideBest() => m_uiBest?.SetAlpha(0f);

    /// <summary>Shows a head's card; false when there is no card screen to show it on.</summary>
    public bool ShowCharacterCard(InventoryBase.CatalogItemDefinition head, bool newCharacter) => false;

    /// <summary>There is no card screen yet: nothing to hide.</summary>
    public void HideCharacterCard() { }

    public bool IsCharacterCardShowing => false;

    /// <summary>
    /// The white flash fades in over 0.3 s of real time, one step a frame, and ends fully white, so
    /// what changes behind it next does not show through.
    /// </summary>
    public IEnumerator<Wait> FadeToWhite()
    {
        var flash = m_whiteFlash;
        if (flash == null)
            yield break;
        // A fade from white still running would fight this one.
        TweenManager.Of(Scene).KillTweens(flash);
        flash.SceneObject.SetActive(true);
        float elapsed = 0f;
        while (elapsed < FADE_TIME)
        {
            flash.Alpha = elapsed / FADE_TIME;
            yield return Wait.NextFrame;
            elapsed += Time.UnscaledDeltaTime;
        }
        flash.Alpha = 1f;
    }

    /// <summary>The flash fades out over 0.3 s after a 0.05 s pause (real time), then switches off.</summary>
    public void FadeFromWhite()
    {
        var flash = m_whiteFlash;
        if (flash == null)
            return;
        var tweens = TweenManager.Of(Scene);
        tweens.KillTweens(flash);
        tweens.Fade(flash, 0f, FADE_TIME)
            .SetDelay(FADE_FROM_WHITE_DELAY)
            .SetUnscaled()
            .OnComplete(() => flash.SceneObject.SetActive(false));
    }

    /// <summary>Hides the screen shown last through here and shows this one.</summary>
    public void ShowScreen(UIScreen screen)
    {
        m_currentScreen?.Hide();
        m_currentScreen = screen;
        screen.Show();
    }

    public void ShowWait(bool show) => m_waiting?.SetActive(show);

    public void ShowWaiting(bool show) => m_waiting?.SetActive(show);

    /// <summary>A powerup's name where it was picked up: it rises 2 units over 1.5 s and fades in the last half second.</summary>
    public void CollectPowerup(Transform target, string id)
    {
        var text = m_powerupText;
        if (text == null)
            return;
        var tweens = TweenManager.Of(Scene);
        tweens.KillTweens(text.SceneObject);
        var rect = text.RectTransform;
        rect.WorldPosition = target.Position;
        text.Value = Localisation.Localise((POWERUP_TERM + id).ToUpperInvariant());
        text.SceneObject.SetActive(true);
        text.Alpha = 1f;
        tweens.MoveAxis(text.Transform, 1, target.Position.Y + POWERUP_RISE, POWERUP_RISE_TIME).SetEase(Ease.OutQuint);
        tweens.Float(text, 1f, 0f, POWERUP_FADE_TIME, a => text.Alpha = a).SetDelay(POWERUP_FADE_DELAY);
    }

    /// <summary>The coin display gulps: a springy pop from 0.9 to full size, with its sound.</summary>
    public void GankCurrency()
    {
        var currency = m_currency;
        if (currency != null)
        {
            var tweens = TweenManager.Of(Scene);
            tweens.KillTweens(currency);
            var t = currency.Transform;
            tweens.Value(currency, new Vector3(GANK_FROM_SCALE, GANK_FROM_SCALE, 1f), Vector3.One, GANK_TIME, s => t.LocalScale = s)
                .SetEase(Ease.OutBack, GANK_OVERSHOOT);
        }
        Sound.Play(SoundDefines.GANK, 1f, 1f);
    }

    /// <summary>The buttons draw their own looks: no sprite to hand out.</summary>
    public Sprite? GetButtonUpSprite() => null;

    public Sprite? GetButtonDownSprite() => null;
}
