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
    public static TweenHandle ScaleWobbleSimple(this SceneObject obj, float overshoot = 1f) =>
        Wobble(Tweens(obj), obj, obj.Transform, overshoot);

    /// <summary>Pops to 1.2 times the current scale and springs back over 0.5 s.</summary>
    public static TweenHandle ScaleWobbleSimple(this RectTransform rect, float overshoot = 1f) =>
        Wobble(Tweens(rect.SceneObject), rect, rect.Transform, overshoot);

    static TweenHandle Wobble(TweenManager tweens, object target, Transform t, float overshoot)
    {
        var scale = t.LocalScale;
        return tweens.Value(target, scale * WobbleScale, scale, WobbleTime, v => t.LocalScale = v)
            .SetEase(Ease.OutElastic, overshoot);
    }

    /// <summary>A squash-and-stretch wobble of the local scale over the duration.</summary>
    public static TweenHandle TweenWobble(this SceneObject obj, float duration)
    {
        var t = obj.Transform;
        return Tweens(obj).Float(obj, 0f, 1f, duration, p => AnimationUtils.OnUpdateWobble(p, t));
    }

    // ---- interface elements ----
    // A tween started on a rectangle has the rectangle as its target, so it is found by the
    // rectangle and by its object; graphic and canvas-group tweens belong to the graphic or group.

    /// <summary>The anchored position.</summary>
    public static TweenHandle TweenMove(this RectTransform rect, Vector2 to, float duration) =>
        Tweens(rect.SceneObject).AnchoredPosition(rect, to, duration).SetTarget(rect);

    public static TweenHandle TweenMoveX(this RectTransform rect, float to, float duration) =>
        Tweens(rect.SceneObject).To(rect, () => rect.AnchoredPosition.X,
            x => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y), to, duration);

    public static TweenHandle TweenMoveY(this RectTransform rect, float to, float duration) =>
        Tweens(rect.SceneObject).To(rect, () => rect.AnchoredPosition.Y,
            y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y), to, duration);

    /// <summary>The element's depth: its transform's local z, which the anchoring leaves alone.</summary>
    public static TweenHandle TweenMoveZ(this RectTransform rect, float to, float duration) =>
        Tweens(rect.SceneObject).MoveLocalAxis(rect.Transform, 2, to, duration).SetTarget(rect);

    public static TweenHandle TweenScale(this RectTransform rect, Vector3 to, float duration) =>
        Tweens(rect.SceneObject).Scale(rect.Transform, to, duration).SetTarget(rect);

    /// <summary>One axis of the local scale; the other two keep their values.</summary>
    public static TweenHandle TweenScaleX(this RectTransform rect, float to, float duration) =>
        Tweens(rect.SceneObject).ScaleAxis(rect.Transform, 0, to, duration).SetTarget(rect);

    public static TweenHandle TweenScaleY(this RectTransform rect, float to, float duration) =>
        Tweens(rect.SceneObject).ScaleAxis(rect.Transform, 1, to, duration).SetTarget(rect);

    public static TweenHandle TweenScaleZ(this RectTransform rect, float to, float duration) =>
        Tweens(rect.SceneObject).ScaleAxis(rect.Transform, 2, to, duration).SetTarget(rect);

    /// <summary>The rectangle's size in canvas units, whatever its anchors.</summary>
    public static TweenHandle TweenSize(this RectTransform rect, Vector2 to, float duration) =>
        Tweens(rect.SceneObject).To(rect, () => rect.Rect.Size, s => rect.SetSize(s), to, duration);

    public static TweenHandle TweenRotate(this RectTransform rect, Vector3 eulerDegrees, float duration) =>
        Tweens(rect.SceneObject).Rotate(rect.Transform, eulerDegrees, duration).SetTarget(rect);

    public static TweenHandle TweenRotateAround(this RectTransform rect, Vector3 axis, float degrees, float duration) =>
        Tweens(rect.SceneObject).RotateAround(rect.Transform, axis, degrees, duration).SetTarget(rect);

    public static TweenHandle TweenRotateLocalAround(this RectTransform rect, Vector3 axis, float degrees, float duration) =>
        Tweens(rect.SceneObject).RotateAroundLocal(rect.Transform, axis, degrees, duration).SetTarget(rect);

    /// <summary>The colour of the graphic on the rectangle's object; an error line and no tween without one.</summary>
    public static TweenHandle TweenColor(this RectTransform rect, Color to, float duration)
    {
        if (rect.SceneObject.GetComponent<Graphic>() is { } graphic)
            return Tweens(rect.SceneObject).Color(graphic, to, duration).SetTarget(rect);
        Log.Error("TweenColor: '" + rect.SceneObject.Name + "' has nothing coloured to tween");
        return default;
    }

    /// <summary>The alpha of the graphic on the rectangle's object (a text's too); the other channels stay.</summary>
    public static TweenHandle TweenAlpha(this RectTransform rect, float alpha, float duration)
    {
        if (rect.SceneObject.GetComponent<Graphic>() is { } graphic)
            return Tweens(rect.SceneObject).Fade(graphic, alpha, duration).SetTarget(rect);
        Log.Error("TweenAlpha: '" + rect.SceneObject.Name + "' has nothing coloured to tween");
        return default;
    }

    /// <summary>From one colour to another, written into the image at every step.</summary>
    public static TweenHandle TweenColor(this Image image, Color from, Color to, float duration) =>
        Tweens(image.SceneObject).Value(image, from, to, duration, c => image.Color = c);

    /// <summary>From the text's alpha now to <paramref name="alpha"/>, written at every step.</summary>
    public static TweenHandle TweenAlpha(this Text text, float alpha, float duration) =>
        Tweens(text.SceneObject).Float(text, text.Color.A, alpha, duration, a => text.Alpha = a);

    /// <summary>The group's alpha, which multiplies every graphic below it.</summary>
    public static TweenHandle TweenAlphaCanvas(this CanvasGroup group, float alpha, float duration) =>
        Tweens(group.SceneObject).Fade(group, alpha, duration);
}
