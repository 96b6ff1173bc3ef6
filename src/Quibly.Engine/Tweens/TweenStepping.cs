using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Steps one tween: places it at a time since its creation (delay, loops and ping-pong included),
/// reads its start value when it begins, writes the eased value to its target by kind, drives the
/// members of a sequence, and finishes, completes or kills it. The manager calls in here once a
/// frame for each running tween; handles call <see cref="Kill"/>.
/// </summary>
internal static class TweenStepping
{
    /// <summary>Places a tween at a time since its creation (delay included) and completes it past its end.</summary>
    internal static void Goto(Tween t, double time)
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
        Retire(t);
        for (int i = 0; i < t.Entries.Count; i++)
        {
            var child = t.Entries[i].Child;
            if (child != null && child.Live)
                Retire(child);
        }
    }

    // Ends one tween alone: its handles go stale.
    static void Retire(Tween t)
    {
        t.Live = false;
        t.Generation++;
    }

    internal static void Kill(Tween t, bool complete)
    {
        if (!t.Live)
            return;
        if (complete)
            Finish(t);
        else if (t.Parent == null)
            End(t);
        // A sequence member ends alone, completed or not; its sequence keeps its place.
        if (t.Parent != null && t.Live)
            Retire(t);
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
