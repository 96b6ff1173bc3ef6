using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>A pooled sprite that limbs and characters put together from sprite templates.</summary>
public sealed class CharacterSprite : EntityBase
{
    bool m_isBodyColoured;
    SpriteRenderer? m_renderer;

    /// <summary>Whether the sprite takes the character's body colour.</summary>
    public bool IsBodyColoured => m_isBodyColoured;
    public SpriteRenderer? SpriteRenderer => m_renderer;

    public void SetIsBodyColoured(bool isBodyColoured) => m_isBodyColoured = isBodyColoured;

    /// <summary>Gives the copy its sprite renderer (the one its template already has, else a new one).</summary>
    public override void OnAllocate() =>
        m_renderer = GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();
}
