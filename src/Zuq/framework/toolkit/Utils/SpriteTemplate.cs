using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>A sprite placement read from a template object and applied to other objects (limbs read theirs this way).</summary>
[Serializable]
public sealed class SpriteTemplate
{
    public SpriteRenderer? m_spriteRen;
    public Transform? m_transform;

    public void Init(Transform? transform)
    {
        m_spriteRen = null;
        m_transform = null;
        if (transform == null)
            return;
        m_transform = transform;
        m_spriteRen = transform.SceneObject.GetComponent<SpriteRenderer>();
    }

    public bool IsValid => m_transform != null;
    public Transform? Transform => m_transform;
    public Sprite? Sprite => m_spriteRen?.Sprite;

    public Vector2 SpriteScale
    {
        get
        {
            if (m_spriteRen == null)
                return Vector2.One;
            var s = m_spriteRen.Transform.LocalScale;
            return new Vector2(s.X, s.Y);
        }
    }

    public string SpriteLayer =>
        m_spriteRen == null ? "" : RenderRegistry.For(m_spriteRen.Scene).SortingLayers.NameOf(m_spriteRen.SortingLayerId);

    public Vector2 Position
    {
        get
        {
            if (m_transform == null)
                return Vector2.Zero;
            var p = m_transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// Places the target as the template is placed and gives its sprite renderer the template's
    /// look; the target is shown only when it could take the sprite.
    /// </summary>
    public void ApplyTo(Transform? target, bool ignorePosition)
    {
        if (target == null)
            return;
        bool applied = false;
        if (m_transform != null && m_spriteRen != null)
        {
            if (!ignorePosition)
            {
                var p = Position;
                target.LocalPosition = new Vector3(p.X, p.Y, 0f);
            }
            target.LocalRotation = m_transform.LocalRotation;
            var scale = SpriteScale;
            var ls = target.LocalScale;
            target.LocalScale = new Vector3(scale.X, scale.Y, ls.Z);
            var ren = target.SceneObject.GetComponent<SpriteRenderer>();
            if (ren != null)
            {
                ren.Sprite = m_spriteRen.Sprite;
                ren.SortingLayerId = m_spriteRen.SortingLayerId;
                ren.SortingOrder = m_spriteRen.SortingOrder;
                ren.Color = m_spriteRen.Color;
                applied = true;
            }
        }
        target.SceneObject.SetActive(applied);
    }
}
