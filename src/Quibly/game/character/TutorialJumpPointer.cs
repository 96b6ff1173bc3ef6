using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>What the tutorial's parts read of a head.</summary>
public interface ICharacterHead
{
    /// <summary>The head object's transform.</summary>
    Transform Transform { get; }
    bool IsTouchingGround();
    bool IsMouthClosed();
}

/// <summary>
/// The tutorial's arrow on the head: while the head stands with its mouth shut it points the way a
/// jump will go (up while the head is upright, down while it is upside down) and hides while the
/// head lies on its side. Once the head leaves the ground or opens its mouth the arrow stays a few
/// frames before it hides, so a bounce does not make it flicker.
/// </summary>
public sealed class TutorialJumpPointer : Component
{
    /// <summary>Frames the arrow stays when it is first put on a head.</summary>
    public const int ANTI_FLICKER_FRAMES_START = 6;
    /// <summary>Frames the arrow stays once the head stops standing still with its mouth shut.</summary>
    public const int ANTI_FLICKER_FRAMES = 4;
    /// <summary>Within this many degrees of lying on its side the head shows no arrow.</summary>
    public const float SIDEWAYS_TOLERANCE = 4f;

    /// <summary>Carries the arrow sprite.</summary>
    public Transform? m_arrow;

    SpriteRenderer? m_arrowRender;
    ICharacterHead? m_target;
    double m_startTime;
    int m_antiFlickerTimer;
    bool m_isUp = true;
    bool m_arrowShown;

    public TutorialJumpPointer() => CurrentHead = () => m_target;

    /// <summary>The game's current head, whose stance decides whether the arrow shows; the pointer's own head unless set.</summary>
    public Func<ICharacterHead?> CurrentHead { get; set; }

    public ICharacterHead? Target => m_target;
    public bool IsArrowShown => m_arrowShown;
    public bool IsUp => m_isUp;
    public double StartTime => m_startTime;

    /// <summary>Puts the pointer on a head, at its centre and unturned, with the arrow showing.</summary>
    public void AddToPlayer(ICharacterHead head)
    {
        m_target = head;
        m_startTime = Time.Time;
        Transform.SetParent(head.Transform, keepWorldPlacement: false);
        Transform.LocalPosition = Vector3.Zero;
        SetLocalZ(0f);
        m_arrowRender = m_arrow?.SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (m_arrowRender == null)
            Log.Error("TutorialJumpPointer: no arrow sprite on " + Name);
        m_antiFlickerTimer = ANTI_FLICKER_FRAMES_START;
        ShowArrow(true);
    }

    protected override void OnUpdate()
    {
        var head = CurrentHead();
        if (m_target != null && head != null && head.IsTouchingGround() && head.IsMouthClosed())
        {
            m_antiFlickerTimer = ANTI_FLICKER_FRAMES;
            float a = m_target.Transform.LocalEulerAngles.Z.Wrap(-180f, 180f);
            m_isUp = a > -90f && a < 90f;
            ShowArrow(true);
            bool sideways = MathF.Abs(MathF.Abs(a) - 90f) <= SIDEWAYS_TOLERANCE;
            Transform.LocalScale = sideways ? Vector3.Zero : Vector3.One;
            SetLocalZ(m_isUp ? 0f : 180f);
        }
        else if (m_arrowShown)
        {
            if (m_antiFlickerTimer <= 0)
                ShowArrow(false);
            else
                m_antiFlickerTimer--;
        }
    }

    void ShowArrow(bool show)
    {
        m_arrowShown = show;
        if (m_arrowRender != null)
            m_arrowRender.Enabled = show;
    }

    void SetLocalZ(float degrees)
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, degrees);
    }
}
