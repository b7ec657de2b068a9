/*
 * Presses the share button in a headless menu scene and checks what reaches the disk and the mail
 * composer. The constructor replaces the static hooks for the clock, the screen source, the
 * command lookup and the process launch, then opens the menu. A press only starts a share, so
 * tests run a frame before they read the PNG files, the last intent or the recorded launches.
 * Since the hooks are static, Dispose puts back the saved delegates for whatever test runs next.
 */
using System.Diagnostics;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Services;

/// <summary>
/// The share button in the menu: the PNG of the screen in the data folder under the capture time's name, the
/// intent's fields in their order, the hand-off to the mail composer as an argument list, presses while a share
/// is under way, two shares in one second, and the share button working again after every kind of failure.
/// </summary>
public sealed class ShareTests : IDisposable
{
    private const string Prefix = "https://store.example.com/apps/details?id=";
    private const string Package = "com.tilerunner.game";
    /// <summary>
    /// Frozen capture time. It yields the name 2024-03-07-141502.png, so shares under this clock
    /// all write to one path.
    /// </summary>
    private static readonly DateTime At = new(2024, 3, 7, 14, 15, 2);

    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the delegates as
    /// they were before the test replaced them.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> _savedLaunch = ShareHandOff.Launch;
    private readonly Func<string, string?> _savedFind = ShareHandOff.FindCommand;
    private readonly Func<DateTime> _savedClock = ShareScreenShoot.Clock;
    private readonly ServicesRig _rig = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilerunner-share-" + Guid.NewGuid().ToString("N"));
    private readonly List<ProcessStartInfo> _launched = [];
    /// <summary>
    /// What the recording launcher returns. Tests change this field and not ShareHandOff.Launch, so
    /// that launches go on being recorded.
    /// </summary>
    private Func<ProcessStartInfo, bool> _launch;

    public ShareTests()
    {
        AppPaths.DataDir = _dir;
        ScreenCapture.Source = new FlatFrame(45, 80, 200, 40, 10);
        ShareScreenShoot.Clock = () => At;
        _launch = _ => true;
        ShareHandOff.Launch = start =>
        {
            // Recorded before _launch runs, so an attempt counts even when _launch returns false
            // or throws.
            _launched.Add(start);
            return _launch(start);
        };
        ShareHandOff.FindCommand = name => "/usr/bin/" + name;
        Settings.Set("Store:LinkPrefix", Prefix);
        Settings.Set("App:PackageId", Package);
        _rig.Open(MenuScene.Name);
    }

