/*
 * Feeds pointer and key states to a scene by hand and records, through a system in the update
 * stage, what each of four frames sees.
 */
using System.Numerics;

namespace Quibly.Engine.Tests;

public class SceneInputTests
{
    sealed record Seen(bool Held, bool Down, bool Up, bool Back);

    /// <summary>What the scene's input shows during its update stage.</summary>
    sealed class Watch(List<Seen> seen) : ISceneSystem
    {
        public void Run(Scene scene, FrameStage stage)
        {
            var input = scene.Input;
            seen.Add(new Seen(input.PointerHeld, input.PointerDown, input.PointerUp, input.BackPressed));
        }
    }

    [Fact]
    public void Edges_and_key_presses_last_the_frame_they_came_in_even_when_nothing_polls_the_next()
    {
        var scene = new Scene();
        var seen = new List<Seen>();
        scene.AddSystem(FrameStage.Update, new Watch(seen));

        // Down and Back belong to the first frame alone. The second has no Apply before it, so
        // RunFrame itself has to end them, while Held stays true until the release is applied.
        scene.Input.Apply(new Vector2(3f, 4f), held: true, new[] { Key.Escape });
        scene.RunFrame(1f / 60f, 1 / 60.0);
        scene.RunFrame(1f / 60f, 2 / 60.0); // no source fed this frame
        scene.Input.Apply(new Vector2(3f, 4f), held: false);
        scene.RunFrame(1f / 60f, 3 / 60.0);
        scene.RunFrame(1f / 60f, 4 / 60.0);

        Assert.Equal(new[]
        {
            new Seen(Held: true, Down: true, Up: false, Back: true),
            new Seen(Held: true, Down: false, Up: false, Back: false),
            new Seen(Held: false, Down: false, Up: true, Back: false),
            new Seen(Held: false, Down: false, Up: false, Back: false),
        }, seen);
        // One scene keeps one input object, and two scenes share none.
        Assert.Same(scene.Input, scene.Input);
        Assert.NotSame(scene.Input, new Scene().Input);
    }
}
