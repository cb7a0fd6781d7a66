/*
 * Runs the protoc executable as a child process, so that tests can compare this project's messages
 * with another implementation's encoding and decoding. The public methods differ only in their
 * arguments and text conversion; RunAsync passes the input through standard input and returns
 * standard output. The executable is looked up once, on first use, in the NuGet package folder,
 * and the schema is located from the repository root. Both searches throw
 * InvalidOperationException when nothing is found.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvex.Tests.V2X;

/// <summary>
/// The protoc compiler that ships in the Grpc.Tools package, used as an independent implementation
/// of the wire format. Runs it on the schema in the repository.
/// </summary>
internal static class Protoc
{
    /// <summary>
    /// Lazy runs the search once for the whole test run and also keeps an exception from it, so
    /// after a failed search each later use throws the same error.
    /// </summary>
    private static readonly Lazy<string> Executable = new(FindExecutable);

    /// <summary>
    /// Passed to protoc as the import root, which is why "my.proto" can be given without a folder.
    /// </summary>
    public static string SchemaDirectory => Path.Combine(RepositoryRoot(), "src", "Orvex", "v2x");

    /// <summary>Decodes <paramref name="bytes"/> as <paramref name="type"/> (for example "v2x.MessageBody") into text format.</summary>
    public static async Task<string> DecodeAsync(string type, byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(await RunAsync(["--decode=" + type, "-I" + SchemaDirectory, "my.proto"], bytes));

    /// <summary>The field numbers and raw values of <paramref name="bytes"/>, without the schema.</summary>
    public static async Task<string> DecodeRawAsync(byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(await RunAsync(["--decode_raw"], bytes));

    /// <summary>Encodes a text-format message of <paramref name="type"/>.</summary>
    public static Task<byte[]> EncodeAsync(string type, string text) =>
        RunAsync(["--encode=" + type, "-I" + SchemaDirectory, "my.proto"], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Throws InvalidOperationException with protoc's own error text when the exit code is not
    /// zero.
    /// </summary>
    private static async Task<byte[]> RunAsync(string[] arguments, byte[] input)
    {
        var start = new ProcessStartInfo(Executable.Value)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each entry by itself, so a schema path with spaces remains one
        // argument.
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("protoc did not start.");
        var output = new MemoryStream();
        // Both readers start before the input is written. Otherwise protoc could block on a full
        // output pipe while this side blocks on a full input pipe.
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardInput.BaseStream.WriteAsync(input);
        // protoc reads its input to the end, so it needs the stream closed before it can finish.
        process.StandardInput.Close();
        // Completes when protoc closes its output, so the array returned below is whole.
        await reading;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Past the limit this throws OperationCanceledException.
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"protoc {string.Join(' ', arguments)} failed ({process.ExitCode}): {await errors}");
        return output.ToArray();
    }

    /// <summary>The folder holding Orvex.sln, found by walking up from the test assembly.</summary>
    public static string RepositoryRoot()
    {
        // Parent is null at the file system root, which ends the walk.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvex.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No folder holding Orvex.sln above {AppContext.BaseDirectory}.");
    }

    /// <summary>
    /// protoc from the NuGet package folder (NUGET_PACKAGES or ~/.nuget/packages), preferring the
    /// Grpc.Tools version pinned in Directory.Packages.props.
    /// </summary>
    private static string FindExecutable()
    {
        // An empty variable counts as unset.
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(packages))
            packages = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var tools = Path.Combine(packages, "grpc.tools");

        // Together with the architecture this forms the folder name, for example linux_x64 or
        // macosx_arm64. Other systems are treated as linux.
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        var arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            var other => other.ToString().ToLowerInvariant(),
        };
        var name = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";

        var pinned = PinnedGrpcToolsVersion();
        // True sorts above false, so the pinned version comes first. The rest go from newest to
        // oldest by number, which puts 2.10.0 ahead of 2.9.0; names that Version cannot parse,
        // such as those with a prerelease suffix, count as 0.0. When no version is pinned, only
        // the number decides.
        var versions = Directory.Exists(tools)
            ? Directory.GetDirectories(tools).Select(Path.GetFileName).OfType<string>()
                .OrderByDescending(v => v == pinned).ThenByDescending(v => Version.TryParse(v, out var parsed) ? parsed : new Version())
            : Enumerable.Empty<string>();
        // A version folder without a binary for this platform is passed over, so even the pinned
        // one can give way to the next.
        foreach (var version in versions)
        {
            var candidate = Path.Combine(tools, version, "tools", $"{os}_{arch}", name);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new InvalidOperationException(
            $"protoc not found under {tools} (tools/{os}_{arch}/{name}); restore the solution so that Grpc.Tools is in the package folder.");
    }

    /// <summary>
    /// Null means no preference, either because the props file is absent or because it has no
    /// matching entry.
    /// </summary>
    private static string? PinnedGrpcToolsVersion()
    {
        var props = Path.Combine(RepositoryRoot(), "Directory.Packages.props");
        if (!File.Exists(props))
            return null;
        // Matches only when Version directly follows Include, with nothing but white space between
        // them.
        var match = System.Text.RegularExpressions.Regex.Match(
            File.ReadAllText(props), "Include=\"Grpc.Tools\"\\s+Version=\"([^\"]+)\"");
        return match.Success ? match.Groups[1].Value : null;
    }
}
