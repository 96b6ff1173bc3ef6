using System.Globalization;
using System.Text;
using Quibly.Engine;
using TimerComponent = ZUQ.ExtensionsStringBuilder.TimerComponent;

namespace ZUQ;

/// <summary>
/// Shows a remaining time with localised unit tags ("2h 5m"), reloading the tags when the language
/// changes. While enabled it ticks on the clock's once-a-second callbacks (its hook is empty here).
/// </summary>
public class UITimerText : Component
{
    public const string TERM_DAY = "GAME/DAY_TAG";
    public const string TERM_HOUR = "GAME/HOUR_TAG";
    public const string TERM_MINUTE = "GAME/MINUTE_TAG";
    public const string TERM_SECOND = "GAME/SECOND_TAG";

    public TimerComponent m_componentMin = TimerComponent.MINS;
    protected Text? m_text;
    readonly StringBuilder m_builder = new();
    bool m_initialized;
    RectTransform? m_rect;
    string m_dayTag = "", m_hourTag = "", m_minTag = "", m_secTag = "";
    string? m_langCode;
    Action? m_onSecond;
    TimeManager? m_registeredWith;

    public RectTransform? Rect
    {
        get
        {
            Initialise();
            return m_rect;
        }
    }

    public Text? Label
    {
        get
        {
            Initialise();
            return m_text;
        }
    }

    protected override void OnAwake() => Initialise();

    void Initialise()
    {
        if (m_initialized)
            return;
        m_initialized = true;
        m_text ??= SceneObject.GetComponent<Text>();
        if (m_text != null)
            m_text.Value = "";
        m_rect = SceneObject.GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        m_registeredWith = GameZUQ.TimeManager;
        m_registeredWith?.RegisterOnSecond(m_onSecond ??= UpdateTime);
    }

    protected override void OnDisable()
    {
        if (m_registeredWith != null && m_onSecond != null)
            m_registeredWith.UnregisterOnSecond(m_onSecond);
        m_registeredWith = null;
    }

    /// <summary>Once a second while enabled; empty here.</summary>
    protected virtual void UpdateTime() { }

    public void UpdateLocalisation()
    {
        m_dayTag = Localisation.Localise(TERM_DAY);
        m_hourTag = Localisation.Localise(TERM_HOUR);
        m_minTag = Localisation.Localise(TERM_MINUTE);
        m_secTag = Localisation.Localise(TERM_SECOND);
        m_langCode = Localisation.GetLanguageCode();
    }

    /// <summary>
    /// Shows <paramref name="span"/> in at most <paramref name="numberOfComponents"/> parts, rounded up by
    /// one smallest unit when asked, inside the localised <paramref name="baseTerm"/> when one is given.
    /// </summary>
    public void Set(TimeSpan span, bool roundUp, int numberOfComponents, bool appendHourMinuteTags, string? baseTerm = null)
    {
        Initialise();
        if (m_langCode == null || m_langCode != Localisation.GetLanguageCode())
            UpdateLocalisation();
        if (span > TimeSpan.Zero && roundUp)
            span += OneUnit(m_componentMin);
        m_builder.FormatTimer(span, m_componentMin, numberOfComponents, m_dayTag, m_hourTag, m_minTag, m_secTag, appendHourMinuteTags);
        string text = m_builder.ToString();
        SetText(string.IsNullOrEmpty(baseTerm) ? text : Localisation.LocaliseWithInsertions(baseTerm, text));
    }

    static TimeSpan OneUnit(TimerComponent component) => component switch
    {
        TimerComponent.SPLITS => TimeSpan.FromMilliseconds(1),
        TimerComponent.SECONDS => TimeSpan.FromSeconds(1),
        TimerComponent.MINS => TimeSpan.FromMinutes(1),
        TimerComponent.HOURS => TimeSpan.FromHours(1),
        _ => TimeSpan.FromDays(1),
    };

    public void SetText(string text)
    {
        Initialise();
        if (m_text != null)
            m_text.Value = text;
    }
}

/// <summary>"h:mm:ss.hh" texts of a number of seconds, rebuilt only when what they show changes.</summary>
public sealed class TimerString
{
    public enum Accuracy
    {
        MINUTES = 0,
        SECONDS = 1,
        HUNDREDTHS = 2,
    }

    readonly StringBuilder m_timeBuilder = new();
    float m_seconds;
    Accuracy m_acc = Accuracy.SECONDS;
    string m_text = "";

    public void SetTime(float seconds)
    {
        // The first time is always written, so a timer started below one second reads "0:00"
        // rather than nothing until its first whole second.
        if (m_acc != Accuracy.HUNDREDTHS && (int)seconds == (int)m_seconds && m_text.Length > 0)
            return;
        m_seconds = seconds;
        Rebuild();
    }

    public void SetAccuracy(Accuracy accuracy)
    {
        m_acc = accuracy;
        SetTime(m_seconds);
    }

    void Rebuild()
    {
        var inv = CultureInfo.InvariantCulture;
        int wholeSeconds = (int)m_seconds;
        int hours = wholeSeconds / 3600;
        int minutes = wholeSeconds / 60 - 60 * hours;
        int seconds = wholeSeconds - 60 * (wholeSeconds / 60);
        int hundredths = Math.Clamp((int)((m_seconds - wholeSeconds) * 100f), 0, 99);
        var b = m_timeBuilder.Clear();
        if (hours > 0)
            b.Append(hours.ToString(inv)).Append(':').Append(minutes.ToString("00", inv));
        else
            b.Append(minutes.ToString(inv));
        if (m_acc != Accuracy.MINUTES)
            b.Append(':').Append(seconds.ToString("00", inv));
        if (m_acc == Accuracy.HUNDREDTHS)
            b.Append('.').Append(hundredths.ToString("00", inv));
        m_text = b.ToString();
    }

    public override string ToString() => m_text;
}
