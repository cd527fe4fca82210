using Tolvane.Game.Stages;


namespace Tolvane.Tools;

/// <summary>
/// The level author's shape check: every fault of every shape (or of the files named), one line each as
/// "FILE:LINE: row R, column C: message", so an editor can jump to it. Exit code 1 when any shape has an error.
/// </summary>
public static class ShapeCheck
{
    public static int Run(string contentRoot, IReadOnlyList<string> files)
    {
        IEnumerable<string> paths = files.Count > 0 ? files : Directory.GetFiles(Path.Combine(contentRoot, "Shape"), "*.shape").Order(StringComparer.Ordinal);
        int shapes = 0, errors = 0, warnings = 0;
        foreach (string path in paths)
        {
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"{path}: no such file");
                errors++;
                continue;
            }
            shapes++;
            foreach (ShapeFault f in ShapeChecker.Check(File.ReadAllText(path)))
            {
                string cell = f.Row > 0 ? $"row {f.Row}, column {f.Column}: " : "";
                string line = f.Line > 0 ? $":{f.Line}" : "";
                Console.WriteLine($"{path}{line}: {(f.IsError ? "error" : "warning")}: {cell}{f.Message}");
                if (f.IsError) errors++;
                else warnings++;
            }
        }
        Console.WriteLine($"shapes: {shapes} checked, {errors} errors, {warnings} warnings");
        return errors > 0 ? 1 : 0;
    }
}
