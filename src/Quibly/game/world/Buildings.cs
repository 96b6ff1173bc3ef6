using System.Numerics;
using Quibly.Engine;

namespace Quibly;

// STUB: the public surface other parts of the world compile against. The buildings work replaces
// the bodies (and may add members), keeping these signatures.

/// <summary>The building on a checkpoint pillar: its section number and its flags.</summary>
public sealed class Building : Component
{
    public const float FLAG_SCALE = 1.8f;
    public void SetColor(Theme theme) => throw new NotImplementedException();
    public void SetFlag(bool visible) => throw new NotImplementedException();
    public void RaiseFlag() => throw new NotImplementedException();
    public TextRenderer? SectionText => throw new NotImplementedException();
}

/// <summary>Calls back when a collider enters its trigger or a collision begins.</summary>
public sealed class TriggerAction : Component
{
    public Action<Collider>? EnterCallback { get; set; }
    public void SetActionEnter(Action<Collider>? callback) => EnterCallback = callback;
}

/// <summary>Calls back every physics step while a collider stays in its trigger.</summary>
public sealed class TriggerStayAction : Component
{
    public Action<Collider>? StayCallback { get; set; }
    public void SetActionStay(Action<Collider>? callback) => StayCallback = callback;
}
