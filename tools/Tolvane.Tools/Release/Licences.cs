/*
 * Builds the licences folder of a published build from the libraries listed in its
 * Tolvane.deps.json. Write walks them in name order, takes the runtime's texts itself and sends
 * each package to PackageLicence, which chooses between a file the package carries and a text
 * composed from ChooseLicence's pick. Each step adds to an index that becomes README.txt at the
 * very end, so an exception on the way leaves no new index. The build must already be published
 * into the stage folder and its packages present in the packages folder, whose path
 * GlobalPackagesFolder can supply.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;

namespace Tolvane.Tools.Release;

/// <summary>
/// Gathers the licences of what a published build ships into its licences/ folder: the .NET runtime's, each NuGet
/// package's (the licence file the package carries, or for a package that names only an SPDX expression the
/// standard text of that licence under the package's own authors and copyright), and the fonts' from content/Fonts.
/// A package whose licence cannot be told stops the release: nothing ships without its licence.
/// </summary>
public static class Licences
{
    /// <summary>Writes licences/ with its README.txt index into <paramref name="stage"/>, for the build published there.</summary>
    public static void Write(string stage, string repoRoot, string packagesFolder)
    {
        string files = Path.Combine(repoRoot, "tools", "Tolvane.Tools", "Release", "Files");
        string outDir = Path.Combine(stage, "licences");
        Directory.CreateDirectory(outDir);
        var index = new StringBuilder();
        index.Append("Licences of the software and fonts that come with Tolvane\n");
        index.Append("==========================================================\n\n");

        string depsPath = Path.Combine(stage, "Tolvane.deps.json");
        JsonObject deps = JsonText.ParseObject(File.ReadAllText(depsPath));
        var libraries = deps["libraries"] as JsonObject ?? throw new InvalidDataException(depsPath + " lists no libraries");
        // Sorting makes the order of the index independent of the order in the deps file.
        foreach ((string key, JsonNode? value) in libraries.OrderBy(p => p.Key, StringComparer.OrdinalIgnoreCase))
        {
            // A type that reads as null becomes empty and is refused further down as unknown, so
            // such a library cannot slip through.
            string type = JsonText.Text(value?["type"]) ?? "";
            string[] idVersion = key.Split('/');
            if (idVersion.Length != 2) throw new InvalidDataException($"{depsPath}: library '{key}' is not id/version");
            (string id, string version) = (idVersion[0], idVersion[1]);
            if (type == "project") continue; // the game's own assemblies
            // The deps file puts "runtimepack." before the pack's id, but the packages folder does
            // not: "runtimepack.Some.Pack" is looked up as some.pack.
            if (type == "runtimepack")
            {
                // The .NET runtime the build carries: its licence and notices are in the runtime pack.
                string pack = PackageFolder(packagesFolder, id.Replace("runtimepack.", "", StringComparison.Ordinal), version);
                string to = Path.Combine(outDir, "dotnet");
                Directory.CreateDirectory(to);
                // The source is found whatever its case, while the copy takes the exact spelling
                // used here, which the index line cites.
                foreach (string name in new[] { "LICENSE.TXT", "THIRD-PARTY-NOTICES.TXT" })
                    File.Copy(FindCaseless(pack, name) ?? throw new FileNotFoundException($"{name} is not in the runtime pack {pack}"), Path.Combine(to, name), true);
                index.Append(CultureInfo.InvariantCulture, $".NET runtime {version} (Microsoft): MIT; dotnet/LICENSE.TXT, dotnet/THIRD-PARTY-NOTICES.TXT\n");
                continue;
            }
            // Only the three known types pass. Anything else throws, so that no library ships
            // without an entry.
            if (type != "package") throw new InvalidDataException($"{depsPath}: library '{key}' is of an unknown type '{type}'");
            string folder = PackageFolder(packagesFolder, id, version);
            index.Append(PackageLicence(id, version, folder, files, Path.Combine(outDir, "packages", id))).Append('\n');
        }

        string fonts = Path.Combine(repoRoot, "content", "Fonts");
        string fontsTo = Path.Combine(outDir, "fonts");
        Directory.CreateDirectory(fontsTo);
        // Every .txt file in the folder is copied, but the index lines below are fixed text: a new
        // font needs its own line there as well as its licence file.
        foreach (string licence in Directory.GetFiles(fonts, "*.txt").Order(StringComparer.Ordinal))
            File.Copy(licence, Path.Combine(fontsTo, Path.GetFileName(licence)), true);
        File.Copy(Path.Combine(fonts, "README.md"), Path.Combine(fontsTo, "README.md"), true);
        index.Append("Fonts (content/Fonts; fonts/README.md says where each comes from):\n");
        index.Append("  Noto Sans Regular and Bold: SIL Open Font License 1.1; fonts/OFL-NotoSans.txt\n");
        index.Append("  Nanum Barun Gothic: SIL Open Font License 1.1; fonts/OFL-NanumBarunGothic.txt\n");
        index.Append("  Droid Sans Fallback: Apache License 2.0; fonts/Apache-2.0-DroidSansFallback.txt\n");
        File.WriteAllText(Path.Combine(outDir, "README.txt"), index.ToString());
    }

    /// <summary>One package's licence files into <paramref name="to"/>; returns its index line.</summary>
    private static string PackageLicence(string id, string version, string folder, string files, string to)
    {
        string nuspecPath = Directory.GetFiles(folder, "*.nuspec").FirstOrDefault() ?? throw new FileNotFoundException("no .nuspec in " + folder);
        // Elements are compared by local name because the XML namespace of a .nuspec differs
        // between schema versions.
        XElement metadata = XDocument.Load(nuspecPath).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata")
                            ?? throw new InvalidDataException(nuspecPath + " has no metadata");
        string? Meta(string name) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        XElement? license = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        Directory.CreateDirectory(to);
        var written = new List<string>();
        // The order of the branches matters: a file named by the package comes first, then an
        // expression with a licence file beside it, and only then an expression alone, for which a
        // text is composed.
        if (license?.Attribute("type")?.Value == "file")
        {
            // A path written with backslashes, such as docs\LICENSE.txt, would be one odd file
            // name outside Windows. The copy keeps only the last part of the path.
            string from = Path.Combine(folder, license.Value.Trim().Replace('\\', '/'));
            if (!File.Exists(from)) throw new FileNotFoundException($"{id} {version} names its licence file {license.Value}, which the package lacks");
            File.Copy(from, Path.Combine(to, Path.GetFileName(from)), true);
            written.Add(Path.GetFileName(from));
        }
        else if (license?.Attribute("type")?.Value == "expression" && LicenceFileIn(folder) is string carried)
        {
            // The package names an expression and carries the licence's text with its own copyright as well.
            File.Copy(carried, Path.Combine(to, Path.GetFileName(carried)), true);
            written.Add(Path.GetFileName(carried));
        }
        else if (license?.Attribute("type")?.Value == "expression")
        {
            string expression = license.Value.Trim();
            string spdx = ChooseLicence(expression, files)
                          ?? throw new InvalidDataException($"{id} {version}: no licence text for '{expression}' under {files}; add Licence-<id>.txt there");
            string holder = Meta("copyright") is { Length: > 0 } c ? c : "Copyright (c) the authors of " + id + " (" + (Meta("authors") ?? id) + ")";
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"{id} {version}\n{Meta("projectUrl")}\n\n");
            // The second clause appears when the chosen id differs from the expression: "MIT OR
            // Apache-2.0" with only the Apache text at hand adds "; used here under Apache-2.0".
            text.Append(CultureInfo.InvariantCulture, $"The package is licensed under {expression} (its NuGet metadata){(spdx != expression ? "; used here under " + spdx : "")}.\n");
            text.Append(holder).Append("\n\n");
            text.Append(File.ReadAllText(Path.Combine(files, "Licence-" + spdx + ".txt")));
            File.WriteAllText(Path.Combine(to, "LICENSE.txt"), text.ToString());
            written.Add("LICENSE.txt");
        }
        else
        {
            // Reached without a license element or with a type other than file or expression, so a
            // package that gives only a licenseUrl stops here too.
            throw new InvalidDataException($"{id} {version}: the package declares no licence");
        }
        // Third-party notices the package carries beside its licence, and notes of our own on what a package bundles.
        foreach (string notice in Directory.GetFiles(folder).Where(f => Path.GetFileName(f).StartsWith("THIRD-PARTY", StringComparison.OrdinalIgnoreCase)))
        {
            File.Copy(notice, Path.Combine(to, Path.GetFileName(notice)), true);
            written.Add(Path.GetFileName(notice));
        }
        // The id is spelled as in the deps file, so on a case-sensitive file system the notice's
        // name must match it letter for letter.
        string bundled = Path.Combine(files, "Notice-" + id + ".txt");
        if (File.Exists(bundled))
        {
            File.Copy(bundled, Path.Combine(to, "BUNDLED.txt"), true);
            written.Add("BUNDLED.txt");
        }
        // The license element cannot be null here, as a missing one has thrown above.
        string what = license.Attribute("type")?.Value == "expression" ? license.Value.Trim() : "licence file";
        return $"{id} {version}: {what}; " + string.Join(", ", written.Select(w => "packages/" + id + "/" + w));
    }

    /// <summary>The licence to ship for an SPDX expression: the expression itself, or the first alternative of an OR with a text here.</summary>
    private static string? ChooseLicence(string expression, string files)
    {
        // Outer parentheses go first, so "(MIT OR Apache-2.0)" gives two options. Their order in
        // the expression decides when both have a text.
        string[] options = expression.Trim('(', ')').Split(" OR ", StringSplitOptions.TrimEntries);
        // One compound option rejects the whole expression, even beside a plain one, because a
        // single text does not cover an AND or an exception. The caller turns the null into an
        // exception.
        if (options.Any(o => o.Contains(" AND ", StringComparison.Ordinal) || o.Contains(" WITH ", StringComparison.Ordinal))) return null;
        return options.FirstOrDefault(o => File.Exists(Path.Combine(files, "Licence-" + o + ".txt")));
    }

    /// <summary>
    /// NuGet stores packages under lower-case id and version folders, so the names are lowered to
    /// be found on case-sensitive file systems.
    /// </summary>
    private static string PackageFolder(string packagesFolder, string id, string version)
    {
        string folder = Path.Combine(packagesFolder, id.ToLowerInvariant(), version.ToLowerInvariant());
        return Directory.Exists(folder) ? folder : throw new DirectoryNotFoundException($"the package {id} {version} is not in {packagesFolder}");
    }

    /// <summary>
    /// Sorting makes the choice repeatable when several names match. Both spellings count, with any
    /// ending, but only directly in the package folder; null sends PackageLicence on to the
    /// composed text.
    /// </summary>
    private static string? LicenceFileIn(string folder) =>
        Directory.GetFiles(folder).Order(StringComparer.Ordinal).FirstOrDefault(f => Path.GetFileName(f).StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase)
                                                                                  || Path.GetFileName(f).StartsWith("LICENCE", StringComparison.OrdinalIgnoreCase));

    private static string? FindCaseless(string folder, string name) =>
        Directory.GetFiles(folder).FirstOrDefault(f => string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase));

    /// <summary>NuGet's global packages folder, as the dotnet that restores the build sees it.</summary>
    public static string GlobalPackagesFolder()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "nuget", "locals", "global-packages", "--list" }) psi.ArgumentList.Add(a);
        using (Process p = Process.Start(psi)!)
        {
            // The output is read to its end before the wait, since a child blocked on a full pipe
            // would never exit.
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            const string label = "global-packages:";
            int at = output.IndexOf(label, StringComparison.Ordinal);
            // The path is whatever follows the label, trimmed: "global-packages: /x/packages/"
            // gives "/x/packages/".
            if (p.ExitCode == 0 && at >= 0) return output[(at + label.Length)..].Trim();
        }
        // Used when the command fails or prints no label: first the environment variable, then
        // NuGet's default folder under the user's profile.
        string? env = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        return !string.IsNullOrEmpty(env) ? env : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
    }
}
