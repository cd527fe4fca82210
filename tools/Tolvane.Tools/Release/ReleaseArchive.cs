using System.Formats.Tar;
using System.IO.Compression;

namespace Tolvane.Tools.Release;

/// <summary>
/// Writes a staged release folder into its archive (a .tar.gz that keeps the executable bits, or a .zip for
/// Windows), reads an archive's entry list back, and checks that list holds what a player needs.
/// </summary>
public static class ReleaseArchive
{
    /// <summary>"Tolvane-0.1.0-linux-x64": the archive's name without extension and its one top folder.</summary>
    public static string BaseName(string version, string rid) => $"Tolvane-{version}-{rid}";

    public static bool IsWindows(string rid) => rid.StartsWith("win", StringComparison.Ordinal);

    public static string FileName(string version, string rid) => BaseName(version, rid) + (IsWindows(rid) ? ".zip" : ".tar.gz");

    /// <summary>The executable and the native drawing library of a platform.</summary>
    public static (string Executable, string NativeLibrary) PlatformFiles(string rid) =>
        IsWindows(rid) ? ("Tolvane.exe", "raylib.dll")
        : rid.StartsWith("osx", StringComparison.Ordinal) ? ("Tolvane", "libraylib.dylib")
        : ("Tolvane", "libraylib.so");

    /// <summary>
    /// Every file and folder under <paramref name="stage"/>, in name order, under one top folder named after the
    /// stage. Folders are 755; files keep their owner-execute bit as 755, every other file is 644.
    /// </summary>
    public static void Write(string stage, string archivePath, DateTimeOffset stamp)
    {
        string top = Path.GetFileName(Path.TrimEndingDirectorySeparator(stage));
        string temp = archivePath + ".part";
        using (FileStream file = File.Create(temp))
        {
            if (archivePath.EndsWith(".zip", StringComparison.Ordinal)) WriteZip(stage, top, file, stamp);
            else WriteTarGz(stage, top, file, stamp);
        }
        File.Move(temp, archivePath, overwrite: true);
    }

