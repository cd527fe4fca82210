/*
 * Steps a level number between its bounds and builds the stage for a level and difficulty.
 * CreateStage takes a LevelInfo, instantiates the template for its number, then replaces materials
 * by difficulty, so one template serves all difficulties. The skybox and ball materials are
 * separate lookups that CreateStage does not call. Nothing is cached here.
 */
using System.Globalization;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Stages;

/// <summary>A level number with its difficulty, kept within 1 … 999.</summary>
public sealed class LevelInfo(int level, Difficulty difficulty)
{
    public int level = level;
    public Difficulty difficulty = difficulty;

    public bool HasPrev() => level > Constant.MIN_LEVEL;
    public bool HasNext() => level < Constant.MAX_LEVEL;

    public void Increment()
    {
        // At MAX_LEVEL this does nothing, the same bound HasNext tests, so callers need not check
        // first.
        if (level <= Constant.MAX_LEVEL - 1) level++;
    }

    public void Decrement()
    {
        if (level > Constant.MIN_LEVEL) level--;
    }
}

/// <summary>Helpers of the older stage set: whole-stage templates dressed by difficulty.</summary>
public static class GameUtils
{
    public static Material? GetBallMaterial(int ballId) =>
        Resources.Load<Material>(string.Format(CultureInfo.InvariantCulture, "Player/Player{0}", ballId));

    /// <summary>
    /// Any difficulty other than Hard or Expert gets the normal skybox.
    /// </summary>
    public static Material? GetSkyboxMaterial(LevelInfo info) => Resources.Load<Material>(info.difficulty switch
    {
        Difficulty.Hard => "Material/SkyboxHard",
        Difficulty.Expert => "Material/SkyboxExpert",
        _ => "Material/SkyboxNormal",
    });

    /// <summary>An instance of "Stage/Level{NN}" with its materials swapped for the difficulty's; null when there is no such template.</summary>
    public static GameObject? CreateStage(LevelInfo info)
    {
        // D2 pads to at least two digits: level 7 loads "Stage/Level07", level 123
        // "Stage/Level123".
        Template? template = Resources.Load<Template>(string.Format(CultureInfo.InvariantCulture, "Stage/Level{0:D2}", info.level));
        if (template == null) return null;
        GameObject stage = template.Instantiate();
        GameObject? container = stage.Find("container");
        string prefix = info.difficulty switch { Difficulty.Expert => "Expert", Difficulty.Hard => "Hard", _ => "Normal" };
        // Only Expert turns the container; a template without one keeps its orientation.
        if (info.difficulty == Difficulty.Expert && container != null)
        {
            container.Transform.Rotation = Rotations.FromEuler(0f, -45f, 0f);
        }
        Material? baseMaterial = Resources.Load<Material>("Material/" + prefix);
        Material? simple = Resources.Load<Material>("Material/" + prefix + "Simple");
        Material? obj = Resources.Load<Material>("Material/" + prefix + "Object");
        Material? flat = Resources.Load<Material>("Material/" + prefix + "Flat");
        var renderers = new List<MeshRenderer>();
        stage.GetComponentsInChildren(renderers);
        foreach (MeshRenderer r in renderers)
        {
            if (r.Material == null) continue;
            string name = r.Material.Name;
            // Matching relies on the template's "Normal..." material names. On Hard,
            // "NormalSimple" becomes "HardSimple"; a name matching none of the three gets the base
            // material, "Hard".
            Material? next = name.Contains("NormalSimple", StringComparison.Ordinal) ? simple
                : name.Contains("NormalObject", StringComparison.Ordinal) ? obj
                : name.Contains("NormalFlat", StringComparison.Ordinal) ? flat
                : baseMaterial;
            // A replacement that did not load leaves the template's own material in place.
            if (next != null) r.Material = next;
        }
        return stage;
    }
}

/// <summary>A marker component of the older stage set; it does nothing.</summary>
public sealed class StageGenerator : Component
{
}
