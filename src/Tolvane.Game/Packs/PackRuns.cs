using Tolvane.Game.Records;

namespace Tolvane.Game.Packs;

/// <summary>The pack in play, as the records ask for it: its levels' best runs go to its own folder.</summary>
public sealed class PackRuns : IPackRuns
{
    public string? Folder => PackPlay.Current?.Folder;
}
