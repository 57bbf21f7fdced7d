/*
 * Searches the repository's C# files for calls that a rule bans, using regular expressions over
 * stripped text and no compiler. Scan walks a rule's folders, passes each file through
 * CodeText.Strip, and gives the result to the rule's Find, which yields line numbers counted from
 * 1. Files named in AllowList for that rule are left out of the hits but remembered, so that
 * entries matching nothing can be returned as well. The finders know types only by names declared
 * in the same file, and they rely on stripping: quotes must survive, while commas, brackets and
 * call names inside texts must not.
 */
using System.Text.RegularExpressions;

namespace Hookline.Engine.Tests.Conventions;

/// <summary>
/// Calls the repository does not make outside the places that need them, found by reading the
/// sources (comments and string texts blanked). Each rule says why; each place allowed says why.
/// </summary>
internal static partial class BannedApis
{
    /// <summary>
    /// Name is the key that AllowList entries and the tests use to reach the rule. Folders are
    /// relative to the repository root. Find receives stripped code, never raw source, and may
    /// repeat a line or yield lines out of order, as Scan sorts them.
    /// </summary>
    public sealed record Rule(string Name, string Reason, string[] Folders, Func<string, IEnumerable<int>> Find);

    /// <summary>A file (or a folder, ending in '/') where a rule's calls are right, with the reason.</summary>
    public sealed record Allowed(string Rule, string Path, string Reason);

    public sealed record Hit(string Rule, string Path, int Line, string Text, string Reason)
    {
        /// <summary>
        /// Trim drops the indentation and also the '\r' left when a file with Windows line ends is
        /// split on '\n'.
        /// </summary>
        public override string ToString() => $"{Path}:{Line}: {Text.Trim()}  <- {Rule}: {Reason}";
    }

    /// <summary>
    /// Constants, because the tests pass them as attribute arguments, which must be known at
    /// compile time.
    /// </summary>
    public const string TaskWait = "blocking wait on a task";
    public const string ProcessCommandLine = "command line in one string";
    public const string WallClock = "wall-clock time in game logic";

    public static readonly Rule[] Rules =
    [
        new(TaskWait,
            "the main loop stops until the task ends (and a task that needs the main thread never does): "
            + "step a routine until IsCompleted, then take the result, or hand the result back with a callback",
            ["src/"], FindTaskWaits),
        new(ProcessCommandLine,
            "one string names the program or holds its arguments, and is split or opened by association: a path "
            + "or text from outside could run something else; build a ProcessStartInfo with ArgumentList",
            ["src/", "tools/"], FindCommandLines),
        new(WallClock,
            "game logic runs on the engine's clock (Time), which the deterministic host steps, the time scale "
            + "pauses and the tests control; the machine's clock makes a run depend on when and how fast it ran",
            ["src/Hookline.Game/", "src/Hookline.Content/"], FindWallClock),
    ];

    /// <summary>
    /// An entry frees the whole file from one rule, not a single line, and a file that needs two
    /// rules lifted needs two entries. Paths are relative to the root, with forward slashes and
    /// exact case. An entry must still produce a hit, or Scan returns it as unused.
    /// </summary>
    public static readonly Allowed[] AllowList =
    [
        new(TaskWait, "src/Hookline.Game/Platform/Sdk/NativeKit.cs", "the native kit waits for its helper programs' error text, off the game loop"),
        new(TaskWait, "src/Hookline.Desktop/EmbeddedServer.cs", "the embedded server starts before the first frame and stops after the last"),
        new(TaskWait, "src/Hookline.Desktop/Window/RaylibWindow.cs", "the window joins the start-up preparation it ran beside, before the first frame"),
        new(TaskWait, "src/Hookline.Engine/Video/VideoProbe.cs", "the probe runs on a worker; its output read ends with the ffprobe process it waited for"),
        new(TaskWait, "src/Hookline.Content/Art/GamePictures.cs", "a scene built without waiting for the pictures painted ahead takes the worker's rest, shorter than painting again"),
        new(WallClock, "src/Hookline.Game/Core/BRX_SaveSystem.cs", "a set-aside save file is named after the time it was set aside"),
        new(WallClock, "src/Hookline.Game/Startup/BRX_NotificationManager.cs", "the reminder text is drawn by a generator seeded from the clock, as the design asks"),
        new(WallClock, "src/Hookline.Game/Platform/Sdk/NativeNotifications.cs", "reminders fall due at times of the day; tests replace the clock"),
        new(WallClock, "src/Hookline.Game/Platform/Sdk/AnalyticsSdk.cs", "an analytics event carries the time it happened"),
        new(WallClock, "src/Hookline.Game/HouseAds/TallowAds.Rotation.cs", "the week-long cache's age compares the file's write time, a wall-clock time"),
    ];

