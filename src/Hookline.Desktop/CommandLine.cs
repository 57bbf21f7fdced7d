/*
 * Turns the argument list into an immutable DesktopOptions record, or into one error sentence.
 * TryParse walks the list once, and its local function Value pulls an option's value from the same
 * list by moving the shared index on. The options are checked one by one during the walk, and
 * combinations that exclude each other are checked after it. DesktopApp.Run prints the error with
 * the usage text and exits with 2 on failure; on success it reads the record to choose between
 * help, version, a headless run and a window.
 */
using System.Globalization;

namespace Hookline.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Cannot be combined with Screenshot; TryParse refuses the pair.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; none runs until the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Kept as typed here; DesktopApp resolves it to a full path, and null leaves the storage's own
    /// folder in place.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// Null starts at DesktopApp.DefaultScene. An unregistered name passes the parser and is
    /// refused when the first scene is loaded.
    /// </summary>
    public string? Scene { get; init; }

    /// <summary>Where to save the last frame as PNG before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The on-screen touch controls, pressed with the mouse.</summary>
    public bool Touch { get; init; }

    /// <summary>Do not open the audio device (sound stays silent, its state goes on).</summary>
    public bool NoAudio { get; init; }

    public bool ShowFps { get; init; }

    /// <summary>
    /// False does not force landscape: the orientation in the project's settings then decides.
    /// </summary>
    public bool Portrait { get; init; }

    /// <summary>
    /// Looked at before Version, so a command line with both prints the help.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Print the game's version and quit.</summary>
    public bool Version { get; init; }

    /// <summary>Graphics quality level to start at (0 low … 2 high).</summary>
    public int? Quality { get; init; }

    /// <summary>
    /// Has passed EmbeddedServer.IsAcceptable when set, and is null whenever Offline is true.
    /// </summary>
    public string? Server { get; init; }

    /// <summary>The connectivity probe page; without it the project server itself is asked.</summary>
    public string? ProbeUrl { get; init; }

    /// <summary>The region-lookup service; without it the project server's "/region" is asked.</summary>
    public string? RegionUrl { get; init; }

    /// <summary>
    /// Excludes Server, ProbeUrl and RegionUrl.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>
    /// Can switch development mode on but not off: DesktopApp ORs it into the application's flag.
    /// </summary>
    public bool Development { get; init; }

    /// <summary>Where to write one JSON line per observed frame (scene, buttons, job state).</summary>
    public string? Telemetry { get; init; }

    /// <summary>Cars driving in the town (0 = none); the town's setting when not given.</summary>
    public int? Traffic { get; init; }
}

