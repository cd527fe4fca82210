/*
 * Checks that SaveFileSettings.Load accepts the settings in the game's content and answers
 * malformed files with an InvalidDataException. Neither ToString nor the exception may repeat the
 * password or salt, since such texts easily end up in logs.
 */
using Tolvane.Engine.App;
using Tolvane.Game.Data;


namespace Tolvane.Game.Tests.Data;

public sealed class SaveFileSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case gets its own folder, removed again
    /// by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tolvane-settings-").FullName;

    [Fact]
    public void TheShippedSettingsLoad_AndToStringHidesThem()
    {
        SaveFileSettings s = SaveFileSettings.Load(Path.Combine(ContentLocator.Find(), SaveFileSettings.CONTENT_PATH));

        Assert.Equal(2, s.SaltSwapTable.Count);
        Assert.DoesNotContain(s.Password, s.ToString());
    }

    /// <summary>
    /// Among the cases are a password of 19 characters where the others have 20, one with a hyphen,
    /// a swap index of 20 that lies past the end of a 20-character salt, a single swap pair, a pair
    /// of three, a missing password and JSON cut off before its end.
    /// </summary>
    [Theory]
    [InlineData("""{"password": "Abcdefghij012345678", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1], [2, 3]], "iterations": 10}""")]
    [InlineData("""{"password": "Abcdefghij-123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1], [2, 3]], "iterations": 10}""")]
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 20], [2, 3]], "iterations": 10}""")]
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1]], "iterations": 10}""")]
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1, 2], [2, 3]], "iterations": 10}""")]
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1], [2, 3]], "iterations": 0}""")]
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1], [2, 3]], "iterations": 2147483647}""")] // would stall every save
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1], [2, 3]], "iterations": 99999999999999999999}""")]
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Zyxwvutsrq9876543210", "saltSwapTable": [[0, 1], [2, 3]], "iterations": "Abcdefghij0123456789"}""")]
    [InlineData("""{"salt": "Abcdefghij0123456789", "saltSwapTable": [[0, 1], [2, 3]], "iterations": 10}""")]
    [InlineData("""{"password": "Abcdefghij0123456789", "salt": "Abcdefghij0123456789" """)]
    public void AMalformedSettingsFile_IsRefused_WithoutQuotingItsValues(string json)
    {
        string path = Path.Combine(_dir, "SaveFile.json");
        File.WriteAllText(path, json);

        var e = Assert.Throws<InvalidDataException>(() => SaveFileSettings.Load(path));

        // ToString includes inner exceptions, so a parser message quoting the value would be
        // caught too. Looking for the first ten letters also catches a shortened quote.
        Assert.DoesNotContain("Abcdefghij", e.ToString());
        Assert.DoesNotContain("Zyxwvutsrq", e.ToString());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
