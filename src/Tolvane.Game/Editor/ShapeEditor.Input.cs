using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Editor;

/// <summary>The editor's mouse and keys: painting strokes on the grid, the drag that tilts the 3D view.</summary>
public sealed partial class ShapeEditor
{
    private bool AnyFieldFocused()
    {
        if (m_NameField is { IsFocused: true }) return true;
        foreach (DebugTextField f in m_SettingFields.Values)
            if (f.IsFocused) return true;
        return false;
    }

    /// <summary>The grid cell under a screen point, or null outside the grid.</summary>
    public (int Row, int Col)? CellAt(Vector2 screen)
    {
        for (int r = 0; r < ShapeEditorModel.MAX_ROWS; r++)
            for (int c = 0; c < ShapeEditorModel.COLUMNS; c++)
                if (_cellImages[r, c].RectTransform.ContainsScreenPoint(screen)) return (r, c);
        return null;
    }

    /// <summary>The screen point at the centre of a grid cell (tests and tools drive the grid through it).</summary>
    public Vector2 CellCenterOnScreen(int row, int col)
    {
        RectF rect = _cellImages[row, col].RectTransform.GetScreenRect();
        return new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
    }

    private void Paint()
    {
        Vector2 at = Input.PointerPosition;
        if (Input.PointerDown && CellAt(at) != null)
        {
            _painting = true;
            Model.BeginStroke();
        }
        if (_painting && Input.IsPointerHeld && CellAt(at) is (int r, int c)) Model.Paint(r, c, Brush);
        if (_painting && !Input.IsPointerHeld)
        {
            _painting = false;
            Model.EndStroke();
        }
    }

    /// <summary>A drag on the 3D view tilts the shape as a finger does in play; let go and it eases back level.</summary>
    private void Tilt()
    {
        Vector2 at = Input.PointerPosition;
        ScreenInfo screen = Engine.Screen;
        bool inView = _root != null && (IsWide ? at.X > screen.Width * 0.5f : at.Y < screen.Height * 0.3f);
        if (Input.PointerDown && inView && CellAt(at) == null)
        {
            _tilting = true;
            _tiltFrom = at;
        }
        if (_tilting && Input.IsPointerHeld)
        {
            Vector2 d = (at - _tiltFrom) / MathF.Max(1f, screen.Height) * 120f;
            _tilt = new Vector2(Math.Clamp(d.X, -30f, 30f), Math.Clamp(d.Y, -30f, 30f));
        }
        else
        {
            _tilting = false;
            _tilt *= MathF.Max(0f, 1f - 6f * Time.UnscaledDeltaTime);
        }
        _view.Tilt(_tilt);
    }
}
