using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// The creation shortcuts of <see cref="TweenManager"/>, one group per kind of target: plain values
/// (floats, vectors, colours) through a getter and setter, sprite and text colours, transforms
/// (position, scale, rotation, one axis, turning around an axis), delayed calls and sequences.
/// Each takes a pooled tween from the manager and fills in what its kind needs.
/// </summary>
public sealed partial class TweenManager
{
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
}
