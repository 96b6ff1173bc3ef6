using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// The player's head hopping along a long floor, headless at 1/60 s: the button held for 12 frames
/// in every 48, so the frames mix drives, locks, the open-jaw shake, landings and the ground boost.
/// Beside it, in the same run, the same rig with the head's own rules switched off (the jaws stay
/// welded shut and the bodies, kept awake, only rest on the floor): the ratio is what the rules and
/// the motion they cause (contacts made and lost, joints switched, the stretcher's collider
/// reshaped) cost over a head at rest. The head is put back at the start every 20 s of play.
/// </summary>
public sealed class HeadBenchmark : IFrameBenchmark, IBenchmarkExtras
{
    sealed class Stage
    {
        public readonly Scene Scene;
        public readonly Player Head;
        public readonly AudioSystem? Audio;
        readonly Vector3 m_start;
        int m_frame;

        public Stage(bool rules)
        {
            Scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
            if (rules)
            {
                // The head's voice and impacts go to a silent device, as in a headless run of the game.
                Audio = AudioSystem.Open(Scene.Resources, headless: true);
                Audio.Install(Scene);
                Sound.UseAudio(Audio);
            }
            var world = PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources));
            world.Gravity = PhysicsDefines.GRAVITY;
            var floor = Scene.CreateObject("floor", new Vector3(0f, -10f, 0f));
            floor.Layer = (int)Layers.LayerIds.Environment;
            floor.AddComponent<Body>().Type = BodyType.Static;
            floor.AddComponent<BoxCollider>().Size = new Vector2(4000f, 20f);
            var root = Scene.CreateObject("head", null, active: false);
            m_start = new Vector3(-1900f, 1.05f, 0f);
            root.Transform.Position = m_start;
            Head = HeadTemplates.BuildRig(root, new HeadRig(), HeadTemplates.HeadShape.Default).Player;
            root.SetActive(true);
            Head.Init(new InventoryBase.CatalogItemDefinition { Id = "ostrel", ItemClass = "head" }, Player.Mode.PLAYING);
            Head.InitSession(isPlayer: true, isRespawn: false);
            Head.Enabled = rules;
            if (!rules)
            {
                // Awake, so the bodies' own steps are measured rather than skipped.
                foreach (var body in root.GetComponentsInChildren<Body>())
                    body.SleepingAllowed = false;
            }
        }

        public void Frame()
        {
            if (m_frame % 1200 == 0 && m_frame > 0)
            {
                Head.Transform.SetPositionAndRotation(m_start, Quaternion.Identity);
                Head.SetFrozen(false);
            }
            Scene.Input.Apply(Vector2.Zero, m_frame % 48 < 12);
            m_frame++;
            Scene.RunFrame(1f / 60f, m_frame / 60.0);
        }
    }

    Stage m_head = null!;
    Stage m_bodies = null!;
    long m_headTicks, m_bodyTicks;
    long m_headBytes, m_bodyBytes;
    int m_frames;

    public string Name => "game.head_hopping_frame.compare";

    public void Setup()
    {
        m_head = new Stage(rules: true);
        m_bodies = new Stage(rules: false);
    }

    public void Frame()
    {
        bool headFirst = (m_frames & 1) == 0;
        if (headFirst)
            Time(m_head, ref m_headTicks, ref m_headBytes);
        Time(m_bodies, ref m_bodyTicks, ref m_bodyBytes);
        if (!headFirst)
            Time(m_head, ref m_headTicks, ref m_headBytes);
        m_frames++;
    }

    static void Time(Stage stage, ref long ticks, ref long bytes)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        stage.Frame();
        ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
        bytes += GC.GetAllocatedBytesForCurrentThread() - b;
    }

    public void Teardown()
    {
        Sound.UseAudio(null);
        m_head.Audio?.Dispose();
    }

    public void WriteExtras(System.Text.Json.Utf8JsonWriter json)
    {
        double toMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, m_frames);
        json.WriteNumber("head_ms_per_frame", Math.Round(m_headTicks * toMs, 4));
        json.WriteNumber("bodies_only_ms_per_frame", Math.Round(m_bodyTicks * toMs, 4));
        json.WriteNumber("head_bytes_per_frame", Math.Round((double)m_headBytes / Math.Max(1, m_frames), 1));
        json.WriteNumber("bodies_only_bytes_per_frame", Math.Round((double)m_bodyBytes / Math.Max(1, m_frames), 1));
        json.WriteNumber("head_to_bodies_ratio", Math.Round((double)m_headTicks / Math.Max(1, m_bodyTicks), 3));
        json.WriteNumber("head_x_after", Math.Round(m_head.Head.Transform.Position.X, 1));
    }
}
