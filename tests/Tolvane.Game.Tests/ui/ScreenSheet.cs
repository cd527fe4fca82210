using System.Globalization;

namespace Tolvane.Game.Tests.ui;

/// <summary>The window tests of the idle screen, the shop and the result screens, which share one contact sheet.</summary>
[CollectionDefinition(Name)]
public sealed class ScreenWindows : ICollectionFixture<ScreenSheet>
{
    public const string Name = "Screens in a window";
}

/// <summary>
/// The screenshots the screens' window tests keep, put on one contact sheet once they have all run: a row per
/// window size, the screens in the order a player meets them.
/// </summary>
public sealed class ScreenSheet : IDisposable
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "tolvane-tests");

    public static string SheetPath => Path.Combine(Folder, "screens-contact-sheet.png");

    private static readonly string[] Order = ["idle", "idle medals", "daily", "daily medal clear", "shop common", "shop epic", "random unlock", "clear", "skin popup", "failure",
        "clear timer", "medal clear", "grid map medals", "grid map dialog", "path map medals", "path map popup"];

    private readonly List<(string Screen, int W, int H, string Path)> _shots = [];

    public ScreenSheet() => Directory.CreateDirectory(Folder);

    /// <summary>Where a window test keeps a screenshot of <paramref name="screen"/> at a window size (an old one is removed).</summary>
    public static string ShotPath(string screen, int width, int height)
    {
        string path = Path.Combine(Folder, screen.Replace(' ', '-') + "-" + Size(width, height) + ".png");
        if (File.Exists(path)) File.Delete(path);
        return path;
    }

    public void Add(string screen, int width, int height, string path)
    {
        Assert.Contains(screen, Order);
        lock (_shots) _shots.Add((screen, width, height, path));
    }

    public void Dispose()
    {
        List<IReadOnlyList<WindowShot>> rows;
        lock (_shots)
        {
            rows = [.. _shots.Where(s => File.Exists(s.Path))
                .GroupBy(s => (s.W, s.H))
                .OrderBy(g => g.Key.W > g.Key.H).ThenBy(g => g.Key.W)
                .Select(g => (IReadOnlyList<WindowShot>)[.. g.OrderBy(s => Array.IndexOf(Order, s.Screen)).Select(s => new WindowShot(s.Screen + " " + Size(s.W, s.H), s.Path))])];
        }
        if (rows.Count > 0) ContactSheet.Write(rows, SheetPath, 400);
    }

    private static string Size(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
}
