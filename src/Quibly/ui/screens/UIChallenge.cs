using System.Globalization;
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The challenge progress screen: the player's zone of five challenges as a bar with a notch per
/// challenge and a marker riding the end of the fill. After a won challenge it fills the bar to the
/// new place; when that clears the zone it pays the zone's reward and slides the next zone's bar in.
/// </summary>
public sealed class UIChallenge : UIScreen
{
    public const float PROGRESS_OFFSET = 800f;
    public const string ZONE_PREFIX_TERM = "GAME/ZONE_PREFIX";
    public const string LEVEL_COMPLETE_TERM = "GAME/CHALLENGE_LEVEL_COMPLETE";
    public const string ZONE_COMPLETE_TERM = "GAME/CHALLENGE_ZONE_COMPLETE";
    public const string COIN_BURST_EFFECT = "coinsExplodeChallengeReward";
    public const string APPEAR_EFFECT = "pop";

    // The completion sequence's beats, in seconds.
    public const float BEAT_BEFORE_TEXT = 0.2f;
    public const float TEXT_POP_TIME = 0.6f;
    public const float BEAT_AFTER_TEXT = 0.7f;
    public const float FILL_TIME = 0.5f;
    public const float BEAT_AFTER_REWARD = 2f;
    public const float SLIDE_TIME = 1f;
    public const float TEXT_OUT_TIME = 0.35f;

    public Text? m_textComplete;
    public Text? m_zoneText;
    public Text? m_nextZoneText;
    public Slider? m_progressBar;
    public Slider? m_nextProgressBar;
    public Image? m_coin;
    public RectTransform? m_fill;
    public Image? m_head;
    public Image?[] m_notches = Array.Empty<Image?>();

    /// <summary>The player's current challenge section; the player progress's unless a test sets another.</summary>
    public Func<int> CurrentSection { get; set; } = static () => Game.PlayerProgress?.CurrentChallengeSection ?? -1;

    /// <summary>Whether the tutorial challenge is still due; while it is, a cleared zone pays nothing.</summary>
    public Func<bool> TutorialDue { get; set; } = Game.ShouldDoTutorial;

    /// <summary>
    /// The zone's completion (analytics, the coin reward, the save and this screen's coin burst), run
    /// when a won challenge clears its zone; the challenge manager sets it.
    /// </summary>
    public Action<UIChallenge>? ZoneComplete { get; set; }

    public override void Init()
    {
        base.Init();
        m_textComplete?.SceneObject.SetActive(false);
        SetCurrentProgress();
        m_nextProgressBar?.SceneObject.SetActive(false);
    }

    public override void Show()
    {
        base.Show();
        m_nextProgressBar?.SceneObject.SetActive(false);
        if (m_progressBar != null)
            SetX(m_progressBar.RectTransform, 0f);
    }

    /// <summary>The zone text, the fill and the notches of the current bar, for the current section.</summary>
    public void SetCurrentProgress()
    {
        var progress = new ChallengeManager.ZoneProgressStruct(CurrentSection());
        SetZoneText(m_zoneText, progress.Zone);
        SetFillAmount(progress.ZoneProgress);
        for (int i = 0; i < m_notches.Length; i++)
            m_notches[i]?.SceneObject.SetActive(i == 0 || i <= progress.LevelInZone);
    }

