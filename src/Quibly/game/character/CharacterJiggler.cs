using Quibly.Engine;

namespace Quibly;

/// <summary>
/// Marks a part of a character template that may one day jiggle. It has no behaviour: it takes no
/// calls, so templates that carry it cost nothing.
/// </summary>
public sealed class CharacterJiggler : Component
{
}
