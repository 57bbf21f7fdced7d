namespace Hookline.Content.UI;

/// <summary>
/// The player's tips in one place, for the tips panel, the loading screen and the tutorial, so
/// that none of them tells the player something the game does not do. Controls are written as
/// {Action} and shown through <see cref="PromptText"/>, so they follow the player's device and bindings.
/// </summary>
public static class PlayTips
{
    public const string Cones = "Park in front of the car, then walk to the orange markers to set the cones.";

    public const string ConesFirst = "Place the cones before you start a repair.";

    public const string Hood = "Open the hood before you change a part.";

    public const string Tow = "To tow, back the truck up to the car's nose and press {Hook} (or the hook button).";

    public const string DueTime = "Every job has a due time: keep an eye on the clock.";

    public const string Items = "Fuel cans and the other store items are used from the pause screen.";

    /// <summary>The text of the gameplay screen's tips panel.</summary>
    public static string Panel => Cones + " " + Hood + " " + Tow;

    /// <summary>The tips the loading screen picks from.</summary>
    public static readonly string[] Loading = [ConesFirst, Tow, DueTime, Items];
}