    private static IEnumerable<(string Full, string Name, bool IsDirectory)> Walk(string stage, string top)
    {
        yield return (stage, top + "/", true);
        var dirs = Directory.GetDirectories(stage, "*", SearchOption.AllDirectories).Select(d => (d, true));
        var files = Directory.GetFiles(stage, "*", SearchOption.AllDirectories).Select(f => (f, false));
        foreach ((string full, bool isDir) in dirs.Concat(files).OrderBy(e => e.Item1, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(stage, full).Replace(Path.DirectorySeparatorChar, '/');
            yield return (full, top + "/" + rel + (isDir ? "/" : ""), isDir);
        }
    }

    private static UnixFileMode ModeOf(string full, bool isDirectory)
    {
        const UnixFileMode plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode exec = plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if (isDirectory) return exec;
        if (OperatingSystem.IsWindows()) return plain;
        return (File.GetUnixFileMode(full) & UnixFileMode.UserExecute) != 0 ? exec : plain;
    }

    private static void WriteTarGz(string stage, string top, Stream output, DateTimeOffset stamp)
    {
        using var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true);
        using var tar = new TarWriter(gzip, TarEntryFormat.Ustar, leaveOpen: true);
        foreach ((string full, string name, bool isDir) in Walk(stage, top))
        {
            var entry = new UstarTarEntry(isDir ? TarEntryType.Directory : TarEntryType.RegularFile, name)
            {
                Mode = ModeOf(full, isDir),
                ModificationTime = stamp,
                UserName = "tolvane",
                GroupName = "tolvane",
            };
            if (isDir)
            {
                tar.WriteEntry(entry);
                continue;
            }
            using FileStream data = File.OpenRead(full);
            entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    private static void WriteZip(string stage, string top, Stream output, DateTimeOffset stamp)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach ((string full, string name, bool isDir) in Walk(stage, top))
        {
            ZipArchiveEntry entry = zip.CreateEntry(name, isDir ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            entry.LastWriteTime = stamp;
            // The Unix mode in the high half, so unzip on Linux or macOS keeps it too.
            entry.ExternalAttributes = (int)ModeOf(full, isDir) << 16;
            if (isDir) continue;
            using Stream to = entry.Open();
            using FileStream from = File.OpenRead(full);
            from.CopyTo(to);
        }
    }

    /// <summary>The archive's entries: name (folders end in '/') and, for files, whether they are executable.</summary>
    public static List<(string Name, bool Executable)> List(string archivePath)
    {
        var list = new List<(string, bool)>();
        using FileStream file = File.OpenRead(archivePath);
        if (archivePath.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            foreach (ZipArchiveEntry e in zip.Entries) list.Add((e.FullName, ((e.ExternalAttributes >> 16) & (int)UnixFileMode.UserExecute) != 0));
            return list;
        }
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is TarEntry e)
        {
            string name = e.EntryType == TarEntryType.Directory && !e.Name.EndsWith('/') ? e.Name + "/" : e.Name;
            list.Add((name, (e.Mode & UnixFileMode.UserExecute) != 0));
        }
        return list;
    }

    /// <summary>
    /// What a player's archive must hold, each missing piece as one line: the executable (runnable where the
    /// platform has the bit), the native library, the content the game loads, the licences, the player's README,
    /// and on Linux the menu entry, its install script and the icon. Empty when all is there.
    /// </summary>
    public static List<string> Check(IReadOnlyList<(string Name, bool Executable)> entries, string version, string rid)
    {
        string top = BaseName(version, rid) + "/";
        var problems = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string name, bool _) in entries)
        {
            if (!name.StartsWith(top, StringComparison.Ordinal)) problems.Add($"{name}: outside the top folder {top}");
            names.Add(name);
        }
        (string exe, string native) = PlatformFiles(rid);
        void Need(string rel, string what)
        {
            if (!names.Contains(top + rel)) problems.Add($"{top}{rel}: missing ({what})");
        }
        Need(exe, "the executable");
        if (!IsWindows(rid) && entries.Any(e => e.Name == top + exe && !e.Executable)) problems.Add($"{top}{exe}: not executable");
        Need(native, "the native drawing library");
        Need("README.txt", "the player's README");
        foreach (string rel in RequiredContent) Need("content/" + rel, "content the game loads");
        Need("licences/README.txt", "the list of licences");
        foreach (string rel in RequiredLicences) Need("licences/" + rel, "a licence");
        if (!entries.Any(e => e.Name.StartsWith(top + "licences/packages/", StringComparison.Ordinal) && !e.Name.EndsWith('/')))
            problems.Add($"{top}licences/packages/: no package licence");
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            Need("Tolvane.desktop", "the menu entry");
            Need("install.sh", "the menu install script");
            if (entries.Any(e => e.Name == top + "install.sh" && !e.Executable)) problems.Add($"{top}install.sh: not executable");
        }
        return problems;
    }

    /// <summary>Content a game cannot start or look right without: the save key, a level, a shape, the texts, the fonts, the icon.</summary>
    public static readonly string[] RequiredContent =
    [
        "Settings/SaveFile.json", "Lv1/1.txt", "Lv1/999.txt", "Shape/", "Language/English.txt", "Fonts/NotoSans-Regular.ttf",
        "Fonts/DroidSansFallbackFull.ttf", "Fonts/NanumBarunGothic.ttf", "UI/AppIcon.png",
    ];

    /// <summary>The licences that every archive carries whatever its packages: the runtime's and the fonts'.</summary>
    public static readonly string[] RequiredLicences =
    [
        "dotnet/LICENSE.TXT", "dotnet/THIRD-PARTY-NOTICES.TXT",
        "fonts/OFL-NotoSans.txt", "fonts/OFL-NanumBarunGothic.txt", "fonts/Apache-2.0-DroidSansFallback.txt",
    ];
}
