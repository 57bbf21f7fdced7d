/*
 * Animates widget properties by handing a getter and a setter to Tweens.To and passing the new
 * tween through Targeted, which ties it to the widget it writes to. TweenColor differs: it runs a
 * plain factor from 0 to 1 and blends the colours itself.
 */
using System.Numerics;

namespace Hookline.Engine.UI;

/// <summary>Tweens of widgets: anchored position, group opacity, colour and fill. Each dies with its widget.</summary>
public static class UITweens
{
    public static ValueTween<float> TweenAnchoredX(this RectTransform rt, float to, float duration) =>
        Targeted(Tweens.To(() => rt.AnchoredX, v => rt.AnchoredX = v, to, duration), rt);

    public static ValueTween<float> TweenAnchoredY(this RectTransform rt, float to, float duration) =>
        Targeted(Tweens.To(() => rt.AnchoredY, v => rt.AnchoredY = v, to, duration), rt);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 to, float duration) =>
        Targeted(Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration), rt);

    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Targeted(Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration), group);

    public static ValueTween<float> TweenFillAmount(this Image image, float to, float duration) =>
        Targeted(Tweens.To(() => image.FillAmount, v => image.FillAmount = v, to, duration), image);

    /// <summary>Fades a graphic's colour (and alpha) from its colour now to <paramref name="to"/>.</summary>
    public static ValueTween<float> TweenColor(this Graphic graphic, Color to, float duration)
    {
        // The start colour is captured at the call, so later changes to the graphic do not move
        // it. Fading alpha from 1 to 0, a factor of 0.25 gives 0.75. The returned tween's value is
        // this factor, not a colour.
        var from = graphic.Color;
        return Targeted(Tweens.FromTo(0f, 1f, duration, t => graphic.Color = Color.Lerp(from, to, t)), graphic);
    }

    /// <summary>
    /// Returns the tween it was given, so callers can create, bind and return in one expression.
    /// </summary>
    private static ValueTween<T> Targeted<T>(ValueTween<T> tween, EngineObject target)
    {
        tween.SetTarget(target);
        return tween;
    }
}
