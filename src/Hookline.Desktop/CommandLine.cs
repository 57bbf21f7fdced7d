using System.Globalization;

namespace Hookline.Desktop;

/// <summary>The options of the game's command line.</summary>
internal sealed record CommandLine
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; none runs until the game quits.</summary>
    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    public string? Scene { get; init; }

    public string? Screenshot { get; init; }

    public bool Touch { get; init; }

    public bool Dev { get; init; }

    /// <summary>The project server to use instead of the embedded reference server.</summary>
    public string? Server { get; init; }

    /// <summary>No project server is started or contacted.</summary>
    public bool Offline { get; init; }

    public bool Help { get; init; }

    public const string Usage = """
        Usage: Hookline [options]
          --headless          run without a window (deterministic 60 fps steps)
          --frames N          run N frames, then exit
          --data-dir DIR      keep saves, caches and the log in DIR
          --scene NAME        start at scene NAME instead of the first scene
          --screenshot PATH   save the last frame as PNG (with --frames)
          --touch             on-screen phone controls, pressed with the mouse
          --dev               development run: debug lines are written
          --server URL        use the project server at URL (https, or http on loopback)
          --offline           do not start or contact a project server
          --help              this text
        """;

    /// <summary>Parses the arguments; on a bad one returns null and the reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count)
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--touch":
                    result = result with { Touch = true };
                    break;
                case "--dev":
                    result = result with { Dev = true };
                    break;
                case "--help" or "-h":
                    result = result with { Help = true };
                    break;
                case "--offline":
                    result = result with { Offline = true };
                    break;
                case "--server":
                    var url = Value();
                    if (url is null)
                    {
                        error = "--server needs an address.";
                        return null;
                    }

                    if (!EmbeddedServer.IsAcceptable(url, out var why))
                    {
                        error = $"--server {url}: {why}";
                        return null;
                    }

                    result = result with { Server = url };
                    break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                    {
                        error = $"--frames needs a whole number of frames, not '{f}'.";
                        return null;
                    }

                    result = result with { Frames = frames };
                    break;
                case "--data-dir" or "--scene" or "--screenshot":
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{arg} needs a value.";
                        return null;
                    }

                    result = arg switch
                    {
                        "--data-dir" => result with { DataDir = v },
                        "--scene" => result with { Scene = v },
                        _ => result with { Screenshot = v },
                    };
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }

        if (result.Server is not null && result.Offline)
        {
            error = "--server and --offline exclude each other.";
            return null;
        }

        return result;
    }
}
