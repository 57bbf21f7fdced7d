using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>The widgets of a banner, interstitial or native view, wired by its template.</summary>
public sealed class TallowAdData
{
    public Text? Name;
    public Text? PromoText;
    public RawImage? Icon;

    /// <summary>Background; the interstitial kinds show the ad image or the video surface in it.</summary>
    public RawImage? AdBG;
    public RawImage? AdImage;

    /// <summary>Star bar, filled to the shown rating.</summary>
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? CloseBtn;

    /// <summary>Close countdown, or the share of the video still to play.</summary>
    public Image? CloseFill;
    public Button? DownloadBtn;
}

/// <summary>The widgets of an icon view.</summary>
public sealed class IconData
{
    public Text? Name;
    public RawImage? Icon;
    public Image? RateStarsFill;
    public Text? RateStarsValue;
    public Button? DownloadBtn;
}

/// <summary>What every view does alike: the shown rating, the store-link binding and the reports.</summary>
internal static class ViewCommon
{
    public static void SetAppRating(Image? starsFill, Text? starsValue)
    {
        if (starsFill.IsAlive())
        {
            starsFill.FillAmount = TallowUtils.GetAppRatingFill();
        }

        if (starsValue.IsAlive())
        {
            starsValue.Content = TallowUtils.GetAppRatingValue();
        }
    }

    /// <summary>Binds <paramref name="action"/> once: a view filled again keeps one binding, so one tap acts once.</summary>
    public static void Bind(Button? button, Action action)
    {
        if (!button.IsAlive())
        {
            return;
        }

        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    public static void SetText(Text? label, string? text)
    {
        if (label.IsAlive())
        {
            label.Content = text ?? string.Empty;
        }
    }

    public static void Show(RawImage? image, Texture? texture)
    {
        if (image.IsAlive())
        {
            image.Texture = texture;
        }
    }

    public static void SetActive(Component? widget, bool active) => (widget.IsAlive() ? widget.GameObject : null).SetActiveIfAlive(active);

    public static void SetActive(GameObject? widget, bool active) => widget.SetActiveIfAlive(active);

    /// <summary>A view's video surface is made with its template and goes with the view.</summary>
    public static void DestroySurface(VideoPlayer? player)
    {
        if (player?.TargetTexture is { } surface && surface.IsAlive())
        {
            EngineObject.Destroy(surface);
        }
    }

    /// <summary>Opens the store page, then reports the click.</summary>
    public static void OpenStore(AdTypes kind, string appURL, string appName)
    {
        Application.OpenURL(appURL);
        if (Zephra.Instance is { } facade)
        {
            facade.CrossPromoAdClicked(kind, appName);
        }
    }

    public static void ReportDisplayed(AdTypes kind, string appName)
    {
        if (Zephra.Instance is { } facade)
        {
            facade.CrossPromoAdDisplayed(kind, appName);
        }

        TallowAds.RaiseAdDisplayed(kind);
    }
}
