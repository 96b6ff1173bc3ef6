using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The game as the executable boots it, headless over a data directory, played frame by frame by a
/// test: its pointer goes through the scene's real input path (an input source polled by the frame
/// loop), taps land on the interface's own rectangles, and the hops are the endless run's
/// controller. Dispose saves and quits as a window close would.
/// </summary>
sealed class GameDriver : IDisposable
{
    sealed class Pointer : IInputSource
    {
        public Vector2 Position;
        public bool Held;
        public readonly List<Key> Keys = new();

        public void Poll(int frame, ref InputFrame state)
        {
            state.PointerPosition = Position;
            state.PointerHeld = Held;
            state.KeysPressed?.AddRange(Keys);
            Keys.Clear();
        }
    }

    readonly Pointer m_pointer = new();
    readonly AudioSystem m_audio;
    readonly PreferenceStore m_store;
    readonly FrameLoop m_loop;
    // The wall clock follows the frames, so the game's once-a-second count keeps time with play.
    readonly ManualClock m_clock = new(DateTime.UtcNow, TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));
    bool m_finished;

    public readonly Scene Scene;

    /// <param name="records">Records the game reads in place of the content's own (name, JSON).</param>
    public GameDriver(string dataDir, int seed = 7, params (string name, string json)[] records)
    {
        Directory.CreateDirectory(dataDir);
        m_store = new PreferenceStore(dataDir);
        var resources = new ResourceRegistry(ResourceRegistry.DefaultContentRoot);
        foreach (var (name, json) in records)
            resources.SetRecordText(name, json);
        Scene = Boot.BuildScene(m_store, headless: true, seed, out m_audio, resources);
        Scene.Time.Clock = m_clock;
        m_loop = new FrameLoop(Scene, new HostSettings { EveryFrame = m_store.Tick });
    }

    public Game Game => Game.Instance ?? throw new InvalidOperationException("no game root");
    public int Frame => m_loop.Frame;
    public float Seconds => m_loop.Frame * HostSettings.HeadlessFrameTime;

    /// <summary>One frame with the pointer as it is now.</summary>
    public void Step()
    {
        double dt = HostSettings.HeadlessFrameTime;
        m_clock.Advance(TimeSpan.FromSeconds(dt));
        if (!m_loop.Step((float)dt, (m_loop.Frame + 1) * dt, m_pointer, null))
            throw new InvalidOperationException("the game quit at frame " + m_loop.Frame);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames until the condition holds; fails the test after the given seconds of game time.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        int limit = (int)(seconds / HostSettings.HeadlessFrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition())
                return;
            Step();
        }
        if (!condition())
            throw new Xunit.Sdk.XunitException("gave up waiting for " + what + " after " + seconds + " s (frame " + Frame + ", state " + Game.StateCurrentId + ")");
    }

    /// <summary>A press and release at a view point, one frame each, then a frame for the click to land.</summary>
    public void TapAt(Vector2 point)
    {
        m_pointer.Position = point;
        m_pointer.Held = true;
        Step();
        m_pointer.Held = false;
        Step();
        Step();
    }

    /// <summary>Taps the middle of an interface element as the view shows it.</summary>
    public void Tap(Component element) => TapAt(ScreenCentre(element));

    public void PressKey(Key key)
    {
        m_pointer.Keys.Add(key);
        Step();
    }

    public void Hold(bool held, Vector2 at)
    {
        m_pointer.Position = at;
        m_pointer.Held = held;
    }

    /// <summary>The centre of an element of a screen canvas, in view pixels: such canvases are laid out in them.</summary>
    public Vector2 ScreenCentre(Component element) => ScreenCentreOf(element);

    /// <summary>The same for a game the test drives some other way (a window's input source).</summary>
    public static Vector2 ScreenCentreOf(Component element)
    {
        var rect = element.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(element.SceneObject.Name + " has no rectangle");
        if (rect.Canvas?.RootOrSelf.Mode != CanvasMode.ScreenSpace)
            throw new InvalidOperationException(element.SceneObject.Name + " is not on a screen canvas");
        var world = rect.WorldRect;
        return new Vector2(world.X + world.Width * 0.5f, world.Y + world.Height * 0.5f);
    }

    public UIDialogBase? Dialog => ZUQUI.Of(Scene)?.DialogManager.CurrentDialog;

    public PreferenceStore Store => m_store;

    public void Dispose()
    {
        if (!m_finished)
        {
            m_finished = true;
            Scene.RequestClose();
            for (int i = 0; i < 600 && m_loop.Step(HostSettings.HeadlessFrameTime, (m_loop.Frame + 1) * (double)HostSettings.HeadlessFrameTime, null, null); i++) { }
            m_loop.Finish();
            m_store.Save();
            m_audio.Dispose();
        }
    }
}