internal static class CommandLine
{
    /// <summary>
    /// Goes to the error stream after a bad argument and to standard output for --help. Nothing
    /// ties this text to the switch in TryParse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage = """
        Usage: Hookline [options]
          --headless          run without a window (no graphics or audio libraries are loaded)
          --frames N          run N frames, then quit
          --data-dir DIR      keep saves, logs and screenshots in DIR
          --scene NAME        start at the scene NAME
          --screenshot PATH   save the last frame as PNG at PATH (with --frames)
          --touch             show the on-screen touch controls; the mouse presses them
          --portrait          portrait window (720×1280)
          --fps               show the frame-rate counter
          --quality N         graphics quality level 0 (low) to 2 (high)
          --no-audio          do not open the audio device
          --server URL        use the project server at URL
          --probe-url URL     connectivity probe page (must answer with success); without it
                              any HTTP answer of the project server counts as connected
          --region-url URL    region-lookup service answering whether the device is in the EEA
          --offline           do not start or contact a project server
          --dev               development run: the test stage (progress reset, frame
                              counter) and debug log lines
          --telemetry PATH    write what is on screen as one JSON line per frame to PATH
                              (a file or a FIFO; at most 30 lines a second)
          --traffic N         N cars drive in the town (0 turns traffic off)
          --version           print the game's version and quit
          --help              print this help and exit
        Keys: F11 full screen, F12 screenshot into the data folder, F3 frame-rate counter.
        """;

    /// <summary>Reads the arguments; an error names the argument that is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        // Both out parameters are set before the first return. After a failure the record still
        // holds what was read up to that point, so callers should use it only when the result is
        // true.
        options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the value that follows the current option, or gives null when there is none.
            string? Value()
            {
                // A following argument that starts with "--" counts as the next option, so
                // "--scene --fps" reports a missing scene name. A single dash does not stop it:
                // "--data-dir -h" takes "-h" as the folder.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                // Moves the loop's own index, so the value is not read again as an option: with i
                // at 0 it returns args[1], and the loop goes on at 2.
                return args[++i];
            }

            // Matches whole arguments, case included, so "--frames=10" ends in the default branch.
            // When an option is repeated, the last value wins.
            switch (a)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None accepts digits alone: "-5", "+5" and " 5" fail to parse,
                    // as does 2147483648, which overflows an int. Zero parses and is caught by the
                    // last test.
                    if (f is null || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a positive whole number";
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d))
                    {
                        error = "--data-dir needs a folder";
                        return false;
                    }

                    options = options with { DataDir = d };
                    break;
                case "--scene":
                    var s = Value();
                    if (string.IsNullOrWhiteSpace(s))
                    {
                        error = "--scene needs a scene name";
                        return false;
                    }

                    options = options with { Scene = s };
                    break;
                case "--screenshot":
                    var p = Value();
                    if (string.IsNullOrWhiteSpace(p))
                    {
                        error = "--screenshot needs a file path";
                        return false;
                    }

                    options = options with { Screenshot = p };
                    break;
                case "--server":
                    var u = Value();
                    if (u is null)
                    {
                        error = "--server needs an address";
                        return false;
                    }

                    // The reason comes from the server's own check and is put into the message
                    // after the address.
                    if (!EmbeddedServer.IsAcceptable(u, out var why))
                    {
                        error = $"--server {u}: {why}";
                        return false;
                    }

                    options = options with { Server = u };
                    break;
                // Both options share one check; the argument's name picks the message and the
                // property to set.
                case "--probe-url" or "--region-url":
                    var page = Value();
                    if (page is null || !IsWebAddress(page))
                    {
                        error = $"{a} needs an http or https address";
                        return false;
                    }

                    options = a == "--probe-url" ? options with { ProbeUrl = page } : options with { RegionUrl = page };
                    break;
                case "--quality":
                    var q = Value();
                    // No lower bound is needed, because a minus sign already fails to parse: "-1"
                    // stops at TryParse, "3" at the upper bound.
                    if (q is null || !int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level > 2)
                    {
                        error = "--quality needs a level 0, 1 or 2";
                        return false;
                    }

                    options = options with { Quality = level };
                    break;
                case "--telemetry":
                    var t = Value();
                    if (string.IsNullOrWhiteSpace(t))
                    {
                        error = "--telemetry needs a file path";
                        return false;
                    }

                    options = options with { Telemetry = t };
                    break;
                case "--traffic":
                    var n = Value();
                    // Test and message use the same constant, so they stay in step when it
                    // changes. Zero is a valid value and differs from null, which keeps the town's
                    // setting.
                    if (n is null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var cars) || cars > Hookline.Content.Town.TownSettings.MaxTraffic)
                    {
                        error = $"--traffic needs a number of cars from 0 to {Hookline.Content.Town.TownSettings.MaxTraffic}";
                        return false;
                    }

                    options = options with { Traffic = cars };
                    break;
                case "--touch":
                    options = options with { Touch = true };
                    break;
                case "--no-audio":
                    options = options with { NoAudio = true };
                    break;
                case "--fps":
                    options = options with { ShowFps = true };
                    break;
                case "--portrait":
                    options = options with { Portrait = true };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--dev":
                    options = options with { Development = true };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--version":
                    options = options with { Version = true };
                    break;
                // Stray words without dashes end here too, since no option takes more than one
                // value.
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }

        // Combinations are checked after the loop, so the order of the arguments does not matter.
        // They apply beside --help as well: a clash there gives the error, not the help.
        if (options.Offline && (options.ProbeUrl is not null || options.RegionUrl is not null))
        {
            error = "--probe-url and --region-url need a network; they cannot be used with --offline";
            return false;
        }

        if (options.Server is not null && options.Offline)
        {
            error = "--server and --offline exclude each other";
            return false;
        }

        // A headless run opens no window, so there would be no drawn frame to save.
        if (options.Screenshot is not null && options.Headless)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return false;
        }

        return true;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && uri.UserInfo.Length == 0;
}
