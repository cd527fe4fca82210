/*
 * Checks where ContentLocator.Find looks, given a starting folder and the value of an override
 * variable. Each test lays out its own folders below a fresh temporary root, so results do not
 * depend on the machine's real content. Dispose removes the root with everything in it after each
 * test.
 */
using Tolvane.Engine.App;

namespace Tolvane.Engine.Tests.App;

/// <summary>The content folder is found from the executable's folder, never from the working directory.</summary>
public sealed class ContentLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tolvane-locate-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Creates missing parents as well, and gives the full path that Find's answer is compared
    /// with.
    /// </summary>
    private string Folder(string relative) => Directory.CreateDirectory(Path.Combine(_root, relative)).FullName;

    [Fact]
    public void An_installed_game_uses_the_content_beside_its_executable_over_any_above_it()
    {
        // A decoy further up: a search that started too high would return it.
        Folder("content");
        string game = Folder("games/Tolvane-1.0.0-linux-x64");
        string beside = Folder("games/Tolvane-1.0.0-linux-x64/content");
        string cwd = Directory.GetCurrentDirectory();

        Assert.Equal(beside, ContentLocator.Find(game, null));
        // A trailing separator and an empty variable must change nothing.
        Assert.Equal(beside, ContentLocator.Find(game + Path.DirectorySeparatorChar, ""));
        Assert.Equal(cwd, Directory.GetCurrentDirectory());
    }

    [Fact]
    public void A_build_folder_finds_the_repositorys_content_above_it()
    {
        string content = Folder("repo/content");
        string bin = Folder("repo/src/Tolvane/bin/Release/net10.0");

        Assert.Equal(content, ContentLocator.Find(bin, null));
    }

    [Fact]
    public void The_variable_wins_when_its_folder_exists_and_is_ignored_when_it_does_not()
    {
        string game = Folder("game");
        string beside = Folder("game/content");
        string other = Folder("elsewhere/content");

        Assert.Equal(other, ContentLocator.Find(game, other));
        // This folder is never created, so the search must fall back to the content beside the
        // game.
        Assert.Equal(beside, ContentLocator.Find(game, Path.Combine(_root, "missing")));
    }
}
