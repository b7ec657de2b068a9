/*
 * Checks how the window size is recorded and how full screen is switched, on a headless screen put
 * into the static Screen.Host. FullScreen keeps the recorded size statically, so the constructor
 * and Dispose both clear it, and Dispose puts the earlier host back. The tests either load a small
 * scene with a FullScreen component in it or call the static toggle directly, then compare width,
 * height and the full-screen flag as one tuple.
 */
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Game;

public sealed class ScreenSetupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the host that was there
    /// before the headless one goes in.
    /// </summary>
    private readonly IScreenHost _oldHost = Screen.Host;
    private readonly StoreLogRecorder _log = new();
    private readonly GameRuntime _rt = new(seed: 1);
    private HeadlessScreen _screen = new();

    public ScreenSetupTests()
    {
        Screen.Host = _screen;
        FullScreen.ForgetRecorded();
    }

    public void Dispose()
    {
        _rt.Dispose();
        Screen.Host = _oldHost;
        FullScreen.ForgetRecorded();
        _log.Dispose();
    }

    private (int, int, bool) Mode => (Screen.width, Screen.height, Screen.fullScreen);

    /// <summary>Loads a scene holding a <see cref="FullScreen"/> and a <see cref="TestIPAD"/>; returns them from the build.</summary>
    private (FullScreen full, TestIPAD panels) LoadSetupScene()
    {
        // Filled by the scene's build callback, which has run by the time LoadSceneNow returns.
        FullScreen? full = null;
        TestIPAD? panels = null;
        _rt.RegisterScene("Setup", _ =>
        {
            var go = new GameObject("Screen");
            full = go.AddComponent<FullScreen>();
            panels = go.AddComponent<TestIPAD>();
            panels.PanelChild = [new GameObject("Panel").transform];
        });
        _rt.LoadSceneNow("Setup");
        return (full!, panels!);
    }

    [Theory]
    [InlineData(450, 800, false)]
    [InlineData(1920, 1080, true)]
    public void FullScreen_records_the_size_and_is_gone_after_its_first_frame(int w, int h, bool full)
    {
        _screen.SetResolution(w, h, full);
        var (fs, panels) = LoadSetupScene();
        Assert.Same(fs, panels.gameObject.GetComponent<FullScreen>());   // still there during its frame
        _rt.Run(1);
        Assert.Null(panels.gameObject.GetComponent<FullScreen>());
        // The C# reference outlives the destroyed component, so IsAlive is what tells that it is
        // gone.
        Assert.False(fs.IsAlive);
        _rt.Run(2);
        Assert.Equal((w, h, full), Mode);
        Assert.Equal((w, h), (FullScreen.RecordedWidth, FullScreen.RecordedHeight));
        Assert.Same(panels, panels.gameObject.GetComponent<TestIPAD>());   // the panel holder stays
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ChangeFullScreen_swaps_the_recorded_window_and_the_display_resolution()
    {
        _screen.DisplayResolution = (2560, 1440);
        var (fs, _) = LoadSetupScene();
        fs.ChangeFullScreen();
        Assert.Equal((2560, 1440, true), Mode);
        fs.ChangeFullScreen();
        // Nothing has set a window size here, so 450x800 is the size the headless screen starts
        // with.
        Assert.Equal((450, 800, false), Mode);

        // The display changed while windowed: full screen follows the display as it is now.
        _screen.DisplayResolution = (1280, 720);
        fs.ChangeFullScreen();
        Assert.Equal((1280, 720, true), Mode);
    }

    [Fact]
    public void The_window_key_goes_back_to_the_recorded_size_not_the_resized_window()
    {
        LoadSetupScene();
        _rt.Run(1);                                  // FullScreen has recorded 450x800 and left
        _screen.SetResolution(600, 900, false);      // the player resized the window
        FullScreen.Toggle();
        Assert.Equal((1920, 1080, true), Mode);
        FullScreen.Toggle();
        // Recorded 450x800, resized to 600x900: the way back from full screen gives 450x800.
        Assert.Equal((450, 800, false), Mode);
    }

    [Fact]
    public void The_window_key_without_a_recorded_size()
    {
        _screen.SetResolution(500, 700, false);
        FullScreen.Toggle();                         // windowed: the current window is taken as the size
        Assert.Equal((1920, 1080, true), Mode);
        FullScreen.Toggle();
        Assert.Equal((500, 700, false), Mode);

        FullScreen.ForgetRecorded();
        // The field and Screen.Host must hold the same object, or the test would set one screen
        // while Mode reads another.
        Screen.Host = _screen = new HeadlessScreen(1920, 1080);
        _screen.SetResolution(1920, 1080, true);
        FullScreen.Toggle();                         // full screen with no size known: stays, one line
        Assert.Equal((1920, 1080, true), Mode);
        Assert.Single(_log.Warnings, w => w.StartsWith("Full-screen switch", StringComparison.Ordinal));
    }
}
