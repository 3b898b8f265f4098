using Gallop.Desktop.Hosting;

namespace Gallop.Desktop.Tests;

public class ComposeTableTests
{
    [Fact]
    public void TheEmptyTableLastsOnlyWhileTheWindowOpensAndAPlayersOwnTableIsLeftAlone()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("XCOMPOSEFILE") is not null)
        {
            return;
        }
        using (ComposeTable.SkipWhileOpening())
        {
            Assert.Equal("/dev/null", ComposeTable.Current());
        }
        // Gone again: a program the game starts later (a browser for a link) must get the player's own table.
        Assert.Null(ComposeTable.Current());

        Environment.SetEnvironmentVariable("XCOMPOSEFILE", "/home/player/.XCompose");
        try
        {
            using (ComposeTable.SkipWhileOpening())
            {
                Assert.Null(ComposeTable.Current());
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XCOMPOSEFILE", null);
        }
    }
}
