namespace Hookline.Engine.UI;

public enum ImageType
{
    Simple = 0,
    Filled = 1,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}

/// <summary>Where a fill starts: left/bottom (0) or right/top (1); for radial fills, the top (0).</summary>
public enum FillOrigin
{
    LeftOrBottom = 0,
    RightOrTop = 1,
}

/// <summary>A coloured rectangle, optionally showing a sprite, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.LeftOrBottom;

    /// <summary>Radial fills run clockwise from the top unless false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Part shown when <see cref="Type"/> is Filled, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the screen rectangle a linear fill covers, with the matching texture coordinates (0..1, v down).</summary>
    public (Rect Screen, Rect Uv) GetLinearFill(Rect screen)
    {
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360)
        {
            return (screen, new Rect(0, 0, 1, 1));
        }

        var f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = screen.Width * f;
            return FillOrigin == FillOrigin.LeftOrBottom
                ? (screen with { Width = w }, new Rect(0, 0, f, 1))
                : (new Rect(screen.XMax - w, screen.Y, w, screen.Height), new Rect(1 - f, 0, f, 1));
        }

        // Screen y runs down: filling from the bottom keeps the lower part.
        var h = screen.Height * f;
        return FillOrigin == FillOrigin.LeftOrBottom
            ? (new Rect(screen.X, screen.YMax - h, screen.Width, h), new Rect(0, 1 - f, 1, f))
            : (screen with { Height = h }, new Rect(0, 0, 1, f));
    }

    public override bool HitTest(System.Numerics.Vector2 screenPoint)
    {
        var rect = RectTransform.GetScreenRect();
        if (Type == ImageType.Filled && FillMethod != FillMethod.Radial360)
        {
            rect = GetLinearFill(rect).Screen;
        }

        return rect.Contains(screenPoint);
    }
}
