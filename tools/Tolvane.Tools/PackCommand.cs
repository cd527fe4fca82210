using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine;
using Tolvane.Game;

namespace Tolvane.Tools;

/// <summary>
/// Level packs for authors and CI: "pack DIR --out FILE" exports an author folder with the autopilot's proofs;
/// "pack --check FILE" checks a pack as the game does before it installs one. Exit code 1 when the export
/// stops or the pack is refused, 2 for a mistyped line.
/// </summary>
public static class PackCommand
{
    public const string USAGE = """
          pack DIR --out FILE [--title T] [--author A] [--version V]
                             export the author folder DIR (Lv1/N.txt, Shape/NAME.shape, pack.json) as a level pack,
                             every level proved clear by the autopilot
          pack --check FILE  check a level pack as the game does before it installs it, and say why it is refused
        """;

    /// <summary>The parsed line: an export (Folder and Out) or a check (Check).</summary>
    public sealed record Line(string? Folder, string? Out, string? Check, PackInfo Info);

    /// <summary>Reads the arguments after "pack"; null with <paramref name="error"/> on a mistake.</summary>
    public static Line? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? folder = null, output = null, check = null;
        var info = new PackInfo();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            bool valued = a is "--out" or "--check" or "--title" or "--author" or "--version";
            if (valued && i + 1 >= args.Count) { error = a + " needs a value"; return null; }
            switch (a)
            {
                case "--out": output = args[++i]; break;
                case "--check": check = args[++i]; break;
                case "--title": info.Title = args[++i]; break;
                case "--author": info.Author = args[++i]; break;
                case "--version": info.Version = args[++i]; break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) || folder != null) { error = "unknown argument: " + a; return null; }
                    folder = a;
                    break;
            }
        }
        if (check != null && (folder != null || output != null)) error = "--check takes only the pack file";
        else if (check == null && (folder == null || output == null)) error = "pack needs DIR --out FILE, or --check FILE";
        return error == null ? new Line(folder, output, check, info) : null;
    }

    public static int Run(string content, IReadOnlyList<string> args)
    {
        Line? line = Parse(args, out string? error);
        if (line == null)
        {
            Console.Error.WriteLine("pack: " + error);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        return line.Check != null ? Check(content, line.Check) : Export(content, line);
    }

    private static int Export(string content, Line line)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            PackFile pack = PackExporter.Export(line.Folder!, line.Info, content, (n, of) => Console.WriteLine($"pack: proving level {n} of {of}"));
            pack.Write(line.Out!);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pack: wrote {line.Out} (\"{pack.Manifest.Title}\", {pack.Levels.Count} levels, {pack.Shapes.Count} shapes, {new FileInfo(line.Out!).Length} bytes, fingerprint {pack.Manifest.Fingerprint[..16]}) in {clock.Elapsed.TotalSeconds:F1} s"));
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("pack: not exported: " + e.Message);
            return 1;
        }
    }

    private static int Check(string content, string file)
    {
        var clock = Stopwatch.StartNew();
        // The reasons are the game's own lines, in English.
        using var engine = new GameEngine(new EngineOptions { ContentRoot = content });
        Language.Load(SystemLanguage.English);
        string scratch = Directory.CreateTempSubdirectory("tolvane-pack-tool-").FullName;
        try
        {
            PackFile pack = PackFile.Read(file);
            PackChecker.Check(pack, scratch, content);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pack: {file}: sound (\"{pack.Manifest.Title}\" by {pack.Manifest.Author}, version {pack.Manifest.Version}, {pack.Levels.Count} levels, every proof reached its goal) in {clock.Elapsed.TotalSeconds:F1} s"));
            return 0;
        }
        catch (PackRefusedException e)
        {
            Console.WriteLine($"pack: {file}: refused: {e.Refusal.Describe()}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }
}
