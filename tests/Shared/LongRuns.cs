using System.Text.RegularExpressions;

namespace Hookline.Tests.Shared;

/// <summary>A theory that runs only when HOOKLINE_LONG=1 (long runs are opt-in: ./test.sh --long).</summary>
public sealed class LongTheoryAttribute : TheoryAttribute
{
    public LongTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("HOOKLINE_LONG") != "1")
        {
            Skip = "long run: set HOOKLINE_LONG=1 (./test.sh --long)";
        }
    }
}

/// <summary>
/// Error lines a random player's run may show that say something about the world outside, not
/// about the game: each is a situation the game handles as designed. Any other error line is a fault.
/// </summary>
public static partial class ExpectedErrors
{
    public static readonly (Regex Pattern, string Why)[] Lines =
    [
        (Unreachable(), "a server that cannot be reached is reported and the game goes on without it"),
    ];

    public static bool IsExpected(string line) => Lines.Any(e => e.Pattern.IsMatch(line));

    [GeneratedRegex(@"(could not be reached|Connection refused|No such host|network is unreachable)", RegexOptions.IgnoreCase)]
    private static partial Regex Unreachable();
}
