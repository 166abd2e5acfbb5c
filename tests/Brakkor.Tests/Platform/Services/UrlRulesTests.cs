/*
 * Checks that absolute http and https addresses with a host, in either letter case, are accepted,
 * and that both the recording opener and the real one follow that rule.
 */
using Brakkor.Platform.Logging;
using Brakkor.Platform.Services;

namespace Brakkor.Tests.Platform.Services;

public class UrlRulesTests
{
    [Theory]
    [InlineData("http://example.com", true)]
    [InlineData("https://example.com/scores?week=3#top", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page", false)]
    [InlineData("relative/page", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool opens)
    {
        Assert.Equal(opens, UrlRules.IsWebUrl(url));

        var recording = new RecordingUrlOpener();
        recording.Open(url);
        // The recording opener applies the rule too, so a refused address leaves its list empty.
        Assert.Equal(opens ? [url] : [], recording.Opened);

        // The real opener is tried with refused addresses alone, so running the test opens no
        // browser.
        if (!opens)
        {
            // The real opener refuses before any process is started, and says why.
            using var log = new GameLog(null, writeToConsole: false, capture: true);
            new XdgUrlOpener(log).Open(url);
            Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
        }
    }
}
