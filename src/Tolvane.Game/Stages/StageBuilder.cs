using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Stages;

/// <summary>
/// Reads level texts (each parsed once and kept in a class-level cache), picks a level's colour pattern,
/// and builds the playable stage: an object "stage" with a <see cref="Stage"/> and one shape per line.
/// </summary>
public sealed partial class StageBuilder : Component
{
    /// <summary>The running game's parsed levels, each read once.</summary>
    private sealed class LevelCache
    {
        public Dictionary<int, StageInfo> Levels = [];
    }

    private static Dictionary<int, StageInfo> stageCachedMap => ThreadEngine.Current.Services.Get<LevelCache>().Levels;

    /// <summary>The folder of the level texts played ("Lv1").</summary>
    private static string LevelFolder => "Lv" + ABTest.GetLevelIndex().ToString(CultureInfo.InvariantCulture);

    /// <summary>The level's text, or null (logged) when there is none.</summary>
    public static string? GetLevelText(int level)
    {
        string path = LevelFolder + "/" + level.ToString(CultureInfo.InvariantCulture);
        TextAsset? text = Resources.Load<TextAsset>(path);
        if (text != null) return text.Text;
        Log.Error("Level not found. level=" + level.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>The cached parse of a level; null when its text is missing or malformed (nothing is cached then).</summary>
    public static StageInfo? CachedStageInfo(int level)
    {
        if (stageCachedMap.TryGetValue(level, out StageInfo? cached)) return cached;
        string? text = GetLevelText(level);
        if (text == null) return null;
        StageInfo info;
        try
        {
            info = LevelTextParser.Parse(text, "level " + level.ToString(CultureInfo.InvariantCulture));
        }
        catch (FormatException e)
        {
            Log.Error("Level text not readable. level=" + level.ToString(CultureInfo.InvariantCulture) + " (" + e.Message + ")");
            return null;
        }
        stageCachedMap[level] = info;
        return info;
    }

    /// <summary>
    /// Forgets the parsed levels and the level texts the resource store keeps, so the next build reads the level
    /// files as they are now (a level author's edit plays at once).
    /// </summary>
    public static void ClearCache()
    {
        ThreadEngine.Current.Services.Get<LevelCache>().Levels = [];
        ThreadEngine.Current.Resources.ForgetFolder(typeof(TextAsset), LevelFolder);
    }

    /// <summary>How many levels are cached; tests use it to see that a level is read once.</summary>
    internal static int CachedLevelCount => stageCachedMap.Count;

    /// <summary>How many colour patterns the levels take turns in: Pattern0 … Pattern30.</summary>
    public const int PATTERN_COUNT = 31;

    public static string GetMaterialType(int level)
    {
        // The colour patterns Pattern0 … Pattern30 take turns level by level; the old level set kept one
        // of its first eleven for five levels at a time.
        const int patterns = PATTERN_COUNT, oldPatterns = 11, oldLevelsPerPattern = 5;
        if (ABTest.IsDebugOldLevel())
        {
            float n = (float)Math.Truncate((level - 1) / (double)oldLevelsPerPattern) % oldPatterns;
            return "Pattern" + n.ToString(CultureInfo.InvariantCulture);
        }
        int r = (level - 1) % patterns;
        return "Pattern" + r.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds the stage of a level from shape <paramref name="beginningShapeIndex"/> on. A level that cannot
    /// be read or has no shapes gives null; the caller decides what to do.
    /// </summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The stage builder's message, called on the component the game holds.")]
    public GameObject? Build(int level, int beginningShapeIndex, bool bVisibleAll, string materialType,
        Action<StageShape?> onShapeChanged, Action<int, int>? onLand, Action<int, int>? onFall)
    {
        StageInfo? info = CachedStageInfo(level);
        if (info == null) return null;
        if (info.shapeList.Count == 0)
        {
            Log.Error("Level has no shapes. level=" + level.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        int n = info.shapeList.Count;
        var stageObject = new GameObject("stage");
        Stage stage = stageObject.AddComponent<Stage>();
        var shapes = new List<StageShape>(n);
        for (int i = 0; i < n; i++)
        {
            ShapeInfo si = info.shapeList[i];
            GameObject? shapeObject = GenerateShape(si.name, stageObject);
            StageShape? shape = shapeObject?.GetComponent<StageShape>();
            if (shape == null)
            {
                Log.Error("Shape has no StageShape.name=" + si.name);
                stageObject.Destroy();
                return null;
            }
            int crystal = UserDataUtil.HasGotCrystal(level, i) ? 0 : si.crystal;
            shape.Setup(i, i == n - 1, materialType, si.rotation, crystal, si.name);
            shapes.Add(shape);
        }
        stage.Setup(shapes, materialType, Math.Clamp(beginningShapeIndex, 0, n - 1), bVisibleAll, onShapeChanged, onLand, onFall);
        // The shapes wait switched off until the ball falls to them: their colliders are built now, at the level
        // change, so the landing that switches a shape on builds nothing.
        Physics.PrepareShapes(stageObject);
        return stageObject;
    }

    /// <summary>One instance of the shape template "Shape/" + name under <paramref name="parent"/>.</summary>
    public static GameObject? GenerateShape(string name, GameObject parent)
    {
        Template? template = ShapeTemplates.Load(name);
        if (template == null)
        {
            Log.Error("Shape not found.name=" + name);
            return null;
        }
        GameObject instance = template.Instantiate(parent.Transform);
        bool receive = !ViewHelper.IsMatchedIPhoneXScreenSize();
        var renderers = new List<MeshRenderer>();
        instance.GetComponentsInChildren(renderers);
        foreach (MeshRenderer r in renderers) r.ReceiveShadows = receive;
        return instance;
    }

    [SuppressMessage("Performance", "CA1822", Justification = "The stage builder's message, called on the component the game holds.")]
    public void DestroyStage(GameObject? stage) => stage?.Destroy();
}
