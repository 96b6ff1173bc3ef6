using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The game's endless level, booted and loaded by the caller, played by a <see cref="HopController"/>:
/// a catalog head is put on the level's spawn point in the endless playing state and thrown from
/// pillar to pillar. The controller sees only what the level shows: the pillar the head last
/// touched and the next spawned one, their edges and tops. Call <see cref="Drive"/> before each
/// frame. The tests and the benchmark share it.
/// </summary>
sealed class EndlessRun
{
    /// <summary>
    /// Stands in for the endless playing state, which comes with the game's flow: the level
    /// recycles sunk pillars only while a state of this id is current.
    /// </summary>
    sealed class PlayingState : GameStateMachine.GameStateBase
    {
        public override string GetId() => Game.STATE_PLAYING_ENDLESS;
    }

    public readonly Scene Scene;
    public readonly Game Game;
    public readonly Level Level;
    public readonly HopController Controller = new();
    public Player Head { get; private set; } = null!;
    /// <summary>The pillar the run started on.</summary>
    public int StartOrder { get; private set; }

    public EndlessRun(Scene scene)
    {
        Scene = scene;
        Game = Game.Instance ?? throw new InvalidOperationException("no game root");
        Level = Game.Level ?? throw new InvalidOperationException("the game has no level");
    }

    /// <summary>The head <paramref name="headId"/> on the spawn point, playing.</summary>
    public EndlessRun Begin(string headId)
    {
        var machine = Game.GameState ?? throw new InvalidOperationException("the game has no state machine");
        if (!machine.HasState(Game.STATE_PLAYING_ENDLESS))
            machine.AddState(new PlayingState());
        Level.InitSession();
        machine.SwitchState(Game.STATE_PLAYING_ENDLESS);
        var spawn = Level.GetSpawnPos() ?? throw new InvalidOperationException("the level has no spawn point");
        StartOrder = Level.LastChunkTouched?.GetChunkOrder() ?? 0;
        var template = Game.LoadPlayerTemplate(Scene.Resources, headId) ?? throw new InvalidOperationException("no head " + headId);
        var head = template.Instantiate<Player>(Scene, position: spawn) ?? throw new InvalidOperationException("no head " + headId);
        head.Init(Game.Inventory?.GetCatalogItemById(headId), Player.Mode.PLAYING);
        head.InitSession(isPlayer: true, isRespawn: false);
        Game.SetPlayer(head);
        Game.Camera?.FollowPlaying(head);
        Head = head;
        return this;
    }

    /// <summary>Drives a head the game's own flow hatched, from the pillar it stands on.</summary>
    public EndlessRun Follow(Player head)
    {
        Head = head;
        StartOrder = Level.LastChunkTouched?.GetChunkOrder() ?? 0;
        return this;
    }

    /// <summary>Pillars passed since the start: the run's score.</summary>
    public int Score => Level.GetScore();

    /// <summary>The head fell in the water (or otherwise left play).</summary>
    public bool Over => !Head.SceneObject.ActiveInHierarchy || Head.GetPosition().Y < UnderWater;

    // The head is lost once it is under the water line.
    const float UnderWater = -1f;

    /// <summary>Sets this frame's button from the controller.</summary>
    public void Drive() => Scene.Input.Apply(Vector2.Zero, Controller.Step(Head, NextHop()));

    /// <summary>The hop from the pillar touched last to the one spawned after it, or none yet.</summary>
    public HopController.Hop? NextHop()
    {
        var chunks = Level.ChunkManagerEndless?.GetSpawnedChunks();
        var current = Level.LastChunkTouched;
        if (chunks == null || current == null)
            return null;
        int i = IndexOf(chunks, current);
        if (i < 0 || i + 1 >= chunks.Count)
            return null;
        var next = chunks[i + 1];
        float nearRight = current.Transform.Position.X + current.GetWidth() * 0.5f;
        float farLeft = next.Transform.Position.X - next.GetWidth() * 0.5f;
        float farTop = next.SurfaceCenter?.Position.Y ?? next.GetPlayerSpawnPos().Y;
        return new HopController.Hop(nearRight, farLeft, farLeft + next.GetWidth(), farTop);
    }

    static int IndexOf(IReadOnlyList<LevelChunkStandard> chunks, LevelChunkStandard chunk)
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            if (ReferenceEquals(chunks[i], chunk))
                return i;
        }
        return -1;
    }
}
