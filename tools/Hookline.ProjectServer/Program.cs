using Microsoft.Extensions.Logging;

namespace Hookline.ProjectServer;

internal static class Program
{
    private const string Usage =
        "Usage: Hookline.ProjectServer [--data DIR] [--urls http://127.0.0.1:5080] [--region NotInEEA|InEEA|EmptyReply|Fail] [--verbose]";

    private static async Task<int> Main(string[] args)
    {
        if (!TryParse(args, out var options, out var region, out var error))
        {
            await Console.Error.WriteLineAsync(error);
            await Console.Error.WriteLineAsync(Usage);
            return 2;
        }

        ProjectServerHost host;
        try
        {
            host = await ProjectServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            await Console.Error.WriteLineAsync("Project server not started: " + e.Message);
            return 1;
        }

        await using (host)
        {
            if (region is { } answer)
            {
                host.Region = answer;
            }

            Console.WriteLine($"Hookline project server listening on {host.BaseUrl} (data: {host.DataDirectory}). Ctrl+C stops it.");
            await host.WaitForShutdownAsync();
        }

        return 0;
    }

    private static bool TryParse(string[] args, out ProjectServerOptions options, out RegionAnswer? region, out string error)
    {
        var data = ProjectServerHost.SampleDataDirectory;
        var url = "http://127.0.0.1:5080";
        var level = LogLevel.Warning;
        region = null;
        options = new ProjectServerOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--verbose")
            {
                level = LogLevel.Information;
                continue;
            }

            if (arg is not ("--data" or "--urls" or "--region"))
            {
                error = $"Unknown argument: {arg}";
                return false;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value.";
                return false;
            }

            var value = args[++i];
            switch (arg)
            {
                case "--data":
                    data = value;
                    break;
                case "--urls":
                    // One address: the server listens on one loopback endpoint.
                    url = value;
                    break;
                default:
                    if (!Enum.TryParse<RegionAnswer>(value, ignoreCase: false, out var answer) || !Enum.IsDefined(answer))
                    {
                        error = $"Unknown region answer: {value}";
                        return false;
                    }

                    region = answer;
                    break;
            }
        }

        options = new ProjectServerOptions { DataDirectory = data, Url = url, MinimumLogLevel = level };
        return true;
    }
}
