using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game root the executable boots until the game's own root is written: it goes through the
/// framework's real construction, activation, load sequence, update loops, focus handling, saving
/// and quitting, and adds nothing of its own. It is always in its exit state and never in a run.
/// </summary>
public sealed class StandInGame : GameZUQ
{
    public StandInGame(int version, string versionString, int buildNumber) : base(version, versionString, buildNumber) { }

    public override bool IsInExitState => true;

    public override Camera? GetUICamera() => null;

    protected override PlayerOptions PlayerOptionsCreate() => new PlayerOptionsCustom("options", RootSave);

    protected override object ZuqQueryIsInGame(GameFeatureArgs? args) => new BoolEventArgs { value = false };
}
