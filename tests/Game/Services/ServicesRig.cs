using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Services;

/// <summary>
/// The game's own scenes ("Game" and "Menu") in a headless runtime on a 450×800 screen,
/// with the store in memory, silent audio and frames of 1/60 s, talking to a house-ad client of their own (loads
/// take <see cref="LoadSeconds"/>, the system's network answer is <see cref="SystemReachable"/>) and a local
/// leaderboard of their own. Every log line is kept, with its level. Nothing has run yet: call <see cref="Open"/>.
/// </summary>
internal sealed class ServicesRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public const float LoadSeconds = 0.5f;

    private readonly IScreenHost _savedScreen = Screen.Host;
    private readonly PreferenceStore _savedStore = Prefs.Store;
    private readonly IAudioBackend _savedBackend = AudioListener.Backend;
    private readonly string _savedDataDir = AppPaths.DataDir;
    private readonly bool _echo = Log.EchoToStderr;

    public GameRuntime Runtime { get; }
    public HouseAdClient Ads { get; }
    public LocalLeaderboard Board { get; }
    public bool SystemReachable { get; set; } = true;
    public List<(LogLevel level, string line)> Lines { get; } = [];
    public GameScene.Parts Game { get; private set; } = null!;
    public MenuScene.Parts Menu { get; private set; } = null!;

    public ServicesRig(bool offline = false, Action<Scene>? extra = null)
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        Screen.Host = new HeadlessScreen(450, 800);
        Prefs.Store = PreferenceStore.InMemory();
        AudioListener.Backend = new SilentAudioBackend();
        Settings.Load(null, null, new Dictionary<string, string?> { ["Offline"] = offline ? "true" : "false" });
        ClearSingletons();
        Ads = new HouseAdClient(LoadSeconds, () => SystemReachable);
        Board = new LocalLeaderboard();
        AdServices.Override = Ads;
        LeaderboardServices.Override = Board;
        SocialPlatform.Active = null;
        Runtime = new GameRuntime(seed: 1);
        Runtime.RegisterScene(GameScene.Name, s =>
        {
            Game = GameScene.Build(s, withMap: true);
            extra?.Invoke(s);
        });
        Runtime.RegisterScene(MenuScene.Name, s =>
        {
            Menu = MenuScene.BuildParts(s);
            extra?.Invoke(s);
        });
    }

    public Demo Demo => Game?.Ads ?? Menu.Ads;

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void Open(string scene = GameScene.Name)
    {
        Runtime.LoadSceneNow(scene);
        Run(1);
    }

    public void Run(int frames) => Runtime.Run(frames, Frame);

    /// <summary>Runs frames for about this many seconds (at least one frame).</summary>
    public void RunFor(float seconds) => Runtime.Run(Math.Max(1, (int)MathF.Ceiling(seconds / Frame - 1e-3f)), Frame);

    /// <summary>Runs frames until the condition holds; false if it still does not after that many seconds.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            Runtime.Frame(Frame);
        }
        return done();
    }

    public HouseAdScreen? AdScreen => Runtime.Scene.FindObjectOfType<HouseAdScreen>();

    public IEnumerable<string> Info => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.line);
    public IEnumerable<string> Problems => Lines.Where(l => l.level != LogLevel.Info).Select(l => l.line);

    /// <summary>The log lines among these exact ones, in the order they were written.</summary>
    public string[] Said(params string[] lines) => Info.Where(lines.Contains).ToArray();

    /// <summary>
    /// Presses a widget as a player would: checks that a press at its middle lands on it (or on a picture of its
    /// own), then presses and releases there and runs the frames of the click.
    /// </summary>
    public void Tap(GameObject widget)
    {
        Assert.True(widget.activeInHierarchy, $"\"{widget.name}\" is not shown");
        var at = widget.GetComponent<RectTransform>()!.screenRect.center;
        var hit = EventSystem.For(Runtime.Scene).Raycast(at);
        Assert.True(hit != null && (hit == widget || hit.transform.IsChildOf(widget.transform)),
            $"a press at ({at.X:0}, {at.Y:0}) lands on \"{hit?.name ?? "nothing"}\", not on \"{widget.name}\"");
        Input.InjectTap(at);
        Run(2);
    }

    public static GameObject Child(GameObject root, string path) => root.transform.Find(path)!.gameObject;

    private void OnLog(LogLevel level, string line) => Lines.Add((level, line));

    private static void ClearSingletons()
    {
        Demo._instance = null;
        LeaderboardManager.Instance = null;
        Shop._instance = null;
        UIManager._instance = null;
        ScoreManager._instance = null;
        CharacterManager._instance = null;
        PlayerController._instance = null;
        MenuScripts._instance = null;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        ClearSingletons();
        AdServices.Override = null;
        LeaderboardServices.Override = null;
        SocialPlatform.Active = null;
        Settings.Load(null, null);
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _savedBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _savedStore;
        Screen.Host = _savedScreen;
        AppPaths.DataDir = _savedDataDir;
    }
}

/// <summary>A frame source that hands back a frame of one colour, of the size given.</summary>
internal sealed class FlatFrame(int width, int height, byte r, byte g, byte b) : IFrameSource
{
    public byte[]? ReadFrameRgb(out int w, out int h)
    {
        w = width;
        h = height;
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = r;
            rgb[i + 1] = g;
            rgb[i + 2] = b;
        }
        return rgb;
    }
}

/// <summary>Reads back the pixels of a PNG written by the engine's encoder (one zlib stream, filters per row).</summary>
internal static class PngReader
{
    public static (int width, int height, int colourType, byte[] firstPixel) Read(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        var colourType = png[25];
        var idatAt = png.AsSpan().IndexOf("IDAT"u8);
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idatAt - 4));
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(png, idatAt + 4, length), System.IO.Compression.CompressionMode.Decompress);
        var head = new byte[4];
        z.ReadExactly(head);
        // Every filter predicts 0 for the first pixel of the first row, so it is stored as it is.
        return (width, height, colourType, head[1..4]);
    }
}
