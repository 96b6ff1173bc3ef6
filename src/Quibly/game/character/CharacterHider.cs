using Quibly.Engine;

namespace Quibly;

/// <summary>Shows its part only while the mouth is shut, or (with <see cref="m_hideWhenMouthOpen"/> off) only while it is open.</summary>
public sealed class CharacterHider : Component
{
    public bool m_hideWhenMouthOpen = true;

    public void SetMouthOpen(bool open) => SceneObject.SetActive(open != m_hideWhenMouthOpen);
}
