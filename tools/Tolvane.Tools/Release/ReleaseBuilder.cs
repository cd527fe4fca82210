using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine.App;

namespace Tolvane.Tools.Release;

/// <summary>
/// Builds the archives a player downloads: for each platform a build of the game that needs no .NET installed (native,
/// compiled ahead of time, where this machine can build it; elsewhere self-contained ReadyToRun), with content/, the
/// licences, a player's README and, on Linux, a menu entry and its install script, packed as
/// Tolvane-VERSION-RID.tar.gz (.zip for Windows) and checked entry by entry.
/// </summary>
public static class ReleaseBuilder
{
    /// <summary>The platforms built when none are named; every one of them builds on Linux.</summary>
    public static readonly string[] DefaultRids = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    /// <summary>The version the archives carry: the one the game itself reports, stamped by the same build settings.</summary>
    public static string Version => ApplicationInfo.BuildVersion;

    /// <summary>
    /// Whether the platform's game is compiled natively ahead of time: only for the platform of this machine, which is
    /// all the native compiler builds for (it links with this machine's own C toolchain); the others stay ReadyToRun.
    /// </summary>
    public static bool IsNative(string rid) =>
        rid == "linux-x64" && OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;

    /// <summary>Builds the platforms named (every one when none is) into <paramref name="outDir"/> (default: out/release).</summary>
    public static int Run(string repoRoot, IReadOnlyList<string> platforms, string? outDir = null)
    {
        var rids = new List<string>(platforms);
        outDir = outDir != null ? Path.GetFullPath(outDir) : Path.Combine(repoRoot, "out", "release");
        if (rids.Count == 0) rids.AddRange(DefaultRids);
        int failed = 0;
        foreach (string rid in rids)
        {
            try
            {
                var clock = Stopwatch.StartNew();
                string archive = Build(repoRoot, rid, outDir, Console.Out);
                Console.WriteLine($"{archive}  {new FileInfo(archive).Length / 1048576.0:F1} MB  ({clock.Elapsed.TotalSeconds:F0} s)");
            }
            catch (Exception e) when (e is ReleaseException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{rid}: {e.Message}");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Publishes, stages, packs and checks one platform's archive in <paramref name="outDir"/>; returns its path.</summary>
    public static string Build(string repoRoot, string rid, string outDir, TextWriter log)
    {
        string version = Version;
        string work = Path.Combine(outDir, "work", rid);
        string stage = Path.Combine(work, ReleaseArchive.BaseName(version, rid));
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(stage);

        bool native = IsNative(rid);
        string artifacts = Path.Combine(work, "build");
        Publish(repoRoot, rid, native, stage, artifacts, log);
        string published = Path.Combine(stage, ReleaseArchive.PlatformFiles(rid).Executable);
        if (!File.Exists(published)) throw new ReleaseException("the publish wrote no " + published);
        string? stamped = native ? NativeVersion(published) : FileVersionInfo.GetVersionInfo(Path.Combine(stage, "Tolvane.dll")).ProductVersion;
        if (stamped != version) throw new ReleaseException($"the published game says it is version '{stamped}', the release '{version}'");
        // Documentation files of the libraries are of no use to a player, nor are a native build's debugging symbols.
        foreach (string xml in Directory.GetFiles(stage, "Tolvane*.xml")) File.Delete(xml);
        if (native)
        {
            foreach (string symbols in Directory.GetFiles(stage, "*.pdb").Concat(Directory.GetFiles(stage, "*.dbg"))) File.Delete(symbols);
        }

        CopyTree(Path.Combine(repoRoot, "content"), Path.Combine(stage, "content"));
        // A native build ships no dependency list; the build before its compilation wrote the same one.
        string deps = Path.Combine(stage, "Tolvane.deps.json");
        if (native) File.Copy(FindBuildDeps(artifacts), deps);
        Licences.Write(stage, repoRoot, Licences.GlobalPackagesFolder());
        if (native) File.Delete(deps);
        string files = Path.Combine(repoRoot, "tools", "Tolvane.Tools", "Release", "Files");
        File.WriteAllText(Path.Combine(stage, "README.txt"), PlayerReadme(files, version, rid));
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            File.Copy(Path.Combine(files, "Tolvane.desktop"), Path.Combine(stage, "Tolvane.desktop"));
            string install = Path.Combine(stage, "install.sh");
            File.Copy(Path.Combine(files, "install.sh"), install);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(install, File.GetUnixFileMode(install) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }

        Directory.CreateDirectory(outDir);
        string archive = Path.Combine(outDir, ReleaseArchive.FileName(version, rid));
        ReleaseArchive.Write(stage, archive, BuildStamp());
        List<string> problems = ReleaseArchive.Check(ReleaseArchive.List(archive), version, rid);
        if (problems.Count > 0) throw new ReleaseException($"{archive} is incomplete:\n  " + string.Join("\n  ", problems));
        Directory.Delete(work, true);
        if (!Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(work)!).Any()) Directory.Delete(Path.GetDirectoryName(work)!);
        return archive;
    }

    /// <summary>
    /// dotnet publish into the stage: natively compiled ahead of time (no JIT, trimmed, nothing generated at run time;
    /// needs clang and zlib's headers, which .ci/run installs), or self-contained ReadyToRun (start-up a fifth quicker
    /// than plain IL, measured with bench/startup.sh). The build goes to its own artifacts folder so the working tree's
    /// bin/ and obj/ stay as they are, and no build server outlives the command.
    /// </summary>
    private static void Publish(string repoRoot, string rid, bool native, string stage, string artifacts, TextWriter log)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = repoRoot };
        foreach (string a in new[]
        {
            "publish", Path.Combine(repoRoot, "src", "Tolvane", "Tolvane.csproj"), "-c", "Release", "-r", rid, "--self-contained",
            native ? "-p:PublishAot=true" : "-p:PublishReadyToRun=true", "-p:PublishDocumentationFiles=false", "--artifacts-path", artifacts, "-o", stage,
            "--disable-build-servers", "-nologo", "-v:q", "-m:4",
        })
            psi.ArgumentList.Add(a);
        // A publish started from inside another dotnet (the tests, dotnet run) must not inherit its MSBuild session.
        foreach (string key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k == "MSBuildExtensionsPath" || k == "MSBuildSDKsPath").ToList())
            psi.Environment.Remove(key);
        log.WriteLine($"{rid}: dotnet publish ({(native ? "native" : "ReadyToRun")}) ...");
        using Process p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (p.ExitCode != 0) lock (output) throw new ReleaseException($"dotnet publish for {rid} failed ({p.ExitCode}):\n{output}");
    }

    /// <summary>The version a native build prints (it carries no version resource to read).</summary>
    private static string? NativeVersion(string executable)
    {
        var psi = new ProcessStartInfo(executable, "--version") { RedirectStandardOutput = true, UseShellExecute = false };
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new ReleaseException(executable + " --version did not end"); }
        if (p.ExitCode != 0) throw new ReleaseException($"{executable} --version failed ({p.ExitCode}): {output}");
        string line = output.Trim();
        return line.StartsWith("Tolvane ", StringComparison.Ordinal) ? line["Tolvane ".Length..] : null;
    }

    private static string FindBuildDeps(string artifacts) =>
        Directory.GetFiles(Path.Combine(artifacts, "bin", "Tolvane"), "Tolvane.deps.json", SearchOption.AllDirectories).FirstOrDefault()
        ?? throw new ReleaseException("the native build left no Tolvane.deps.json under " + artifacts);

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) throw new ReleaseException("no content folder at " + from);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The player's README: the common text with the platform's way to start the game and its folders.</summary>
    public static string PlayerReadme(string files, string version, string rid)
    {
        string platform = ReleaseArchive.IsWindows(rid) ? "windows" : rid.StartsWith("osx", StringComparison.Ordinal) ? "macos" : "linux";
        string start = File.ReadAllText(Path.Combine(files, "Start-" + platform + ".txt"));
        // Where ApplicationInfo.DefaultDataPath lands on each system (the user's local application data).
        string data = platform switch
        {
            "windows" => "    %LOCALAPPDATA%\\Tolvane   (C:\\Users\\YOU\\AppData\\Local\\Tolvane)",
            "macos" => "    ~/Library/Application Support/Tolvane",
            _ => "    ~/.local/share/Tolvane   ($XDG_DATA_HOME/Tolvane when that is set)",
        };
        return File.ReadAllText(Path.Combine(files, "README.txt"))
            .Replace("{start}\n", start, StringComparison.Ordinal)
            .Replace("{underline}", new string('=', ("Tolvane " + version).Length), StringComparison.Ordinal)
            .Replace("{version}", version, StringComparison.Ordinal)
            .Replace("{datafolder}", data, StringComparison.Ordinal)
            .Replace("{folder}", ReleaseArchive.BaseName(version, rid), StringComparison.Ordinal);
    }

    /// <summary>The time stamped on every entry: SOURCE_DATE_EPOCH when set (reproducible archives), else now.</summary>
    private static DateTimeOffset BuildStamp()
    {
        string? epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        return long.TryParse(epoch, NumberStyles.None, CultureInfo.InvariantCulture, out long s)
            ? DateTimeOffset.FromUnixTimeSeconds(s)
            : DateTimeOffset.UtcNow;
    }
}

/// <summary>A release that cannot be built, with a message that says why.</summary>
public sealed class ReleaseException(string message) : Exception(message);
