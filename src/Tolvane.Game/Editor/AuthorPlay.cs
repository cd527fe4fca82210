using Tolvane.Engine.Core;
using Tolvane.Game.Records;


namespace Tolvane.Game.Editor;

/// <summary>Whether the game scene plays for the editor, as the records and the packs ask for it.</summary>
public sealed class AuthorPlay(GameEngine engine) : IAuthorPlay
{
    public bool IsPlaying => engine.Services.Find<EditorPlay>() is { IsPlaying: true };
}
