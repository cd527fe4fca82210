namespace Tolvane.Game.Data;

/// <summary>Difficulty of the older, difficulty-based stage set (saved results and trophies are kept by it).</summary>
public enum Difficulty { Normal = 1, Hard = 2, Expert = 3 }
