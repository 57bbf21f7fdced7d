using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace Hookline.Desktop.Tests;

/// <summary>
/// One row of a theory that sends the game a signal. A signal this test run itself ignores (a run
/// started under nohup, or in the background of a shell without job control) is ignored by every
/// game it starts as well, as it should be, so that row is skipped, saying why, instead of failing.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SignalDataAttribute : DataAttribute
{
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.Ordinal) { ["HUP"] = 1, ["INT"] = 2, ["TERM"] = 15 };

    private readonly object[] _row;

    public SignalDataAttribute(string signal, params object[] more)
    {
        _row = [signal, .. more];
        if (IsIgnoredHere(Numbers[signal]))
        {
            Skip = SkipReason.Missing($"SIG{signal} is ignored by this test run (started under nohup or in the background?), and a game started from it inherits that: run the tests from a foreground shell");
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [_row];

    /// <summary>Whether the signal is set to be ignored in this process (the SigIgn mask of /proc).</summary>
    private static bool IsIgnoredHere(int number)
    {
        const string Key = "SigIgn:";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(Key, StringComparison.Ordinal))
                {
                    var mask = ulong.Parse(line.AsSpan(Key.Length).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    return (mask & (1UL << (number - 1))) != 0;
                }
            }
        }
        catch (IOException)
        {
        }

        return false;
    }
}
