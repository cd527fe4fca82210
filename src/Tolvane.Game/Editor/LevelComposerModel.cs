using static Tolvane.Game.Stages.StageBuilder;
using Tolvane.Engine.Assets;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

/// <summary>
/// A level as the composer holds it: its shapes in play order with their rotation and gem number, as the level
/// text writes them, with undo and redo. The edited shape of the shape editor can be one of them.
/// </summary>
public sealed class LevelComposerModel
{
    private readonly Stack<List<ShapeInfo>> _undo = new();
    private readonly Stack<List<ShapeInfo>> _redo = new();
    private List<ShapeInfo> _saved;

    public LevelComposerModel(int level, IEnumerable<ShapeInfo> shapes)
    {
        Level = level;
        Shapes = [.. shapes];
        _saved = [.. Shapes];
    }

    /// <summary>The level number the text is saved as (Lv1/N).</summary>
    public int Level { get; set; }

    public List<ShapeInfo> Shapes { get; private set; }

    /// <summary>The line being edited.</summary>
    public int Selected { get; set; }

    public bool IsDirty => !Shapes.SequenceEqual(_saved);

    /// <summary>Counts the changes made to the shape lines (edits, undo, redo), so a watcher knows when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>Reads level <paramref name="level"/> from the content the game searches (author folder first); empty when there is none.</summary>
    public static LevelComposerModel Load(int level)
    {
        StageBuilder.ClearCache();
        StageInfo? info = CachedStageInfo(level);
        return new LevelComposerModel(level, info?.shapeList ?? []);
    }

    public string Write() => LevelTextWriter.Write(LevelTextWriter.Header(Level, Shapes.Count), Shapes);

    public void MarkSaved() => _saved = [.. Shapes];

    /// <summary>Puts other shape lines in place as one edit (unsaved edits brought back, for one), undone as any other.</summary>
    public void Replace(IEnumerable<ShapeInfo> shapes) => Edit(() => Shapes = [.. shapes]);

    private void Edit(Action change)
    {
        Version++;
        _undo.Push([.. Shapes]);
        _redo.Clear();
        change();
        Selected = Math.Clamp(Selected, 0, Math.Max(0, Shapes.Count - 1));
    }

    public void Add(string name) => Edit(() => { Shapes.Insert(Math.Min(Selected + 1, Shapes.Count), new ShapeInfo(name, 0, 0)); Selected = Math.Min(Selected + 1, Shapes.Count - 1); });

    public void Remove()
    {
        if (Shapes.Count > 0) Edit(() => Shapes.RemoveAt(Selected));
    }

    /// <summary>Turns the selected shape a quarter turn more (0, 90, 180, 270).</summary>
    public void Rotate()
    {
        if (Shapes.Count == 0) return;
        Edit(() => { ShapeInfo s = Shapes[Selected]; Shapes[Selected] = s with { rotation = (s.rotation + 90) % 360 }; });
    }

    /// <summary>Steps the selected shape's gem number: 0 (none), 1 … the shape's gem places, then 0 again.</summary>
    public void NextGem(int gemPlaces)
    {
        if (Shapes.Count == 0) return;
        Edit(() => { ShapeInfo s = Shapes[Selected]; Shapes[Selected] = s with { crystal = gemPlaces <= 0 ? 0 : (s.crystal + 1) % (gemPlaces + 1) }; });
    }

    public void MoveSelected(int by)
    {
        int to = Selected + by;
        if (Shapes.Count == 0 || to < 0 || to >= Shapes.Count) return;
        Edit(() => { (Shapes[Selected], Shapes[to]) = (Shapes[to], Shapes[Selected]); Selected = to; });
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        Version++;
        _redo.Push(Shapes);
        Shapes = _undo.Pop();
        Selected = Math.Clamp(Selected, 0, Math.Max(0, Shapes.Count - 1));
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        Version++;
        _undo.Push(Shapes);
        Shapes = _redo.Pop();
        Selected = Math.Clamp(Selected, 0, Math.Max(0, Shapes.Count - 1));
        return true;
    }

    /// <summary>Gem places of a shape as the game loads it (0 when it does not load).</summary>
    public static int GemPlaces(string name)
    {
        Template? t = Resources.Load<Template>("Shape/" + name);
        return t == null ? 0 : ShapeTemplates.LayoutNamed("Shape/" + name)?.Gems.Count ?? 0;
    }
}
