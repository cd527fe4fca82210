namespace Tolvane.Game.Foundation;

/// <summary>
/// Game-wide constants: the reference screen, the level range and the defaults of the save record. The
/// class is partial: the catalogue's enumerations and tables and the colour table sit in skins/.
/// </summary>
public static partial class Constant
{
    /// <summary>Reference screen width in pixels.</summary>
    public const int FIX_WIDTH = 640;

    /// <summary>Reference screen height in pixels.</summary>
    public const int FIX_HEIGHT = 1136;

    /// <summary>First level.</summary>
    public const int MIN_LEVEL = 1;

    /// <summary>Last level; higher levels are clamped to it.</summary>
    public const int MAX_LEVEL = 999;

    /// <summary>The level number the daily level plays under: past the last level, so it never shadows a shipped one.</summary>
    public const int DAILY_LEVEL = MAX_LEVEL + 1;

    /// <summary>Default of the old <c>ball_num</c> save field.</summary>
    public const int INITIAL_BALL_NUM = 15;

    /// <summary>The environment that is always played.</summary>
    public const int DEFAULT_ENVIRONMENT_ID = 1;
}
