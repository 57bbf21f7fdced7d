namespace Hookline.Tests.Shared;

/// <summary>A data folder as a player who has started the game before leaves it.</summary>
public static class ReturningPlayer
{
    /// <summary>The native kit's reminder file (Hookline.Game.Platform.NativeNotifications.FileName).</summary>
    public const string NotificationsFile = "notifications.json";

    /// <summary>Notifications already allowed, none pending: no permission question covers the first screens.</summary>
    public static void Prepare(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, NotificationsFile), """{ "Permission": "Authorized", "Pending": [] }""");
    }
}
