using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The scenery pieces as the content builds them: what the level and the wave manager rely on.</summary>
public sealed class SceneryContentTests
{
    const float EPSILON = 1e-4f;

    static Scene NewScene()
    {
        var scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        TestWorld.On(scene);
        SceneryTemplates.Register(scene.Resources);
        return scene;
    }

    /// <summary>Every template in the level's folder, as the level finds them.</summary>
    static List<string> SceneryNames(Scene scene) =>
        scene.Resources.TemplateNames.Where(n => n.StartsWith(Level.LevelSceneryManager.FOLDER, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var name in SceneryNames(NewScene()))
            data.Add(name);
        return data;
    }

    /// <summary>A piece made and set up as the level's pool does it, at the origin.</summary>
    static Scenery Build(Scene scene, string name)
    {
        var piece = scene.Resources.LoadTemplate(name)!.Instantiate<Scenery>(scene);
        Assert.NotNull(piece);
        piece!.Init(null);
        return piece;
    }

    [Fact]
    public void The_folder_holds_enough_ground_and_air_pieces_with_eyes_among_them()
    {
        var scene = NewScene();
        var pieces = SceneryNames(scene).Select(n => Build(scene, n)).ToList();

        Assert.True(pieces.Count >= 12, $"{pieces.Count} scenery templates");
        Assert.True(pieces.Count(p => p.Placement == Scenery.PlacementType.GROUND) >= 7);
        Assert.True(pieces.Count(p => p.Placement == Scenery.PlacementType.AIR) >= 4);
        Assert.True(pieces.Count(p => p.Eyes.Count > 0) >= 3);
        Assert.True(pieces.Count(p => p.PeriodicAnims.Count > 0) >= 6);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void A_piece_is_sorted_drawn_and_flat_in_its_own_group(string name)
    {
        var scene = NewScene();
        using var log = Log.Capture();
        var piece = Build(scene, name);

        Assert.True(piece.Validate());
        Assert.Same(piece.SceneObject.GetComponent<SortingGroup>(), piece.m_sortingGroup);
        Assert.Equal(Layers.ToInt(Layers.SortingLayerIds.Scenery), piece.m_sortingGroup!.SortingLayerId);
        var renderers = piece.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            Assert.NotNull(r.Sprite);
            Assert.Equal(Layers.ToInt(Layers.SortingLayerIds.Scenery), r.SortingLayerId);
            Assert.Equal(0f, r.Transform.Position.Z);
        }
        // No sprite is missing from the drawings, and nothing else went wrong while building.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Waves_move_only_the_pieces_own_parts_and_stay_inside_its_bounds(string name)
    {
        var scene = NewScene();
        var piece = Build(scene, name);
        var root = piece.Transform;
        var bounds = piece.Bounds;
        var renderers = piece.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        float lowest = renderers.SelectMany(Corners).Min(p => p.Y);
        if (piece.Placement == Scenery.PlacementType.GROUND)
            // At rest a ground piece stands on the water line: its foot on it, nothing under it.
            Assert.Equal(0f, lowest, 4);
        else
            // Floating at least half its scale up, an air piece never dips into the water.
            Assert.True(bounds.Min.Y > -Level.LevelSceneryManager.AIR_MIN, $"lowest point {bounds.Min.Y}");

        foreach (var anim in piece.PeriodicAnims)
        {
            Assert.NotEmpty(anim.Transforms);
            foreach (var t in anim.Transforms)
            {
                // The level places the root, so a wave on it would fight the level.
                Assert.NotSame(root, t);
                Assert.True(t.IsChildOf(root), $"{anim.Name} moves {t.SceneObject.Name}, which is not in the piece");
            }
        }

        AssertInside(bounds, renderers, "at rest");

        // Run the waves through a period of the slowest of them, in small steps.
        using var anims = new SceneryAnimationManager { Parallel = false };
        anims.Init(null, clock: () => 0.0);
        foreach (var anim in piece.PeriodicAnims)
            anims.StartAnim(anim);
        float longest = piece.PeriodicAnims.SelectMany(a => Enumerable.Range(0, a.GetNumWaves()).Select(i => a.GetInputStruct(i).m_period)).DefaultIfEmpty(0f).Max();
        for (float time = 0f; time <= longest + 0.05f; time += 0.05f)
        {
            anims.UpdateAnimations(time);
            AssertInside(bounds, renderers, $"at {time:0.00}s");
        }
    }

    /// <summary>The corners of the renderer's sprite in the piece's units (the piece stands at the origin, unscaled).</summary>
    static IEnumerable<Vector3> Corners(SpriteRenderer r)
    {
        Assert.True(r.TryGetLocalRect(out var min, out var max));
        var m = r.Transform.LocalToWorldMatrix;
        foreach (var corner in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
            yield return Vector3.Transform(new Vector3(corner, 0f), m);
    }

    static void AssertInside(Bounds bounds, SpriteRenderer[] renderers, string when)
    {
        foreach (var r in renderers)
        {
            foreach (var p in Corners(r))
            {
                bool inside = p.X >= bounds.Min.X - EPSILON && p.X <= bounds.Max.X + EPSILON
                    && p.Y >= bounds.Min.Y - EPSILON && p.Y <= bounds.Max.Y + EPSILON;
                Assert.True(inside, $"{r.SceneObject.Name} reaches ({p.X:0.0000}, {p.Y:0.0000}) {when}, outside {bounds.Min}..{bounds.Max}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Eyes_have_a_pupil_inside_and_a_blink_beside_them(string name)
    {
        var scene = NewScene();
        var piece = Build(scene, name);
        foreach (var eye in piece.Eyes)
        {
            Assert.NotNull(eye.m_movingPart);
            Assert.True(eye.m_movingPart!.IsChildOf(eye.Transform));
            // The eye's object hides while it blinks, so a blink inside it would never show.
            Assert.NotNull(eye.m_blink);
            Assert.False(eye.m_blink!.Transform.IsChildOf(eye.Transform));
            Assert.True(eye.m_blink.Transform.IsChildOf(piece.Transform));
            Assert.False(eye.m_blink.ActiveSelf);
            Assert.True(eye.m_moveRadius > 0f);
        }
    }

    [Fact]
    public void Flag_chains_expand_into_their_segments_and_every_segment_waves()
    {
        var scene = NewScene();
        int chains = 0;
        foreach (var name in SceneryNames(scene))
        {
            var piece = Build(scene, name);
            foreach (var chain in piece.SceneObject.GetComponentsInChildren<ProcAnimExtrude>(includeInactive: true))
            {
                chains++;
                Assert.True(chain.HasExpanded);
                Assert.Equal(chain.m_duplicateCount, chain.AddedObjects.Count);
                for (int i = 0; i < chain.AddedObjects.Count; i++)
                {
                    var segment = chain.AddedObjects[i];
                    Assert.True(segment.Transform.IsChildOf(chain.Transform));
                    var wave = segment.GetComponent<SceneryAnimationPeriodicComponent>();
                    Assert.NotNull(wave);
                    // Found by the piece (so it starts and stops with it), each a step of phase on from the last.
                    Assert.Contains(wave, piece.PeriodicAnims);
                    Assert.Equal(i * chain.m_periodOffset, wave!.GetInputStruct(0).m_periodOffset, 4);
                }
            }
        }
        Assert.True(chains >= 2, $"{chains} flag chains");
    }
}
