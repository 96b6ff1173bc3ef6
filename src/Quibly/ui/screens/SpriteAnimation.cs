using Quibly.Engine;

namespace Quibly;

/// <summary>One frame of an inline icon's animation: which sprite of the sheet, held for how many frames.</summary>
public sealed class SpriteAnimKey
{
    public int m_sprite;
    public int m_frames;

    public SpriteAnimKey() { }

    public SpriteAnimKey(int sprite, int frames)
    {
        m_sprite = sprite;
        m_frames = frames;
    }

    public int Sprite => m_sprite;
    public int Frames => m_frames;
}

/// <summary>An inline icon's animation for rich text: the sprite sheet the text draws from and the keys it steps through.</summary>
public sealed class SpriteAnimation
{
    public SpriteSheet? m_spriteAsset;
    public SpriteAnimKey[] m_keys = Array.Empty<SpriteAnimKey>();

    public SpriteSheet? SpriteAsset => m_spriteAsset;
    public IReadOnlyList<SpriteAnimKey> Keys => m_keys;
}