    /// <summary>The rule's hits under <paramref name="root"/>, allowed files left out; <paramref name="unused"/>: allowed files without a hit.</summary>
    public static List<Hit> Scan(string root, Rule rule, out List<Allowed> unused)
    {
        var hits = new List<Hit>();
        // Allowed is a record, so the set compares entries by value.
        var used = new HashSet<Allowed>();
        foreach (var folder in rule.Folders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform, so that the comparisons with AllowList and
                // with the build folders below hold on Windows too.
                var path = Path.GetRelativePath(root, file).Replace('\\', '/');
                // Build output holds generated C# files, which are not the repository's own
                // sources.
                if (path.Contains("/obj/", StringComparison.Ordinal) || path.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                var source = File.ReadAllText(file);
                // ToList runs the lazy finder once. Distinct is needed because one line can match
                // twice: new ProcessStartInfo("x", "y") { Arguments = "z" } is found as a call and
                // again as a property.
                var lines = rule.Find(CodeText.Strip(source)).Distinct().Order().ToList();
                if (lines.Count == 0)
                {
                    continue;
                }

                // Looked up only after a hit, so an entry counts as used only when its file really
                // makes the call. The first matching entry wins, and one it overshadows would be
                // reported as unused.
                var allowed = Array.Find(AllowList, a => a.Rule == rule.Name && (a.Path == path || (a.Path.EndsWith('/') && path.StartsWith(a.Path, StringComparison.Ordinal))));
                if (allowed is not null)
                {
                    used.Add(allowed);
                    continue;
                }

                // The message quotes the raw source, not the blanked text. The numbers fit both
                // because Strip keeps every line break; n counts from 1 and the array from 0.
                var text = source.Split('\n');
                hits.AddRange(lines.Select(n => new Hit(rule.Name, path, n, text[n - 1], rule.Reason)));
            }
        }

        // Only this rule's entries are judged, as the others had no chance to match in this scan.
        unused = [.. AllowList.Where(a => a.Rule == rule.Name && !used.Contains(a))];
        return hits;
    }

    // Blocking waits on tasks ------------------------------------------------------------------------

