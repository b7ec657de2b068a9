using System.Diagnostics;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Flow;

/// <summary>
/// The store buttons' links: taken from the settings, opened with the system's link opener as one argument (no
/// shell), and only when they are http(s) links. The opener is replaced by a recorder.
/// </summary>
public sealed class StoreLinkTests : IDisposable
{
    private readonly FlowRig _f = new();
    private readonly Func<ProcessStartInfo, bool> _oldLaunch = LinkOpener.Launch;
    private readonly List<ProcessStartInfo> _started = [];

    public StoreLinkTests()
    {
        LinkOpener.Launch = start =>
        {
            _started.Add(start);
            return true;
        };
    }

    public void Dispose()
    {
        LinkOpener.Launch = _oldLaunch;
        Settings.Load(null, null);
        _f.Dispose();
    }

    private static void Use(string? prefix, string? id, string? developer) =>
        Settings.Load(null, null, new Dictionary<string, string?>
        {
            [GameManager.StoreLinkPrefixSetting] = prefix,
            [GameManager.PackageIdSetting] = id,
            [GameManager.DeveloperPageSetting] = developer,
        });

    [Fact]
    public void Each_store_button_opens_its_configured_page_as_the_openers_one_argument()
    {
        Use("https://store.example.com/apps/details?id=", "com.tilerunner.game", "https://store.example.com/dev/tilerunner");

        _f.ShowSettled();
        _f.Click(_f.Part("Toolbar/Rate"));
        _f.Game.Reatappstore(); // the other platform's button, hidden on this one

        Assert.Equal(2, _started.Count);
        Assert.Equal(["https://store.example.com/apps/details?id=com.tilerunner.game"], _started[0].ArgumentList.Skip(OpenerArguments));
        Assert.Equal(["https://store.example.com/dev/tilerunner"], _started[1].ArgumentList.Skip(OpenerArguments));
        Assert.All(_started, s =>
        {
            Assert.False(s.UseShellExecute);
            Assert.Equal(string.Empty, s.Arguments);
            Assert.DoesNotContain(s.FileName, new[] { "sh", "/bin/sh", "bash", "cmd", "cmd.exe" });
        });
        Assert.Empty(_f.R.Warnings);
    }

    /// <summary>Windows' opener takes its handler name first; the link is always the last argument.</summary>
    private static int OpenerArguments => OperatingSystem.IsWindows() ? 1 : 0;

    [Theory]
    [InlineData(null, "com.tilerunner.game", "Store:LinkPrefix")]
    [InlineData("https://store.example.com/apps/details?id=", "", "App:PackageId")]
    [InlineData("file:///etc/passwd#", "x", "not an http or https link")]
    [InlineData("javascript:alert(1)//", "x", "not an http or https link")]
    public void A_missing_or_foreign_store_link_opens_nothing_and_says_why(string? prefix, string? id, string said)
    {
        Use(prefix, id, null);
        _f.Game.Reatagpstore();
        _f.Game.Reatappstore();
        Assert.Empty(_started);
        Assert.Contains(_f.R.Warnings, w => w.Contains(said));
        Assert.Contains(_f.R.Warnings, w => w.Contains(GameManager.DeveloperPageSetting));
    }

    [Theory]
    [InlineData("https://store.example.com/apps?id=a.b", "https://store.example.com/apps?id=a.b")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/a b;rm -rf ~", "https://example.com/a%20b;rm%20-rf%20~")] // one escaped argument
    [InlineData("https://example.com/$(reboot)`id`", "https://example.com/$(reboot)%60id%60")]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("file:///home", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("https://user:pass@example.com/", null)]
    [InlineData("-https://example.com", null)]
    [InlineData(" https://example.com", null)]
    [InlineData("https://example.com/\nxdg-open evil", null)]
    [InlineData("https://", null)]
    [InlineData("/relative/path", null)]
    [InlineData("", null)]
    public void Only_absolute_http_links_are_opened_and_they_are_passed_escaped(string link, string? passed)
    {
        var opened = LinkOpener.Open(link);

        Assert.Equal(passed is not null, opened);
        if (passed is null)
        {
            Assert.Empty(_started);
            Assert.Single(_f.R.Warnings, w => w.StartsWith("LinkOpener:", StringComparison.Ordinal));
            return;
        }
        var start = Assert.Single(_started);
        Assert.Equal(passed, start.ArgumentList[^1]);
        Assert.Equal(1 + OpenerArguments, start.ArgumentList.Count);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_one_warning_and_the_game_goes_on()
    {
        LinkOpener.Launch = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        Assert.False(LinkOpener.Open("https://example.com/"));
        Assert.Contains(_f.R.Warnings, w => w.Contains("could not start") && w.Contains("No such file"));
        LinkOpener.Launch = _ => false;
        Assert.False(LinkOpener.Open("https://example.com/"));
        Assert.Equal(2, _f.R.Warnings.Count(w => w.StartsWith("LinkOpener:", StringComparison.Ordinal)));
    }
}
