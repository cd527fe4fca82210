using Tolvane.Engine.Core;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Debug;

/// <summary>Marks a stand where a shape is put on show for a picture of it; it carries nothing and does nothing.</summary>
public sealed class DebugShapeScreenShot : Component
{
}

/// <summary>Points at the shape a developer recolours by hand while trying colour patterns; it does nothing itself.</summary>
public sealed class DebugColorPattern : Component
{
    public StageShape? stageShape;
}
