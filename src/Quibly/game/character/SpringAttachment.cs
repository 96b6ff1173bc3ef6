using System.Numerics;
using Quibly.Engine;

namespace Quibly;

/// <summary>
/// The limbs' stiff spring for a sprite that is not pooled (a hat or hair placed in a template):
/// the sprite lags behind <see cref="m_transform"/> as the template's stiffness values say. The
/// lagging end starts at the origin and is pulled onto its leash in the first frame.
/// </summary>
public sealed class SpringAttachment : Component
{
    /// <summary>The anchor the sprite hangs from.</summary>
    public Transform? m_transform;
    public Transform? m_transformSprite;
    public Vector2 m_baseSpriteLocalPos;
    /// <summary>Whose stiffness values the spring uses.</summary>
    public CharacterTemplateLimb? m_template;

    StiffSpring m_spring;

    public Vector2 StiffLimbMoverPosition => m_spring.MoverPos;
    public Vector2 StiffLimbMoverVelocity => m_spring.MoverVel;

    protected override void OnUpdate()
    {
        if (m_template != null && m_transform != null && m_transformSprite != null)
            m_spring.Step(m_transform, m_transformSprite, m_baseSpriteLocalPos, m_template, Time.DeltaTime);
    }
}