    public void Dispose()
    {
        // The rig goes first, while the replaced hooks are still in place, and the folder last,
        // when the scene is gone.
        _rig.Dispose();
        ScreenCapture.Source = null;
        ShareScreenShoot.Clock = _savedClock;
        ShareHandOff.Launch = _savedLaunch;
        ShareHandOff.FindCommand = _savedFind;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private ShareScreenShoot Share => _rig.Menu.Sharing;
    /// <summary>
    /// A missing folder counts as no pictures, because Directory.GetFiles would throw on it.
    /// </summary>
    private string[] Pictures => Directory.Exists(_dir) ? Directory.GetFiles(_dir, "*.png") : [];

    [Fact]
    public void A_share_writes_the_screen_as_an_rgb_png_and_hands_it_to_the_mail_composer_with_the_intent_in_order()
    {
        Share.mensaje = "Beat me!";
        _rig.Tap(_rig.Menu.Share);

        var path = Path.Combine(_dir, "2024-03-07-141502.png");
        Assert.Equal([path], Pictures);
        var (width, height, colourType, pixel) = PngReader.Read(File.ReadAllBytes(path));
        // Colour type 2 in a PNG header is RGB without an alpha channel.
        Assert.Equal((45, 80, 2), (width, height, colourType));
        Assert.Equal([200, 40, 10], pixel);

        var intent = ShareHandOff.LastIntent!;
        Assert.Equal(
            ["setAction ACTION_SEND", "putExtra EXTRA_STREAM", "putExtra EXTRA_TEXT", "putExtra EXTRA_SUBJECT", "setType image/png"],
            intent.Steps);
        Assert.Equal("file://" + path, intent.Stream!.AbsoluteUri);
        Assert.Equal("Beat me!" + Prefix + Package, intent.Text); // nothing added between them
        Assert.Equal("TILERUNNER", intent.Subject);

        var start = Assert.Single(_launched);
        Assert.Equal("/usr/bin/xdg-email", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        // Each argument is its own list entry, so the space in "Beat me!" needs no quoting.
        // ProcessStartInfo takes either Arguments or ArgumentList, which is why Arguments must
        // stay empty.
        Assert.Equal(["--utf8", "--subject", "TILERUNNER", "--body", "Beat me!" + Prefix + Package, "--attach", path], start.ArgumentList);
        Assert.False(Share.IsProcessing);
        Assert.Empty(_rig.Problems);
    }

    [Fact]
    public void The_game_over_panels_share_and_leaderboard_buttons_reach_the_services()
    {
        _rig.Open(GameScene.Name);
        // Runs 0.2 seconds past the sign-in time, so the leaderboard is not pressed while sign-in
        // is still going on.
        _rig.RunFor(LocalLeaderboard.SignInSeconds + 0.2f);
        var toolbar = ServicesRig.Child(_rig.Game.GameOverPanel, "Toolbar");

        ServicesRig.Child(toolbar, "Share").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_rig.Game.Sharing.IsProcessing);
        _rig.Run(1);
        ServicesRig.Child(toolbar, "Leaderboard").GetComponent<Button>()!.onClick.Invoke();

        Assert.Single(Pictures);
        Assert.True(_rig.Board.Screen is { IsOpen: true });
        Assert.Empty(_rig.Problems);
    }

    [Fact]
    public void A_press_while_a_share_is_under_way_is_ignored_and_a_press_after_it_shares_again()
    {
        // Both presses fall before a frame has run, so the second finds IsProcessing set. With the
        // third press after the frame, three presses give two launches.
        Share.ButtonShare();
        Share.ButtonShare();
        Assert.True(Share.IsProcessing);
        _rig.Run(1);
        Share.ButtonShare();
        _rig.Run(1);

        Assert.Equal(2, _launched.Count);
        Assert.False(Share.IsProcessing);
    }

    [Fact]
    public void Two_shares_within_one_second_write_one_file_the_second_replacing_the_first()
    {
        Share.ButtonShare();
        _rig.Run(1);
        // A different colour shows which share the file came from: 10, 90, 250 is the second, 200,
        // 40, 10 the first.
        ScreenCapture.Source = new FlatFrame(45, 80, 10, 90, 250);
        Share.ButtonShare();
        _rig.Run(1);

        var file = Assert.Single(Pictures);
        Assert.Equal([10, 90, 250], PngReader.Read(File.ReadAllBytes(file)).firstPixel);
        Assert.Equal(2, _launched.Count);
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    /// <summary>
    /// These names pick the branches of both switches in the test below. "cut off" has no branch in
    /// the first, since it acts after the press.
    /// </summary>
    public static TheoryData<string> Failures => ["no handler", "does not start", "cannot start", "breaks", "unwritable folder", "cut off"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void After_any_failure_the_share_button_works_again(string failure)
    {
        var blocker = Path.Combine(Path.GetTempPath(), "tilerunner-share-file-" + Guid.NewGuid().ToString("N"));
        switch (failure)
        {
            case "no handler": ShareHandOff.FindCommand = _ => null; break;
            case "does not start": _launch = _ => false; break;
            case "cannot start": _launch = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"); break;
            case "breaks": _launch = _ => throw new NotImplementedException("the handler broke"); break;
            case "unwritable folder":
                File.WriteAllText(blocker, "a file where the folder should be");
                // The data folder's parent is a plain file here, so the folder cannot be created.
                AppPaths.DataDir = Path.Combine(blocker, "data");
                break;
        }

        Share.ButtonShare();
        // Switching the services object off between the press and the next frame stops the share
        // before anything is launched.
        if (failure == "cut off") _rig.Menu.Services.SetActive(false);
        _rig.Run(1);
        Assert.False(Share.IsProcessing);

        switch (failure)
        {
            // A missing handler is logged as information, with the intent and the picture's path,
            // and not as a problem like the cases under default.
            case "no handler":
                var line = Assert.Single(_rig.Info, l => l.StartsWith("Share: no mail or share handler", StringComparison.Ordinal));
                Assert.Contains("ACTION_SEND type image/png", line);
                Assert.Contains(Path.Combine(_dir, "2024-03-07-141502.png"), line);
                break;
            case "cut off":
                Assert.Empty(_launched);
                _rig.Menu.Services.SetActive(true);
                break;
            default:
                Assert.Single(_rig.Problems);
                break;
        }

        // The next press shares again, the failure mended.
        ShareHandOff.FindCommand = name => "/usr/bin/" + name;
        _launch = _ => true;
        AppPaths.DataDir = _dir;
        _launched.Clear();
        Share.ButtonShare();
        _rig.Run(1);
        Assert.Single(_launched);
        // The retry uses the same frozen time, so there is one file whether or not the failed
        // attempt had already written its own.
        Assert.Single(Pictures);
        if (File.Exists(blocker)) File.Delete(blocker);
    }
}