    /// <summary>"Zone n", counting zones from 1.</summary>
    public static void SetZoneText(Text? label, int zone)
    {
        if (label != null)
            label.Value = Localisation.LocaliseWithInsertions(ZONE_PREFIX_TERM, (zone + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The bar's value, with the marker kept on the end of the fill.</summary>
    public void SetFillAmount(float value)
    {
        m_progressBar?.SetValueWithoutNotify(value);
        if (m_head != null && m_fill != null)
        {
            var at = new Vector2(m_fill.AnchorMax.X, 0.5f);
            m_head.RectTransform.SetAnchors(at, at);
        }
    }

    public float FillAmount => m_progressBar?.Value ?? 0f;

    /// <summary>
    /// After a won challenge (the progress already holds the next section): the completion text pops
    /// in, the bar fills to the new place and its notch shows. A cleared zone then pays its reward
    /// (unless the tutorial is still due) and the next zone's bar slides in. 1.4 s, or 4.4 s for a
    /// cleared zone.
    /// </summary>
    public IEnumerator<Wait> CoChallengeCompleteUI()
    {
        int section = CurrentSection();
        var prog = new ChallengeManager.ZoneProgressStruct(section);
        var prev = new ChallengeManager.ZoneProgressStruct(section - 1);
        bool zoneCleared = prog.ZoneProgress == 0f;
        SetFillAmount(prev.ZoneProgress);
        float target = zoneCleared ? 1f : prog.ZoneProgress;
        var textRect = m_textComplete?.RectTransform;
        if (m_textComplete != null)
        {
            m_textComplete.Value = Localisation.Localise(zoneCleared ? ZONE_COMPLETE_TERM : LEVEL_COMPLETE_TERM);
            m_textComplete.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        }
        yield return Wait.Seconds(BEAT_BEFORE_TEXT);

        if (m_textComplete != null)
        {
            m_textComplete.SceneObject.SetActive(true);
            textRect!.TweenScale(Vector3.One, TEXT_POP_TIME).SetEase(Ease.OutBack);
        }
        yield return Wait.Seconds(BEAT_AFTER_TEXT);

        TweenManager.Of(Scene).Float(this, FillAmount, target, FILL_TIME, SetFillAmount).SetEase(Ease.InOutCubic);
        yield return Wait.Seconds(FILL_TIME);

        if (prog.LevelInZone >= 0 && prog.LevelInZone < m_notches.Length)
            m_notches[prog.LevelInZone]?.SceneObject.SetActive(true);
        if (zoneCleared)
        {
            if (!TutorialDue())
                ZoneComplete?.Invoke(this);
            yield return Wait.Seconds(BEAT_AFTER_REWARD);

            if (m_nextProgressBar != null)
            {
                m_nextProgressBar.SceneObject.SetActive(true);
                SetZoneText(m_nextZoneText, prog.Zone);
                SetX(m_nextProgressBar.RectTransform, PROGRESS_OFFSET);
                m_nextProgressBar.RectTransform.TweenMoveX(0f, SLIDE_TIME).SetEase(Ease.InOutCubic);
            }
            m_progressBar?.RectTransform.TweenMoveX(-PROGRESS_OFFSET, SLIDE_TIME).SetEase(Ease.InOutCubic);
            yield return Wait.Seconds(SLIDE_TIME);

            SetCurrentProgress();
        }
        textRect?.TweenScale(new Vector3(0f, 0f, 1f), TEXT_OUT_TIME).SetEase(Ease.InQuad);
    }

    /// <summary>The zone reward's burst: a drop sound and coins exploding from the coin icon.</summary>
    public IEnumerator<Wait> CoCoinAnimation(int coinAmount)
    {
        Sound.Play(SoundDefines.PRIZE_MACHINE_DROP, 1f, 1f);
        var at = m_coin != null ? m_coin.RectTransform.WorldPosition : Transform.Position;
        var effect = Game.Particles?.Spawn(COIN_BURST_EFFECT, at, null, Vector3.One);
        if (effect != null)
        {
            var children = effect.Transform.Children;
            var system = children.Count > 0 ? children[0].SceneObject.GetComponent<ParticleSystem>() : null;
            if (system != null)
                SetFirstBurst(system.Settings, coinAmount);
        }
        yield return Wait.NextFrame;
    }

    static void SetFirstBurst(ParticleSettings settings, int count)
    {
        var burst = new ParticleBurst(0f, count);
        if (settings.Bursts.Length == 0)
            settings.Bursts = new[] { burst };
        else
            settings.Bursts[0] = burst;
    }

    /// <summary>A pop where an element appears: a sound, and the "pop" effect on the element, carried by this screen.</summary>
    public void UIAppearFX(Transform target)
    {
        Sound.Play(SoundDefines.SUBTLE_POP, 1f, 1f);
        var effect = Game.Particles?.Spawn(APPEAR_EFFECT, target.Position, null, null);
        if (effect == null)
            return;
        effect.Transform.SetParent(Transform, keepWorldPlacement: true);
        effect.Transform.LocalScale = Vector3.One;
    }

    static void SetX(RectTransform rect, float x) => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
}
