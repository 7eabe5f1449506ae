/*
 * Checks the process start built for opening a link, without starting it.
 */
namespace Laneshift.Engine.Raylib.Tests;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://laneshift.game/rate")]
    [InlineData("http://example.org/a b;rm -rf ~&x=$(id)")]
    public void The_opener_gets_the_address_as_one_argument_without_a_shell(string url)
    {
        var start = RaylibPlatform.OpenerFor(new Uri(url));
        Assert.False(start.UseShellExecute);
        // The expected text is AbsoluteUri, so spaces arrive escaped; other platforms may put
        // arguments before the address.
        Assert.Equal(new Uri(url).AbsoluteUri, start.ArgumentList[^1]);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", start.FileName);
            Assert.Single(start.ArgumentList);
        }
    }
}
