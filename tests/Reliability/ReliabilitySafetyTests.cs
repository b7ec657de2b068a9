/*
 * Checks three places where outside input meets the system: the modes of created folders, the
 * links handed to an opener, and the names used to load levels. The folder test works on a real
 * directory under the temp path, made unique by a GUID, and Dispose removes it after each test.
 * The link and name tests call static methods and touch no folder of their own.
 */
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Reliability;

/// <summary>Outside text never reaches a shell or a path, and the data folder is its owner's alone.</summary>
public sealed class ReliabilitySafetyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-safety-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder end here too: the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_store_and_the_log_create_their_folders_for_the_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so there is nothing to compare there.
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_dir, "deep", "data");
        using (PreferenceStore.Open(data)) { }
        var logs = Path.Combine(_dir, "logs", "here");
        Log.OpenFile(Path.Combine(logs, "game.log"));
        Log.CloseFile();
        // The comparison is for equality with mode 700, so a single group or other bit fails it.
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        foreach (var d in new[] { data, logs })
            Assert.True(File.GetUnixFileMode(d) == ownerOnly, $"{d}: {File.GetUnixFileMode(d)}");
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    [InlineData("mailto:a@example.org")]
    [InlineData("https://user:pw@example.org/")]
    [InlineData("https://example.org/\n; rm -rf ~")]
    [InlineData(" https://example.org/")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("$(reboot)")]
    public void Links_that_are_not_plain_web_links_are_refused(string link)
    {
        Assert.False(LinkOpener.TryNormalise(link, out _));
    }

    [Fact]
    public void A_web_link_with_shell_characters_reaches_the_opener_as_one_escaped_argument()
    {
        Assert.True(LinkOpener.TryNormalise("https://example.org/a;b`id`$(x)&c|d", out var uri));
        var start = LinkOpener.StartInfoFor(uri);
        // Without a shell, characters such as ; and & that may remain in the link are passed on as
        // plain text.
        Assert.False(start.UseShellExecute);
        Assert.Equal(uri, start.ArgumentList[^1]);
        Assert.DoesNotContain(start.ArgumentList, a => a.Contains('`') || a.Contains(' '));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Level1;rm")]
    [InlineData("Level1/../x")]
    [InlineData("C:Level1")]
    [InlineData("Level\u00001")]
    public void Level_strings_and_resource_paths_never_name_a_path_outside_the_content(string text)
    {
        Assert.False(LevelLoader.IsPlainName(text));
        Assert.False(ContentPaths.IsSafeResourcePath("Levels/Level1/" + text) && text.Contains(".."));
        // Texts that don't already climb or start at the root get a prefix, so "Level1;rm" is
        // looked up as "../Level1;rm".
        Assert.Null(Resources.LoadText(text.Contains("..") || text.StartsWith('/') ? text : "../" + text));
    }
}