    /// <summary>Task.WaitAll/WaitAny, x.GetAwaiter().GetResult(), and .Wait(...) or .Result on what the file declares or starts as a task.</summary>
    public static IEnumerable<int> FindTaskWaits(string code)
    {
        var lines = code.Split('\n');
        // Names are gathered from the whole file before any line is judged, so a field declared
        // below its use is still known. There is no scoping: a name that is a task in one method
        // counts as one throughout the file.
        var tasks = TaskNames(code);
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            // These forms show on the line itself that a task is waited for, so they need neither
            // a known name nor a look for a guard.
            if (WaitAllOrAny().IsMatch(line) || WaitOnACall().IsMatch(line))
            {
                yield return n + 1;
                continue;
            }

            var found = false;
            foreach (Match m in GetResult().Matches(line))
            {
                // The receiver is empty when no plain name stands right before the dot, as in
                // Load().GetAwaiter() or _load!.GetAwaiter(). There is then no name to look for in
                // a guard, so it is a hit. A named receiver need not be in tasks, since GetAwaiter
                // already marks it as awaitable.
                var receiver = m.Groups[1].Value;
                if (receiver.Length == 0 || !Guarded(lines, n, receiver))
                {
                    found = true;
                }
            }

            foreach (Match m in MemberUse().Matches(line))
            {
                var receiver = m.Groups[1].Value;
                // Result and Wait are common member names, so only known tasks count:
                // request.Result on a WebRequest passes here.
                if (!tasks.Contains(receiver))
                {
                    continue;
                }

                // A guard excuses Result, which returns at once when the task has ended, but not
                // Wait: t.Wait() is a hit even after IsCompleted was asked.
                if (m.Groups[2].Value.StartsWith("Wait", StringComparison.Ordinal) || !Guarded(lines, n, receiver))
                {
                    found = true;
                }
            }

            if (found)
            {
                yield return n + 1;
            }
        }
    }

    /// <summary>Names declared with a task type, or set from Task.Run and the like or from an ...Async call.</summary>
    private static HashSet<string> TaskNames(string code)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in TaskType().Matches(code))
        {
            // Steps over the type arguments by counting angle brackets, which a regular expression
            // cannot do for nested ones. For Task<List<int>> x the depth goes 1, 2, 1, 0 and at
            // ends just after the last '>', in front of " x".
            var at = m.Index + m.Length;
            if (at < code.Length && code[at] == '<')
            {
                var depth = 0;
                for (; at < code.Length; at++)
                {
                    depth += code[at] == '<' ? 1 : code[at] == '>' ? -1 : 0;
                    if (depth == 0)
                    {
                        at++;
                        break;
                    }
                }
            }

            var name = DeclaredName().Match(code, at);
            // Match searches onward from at, so without the position check the type would be
            // paired with some later name. In Task.Run(Work) a dot follows the type, and nothing
            // may be added.
            if (name.Success && name.Index == at)
            {
                names.Add(name.Groups[1].Value);
            }
        }

        foreach (Match m in VarFromCall().Matches(code))
        {
            var callee = m.Groups[2].Value;
            // With var the type is not written, so the call's name decides: var t = Task.Run(Work)
            // and var read = stream.ReadToEndAsync() add t and read. An awaited call does not
            // match, because "await" is followed by another word and not by '(' or '<'; its
            // variable holds the result, not the task.
            if (callee.StartsWith("Task.", StringComparison.Ordinal) || callee.EndsWith("Async", StringComparison.Ordinal))
            {
                names.Add(m.Groups[1].Value);
            }
        }

        return names;
    }

    /// <summary>Whether the task was asked if it has finished on this line or shortly before (a routine stepping until it has).</summary>
    private static bool Guarded(string[] lines, int n, string receiver)
    {
        // Accepts either receiver.IsCompleted and its relatives, or the pattern { IsCompleted:
        // true } receiver. The name is escaped and bounded, so a check on work2 does not excuse
        // work.
        var asked = new Regex($@"\b{Regex.Escape(receiver)}\s*\.\s*(IsCompleted|IsCompletedSuccessfully|IsFaulted|IsCanceled)\b|\{{\s*IsCompleted(Successfully)?\s*:\s*true\s*\}}\s*{Regex.Escape(receiver)}\b");
        for (var k = Math.Max(0, n - 25); k <= n; k++)
        {
            if (asked.IsMatch(lines[k]))
            {
                return true;
            }
        }

        return false;
    }

    [GeneratedRegex(@"\bTask\s*\.\s*Wait(All|Any)\s*\(")]
    private static partial Regex WaitAllOrAny();

    /// <summary>
    /// Covers a wait chained to the call that made the task, where no variable exists, such as
    /// CountAsync().Result or host.DisposeAsync().AsTask().Wait(5).
    /// </summary>
    [GeneratedRegex(@"(?:\bTask\s*\.\s*Run\s*\(.*\)|Async\s*\(.*\)|\bAsTask\s*\(\s*\))\s*\.\s*(?:Wait\s*\(|Result\b)")]
    private static partial Regex WaitOnACall();

    [GeneratedRegex(@"(?:\b(\w+)\s*)?\.\s*GetAwaiter\s*\(\s*\)\s*\.\s*GetResult\s*\(")]
    private static partial Regex GetResult();

    /// <summary>
    /// The '(' right after Wait keeps t.WaitAsync(limit) out.
    /// </summary>
    [GeneratedRegex(@"\b(\w+)\s*\.\s*(Result\b|Wait\s*\()")]
    private static partial Regex MemberUse();

    [GeneratedRegex(@"\b(?:Value)?Task\b")]
    private static partial Regex TaskType();

    /// <summary>
    /// Begins just after the type, with an optional '?'. The closing set covers fields, locals,
    /// parameters and properties; '(' is left out, so a method that returns a task does not add its
    /// own name.
    /// </summary>
    [GeneratedRegex(@"\??\s+(\w+)\s*[=;,){]")]
    private static partial Regex DeclaredName();

    [GeneratedRegex(@"\bvar\s+(\w+)\s*=\s*([\w.]+)\s*[(<]")]
    private static partial Regex VarFromCall();

    // Command lines in one string -------------------------------------------------------------------

    /// <summary>
    /// Process.Start with one argument that is not a ProcessStartInfo, Process.Start or a ProcessStartInfo
    /// with an arguments string, and the Arguments property.
    /// </summary>
    public static IEnumerable<int> FindCommandLines(string code)
    {
        // Both sets are filled from the whole file first, as the judgement of a call depends on
        // how the names among its arguments were declared.
        var infos = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in InfoName().Matches(code))
        {
            infos.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        }

        var strings = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in StringName().Matches(code))
        {
            strings.Add(m.Groups[1].Value);
        }

        // Works on the argument's first character, which is why Strip has to leave quotes and
        // their '$' or '@' in place. A string known only by var or by a member access is not
        // recognised.
        bool IsText(string arg) => arg.StartsWith('"') || arg.StartsWith('$') || arg.StartsWith('@') || strings.Contains(arg);

        foreach (Match m in StartCall().Matches(code))
        {
            var args = Arguments(code, m.Index + m.Length);
            // Group 1 is filled for new ProcessStartInfo(...), where a lone program name is fine
            // and only a second, textual argument is a hit. Process.Start with one argument passes
            // only for an expression starting with "new" or a known info: Start(url) is a hit,
            // Start(psi) is not. With two arguments, Start("mkfifo", [path]) passes because a list
            // is not text.
            var bad = m.Groups[1].Value.Length > 0
                ? args.Count == 2 && IsText(args[1])
                : (args.Count == 1 && !(args[0].StartsWith("new", StringComparison.Ordinal) || infos.Contains(args[0])))
                    || (args.Count == 2 && IsText(args[1]));
            if (bad)
            {
                // The whole code is searched, not line by line, so a call whose arguments run over
                // several lines is found and reported where it begins.
                yield return LineOf(code, m.Index);
            }
        }

        foreach (Match m in ArgumentsProperty().Matches(code))
        {
            yield return LineOf(code, m.Index);
        }
    }

    /// <summary>The top-level arguments of the call whose '(' ends just before <paramref name="at"/>, trimmed.</summary>
    private static List<string> Arguments(string code, int at)
    {
        var args = new List<string>();
        var depth = 0;
        var start = at;
        for (var i = at; i < code.Length; i++)
        {
            var c = code[i];
            if (c is '(' or '[' or '{')
            {
                depth++;
            }
            else if (c is ')' or ']' or '}' && depth > 0)
            {
                // A closing bracket at depth above 0 belongs to something nested. Only a ')' at
                // depth 0 reaches the next branch, where it ends the call.
                depth--;
            }
            else if (c == ')' || (c == ',' && depth == 0))
            {
                var arg = code[start..i].Trim();
                // An empty piece is dropped, so Start() gives a count of 0 and not one empty
                // argument.
                if (arg.Length > 0)
                {
                    args.Add(arg);
                }

                if (c == ')')
                {
                    break;
                }

                start = i + 1;
            }
        }

        return args;
    }

    private static int LineOf(string code, int index) => code.AsSpan(0, index).Count('\n') + 1;

    [GeneratedRegex(@"\b(?:Process\s*\.\s*Start|(new\s+ProcessStartInfo))\s*\(")]
    private static partial Regex StartCall();

    [GeneratedRegex(@"\bProcessStartInfo\??\s+(\w+)|\bvar\s+(\w+)\s*=\s*new\s+ProcessStartInfo\b")]
    private static partial Regex InfoName();

    [GeneratedRegex(@"\bstring\??\s+(\w+)\s*[=;,)]")]
    private static partial Regex StringName();

    /// <summary>
    /// The lookahead leaves out comparisons with ==. ArgumentList does not match, as it lacks the
    /// final 's'.
    /// </summary>
    [GeneratedRegex(@"\bArguments\s*=(?!=)")]
    private static partial Regex ArgumentsProperty();

    // Wall-clock time ------------------------------------------------------------------------------

    public static IEnumerable<int> FindWallClock(string code)
    {
        var lines = code.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            if (Clock().IsMatch(lines[n]))
            {
                yield return n + 1;
            }
        }
    }

    /// <summary>
    /// Stopwatch is matched as a bare word, so declaring a field of that type is a hit as well as
    /// starting one.
    /// </summary>
    [GeneratedRegex(@"\bDateTime(Offset)?\s*\.\s*(Now|UtcNow|Today)\b|\bStopwatch\b|\bEnvironment\s*\.\s*TickCount(64)?\b|\bTimeProvider\s*\.\s*System\b")]
    private static partial Regex Clock();
}
