using System.Globalization;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// Puts an animated icon (the coin or the clock) in front of a label's text. Each key shows for its
/// frame count plus one frame. Whoever changes the label's text keeps the icon: a text that differs
/// from the one last written becomes the new text behind the icon, on the same frame.
/// </summary>
public sealed class UITextSpriteAnimation : Component
{
    public enum SpriteType
    {
        COIN = 0,
        TIMER = 1,
    }

    public const string SPRITE_TAG_START = "<sprite=";
    public const string SPRITE_TAG_END = ">";

    public SpriteType m_type;
    int m_currentFrame;
    int m_spriteTimer;
    Text? m_text;
    string m_baseString = "";
    string m_currentString = "";
    /// <summary>The animation; when none is set, the interface root's coin or timer animation is taken at start.</summary>
    public SpriteAnimation? m_anim;

    public int CurrentFrame => m_currentFrame;
    public string BaseString => m_baseString;

    protected override void OnStart()
    {
        m_text = SceneObject.GetComponent<Text>();
        m_baseString = m_text?.Value ?? "";
        m_currentString = m_baseString;
        if (m_anim == null && ZUQUI.Of(Scene) is UI ui)
            m_anim = m_type == SpriteType.COIN ? ui.CoinAnimation : ui.TimerAnimation;
        if (m_text != null && m_anim != null)
            m_text.SpriteSheet = m_anim.SpriteAsset;
    }

    protected override void OnEnable()
    {
        m_currentFrame = 0;
        m_spriteTimer = 0;
    }

    protected override void OnLateUpdate()
    {
        if (m_text == null)
            return;
        var keys = m_anim?.Keys;
        bool animated = keys != null && keys.Count > 0;
        if (m_text.Value != m_currentString)
        {
            m_baseString = m_text.Value;
            if (!animated)
            {
                // Nothing to put in front: the text stays as it was written.
                m_currentString = m_baseString;
                return;
            }
            Rewrite();
        }
        if (!animated)
            return;
        if (m_spriteTimer <= 0)
        {
            m_currentFrame = (m_currentFrame + 1) % keys!.Count;
            Rewrite();
            m_spriteTimer = keys[m_currentFrame].Frames;
        }
        else
        {
            m_spriteTimer--;
        }
    }

    void Rewrite()
    {
        var keys = m_anim!.Keys;
        int index = Math.Clamp(m_currentFrame, 0, keys.Count - 1);
        m_currentString = SPRITE_TAG_START + keys[index].Sprite.ToString(CultureInfo.InvariantCulture) + SPRITE_TAG_END + m_baseString;
        m_text!.Value = m_currentString;
    }
}
