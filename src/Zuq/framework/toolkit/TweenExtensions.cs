using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Thin forwarders from scene objects onto the scene's tween manager. Every tween started here has
/// the object as its target, so pausing, cancelling and is-tweening by object reach it.
/// </summary>
public static class TweenExtensions
{
    const float WobbleTime = 0.5f;
    const float WobbleScale = 1.2f;

    static TweenManager Tweens(SceneObject obj) => TweenManager.Of(obj.Scene);

    public static void TweenPause(this SceneObject obj) => Tweens(obj).PauseTweens(obj);
    public static void TweenResume(this SceneObject obj) => Tweens(obj).ResumeTweens(obj);
    public static void TweenCancel(this SceneObject obj, bool callOnComplete = false) => Tweens(obj).KillTweens(obj, callOnComplete);
    public static bool IsTweening(this SceneObject obj) => Tweens(obj).IsTweening(obj);

    public static TweenHandle TweenMoveLocal(this SceneObject obj, Vector3 to, float duration) => Tweens(obj).MoveLocal(obj.Transform, to, duration);
    public static TweenHandle TweenMoveLocalX(this SceneObject obj, float to, float duration) => Tweens(obj).MoveLocalAxis(obj.Transform, 0, to, duration);
    public static TweenHandle TweenMoveLocalY(this SceneObject obj, float to, float duration) => Tweens(obj).MoveLocalAxis(obj.Transform, 1, to, duration);
    public static TweenHandle TweenMoveLocalZ(this SceneObject obj, float to, float duration) => Tweens(obj).MoveLocalAxis(obj.Transform, 2, to, duration);

    public static TweenHandle TweenMove(this SceneObject obj, Vector3 to, float duration) => Tweens(obj).Move(obj.Transform, to, duration);
    public static TweenHandle TweenMoveX(this SceneObject obj, float to, float duration) => Tweens(obj).MoveAxis(obj.Transform, 0, to, duration);
    public static TweenHandle TweenMoveY(this SceneObject obj, float to, float duration) => Tweens(obj).MoveAxis(obj.Transform, 1, to, duration);
    public static TweenHandle TweenMoveZ(this SceneObject obj, float to, float duration) => Tweens(obj).MoveAxis(obj.Transform, 2, to, duration);

    public static TweenHandle TweenScale(this SceneObject obj, Vector3 to, float duration) => Tweens(obj).Scale(obj.Transform, to, duration);
    public static TweenHandle TweenScaleX(this SceneObject obj, float to, float duration) => Tweens(obj).ScaleAxis(obj.Transform, 0, to, duration);
    public static TweenHandle TweenScaleY(this SceneObject obj, float to, float duration) => Tweens(obj).ScaleAxis(obj.Transform, 1, to, duration);
    public static TweenHandle TweenScaleZ(this SceneObject obj, float to, float duration) => Tweens(obj).ScaleAxis(obj.Transform, 2, to, duration);

    public static TweenHandle TweenRotate(this SceneObject obj, Vector3 eulerDegrees, float duration) => Tweens(obj).Rotate(obj.Transform, eulerDegrees, duration);
    public static TweenHandle TweenRotateX(this SceneObject obj, float degrees, float duration) => Tweens(obj).RotateAxis(obj.Transform, 0, degrees, duration);
    public static TweenHandle TweenRotateY(this SceneObject obj, float degrees, float duration) => Tweens(obj).RotateAxis(obj.Transform, 1, degrees, duration);
    public static TweenHandle TweenRotateZ(this SceneObject obj, float degrees, float duration) => Tweens(obj).RotateAxis(obj.Transform, 2, degrees, duration);
    public static TweenHandle TweenRotateLocal(this SceneObject obj, Vector3 eulerDegrees, float duration) => Tweens(obj).RotateLocal(obj.Transform, eulerDegrees, duration);

    public static TweenHandle TweenRotateAround(this SceneObject obj, Vector3 axis, float degrees, float duration) =>
        Tweens(obj).RotateAround(obj.Transform, axis, degrees, duration);

    public static TweenHandle TweenRotateLocalAround(this SceneObject obj, Vector3 axis, float degrees, float duration) =>
        Tweens(obj).RotateAroundLocal(obj.Transform, axis, degrees, duration);

    /// <summary>The colour of the object's sprite (or world text); an error line and no tween when it has neither.</summary>
    public static TweenHandle TweenColor(this SceneObject obj, Color to, float duration)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } sprite)
            return Tweens(obj).Color(sprite, to, duration);
        if (obj.GetComponent<TextRenderer>() is { } text)
            return Tweens(obj).Color(text, to, duration);
        Log.Error("TweenColor: '" + obj.Name + "' has nothing coloured to tween");
        return default;
    }

    /// <summary>The alpha of the object's sprite (or world text); the other channels are left to whoever sets them.</summary>
    public static TweenHandle TweenAlpha(this SceneObject obj, float alpha, float duration)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } sprite)
            return Tweens(obj).Alpha(sprite, alpha, duration);
        if (obj.GetComponent<TextRenderer>() is { } text)
            return Tweens(obj).Alpha(text, alpha, duration);
        Log.Error("TweenAlpha: '" + obj.Name + "' has nothing coloured to tween");
        return default;
    }

    /// <summary>Pops to 1.2 times the current scale and springs back over 0.5 s.</summary>
    public static TweenHandle ScaleWobbleSimple(this SceneObject obj, float overshoot = 1f)
    {
        var t = obj.Transform;
        var scale = t.LocalScale;
        return Tweens(obj).Value(obj, scale * WobbleScale, scale, WobbleTime, v => t.LocalScale = v)
            .SetEase(Ease.OutElastic, overshoot);
    }

    /// <summary>A squash-and-stretch wobble of the local scale over the duration.</summary>
    public static TweenHandle TweenWobble(this SceneObject obj, float duration)
    {
        var t = obj.Transform;
        return Tweens(obj).Float(obj, 0f, 1f, duration, p => AnimationUtils.OnUpdateWobble(p, t));
    }
}
