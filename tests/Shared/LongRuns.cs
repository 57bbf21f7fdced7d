using System.Text.RegularExpressions;

namespace Hookline.Tests.Shared;

/// <summary>A theory that runs only when HOOKLINE_LONG=1 (long runs are opt-in: ./test.sh --long).</summary>
public sealed class LongTheoryAttribute : TheoryAttribute
{
    public LongTheoryAttribute()
    {
        Skip = TestEnvironment.LongRunsOff;
    }
}

/// <summary>
/// Error lines a random player's run may show that say something about the world outside, not
/// about the game: each is a situation the game handles as designed. Any other error line is a fault.
/// </summary>
public static partial class ExpectedErrors
{
    /// <summary>Each line pattern, the scenes it is expected in (none: anywhere), and why it is no fault.</summary>
    public static readonly (Regex Pattern, Regex? Scenes, string Why)[] Lines =
    [
        (Unreachable(), null, "a server that cannot be reached is reported and the game goes on without it"),
        (LevelBeyondStand(), LevelStands(), "the level test stands author three levels; a player further on in the game plays the last of them"),
    ];

    /// <summary>Whether <paramref name="line"/> is expected (in <paramref name="scene"/>, when known).</summary>
    public static bool IsExpected(string line, string? scene = null) =>
        Lines.Any(e => e.Pattern.IsMatch(line) && (e.Scenes is null || (scene is not null && e.Scenes.IsMatch(scene))));

    [GeneratedRegex(@"^Level->\d+ has not been defined in the editor, playing Level->3 instead !$")]
    private static partial Regex LevelBeyondStand();

    [GeneratedRegex(@"^LevelTest")]
    private static partial Regex LevelStands();

    [GeneratedRegex(@"(could not be reached|Connection refused|No such host|network is unreachable)", RegexOptions.IgnoreCase)]
    private static partial Regex Unreachable();
}
