using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace Hookline.Desktop.Tests.Release;

/// <summary>
/// The four release builds, made once for the tests that ask (./publish.sh into a folder of
/// their own) and unpacked as a player would. Nothing is published until a test reads it, so a run
/// that skips those tests costs nothing.
/// </summary>
public sealed class PublishedBuilds : IDisposable
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(30);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "hookline-publish-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<string> _dist;

    public PublishedBuilds() => _dist = new Lazy<string>(Publish);

    /// <summary>The folder with the archives and sizes.txt.</summary>
    public string Dist => _dist.Value;

    /// <summary>What ./publish.sh printed, with its time.</summary>
    public string PublishOutput { get; private set; } = string.Empty;

    public string Archive(string rid) =>
        Directory.GetFiles(Dist, $"Hookline-*-{rid}.*").Single(f => f.EndsWith(".zip", StringComparison.Ordinal) || f.EndsWith(".tar.gz", StringComparison.Ordinal));

    /// <summary>The archive of <paramref name="rid"/> unpacked into a folder of its own (once); returns that folder.</summary>
    public string Unpacked(string rid)
    {
        var into = Path.Combine(_root, "unpacked", rid);
        if (Directory.Exists(into))
        {
            return into;
        }

        Directory.CreateDirectory(into);
        var archive = Archive(rid);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.ExtractToDirectory(archive, into);
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            TarFile.ExtractToDirectory(gz, into, overwriteFiles: false);
        }

        return into;
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private string Publish()
    {
        var repo = RepositoryFolder.Find() ?? throw new InvalidOperationException("the tests run outside the checkout");
        var dist = Path.Combine(_root, "dist");
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repo,
        };
        psi.ArgumentList.Add(Path.Combine(repo, "publish.sh"));
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(dist);

        // The test host's own MSBuild settings are not the publish's business.
        foreach (var name in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k == "DOTNET_HOST_PATH").ToList())
        {
            psi.Environment.Remove(name);
        }

        var output = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => Append(e.Data);
        p.ErrorDataReceived += (_, e) => Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(PublishTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"./publish.sh took longer than {PublishTimeout}:\n{output}");
        }

        p.WaitForExit();
        Append($"(published in {clock.Elapsed.TotalSeconds:0} s)");
        PublishOutput = output.ToString();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"./publish.sh exited {p.ExitCode}:\n{PublishOutput}");
        }

        return dist;

        void Append(string? line)
        {
            if (line is not null)
            {
                lock (output)
                {
                    output.AppendLine(line);
                }
            }
        }
    }
}
