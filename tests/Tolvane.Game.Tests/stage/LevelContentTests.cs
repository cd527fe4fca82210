/*
 * Checks the level texts and the shape files on disk against each other: it collects the .shape
 * file names, then parses one text per level number from MIN_LEVEL to MAX_LEVEL. Findings are
 * gathered in one list, so a run reports faults across levels instead of stopping at the first.
 * Some of the parser's complaints go only to the log, so it is captured before the loop.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Tests.stage;

/// <summary>The shipped level texts are checked like code: every one parses without a warning and names shapes that exist.</summary>
public class LevelContentTests
{
    [Fact]
    public void Every_shipped_level_parses_and_uses_existing_shapes()
    {
        string content = ContentLocator.Find();
        var shapes = new HashSet<string>(Directory.GetFiles(Path.Combine(content, "Shape"), "*.shape").Select(Path.GetFileNameWithoutExtension)!);
        var faults = new List<string>();
        using LogCapture log = Log.Capture();
        for (int level = Constant.MIN_LEVEL; level <= Constant.MAX_LEVEL; level++)
        {
            string path = Path.Combine(content, "Lv1", level + ".txt");
            if (!File.Exists(path)) { faults.Add($"level {level}: no text"); continue; }
            StageBuilder.StageInfo info;
            try { info = StageBuilder.ParseLevelText(File.ReadAllText(path)); }
            catch (FormatException e) { faults.Add($"level {level}: {e.Message}"); continue; }
            // An empty list would slip through the name loop below, so it needs a fault of its
            // own.
            if (info.shapeList.Count == 0) faults.Add($"level {level}: no shapes");
            foreach (StageBuilder.ShapeInfo s in info.shapeList)
            {
                if (!shapes.Contains(s.name)) faults.Add($"level {level}: unknown shape {s.name}");
            }
        }
        Assert.Empty(faults);
        Assert.Empty(log.Lines); // no rotation outside the four, no header that miscounts
    }
}
