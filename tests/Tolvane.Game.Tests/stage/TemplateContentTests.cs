/*
 * Walks the content folder, turns each .prefab and .shape file into a resource path, then loads,
 * instantiates and destroys it. Problems are gathered in one list and asserted at the end, so a
 * single run names all the faulty templates.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Game.Skins;


namespace Tolvane.Game.Tests.stage;

/// <summary>The shipped object templates are checked like code: each one builds without a warning.</summary>
public class TemplateContentTests
{
    [Fact]
    public void Every_shipped_template_and_shape_builds_without_a_warning()
    {
        using var game = new GameTestEngine();
        GameResources.Register(game.Engine);
        string content = ContentLocator.Find();
        var paths = new List<string>();
        foreach (string file in Directory.GetFiles(content, "*.*", SearchOption.AllDirectories))
        {
            // Resource paths carry no extension and use forward slashes on any platform.
            if (file.EndsWith(".prefab", StringComparison.Ordinal) || file.EndsWith(".shape", StringComparison.Ordinal))
                paths.Add(Path.ChangeExtension(Path.GetRelativePath(content, file), null).Replace('\\', '/'));
        }
        // Guards against passing on an empty or wrong folder, where no file would mean no fault.
        Assert.True(paths.Count > 90, $"only {paths.Count} templates");

        var faults = new List<string>();
        foreach (string path in paths)
        {
            using LogCapture log = Log.Capture();
            // The log capture is opened anew for each path, so a message is blamed on the right
            // template.
            Template? template = game.Engine.Resources.Load<Template>(path);
            if (template == null) { faults.Add(path + ": not loaded"); continue; }
            template.Instantiate().Destroy();
            foreach (var (level, message) in log.Lines)
                if (level != LogLevel.Info) faults.Add($"{path}: {message}");
        }
        game.Step();
        Assert.Empty(faults);
    }
}
