/*
 * Each row is a command line cut at single spaces and passed to PackCommand.Parse, which must give
 * either the parsed line or exactly the mistake text in the last column.
 */
using Tolvane.Tools;

namespace Tolvane.Tools.Tests;

/// <summary>The content tool's pack line: an export or a check, and a mistake named.</summary>
public class PackCommandTests
{
    [Theory]
    [InlineData("my-levels --out my.tvpack", "my-levels", "my.tvpack", null, null)]
    [InlineData("--out my.tvpack my-levels --title Bowls --author Ann", "my-levels", "my.tvpack", null, null)]
    [InlineData("--check my.tvpack", null, null, "my.tvpack", null)]
    [InlineData("my-levels", null, null, null, "pack needs DIR --out FILE, or --check FILE")]
    [InlineData("my-levels --out", null, null, null, "--out needs a value")]
    [InlineData("--check a.tvpack --out b.tvpack", null, null, null, "--check takes only the pack file")]
    [InlineData("a b --out c", null, null, null, "unknown argument: b")]
    [InlineData("a --out c --bogus", null, null, null, "unknown argument: --bogus")]
    public void A_pack_line_reads_as_an_export_or_a_check_or_names_its_mistake(string line, string? folder, string? output, string? check, string? error)
    {
        PackCommand.Line? read = PackCommand.Parse(line.Split(' '), out string? mistake);
        Assert.Equal(error, mistake);
        // A row with a mistake must also give a null line, so a half-read command cannot pass;
        // only good rows go on to the field check, where title and author are not compared.
        if (error != null) { Assert.Null(read); return; }
        Assert.Equal((folder, output, check), (read!.Folder, read.Out, read.Check));
    }
}
