/*
 * Checks which URLs UrlOpener accepts and how it asks the operating system to open them. Opener
 * passes _launched.Add as the launch delegate, so a test inspects the ProcessStartInfo while no
 * process starts. Accepted URLs must show up in that list, and refused ones must leave it empty
 * and log a warning.
 */
using System.ComponentModel;
using System.Diagnostics;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

public sealed class UrlOpenerTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly List<ProcessStartInfo> _launched = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The system is picked by number and cast to DataDirectory.Os: the default 0 leads to
    /// xdg-open, 1 to the Windows shell association and 2 to the macOS open command.
    /// </summary>
    UrlOpener Opener(int os = 0) => new(_launched.Add, (DataDirectory.Os)os);

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/path?q=1&r=2#frag")]
    [InlineData("HTTPS://EXAMPLE.COM/A")]
    [InlineData("market://details?id=com.example.game&referrer=utm_source%3Dcp")]
    [InlineData("market:details?id=com.example.game")]
    [InlineData("itms-apps://apps.example.com/app/id123456")]
    [InlineData("https://example.com/`id`$(id);&|")] // odd but harmless: it is one argument, not shell text
    public void Allowed_urls_reach_the_opener_as_exactly_one_argument(string url)
    {
        Assert.True(Opener().Open(url));

        var info = Assert.Single(_launched);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(url, Assert.Single(info.ArgumentList));
        // Arguments has to stay empty, because Process.Start throws when both it and ArgumentList
        // are filled.
        Assert.Equal("", info.Arguments);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Surrounding_spaces_are_trimmed()
    {
        Assert.True(Opener().Open("  https://example.com/a  "));
        Assert.Equal("https://example.com/a", Assert.Single(Assert.Single(_launched).ArgumentList));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("\\\\server\\share\\x.exe")]
    [InlineData("relative/page.html")]
    [InlineData("example.com")]
    [InlineData("//example.com/x")]
    [InlineData("ftp://example.com/file")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("intent://details#Intent;scheme=market;end")]
    [InlineData("http://x; rm -rf /")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--option")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("http://")]
    public void Other_urls_are_refused_with_a_warning_and_never_launched(string? url)
    {
        Assert.False(Opener().Open(url));

        Assert.Empty(_launched);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning);
        // The static check must agree with Open, so that asking beforehand gives the same answer.
        Assert.False(UrlOpener.IsAllowed(url, out _));
    }

    [Fact]
    public void The_refusal_names_the_scheme_but_not_the_rest_of_the_url()
    {
        Opener().Open("javascript:steal('token-123')");
        // The rest of a URL can carry tokens, so the one log line holds the scheme, which is
        // enough to tell what was refused.
        var line = Assert.Single(_log.Lines);
        Assert.Contains("javascript", line.Message);
        Assert.DoesNotContain("token-123", line.Message);
    }

    [Fact]
    public void MacOS_uses_open_with_one_argument()
    {
        Assert.True(Opener(os: 2).Open("https://example.com"));
        var info = Assert.Single(_launched);
        Assert.Equal("open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("https://example.com", Assert.Single(info.ArgumentList));
    }

    [Fact]
    public void Windows_hands_the_checked_url_to_the_shell_association_without_arguments()
    {
        Assert.True(Opener(os: 1).Open("https://example.com/x?y=1"));
        var info = Assert.Single(_launched);
        // Here the URL itself is the file name and the shell finds the program for it, so both
        // argument properties stay empty, unlike on the other two systems.
        Assert.Equal("https://example.com/x?y=1", info.FileName);
        Assert.True(info.UseShellExecute);
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_failing_opener_is_reported_as_not_opened()
    {
        // Win32Exception is what Process.Start raises when the program cannot be found. Open must
        // turn it into false and a warning instead of letting it reach the caller.
        var opener = new UrlOpener(_ => throw new Win32Exception(2, "xdg-open not found"));
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("failed"));
    }
}
