using Gallop.Engine.Services;

namespace Gallop.Engine.Tests;

public class WebPageTests
{
    private sealed class FakeLauncher : IProcessLauncher
    {
        public readonly List<(string Program, string[] Arguments)> Launched = [];

        public void Launch(string program, IReadOnlyList<string> arguments) => Launched.Add((program, [.. arguments]));
    }

    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("not an address")]
    [InlineData("")]
    public void AnythingButAnHttpsAddressIsRefusedWithOneError(string address)
    {
        var launcher = new FakeLauncher();
        var log = new GameLog();
        var pages = new WebPages(launcher, log) { Enabled = true };
        Assert.False(pages.Open(address));
        Assert.Empty(launcher.Launched);
        Assert.Empty(pages.Opened);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AnHttpsAddressGoesToTheOpenerAsOneArgument()
    {
        var launcher = new FakeLauncher();
        var pages = new WebPages(launcher, new GameLog()) { Enabled = true };
        Assert.True(pages.Open("https://example.com/games?list=all&x=$(id)"));
        var (program, args) = Assert.Single(launcher.Launched);
        Assert.Equal("https://example.com/games?list=all&x=$(id)", args[^1]);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "cmd", "cmd.exe" });
    }

    [Fact]
    public void HeadlessOpenOnlyRecords()
    {
        var launcher = new FakeLauncher();
        var pages = new WebPages(launcher, new GameLog());
        Assert.True(pages.Open("https://example.com/privacy"));
        Assert.Empty(launcher.Launched);
        Assert.Equal(["https://example.com/privacy"], pages.Opened);
    }
}
