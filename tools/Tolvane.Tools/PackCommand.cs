using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Kit;
using Tolvane.Game.Packs;

namespace Tolvane.Tools;

/// <summary>
/// Level packs for authors and CI: "pack DIR --out FILE" exports an author folder with the autopilot's proofs;
/// "pack --check FILE" checks a pack as the game does before it installs one. Exit code 1 when the export
/// stops or the pack is refused, 2 for a mistyped line.
/// </summary>
public static class PackCommand
{
    /// <summary>The line as read: an export (Folder and Out) or a check (Check).</summary>
    public sealed record Line(string? Folder, string? Out, string? Check, PackInfo Info);

    public static int Run(string content, Line line) => line.Check != null ? Check(content, line.Check) : Export(content, line);

    private static int Export(string content, Line line)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            PackFile pack = PackExporter.Export(line.Folder!, line.Info, content, (n, of) => Console.WriteLine($"pack: proving level {n} of {of} and measuring its medal pars"));
            pack.Write(line.Out!);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pack: wrote {line.Out} (\"{pack.Manifest.Title}\", {pack.Levels.Count} levels ({pack.Pars.Count(p => p.Any)} with medal pars), {pack.Shapes.Count} shapes, {new FileInfo(line.Out!).Length} bytes, fingerprint {pack.Manifest.Fingerprint[..16]}) in {clock.Elapsed.TotalSeconds:F1} s"));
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
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = content });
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
