using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>The platform's in-app review prompt, as an in-game dialog with a one-to-five rating.</summary>
public static class NativeReview
{
    public static string Title => $"Enjoying {Application.ProductName}?";
    public const string Message = "Tap a star to rate it.";
    public const string NotNow = "Not Now";

    static NativeReview() => StaticState.Register(() => LastRating = null);

    /// <summary>The rating given in the last answered prompt; none when dismissed or never asked.</summary>
    public static int? LastRating { get; private set; }

    public static NativeAlert RequestReview()
    {
        var buttons = new List<AlertButton>();
        for (var stars = 1; stars <= 5; stars++)
        {
            var given = stars;
            buttons.Add(new AlertButton(new string('*', stars), () => Rated(given)));
        }

        buttons.Add(new AlertButton(NotNow, () => LastRating = null));
        return NativeAlerts.Show(Title, Message, [.. buttons]);
    }

    private static void Rated(int stars)
    {
        LastRating = stars;
        Log.Message($"Review prompt: rated {stars} of 5.");
        NativeToasts.Show("Thank you for your rating!");
    }
}
