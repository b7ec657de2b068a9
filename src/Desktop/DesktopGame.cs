using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using XnaGame = Microsoft.Xna.Framework.Game;

namespace TileRunner.Desktop;

/// <summary>
/// The window. Each MonoGame update runs one whole frame of the game runtime with the real time since the last
/// one; the runtime's own step clock decides the physics steps, so MonoGame's fixed time step is off and the window
/// draws at the display's rate (vertical sync, "Window:VSync"), or at "Window:FrameCap". The runtime raises its Draw
/// event between the routines and the end-of-frame routines, and that is where the world and the canvases are
/// drawn, straight into the window's back buffer, so a routine waiting for the end of the frame can capture the
/// finished picture. MonoGame's own draw step only presents it.
/// </summary>
internal sealed class DesktopGame : XnaGame
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly LaunchOptions _options;
    private readonly Func<PreferenceStore>? _store;
    private readonly int? _framesToRun;
    private GameRuntime? _runtime;
    private DesktopScreen? _screen;
    private DesktopInput? _input;
    private SpriteBatch? _batch;
    private TextureCache? _textures;
    private WorldRenderer? _world;
    private BackdropLayer? _backdrop;
    private UiRenderer? _ui;
    private FrameGrabber? _grabber;
    private IAudioBackend? _audio;
    private FramePacer? _pacer;
    private FrameTrace? _trace;
    private readonly FrameLook _look = new();
    private long _lastDrawn;
    private bool _skipped;
    private System.Runtime.InteropServices.PosixSignalRegistration? _terminate;
    private volatile bool _terminating;
    private bool _vsync;
    private int _frames;
    private bool _drawn;
    private bool _firstFrameReported;

    public int ExitCode { get; private set; }

    /// <param name="settings">The settings being read meanwhile (the base constructor starts SDL): awaited first thing.</param>
    /// <param name="store">The progress store being opened meanwhile; taken up before the first scene is built.</param>
    public DesktopGame(LaunchOptions options, Task? settings = null, Func<PreferenceStore>? store = null)
    {
        settings?.Wait();
        // The menu's sounds (its music is a megabyte) are decoded on other threads while the window is made.
        if (options.Replay == null && options.Scene == MenuScene.Name) Resources.ReadClipsAhead(MenuScene.Clips);
        _options = options;
        _store = store;
        _framesToRun = options.FramesToRun;
        var width = Math.Clamp(Settings.GetInt("Window:Width", 450), 160, 8192);
        var height = Math.Clamp(Settings.GetInt("Window:Height", 800), 160, 8192);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            IsFullScreen = false,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = _vsync = Settings.GetBool("Window:VSync", true),
            GraphicsProfile = GraphicsProfile.HiDef,
            // Everything is drawn in order, back to front, with no depth or stencil test: a depth buffer would only be
            // cleared and carried along (under a software renderer, a sixth of a core in a run).
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "TileRunner";
        Window.AllowUserResizing = true;
    }

    /// <summary>The device exists by now; base.Initialize ends by calling LoadContent, so the hosts go first.</summary>
    protected override void Initialize()
    {
        _screen = new DesktopScreen(_graphics, Window);
        Screen.Host = _screen;
        Window.ClientSizeChanged += (_, _) =>
        {
            _screen.OnClientSizeChanged();
            _look.Forget();
            _backdrop?.WindowChanged();
        };
        _input = new DesktopInput(Window);
        if (_options.TraceLatency != null || _options.TraceFrames != null)
        {
            _trace = new FrameTrace(_options.TraceLatency, _options.TraceFrames);
            _input.TapReceived = _trace.Received;
            if (_options.TraceLatency != null && _options.AutoPlay) SendAutoPlayerTaps(_trace);
            Exiting += (_, _) => _trace.Write();
        }
        _audio = DesktopAudio.Open();
        AudioListener.Backend = _audio;
        _grabber = new FrameGrabber(GraphicsDevice) { DrawForCapture = DrawForCapture };
        ScreenCapture.Source = _grabber;
        var cap = Math.Max(0, Settings.GetInt("Window:FrameCap", 0));
        _pacer = new FramePacer(_vsync, cap, SdlMouseButtons.DisplayRefreshRate());
        Exiting += (_, _) => Prefs.Save();
        // The options screen changes these while the game runs: each applies at once.
        UserSettings.Changed += OnSettingChanged;
        Exiting += (_, _) => UserSettings.Flush();
        // Asked to stop (SIGTERM): leave through the usual exit at the next frame, so progress and traces are written.
        _terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            _terminating = true;
        });
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _textures = new TextureCache(GraphicsDevice);
        // The pages decoded meanwhile go to the device now, and their pixels are freed before the first frame's work.
        _textures.UploadPreloaded();
        _world = new WorldRenderer(_textures);
        _backdrop = new BackdropLayer(GraphicsDevice);
        _ui = new UiRenderer(GraphicsDevice, _textures, ContentPaths.Root);

        if (_store != null) Prefs.Store = _store();
        _runtime = new GameRuntime(_options.Seed);
        _runtime.Draw += DrawFrame;
        GameScenes.Register(_runtime);
        _runtime.LoadSceneNow(ReplayLaunch.FirstScene(_options));
        // Full screen is kept from the last launch (a screenshot run keeps the window it asked for).
        if (Settings.GetBool(GameOptions.FullScreenSetting) && _options.Screenshot == null && !_options.ExitAfterFirstFrame) FullScreen.Toggle();
        Log.Info($"Window {Screen.width}x{Screen.height}, content at {ContentPaths.Root}, data at {AppPaths.DataDir}");
    }

    /// <summary>The automatic player's taps go out through the display server, so they are measured as a player's are.</summary>
    private void SendAutoPlayerTaps(FrameTrace trace)
    {
        var keys = XTestKeys.Open(out var why);
        if (keys == null)
        {
            Log.Warning($"Latency trace: the automatic player's taps are injected, not pressed ({why}); the trace sees none of them");
            return;
        }
        trace.Keys = keys;
        Exiting += (_, _) =>
        {
            AutoPlayer.sendTap = null;
            keys.Dispose();
        };
        AutoPlayer.sendTap = () =>
        {
            var b = Window.ClientBounds;
            keys.PressSoon(b.X + b.Width / 2, b.Y + b.Height / 2, 1.0 / Math.Max(30, _pacer?.PacedHz is > 0 and var hz ? hz : 60));
        };
    }

    protected override void Update(GameTime gameTime)
    {
        if (_runtime == null || _input == null) return;
        if (_terminating)
        {
            Exit();
            return;
        }
        _input.Poll(IsActive, Screen.height);
        _trace?.BeginFrame();
        _runtime.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        _frames++;
        // A kept frame presents nothing, so nothing waits for the display: the pacer holds the rate instead.
        if (_skipped) _pacer?.FrameKept();
        if (_framesToRun is { } n && _frames >= n) Exit();
        base.Update(gameTime);
    }

    /// <summary>Vertical sync and the frame cap, changed on the options screen.</summary>
    private void OnSettingChanged(string key)
    {
        if (key == GameOptions.VSync && GameOptions.VerticalSync != _vsync)
        {
            _vsync = GameOptions.VerticalSync;
            _graphics.SynchronizeWithVerticalRetrace = _vsync;
            _graphics.ApplyChanges();
        }
        else if (key != GameOptions.FrameCap) return;
        _pacer = new FramePacer(_vsync, GameOptions.Cap, SdlMouseButtons.DisplayRefreshRate());
        Log.Info($"Frames: vertical sync {(_vsync ? "on" : "off")}, cap {GameOptions.CapLabel(GameOptions.Cap)}");
    }

    private void DrawFrame()
    {
        _skipped = false;
        if (_batch == null || _world == null || _ui == null || _runtime == null || _grabber == null) return;
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (w <= 0 || h <= 0) return;
        var scene = _runtime.Scene;
        var cam = Camera.main;
        if (cam != null) _world.Prepare(scene, cam);
        else _world.List.Clear();
        _ui.Prepare(scene, w, h);
        var background = cam != null ? WorldRenderer.Premultiplied(cam.backgroundColor) : Microsoft.Xna.Framework.Color.Black;
        var view = cam != null ? WorldRenderer.View(cam, w, h) : Matrix.Identity;

        var screenshot = _options.Screenshot != null && _framesToRun is { } n && _frames + 1 == n;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        // At rest the picture on screen is kept: nothing is drawn or presented until something has visibly changed
        // (or half a second has gone by, in case the window's surface was lost meanwhile). A scene whose motion is
        // calm (the menu's demo) has its small moves drawn at its own rate. Until the pacer has seen whether vertical
        // sync waits (from frames presented back to back), every frame is drawn.
        var since = System.Diagnostics.Stopwatch.GetElapsedTime(_lastDrawn, now).TotalSeconds;
        if (!screenshot && _pacer is { Settled: true } && since < 0.5 && _look.Compare(_world.List, _ui.List, view, w, h, background) switch
            {
                FrameLook.Likeness.Same => true,
                FrameLook.Likeness.Near => since < CalmPeriod(scene),
                _ => false,
            })
        {
            _skipped = true;
            _grabber.FrameKept();
            SuppressDraw();
            return;
        }
        _lastDrawn = now;
        _look.Drawn(_world.List, _ui.List, view, w, h, background);

        // The screenshot's frame is drawn off screen first: right after the window opens, under a virtual screen,
        // the window's own surface can lag behind and read black in its top rows. Every other frame goes straight
        // to the back buffer.
        var target = screenshot ? _grabber.Target(w, h) : null;
        _grabber.BeginFrame(target);
        DrawLists(target, cam, w, h, background);
        if (target != null)
        {
            GraphicsDevice.SetRenderTarget(null);
            _batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(target, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
            _batch.End();
        }
        _drawn = true;
        _trace?.Drawn();

        if (screenshot) WriteScreenshot(_options.Screenshot!);
    }

    /// <summary>
    /// How long a calm frame waits after the last drawn one: the scene's calm rate, less half a display frame so that
    /// the frames drawn fall evenly on the display's (every other frame at 30 on a 60 Hz display); 0 when it has none.
    /// </summary>
    private double CalmPeriod(Scene scene)
    {
        var rate = scene.CalmFrameRate;
        if (rate <= 0f || _pacer == null) return 0;
        var display = _pacer.FrameHz;
        return rate >= display ? 0 : 1.0 / rate - 0.5 / display;
    }

    /// <summary>
    /// This frame's lists, drawn into <paramref name="target"/> (null: the back buffer). A backdrop standing where it
    /// stood is laid down as a picture instead of cleared and drawn (<see cref="BackdropLayer"/>).
    /// </summary>
    private void DrawLists(RenderTarget2D? target, Camera? cam, int w, int h, Microsoft.Xna.Framework.Color background)
    {
        GraphicsDevice.SetRenderTarget(target);
        var plan = BackdropLayer.Plan.Draw;
        var back = 0;
        var layer = _backdrop;
        var window = target == null;
        var painted = _ui!.Layout();
        var view = cam != null ? WorldRenderer.ViewRectangle(cam, w, h) : Rectangle.Empty;
        if (cam != null && layer != null)
        {
            layer.ChooseStrip(_ui.List, painted, view, w, h, background);
            back = layer.Count(_world!.List);
            plan = layer.Decide(_world.List, back, WorldRenderer.View(cam, w, h), w, h, background, view);
        }
        else layer = null;
        if (plan == BackdropLayer.Plan.DrawAndTake)
        {
            layer!.BeginTake(w, h);
            GraphicsDevice.Clear(background);
            _world!.Draw(_batch!, cam!, w, h, 0, back);
            plan = layer.EndTake(target, w, h) ? BackdropLayer.Plan.Lay : BackdropLayer.Plan.Draw;
        }
        // The picture goes down first, in place of the clear: all of it, or its view alone (when its strip is stale).
        // While the shapes move, its strip is laid last instead (a copy once the frame is drawn costs no more than the
        // present's own wait; one in mid-frame would split the renderer's work in two), when nothing else paints there.
        var first = 0;
        var skipKept = false;
        var stripLast = false;
        if (plan == BackdropLayer.Plan.Lay && layer!.StripSame && layer.Lay(w, h, window)) (first, skipKept) = (back, true);
        else if (plan == BackdropLayer.Plan.Lay && layer!.OutsideIsBackground && layer.Lay(w, h, window)) first = back;
        else
        {
            GraphicsDevice.Clear(background);
            if (plan == BackdropLayer.Plan.Lay && layer!.LayView(view, window)) first = back;
            if (layer is { StripSame: true } && layer.StripAlone(painted)) skipKept = stripLast = true;
        }
        if (cam != null) _world!.Draw(_batch!, cam, w, h, first);
        if (skipKept) _ui.Draw(_batch!, w, h, layer!.Kept, drawKept: false);
        else
        {
            _ui.Draw(_batch!, w, h);
            layer?.TakeStrip(painted, fromWindow: window);
        }
        if (stripLast && !layer!.LayStrip(window)) _ui.Draw(_batch!, w, h, layer.Kept, drawKept: true);
    }

    /// <summary>A capture asked for on a frame that was kept rather than drawn: the frame is drawn off screen for it.</summary>
    private RenderTarget2D? DrawForCapture()
    {
        if (_grabber == null || _batch == null) return null;
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (w <= 0 || h <= 0) return null;
        var cam = Camera.main;
        var target = _grabber.Target(w, h);
        DrawLists(target, cam, w, h, cam != null ? WorldRenderer.Premultiplied(cam.backgroundColor) : Microsoft.Xna.Framework.Color.Black);
        GraphicsDevice.SetRenderTarget(null);
        return target;
    }

    /// <summary>The frame drawn in this tick's update is presented here.</summary>
    protected override void EndDraw()
    {
        _trace?.Presenting(GraphicsDevice);
        base.EndDraw();
        _trace?.Presented();
        _pacer?.AfterPresent();
        if (!_drawn || _firstFrameReported) return;
        _firstFrameReported = true;
        if (_options.ExitAfterFirstFrame)
        {
            Console.Out.WriteLine(FirstFrameLine());
            Console.Out.Flush();
            Exit();
        }
        Program.StartupCodeRecorded();
    }

    /// <summary>"first frame shown after N ms, peak memory M kB": from the process start, and the peak resident set.</summary>
    internal static string FirstFrameLine()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"first frame shown after {ms:F0} ms, peak memory {self.PeakWorkingSet64 / 1024} kB");
    }

    private void WriteScreenshot(string file)
    {
        var rgb = _grabber!.ReadFrameRgb(out var w, out var h);
        if (rgb == null || !Screenshots.Write(file, Png.Encode(rgb, w, h, 3), w, h)) ExitCode = 1;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (ScreenCapture.Source == _grabber) ScreenCapture.Source = null;
            AutoPlayer.sendTap = null;
            _terminate?.Dispose();
            UserSettings.Changed -= OnSettingChanged;
            if (AudioListener.Backend == _audio) AudioListener.Backend = new SilentAudioBackend();
            (_audio as IDisposable)?.Dispose();
            _runtime?.Dispose();
            _grabber?.Dispose();
            _backdrop?.Dispose();
            _ui?.Dispose();
            _textures?.Dispose();
            _batch?.Dispose();
            if (Screen.Host == _screen) Screen.Host = new HeadlessScreen();
        }
        base.Dispose(disposing);
    }
}
