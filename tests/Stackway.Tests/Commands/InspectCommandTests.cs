/*
 * Runs inspect twice through the command line, with the number 3 and with the path of
 * levels/03.json, and requires exit code 0 and identical output from both.
 */
using Stackway.Game.Content.Loading;

namespace Stackway.Tests.Commands;

public class InspectCommandTests
{
    [Fact]
    public void A_shipped_level_file_inspects_as_its_number_does()
    {
        string file = Path.Combine(ContentPaths.Find()!, "levels", "03.json");
        var byNumber = CommandLine.Run("inspect", "3");
        var byFile = CommandLine.Run("inspect", file);
        Assert.True(byNumber.code == 0, byNumber.error);
        Assert.True(byFile.code == 0, byFile.error);
        Assert.Equal(byNumber.output, byFile.output);
    }
}
