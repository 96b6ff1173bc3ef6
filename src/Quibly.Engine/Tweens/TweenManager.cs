namespace Quibly.Engine;

/// <summary>
/// Owns every tween of one scene and runs them once a frame at the update stage (after the
/// components' updates and the frame sequences). Tweens are pooled; a running tween costs no
/// allocation per frame. Tweens started during the run begin stepping next frame; tweens of an
/// object that has been destroyed end silently.
/// This file holds the pool, the by-target lookup (kill, pause, is-tweening) and the frame; the
/// creation shortcuts by target kind are in TweenManager.Shortcuts.cs and the stepping of one tween
/// by its kind in TweenStepping.cs.
/// </summary>
public sealed partial class TweenManager : ISceneSystem
{
    readonly List<Tween> m_running = new();
    readonly Stack<Tween> m_pool = new();
    readonly Scene? m_scene;

    public TweenManager() { }

    TweenManager(Scene scene) => m_scene = scene;

    /// <summary>The scene's manager, made and registered at the update stage on first use.</summary>
    public static TweenManager Of(Scene scene)
    {
        var existing = scene.GetService<TweenManager>();
        if (existing != null)
            return existing;
        var manager = new TweenManager(scene);
        scene.SetService(manager);
        scene.AddSystem(FrameStage.Update, manager);
        return manager;
    }

    /// <summary>Tweens waiting, running or paused (sequence members count with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_running.Count; i++)
                if (m_running[i].Live && m_running[i].Parent == null)
                    n++;
            return n;
        }
    }

    public Scene? Scene => m_scene;

    // ---- by target ----

    /// <summary>Ends every tween of the target (an object, or a scene object for all tweens on it); returns how many.</summary>
    public int KillTweens(object target, bool complete = false)
    {
        int n = 0;
        int count = m_running.Count;
        for (int i = 0; i < count && i < m_running.Count; i++)
        {
            var t = m_running[i];
            if (t.Live && t.Parent == null && Matches(t, target))
            {
                TweenStepping.Kill(t, complete);
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < m_running.Count; i++)
        {
            var t = m_running[i];
            if (t.Live && t.Parent == null && Matches(t, target))
                return true;
        }
        return false;
    }

    public void PauseTweens(object target) => SetPaused(target, true);
    public void ResumeTweens(object target) => SetPaused(target, false);

    public void KillAll(bool complete = false)
    {
        int count = m_running.Count;
        for (int i = 0; i < count && i < m_running.Count; i++)
        {
            var t = m_running[i];
            if (t.Live && t.Parent == null)
                TweenStepping.Kill(t, complete);
        }
    }

    void SetPaused(object target, bool paused)
    {
        for (int i = 0; i < m_running.Count; i++)
        {
            var t = m_running[i];
            if (t.Live && t.Parent == null && Matches(t, target))
                t.Paused = paused;
        }
    }

    static bool Matches(Tween t, object target)
    {
        if (target is Transform tr)
            target = tr.SceneObject;
        return ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target);
    }

    internal static void AssignTarget(Tween t, object? target)
    {
        if (target is Transform tr)
            target = tr.SceneObject;
        t.Target = target;
        t.Owner = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
    }

    // ---- the frame ----

    public void Run(Scene scene, FrameStage stage) => Step(scene.Time.DeltaTime, scene.Time.UnscaledDeltaTime);

    /// <summary>Advances every tween; tests and hosts without a scene call it directly.</summary>
    public void Step(float deltaTime, float unscaledDeltaTime)
    {
        int count = m_running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = m_running[i];
            if (!t.Live || t.Paused || t.Parent != null)
                continue;
            if (t.Owner != null && (t.Owner.IsDestroyed || t.Owner.IsDestroying))
            {
                TweenStepping.Kill(t, false);
                continue;
            }
            t.Elapsed += t.Unscaled ? unscaledDeltaTime : deltaTime;
            try
            {
                TweenStepping.Goto(t, t.Elapsed);
            }
            catch (Exception e)
            {
                Scene.ReportFault(m_scene, $"Tween on '{t.Owner?.Name ?? t.Target?.ToString() ?? "nothing"}'", e);
                TweenStepping.Kill(t, false);
            }
        }
        Compact();
    }

    void Compact()
    {
        int write = 0;
        for (int read = 0; read < m_running.Count; read++)
        {
            var t = m_running[read];
            if (t.Parent != null)
                continue; // now driven by its sequence
            if (!t.Live)
            {
                Release(t);
                continue;
            }
            m_running[write++] = t;
        }
        m_running.RemoveRange(write, m_running.Count - write);
    }

    void Release(Tween t)
    {
        if (t.Pooled)
            return;
        for (int i = 0; i < t.Entries.Count; i++)
        {
            var child = t.Entries[i].Child;
            if (child != null)
            {
                child.Generation++;
                Release(child);
            }
        }
        t.Reset();
        t.Pooled = true;
        m_pool.Push(t);
    }

    Tween Make(TweenKind kind, object? target, float duration)
    {
        var t = m_pool.Count > 0 ? m_pool.Pop() : new Tween();
        t.Reset();
        t.Pooled = false;
        t.Kind = kind;
        t.Duration = MathF.Max(0f, duration);
        t.Live = true;
        AssignTarget(t, target);
        m_running.Add(t);
        return t;
    }
}
