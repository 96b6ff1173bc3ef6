using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The world as the game root loads it: camera, endless record, level and themes, and what the root does with them every frame.</summary>
[Collection(GameRootCollection.Name)]
public sealed class GameWorldTests
{
    [Fact]
    public void A_new_player_s_game_loads_the_endless_world_and_frames_its_start_pillar_from_the_menu()
    {
        using var log = Log.Capture();
        var t = new GameScene().Loaded();
        var level = Game.Level!;
        var camera = Game.Camera!;
        Assert.Same(level, Game.HeadLevel);
        Assert.Same(camera, Game.HeadCamera);
        Assert.Same(camera.Camera, t.Game.GetUICamera());
        Assert.Equal(GameMode.ENDLESS, level.Mode);
        // A new player starts on the grand checkpoint of section 0, framed by the menu camera.
        var start = level.ChunkManagerEndless!.GetSpawnedChunks()[0];
        Assert.Equal(0, start.GetChunkOrder());
        Assert.Equal(ChunkType.MAJOR_CHECKPOINT_100, start.ChunkType);
        Assert.Same(start, level.SectionStart);
        Assert.Equal(GameCamera.CameraMode.MENU, camera.Mode);
        Assert.Same(start.GetSpawnPoint(), camera.m_target);
        // The first theme is on screen, and the sky's colour is the camera's background too.
        var themes = Game.ThemeManager!;
        Assert.Same(themes.GetCurrentTheme(GameMode.ENDLESS), themes.CurrentTheme);
        Assert.Equal(themes.CurrentTheme!.Sky, level.m_sky!.Material!.GetColor("_Sky"));
        Assert.Equal(themes.CurrentTheme.Sky, camera.Camera!.BackgroundColor);
        // Remote gaps are checked against the endless layout's own smallest gap.
        Assert.Equal(Game.EndlessManager!.GapMin, DifficultyTesting.EndlessMinimumGap);
        Assert.Empty(GameScene.ErrorsBesidesServiceStart(log));
        // This scene has no audio system, so only the sound front's own lines may be warnings.
        Assert.DoesNotContain(log.Warnings, w => !w.StartsWith("Sound: ", StringComparison.Ordinal));

        // Every frame the level lays pillars out ahead of the camera and keeps its water under it.
        camera.Transform.Position = new Vector3(80f, camera.Transform.Position.Y, camera.Transform.Position.Z);
        t.Frames(1);
        var pillars = level.ChunkManagerEndless.GetSpawnedChunks();
        var last = pillars[^1];
        Assert.True(last.Transform.Position.X + last.GetWidth() / 2f >= 80f + ChunkManagerEndless.PRESPAWN_BUFFER - last.GetWidth(),
            "the pillars do not reach ahead of the camera");
        // (The camera moves on after the level's update, in its own late pass.)
        Assert.Equal(80f, level.m_water!.Position.X, 3);
        Assert.Equal(80f, level.m_death!.Position.X, 3);
    }

    [Fact]
    public void The_T_key_blends_the_world_into_the_next_theme()
    {
        var t = new GameScene().Loaded();
        var themes = Game.ThemeManager!;
        var first = themes.CurrentTheme!;
        t.Scene.Input.Apply(Vector2.Zero, false, new[] { Key.T });
        t.Frames(1);
        Assert.Same(first, themes.CurrentTheme);
        t.Frames(40);
        Assert.NotSame(first, themes.CurrentTheme);
        Assert.Equal(themes.CurrentTheme!.Sky, Game.Level!.m_sky!.Material!.GetColor("_Sky"));
        Assert.Equal("sky", Game.Level.m_sky.Material.ShaderName);
    }

    [Fact]
    public void With_the_tutorial_due_the_missing_spawn_point_is_one_error_line_and_the_level_lays_nothing_out()
    {
        var t = new GameScene().Loaded();
        Game.PlayerOptionsCustom!.GameMode = GameMode.CHALLENGE;
        Assert.True(Game.ShouldDoTutorial());
        using var log = Log.Capture();
        Assert.Null(Game.Level!.GetSpawnPosTransform());
        Assert.Null(Game.Level.GetSpawnPos());
        Assert.Equal(new[] { Level.TUTORIAL_SPAWN_MISSING, Level.TUTORIAL_SPAWN_MISSING }, log.Errors);

        Game.Level.SwitchMode(GameMode.CHALLENGE, false);
        Assert.Empty(Game.Level.ChunkManagerEndless!.GetSpawnedChunks());
        Assert.Null(Game.Level.SectionStart);
        // The head's own questions get no answers rather than faults.
        Assert.False(Game.Level.TryFindNearestLanding(Vector2.Zero, out _, out _));
        Assert.Null(Game.Level.SectionEndSpawnPosition);
    }

    [Fact]
    public void A_head_not_owned_is_drawn_with_the_collection_theme_s_flag_colour_and_the_locked_material()
    {
        var t = new GameScene().Loaded();
        var look = Player.LockedCharacterLook();
        Assert.NotNull(look);
        Assert.Equal(Game.ThemeManager!.Collection!.Flag, look.Value.Colour);
        Assert.Same(Game.ThemeManager.LockedCharacterMaterial, look.Value.Material);
    }
}
