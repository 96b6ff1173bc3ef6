using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Owns every tween of one scene and runs them once a frame at the update stage (after the
/// components' updates and the frame sequences). Tweens are pooled; a running tween costs no
/// allocation per frame. Tweens started during the run begin stepping next frame; tweens of an
/// object that has been destroyed end silently.
/// </summary>
public sealed class TweenManager : ISceneSystem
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

    // ---- making tweens ----

    public TweenHandle Float(object? target, float from, float to, float duration, Action<float> setter)
    {
        var t = Make(TweenKind.Float, target, duration);
        t.SetFloat = setter;
        t.From = new Vector4(from, 0, 0, 0);
        t.To = new Vector4(to, 0, 0, 0);
        t.HasFrom = true;
        return new TweenHandle(t);
    }

    /// <summary>From the getter's value when the tween starts (after its delay) to <paramref name="to"/>.</summary>
    public TweenHandle To(object? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = Make(TweenKind.Float, target, duration);
        t.GetFloat = getter;
        t.SetFloat = setter;
        t.To = new Vector4(to, 0, 0, 0);
        return new TweenHandle(t);
    }

    public TweenHandle Value(object? target, Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        var t = Make(TweenKind.Vector2, target, duration);
        t.SetVector2 = setter;
        t.From = new Vector4(from, 0, 0);
        t.To = new Vector4(to, 0, 0);
        t.HasFrom = true;
        return new TweenHandle(t);
    }

    public TweenHandle To(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var t = Make(TweenKind.Vector2, target, duration);
        t.GetVector2 = getter;
        t.SetVector2 = setter;
        t.To = new Vector4(to, 0, 0);
        return new TweenHandle(t);
    }

    public TweenHandle Value(object? target, Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        var t = Make(TweenKind.Vector3, target, duration);
        t.SetVector3 = setter;
        t.From = new Vector4(from, 0);
        t.To = new Vector4(to, 0);
        t.HasFrom = true;
        return new TweenHandle(t);
    }

    public TweenHandle To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var t = Make(TweenKind.Vector3, target, duration);
        t.GetVector3 = getter;
        t.SetVector3 = setter;
        t.To = new Vector4(to, 0);
        return new TweenHandle(t);
    }

    public TweenHandle Value(object? target, Color from, Color to, float duration, Action<Color> setter)
    {
        var t = Make(TweenKind.Color, target, duration);
        t.SetColor = setter;
        t.From = from.ToVector4();
        t.To = to.ToVector4();
        t.HasFrom = true;
        return new TweenHandle(t);
    }

    /// <summary>Colours of sprites, images and texts go through here with the owner's getter and setter.</summary>
    public TweenHandle To(object? target, Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        var t = Make(TweenKind.Color, target, duration);
        t.GetColor = getter;
        t.SetColor = setter;
        t.To = to.ToVector4();
        return new TweenHandle(t);
    }

    /// <summary>Alpha only: the colour's other channels keep whatever they are at each step.</summary>
    public TweenHandle Alpha(object? target, Func<Color> getter, Action<Color> setter, float alpha, float duration) =>
        To(target, () => getter().A, a => setter(getter().WithAlpha(a)), alpha, duration);

    /// <summary>A sprite's tint; the tween belongs to the sprite's object for kill and is-tweening.</summary>
    public TweenHandle Color(SpriteRenderer sprite, Color to, float duration) =>
        To(sprite, () => sprite.Color, c => sprite.Color = c, to, duration);

    public TweenHandle Alpha(SpriteRenderer sprite, float alpha, float duration) =>
        Alpha(sprite, () => sprite.Color, c => sprite.Color = c, alpha, duration);

    /// <summary>A world text's colour.</summary>
    public TweenHandle Color(TextRenderer text, Color to, float duration) =>
        To(text, () => text.Color, c => text.Color = c, to, duration);

    public TweenHandle Alpha(TextRenderer text, float alpha, float duration) =>
        Alpha(text, () => text.Color, c => text.Color = c, alpha, duration);

    public TweenHandle Move(Transform transform, Vector3 to, float duration) =>
        TransformTween(TweenKind.Position, transform, to, 7, duration);

    public TweenHandle MoveLocal(Transform transform, Vector3 to, float duration) =>
        TransformTween(TweenKind.LocalPosition, transform, to, 7, duration);

    public TweenHandle Scale(Transform transform, Vector3 to, float duration) =>
        TransformTween(TweenKind.LocalScale, transform, to, 7, duration);

    /// <summary>World rotation to Euler angles in degrees (each angle interpolated on its own).</summary>
    public TweenHandle Rotate(Transform transform, Vector3 eulerDegrees, float duration) =>
        TransformTween(TweenKind.EulerAngles, transform, eulerDegrees, 7, duration);

    public TweenHandle RotateLocal(Transform transform, Vector3 eulerDegrees, float duration) =>
        TransformTween(TweenKind.LocalEulerAngles, transform, eulerDegrees, 7, duration);

    /// <summary>One axis (0 = x, 1 = y, 2 = z) of the world position; the others are left to whatever moves them.</summary>
    public TweenHandle MoveAxis(Transform transform, int axis, float to, float duration) =>
        TransformTween(TweenKind.Position, transform, AxisVector(axis, to), AxisBit(axis), duration);

    public TweenHandle MoveLocalAxis(Transform transform, int axis, float to, float duration) =>
        TransformTween(TweenKind.LocalPosition, transform, AxisVector(axis, to), AxisBit(axis), duration);

    public TweenHandle ScaleAxis(Transform transform, int axis, float to, float duration) =>
        TransformTween(TweenKind.LocalScale, transform, AxisVector(axis, to), AxisBit(axis), duration);

    public TweenHandle RotateAxis(Transform transform, int axis, float degrees, float duration) =>
        TransformTween(TweenKind.EulerAngles, transform, AxisVector(axis, degrees), AxisBit(axis), duration);

    public TweenHandle RotateLocalAxis(Transform transform, int axis, float degrees, float duration) =>
        TransformTween(TweenKind.LocalEulerAngles, transform, AxisVector(axis, degrees), AxisBit(axis), duration);

    /// <summary>Turns by <paramref name="degrees"/> around a world axis, from the rotation at start.</summary>
    public TweenHandle RotateAround(Transform transform, Vector3 axis, float degrees, float duration) =>
        AroundTween(TweenKind.RotateAround, transform, axis, degrees, duration);

    /// <summary>Turns by <paramref name="degrees"/> around an axis in the object's own space.</summary>
    public TweenHandle RotateAroundLocal(Transform transform, Vector3 axis, float degrees, float duration) =>
        AroundTween(TweenKind.LocalRotateAround, transform, axis, degrees, duration);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (scaled, or unscaled when asked).</summary>
    public TweenHandle DelayedCall(float seconds, Action action, bool unscaled = false, object? target = null)
    {
        var t = Make(TweenKind.Call, target, MathF.Max(0f, seconds));
        t.Call = action;
        t.Unscaled = unscaled;
        return new TweenHandle(t);
    }

    public TweenSequence Sequence(object? target = null)
    {
        var t = Make(TweenKind.Sequence, target, 0f);
        return new TweenSequence(new TweenHandle(t));
    }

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
                KillTween(t, complete);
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
                KillTween(t, complete);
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
                KillTween(t, false);
                continue;
            }
            t.Elapsed += t.Unscaled ? unscaledDeltaTime : deltaTime;
            try
            {
                Goto(t, t.Elapsed);
            }
            catch (Exception e)
            {
                Log.Exception($"Tween on '{t.Owner?.Name ?? t.Target?.ToString() ?? "nothing"}'", e);
                KillTween(t, false);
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

    TweenHandle TransformTween(TweenKind kind, Transform transform, Vector3 to, int mask, float duration)
    {
        var t = Make(kind, transform, duration);
        t.Transform = transform;
        t.To = new Vector4(to, 0);
        t.AxisMask = mask;
        return new TweenHandle(t);
    }

    TweenHandle AroundTween(TweenKind kind, Transform transform, Vector3 axis, float degrees, float duration)
    {
        var t = Make(kind, transform, duration);
        t.Transform = transform;
        t.Axis = axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitZ;
        t.Angle = degrees;
        return new TweenHandle(t);
    }

    static Vector3 AxisVector(int axis, float value) => axis switch
    {
        0 => new Vector3(value, 0, 0),
        1 => new Vector3(0, value, 0),
        _ => new Vector3(0, 0, value),
    };

    static int AxisBit(int axis) => 1 << Math.Clamp(axis, 0, 2);

    // ---- sequences ----

    internal static void AddToSequence(Tween sequence, TweenHandle handle, double time, bool joinLast)
    {
        var child = handle.Live;
        if (child == null || ReferenceEquals(child, sequence) || child.Parent != null || child.Started)
            return;
        if (child.Loops < 0)
        {
            Log.Warning("An endless tween cannot sit inside a sequence; it runs once there.");
            child.Loops = 1;
        }
        if (joinLast)
            time = sequence.LastInsertTime;
        child.Parent = sequence;
        sequence.LastInsertTime = time;
        sequence.Entries.Add(new SequenceEntry { Time = time, Child = child });
        sequence.SequenceEnd = Math.Max(sequence.SequenceEnd, time + child.TotalLength);
    }

    // ---- stepping one tween ----

    /// <summary>Places a tween at a time since its creation (delay included) and completes it past its end.</summary>
    static void Goto(Tween t, double time)
    {
        if (time < t.Delay)
            return;
        if (!t.Started)
            Begin(t);
        double local = time - t.Delay;
        double pass = t.PassLength;
        if (pass <= 0)
        {
            if (t.Loops < 0)
            {
                Apply(t, 1f, forward: true, 0);
                return;
            }
            Finish(t);
            return;
        }
        long index = (long)(local / pass);
        if (t.Loops >= 0 && index >= t.Loops)
        {
            Finish(t);
            return;
        }
        float f = (float)((local - index * pass) / pass);
        bool forward = t.LoopType != LoopType.Yoyo || (index & 1) == 0;
        Apply(t, f, forward, (int)Math.Min(index, int.MaxValue));
    }

    /// <summary>Jumps to the end of the last pass, reports completion once and ends the tween.</summary>
    static void Finish(Tween t)
    {
        if (!t.Started)
            Begin(t);
        int last = t.Loops < 0 ? t.LastPass : Math.Max(1, t.Loops) - 1;
        bool forward = t.LoopType != LoopType.Yoyo || (last & 1) == 0;
        Apply(t, 1f, forward, last);
        if (t.Parent != null && t.Done)
            return;
        if (t.Kind == TweenKind.Call)
            t.Call?.Invoke();
        Complete(t);
    }

    static void Complete(Tween t)
    {
        if (t.Parent != null)
        {
            // A sequence member stays with its sequence (it may play again on the next loop).
            if (t.Done)
                return;
            t.Done = true;
            t.OnComplete?.Invoke();
            return;
        }
        var onComplete = t.OnComplete;
        End(t);
        onComplete?.Invoke();
    }

    /// <summary>Marks the tween ended; its handle goes stale at once, the pool takes it at the next compaction.</summary>
    static void End(Tween t)
    {
        t.Live = false;
        t.Generation++;
        for (int i = 0; i < t.Entries.Count; i++)
        {
            var child = t.Entries[i].Child;
            if (child != null && child.Live)
            {
                child.Live = false;
                child.Generation++;
            }
        }
    }

    internal static void KillTween(Tween t, bool complete)
    {
        if (!t.Live)
            return;
        if (!complete)
        {
            if (t.Parent != null)
            {
                t.Live = false;
                t.Generation++;
                return;
            }
            End(t);
            return;
        }
        Finish(t);
        if (t.Parent != null && t.Live)
        {
            t.Live = false;
            t.Generation++;
        }
    }

    static void Begin(Tween t)
    {
        t.Started = true;
        if (t.Kind == TweenKind.RotateAround)
        {
            t.BaseRotation = t.Transform!.Rotation;
            return;
        }
        if (t.Kind == TweenKind.LocalRotateAround)
        {
            t.BaseRotation = t.Transform!.LocalRotation;
            return;
        }
        if (t.HasFrom)
            return;
        switch (t.Kind)
        {
            case TweenKind.Float when t.GetFloat != null: t.From = new Vector4(t.GetFloat(), 0, 0, 0); break;
            case TweenKind.Vector2 when t.GetVector2 != null: t.From = new Vector4(t.GetVector2(), 0, 0); break;
            case TweenKind.Vector3 when t.GetVector3 != null: t.From = new Vector4(t.GetVector3(), 0); break;
            case TweenKind.Color when t.GetColor != null: t.From = t.GetColor().ToVector4(); break;
            case TweenKind.Position: t.From = new Vector4(t.Transform!.Position, 0); break;
            case TweenKind.LocalPosition: t.From = new Vector4(t.Transform!.LocalPosition, 0); break;
            case TweenKind.LocalScale: t.From = new Vector4(t.Transform!.LocalScale, 0); break;
            case TweenKind.EulerAngles: t.From = new Vector4(t.Transform!.EulerAngles, 0); break;
            case TweenKind.LocalEulerAngles: t.From = new Vector4(t.Transform!.LocalEulerAngles, 0); break;
        }
        t.HasFrom = true;
    }

    static void Apply(Tween t, float f, bool forward, int pass)
    {
        if (t.Kind == TweenKind.Sequence)
        {
            ApplySequence(t, forward ? f * t.SequenceEnd : (1f - f) * t.SequenceEnd, pass, forward);
            t.OnUpdate?.Invoke(f);
            return;
        }
        float e = Eases.Evaluate(t.Ease, forward ? f : 1f - f, t.Overshoot, t.Period);
        switch (t.Kind)
        {
            case TweenKind.Call:
                break;
            case TweenKind.Float:
                t.SetFloat?.Invoke(t.From.X + (t.To.X - t.From.X) * e);
                break;
            case TweenKind.Vector2:
                t.SetVector2?.Invoke(Lerp3(t, e).AsVector2());
                break;
            case TweenKind.Vector3:
                t.SetVector3?.Invoke(Lerp3(t, e));
                break;
            case TweenKind.Color:
                t.SetColor?.Invoke(Quibly.Engine.Color.FromVector4(t.From + (t.To - t.From) * e));
                break;
            case TweenKind.Position:
                t.Transform!.Position = Masked(t, t.Transform.Position, Lerp3(t, e));
                break;
            case TweenKind.LocalPosition:
                t.Transform!.LocalPosition = Masked(t, t.Transform.LocalPosition, Lerp3(t, e));
                break;
            case TweenKind.LocalScale:
                t.Transform!.LocalScale = Masked(t, t.Transform.LocalScale, Lerp3(t, e));
                break;
            case TweenKind.EulerAngles:
                t.Transform!.EulerAngles = Masked(t, t.Transform.EulerAngles, Lerp3(t, e));
                break;
            case TweenKind.LocalEulerAngles:
                t.Transform!.LocalEulerAngles = Masked(t, t.Transform.LocalEulerAngles, Lerp3(t, e));
                break;
            case TweenKind.RotateAround:
                t.Transform!.Rotation = t.BaseRotation * Quaternion.CreateFromAxisAngle(t.Axis, t.Angle * e * MathUtil.Deg2Rad);
                break;
            case TweenKind.LocalRotateAround:
                t.Transform!.LocalRotation = Quaternion.CreateFromAxisAngle(t.Axis, t.Angle * e * MathUtil.Deg2Rad) * t.BaseRotation;
                break;
        }
        t.OnUpdate?.Invoke(e);
    }

    static Vector3 Lerp3(Tween t, float e) => new(
        t.From.X + (t.To.X - t.From.X) * e,
        t.From.Y + (t.To.Y - t.From.Y) * e,
        t.From.Z + (t.To.Z - t.From.Z) * e);

    static Vector3 Masked(Tween t, Vector3 current, Vector3 value)
    {
        if (t.AxisMask == 7)
            return value;
        return new Vector3(
            (t.AxisMask & 1) != 0 ? value.X : current.X,
            (t.AxisMask & 2) != 0 ? value.Y : current.Y,
            (t.AxisMask & 4) != 0 ? value.Z : current.Z);
    }

    static void ApplySequence(Tween s, double time, int pass, bool forward)
    {
        if (pass != s.LastPass)
        {
            // Close the pass that was running (its last callbacks and completions), then start
            // the new one: members may report completion again, callbacks fire again.
            bool wasForward = s.LoopType != LoopType.Yoyo || (s.LastPass & 1) == 0;
            ApplySequence(s, wasForward ? s.SequenceEnd : 0, s.LastPass, wasForward);
            s.LastPass = pass;
            for (int i = 0; i < s.Entries.Count; i++)
            {
                var e = s.Entries[i];
                e.Fired = false;
                s.Entries[i] = e;
                if (e.Child != null)
                    e.Child.Done = false;
            }
        }
        for (int i = 0; i < s.Entries.Count && s.Live; i++)
        {
            var e = s.Entries[i];
            double local = time - e.Time;
            if (e.Child != null)
            {
                // Members not reached yet are left alone: an earlier member owns the value until then.
                if (!e.Child.Live || local < 0)
                    continue;
                Goto(e.Child, local);
            }
            else if (forward && !e.Fired && local >= 0)
            {
                e.Fired = true;
                s.Entries[i] = e;
                e.Callback?.Invoke();
            }
        }
    }
}
