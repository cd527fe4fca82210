using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Records;

/// <summary>
/// A translucent ball that follows the level's best run while the player plays it, so they race their own
/// best. It rides on the player's shape (the run is kept in the shape's own space) and shows only while
/// both are on the same shape. Off when the ghost setting is off or the best run no longer matches.
/// </summary>
public sealed class GhostBall : Component
{
    public IPlayScene? Content;

    private Replay? _run;
    private Stage? _stage;
    private int _steps;
    private MeshRenderer? _mesh;

    /// <summary>The run the ghost follows, or null.</summary>
    public Replay? Run => _run;

    /// <summary>Physics steps the ghost has gone since the release.</summary>
    public int Steps => _steps;

    public static GhostBall Attach(IPlayScene content)
    {
        var ghost = new GameObject("GhostBall");
        MeshRenderer mesh = ghost.AddComponent<MeshRenderer>();
        mesh.Mesh = new MeshBuilder().AddSphere(Vector3.Zero, GameScene.BALL_RADIUS * 0.97f, 20, 12).ToMesh("Ghost");
        mesh.Material = new Material(ShaderKind.Transparent, "Ghost") { Color = new Color(0.55f, 0.8f, 1f, 0.45f) };
        mesh.CastShadows = false;
        mesh.Enabled = false;
        GhostBall g = ghost.AddComponent<GhostBall>();
        g.Content = content;
        g._mesh = mesh;
        return g;
    }

    protected override void FixedUpdate()
    {
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        Stage? stage = Content?.Stage;
        if (logic == null || stage == null) return;
        if (stage != _stage)
        {
            _stage = stage;
            _steps = 0;
            // A continue starts past the first shape: the ghost's run no longer lines up with the player's.
            _run = stage.m_CurrentIndex == 0 && GameSettings.Current.GhostBall ? LoadRun(logic.Level) : null;
        }
        if (logic.State == GameState.Playing) _steps++;
    }

    private static Replay? LoadRun(int level)
    {
        // The daily level races the day's best run.
        Replay? r = !LevelOwners.IsDaily(level) ? ReplayFiles.LoadBest(level) : LevelOwners.Daily is { Day: DateOnly day } daily ? daily.BestRun(day) : null;
        return r != null && r.MismatchWithContent() == null && r.Track.Count > 0 ? r : null;
    }

    protected override void LateUpdate()
    {
        if (_mesh == null) return;
        _mesh.Enabled = Place(out Vector3 at);
        if (_mesh.Enabled) Transform.Position = at;
    }

    /// <summary>Where the ghost is now: between its two track samples, on its shape; false when hidden.</summary>
    public bool Place(out Vector3 at)
    {
        at = default;
        Stage? stage = _stage;
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        if (_run == null || stage == null || logic == null) return false;
        if (logic.State is not (GameState.Playing or GameState.Clear or GameState.Dead)) return false;
        float f = _steps / (float)Replay.TRACK_INTERVAL;
        int i = (int)f;
        List<TrackSample> track = _run.Track;
        if (i >= track.Count - 1) i = track.Count - 1;
        TrackSample a = track[i];
        TrackSample b = i + 1 < track.Count ? track[i + 1] : a;
        if (a.Shape != stage.m_CurrentIndex || a.Shape >= stage.m_Shapes.Count) return false;
        Vector3 local = b.Shape == a.Shape ? Vector3.Lerp(a.Local, b.Local, Math.Clamp(f - i, 0f, 1f)) : a.Local;
        at = stage.m_Shapes[a.Shape].Transform.TransformPoint(local);
        return true;
    }
}
