using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Owns the look of a run on the game camera: colour themes (background, overlay panel, backdrop sprites and
/// the run's pace) and the camera-size animations (level-start zoom-in, map zooms, violet, snail and pink
/// effects).
/// </summary>
public sealed class ChangeColorCamera : Behaviour
{
    [ThreadStatic] public static ChangeColorCamera? _instance;

    /// <summary>Overlay panel whose image takes the theme colour.</summary>
    public GameObject? panelColorOver;
    public float Zoom1;
    public float Zoom2;
    public GameObject? scaleObj;
    public GameObject? scaleSnail;
    public float ZoomIn1;
    public float ZoomIn2;
    public float duration;
    internal float elapsed;
    internal float timeZoomIn;
    public bool transition;
    public bool GiamToc;
    public bool zoomIn;
    /// <summary>The palette, indexed by theme number.</summary>
    public Color[] color = [];
    internal Camera? _camera;
    internal SpriteRenderer[] sprites = [];
    public bool isChangeColor;
    public bool isZoomOut;
    public bool isZoomIn;
    /// <summary>The polygon backdrop sprite of each theme.</summary>
    public Sprite?[] daGiac = [];
    public float timeMapout;
    public float timeMapIn;
    /// <summary>[0] the normal backdrop, [1] the snail backdrop.</summary>
    public GameObject?[] BG = new GameObject?[2];
    internal Color alphal;
    internal GameObject? Flag;
    public bool mauTimSpeed;
    public bool SnailColor;

    /// <summary>
    /// Seconds a new zone theme takes to ease in: the background and the HUD band blend into its colour and the
    /// backdrop shapes fade out and back in as the new theme's. 0 cuts at once; the level map's theme always cuts.
    /// </summary>
    public float easeSeconds;

    public ChangeColorCamera()
    {
        duration = 1f;
    }

    /// <summary>Theme numbers the game selects by name.</summary>
    public const int ThemeViolet = 4, ThemePink = 7, ThemeSnail = 8, ThemeMap = 9;
    /// <summary>The avatar animator's flag for the faster run cycle.</summary>
    public const string ChangeParameter = "Change";

    private const float SlowSpeed = 2.6f;
    private const float ZoomInTarget = 4.32f;
    private const float MapFarSize = 18f, MapNearSize = 10f, MapZoomInSeconds = 0.3f;
    private static readonly Vector3 MapScaleFar = new(4f, 4f, 1f);

    private HashSet<string>? _warned;

    // The theme easing in: the colour it started from and goes to, how far it is (1 when done), and the backdrop
    // sprite that takes over halfway, when the shapes have faded out.
    private Color _easeFrom;
    private Color _easeTo;
    private float _eased = 1f;
    private Sprite? _spriteDue;
    private float _shapeAlpha = -1f;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        SnailColor = false;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        ShowBackdrop(snail: false);
        // Only active renderers: the snail backdrop, if it sits below the camera, was just hidden and stays out.
        sprites = gameObject.GetComponentsInChildren<SpriteRenderer>().ToArray();
        _camera = GetComponent<Camera>();
        if (sprites.Length > 0) _shapeAlpha = sprites[0].color.a;
    }

    protected override void OnUpdate()
    {
        var dt = Time.deltaTime;
        var main = Camera.main ?? _camera;
        if (_eased < 1f) Ease(dt);

        if (transition)
        {
            if (main is not null) Zoom1 = main.orthographicSize;
            // A zero length jumps straight to the target instead of dividing by nothing.
            elapsed = duration > 0f ? elapsed + dt / duration : 1f;
            if (main is not null) main.orthographicSize = Mathx.Lerp(Zoom1, Zoom2, elapsed);
            zoomIn = false;
            timeZoomIn = 0f;
        }
        else if (zoomIn)
        {
            transition = false;
            elapsed = 0.01f;
            timeZoomIn += dt;
            ZoomIn2 = ZoomInTarget;
            if (main is not null)
            {
                ZoomIn1 = main.orthographicSize;
                main.orthographicSize = Mathx.Lerp(ZoomIn1, ZoomInTarget, timeZoomIn);
            }
        }

        // Reduced motion: the map zooms land at once.
        var still = GameOptions.ReducedMotion;
        if (isZoomOut)
        {
            timeMapout = still ? 1f : timeMapout + dt * 0.5f;
            if (main is not null) main.orthographicSize = Mathx.Lerp(main.orthographicSize, MapFarSize, timeMapout);
            if (scaleObj is not null)
            {
                var grown = Mathx.Lerp(scaleObj.transform.localScale, MapScaleFar, still ? 1f : elapsed);
                scaleObj.transform.localScale = grown;
                if (scaleSnail is not null) scaleSnail.transform.localScale = Mathx.Lerp(grown, MapScaleFar, still ? 1f : elapsed);
            }
            ScaleFlag(MapScaleFar);
        }

        if (isZoomIn)
        {
            timeMapIn = still ? 1f : timeMapIn + dt / MapZoomInSeconds;
            if (main is not null) main.orthographicSize = Mathx.Lerp(MapFarSize, MapNearSize, timeMapIn);
            if (scaleObj is not null) scaleObj.transform.localScale = Mathx.Lerp(scaleObj.transform.localScale, Vector3.One, still ? 1f : elapsed);
            ScaleFlag(Vector3.One);
        }

        if (mauTimSpeed && Avatar?.Anim is not null)
        {
            if (_camera is not null) _camera.orthographicSize = Mathx.Lerp(_camera.orthographicSize, 6f, dt * 0.22f);
            if (CameraAnimator is { } camAnim) camAnim.speed = Mathx.Lerp(1f, 3f, 2f * dt);
        }

        if (SnailColor)
        {
            mauTimSpeed = false;
            if (_camera is not null) _camera.orthographicSize = Mathx.Lerp(_camera.orthographicSize, 5.5f, dt * 0.8f);
            if (scaleSnail is not null && scaleObj is not null)
                scaleSnail.transform.localScale = Mathx.Lerp(scaleObj.transform.localScale, MapScaleFar, dt * 0.4f);
        }

    }

    /// <summary>
    /// The runner's pace easing: the violet zone speeds it and its animation up, the goal's pink slows it down. Called by
    /// the runner on each physics step, where its speed is used, so the easing is the same at any display rate.
    /// </summary>
    internal void EasePace(PlayerController avatar, float dt)
    {
        if (mauTimSpeed && avatar.Anim is { } anim)
        {
            anim.speed = Mathx.Lerp(anim.speed, 2.1f, dt * 1.2f);
            anim.SetBool(ChangeParameter, true);
            avatar.SpeedUp = Mathx.Lerp(avatar.SpeedUp, 4.8f, dt * 0.5f);
        }
        if (GiamToc) avatar.SpeedUp = Mathx.Lerp(avatar.SpeedUp, SlowSpeed, dt * 6f);
    }

    /// <summary>
    /// Switches to colour theme <paramref name="colorStr"/>: 0–6 the zone themes, 7 the slow-down at a goal,
    /// 8 the snail run, 9 the level map. A number equal to the palette's length wraps to 0; other numbers
    /// outside 0–9 are ignored, and so are 0–7 while the snail theme is on. Nothing changes before the
    /// renderers have been collected on the first frame, or when there are none.
    /// </summary>
    public void SwitchColor(int colorStr)
    {
        var n = colorStr == color.Length ? 0 : colorStr;
        if (sprites.Length == 0 || n is < 0 or > ThemeMap) return;
        if (SnailColor && n < ThemeSnail) return;

        switch (n)
        {
            case ThemeViolet:
                Paint(n);
                SetSprites(n);
                ShowBackdrop(snail: false);
                SnailColor = false;
                mauTimSpeed = true;
                if (Avatar is { } avatar) avatar.SpeedUp = SlowSpeed;
                break;
            case ThemePink:
                GiamToc = true;
                mauTimSpeed = false;
                break;
            case ThemeSnail:
                Paint(n);
                ShowBackdrop(snail: true);
                mauTimSpeed = false;
                SnailColor = true;
                if (CameraAnimator is { } camAnim) camAnim.speed = 1f;
                break;
            case ThemeMap:
                Paint(n);
                SetSprites(1);
                ShowBackdrop(snail: false);
                break;
            default:
                Paint(n);
                SetSprites(n);
                ShowBackdrop(snail: false);
                mauTimSpeed = false;
                SnailColor = false;
                ApplyPace(n);
                break;
        }
    }

    /// <summary>The pace the level being played runs at in zone theme <paramref name="theme"/>; only with an animated avatar.</summary>
    private static void ApplyPace(int theme)
    {
        var avatar = Avatar;
        if (avatar?.Anim is not { } anim) return;
        var level = Prefs.GetInt(PrefKeys.ValuePlayLevel);
        if (!Pace.TryFind(theme, level, out var row)) return;
        avatar.SpeedUp = row.RunSpeed;
        anim.speed = row.AvatarAnimSpeed;
        if (!float.IsNaN(row.CameraAnimSpeed) && CameraAnimator is { } camAnim) camAnim.speed = row.CameraAnimSpeed;
        if (row.Change is { } change) anim.SetBool(ChangeParameter, change);
        if (!float.IsNaN(row.Smoothing) && Live(FollowCamera._instance)) FollowCamera._instance!.smoothing = row.Smoothing;
    }

    private void Paint(int k)
    {
        if ((uint)k >= (uint)color.Length)
        {
            WarnOnce("color" + k, $"has no palette colour {k} (palette holds {color.Length}); theme {k} keeps the current colours");
            return;
        }
        var c = color[k];
        if (panelColorOver is not null && panelColorOver.GetComponent<Image>() is null)
            WarnOnce("panel", $"overlay panel \"{panelColorOver.name}\" has no Image; only the background takes the theme colour");
        if (easeSeconds > 0f && k != ThemeMap && _camera is not null)
        {
            _easeFrom = _camera.backgroundColor;
            _easeTo = c;
            _eased = 0f;
            return;
        }
        EndEase();
        ShowColor(c);
    }

    private void ShowColor(Color c)
    {
        if (panelColorOver?.GetComponent<Image>() is { } image) image.color = c;
        if (_camera is not null) _camera.backgroundColor = c;
    }

    /// <summary>One frame of a theme easing in: the colour blends on, the shapes dip out and come back as the new theme's.</summary>
    private void Ease(float dt)
    {
        _eased = Math.Min(1f, _eased + dt / easeSeconds);
        var t = _eased * _eased * (3f - 2f * _eased);
        ShowColor(_eased >= 1f ? _easeTo : Color.Lerp(_easeFrom, _easeTo, t));
        if (_spriteDue is not null && _eased >= 0.5f)
        {
            ShowSprite(_spriteDue);
            _spriteDue = null;
        }
        if (_shapeAlpha >= 0f) SetShapeAlpha(_shapeAlpha * MathF.Abs(1f - 2f * _eased));
        if (_eased >= 1f) EndEase();
    }

    /// <summary>Any easing in progress lands at once: its colour, its shapes, their own see-through look.</summary>
    private void EndEase()
    {
        if (_eased < 1f) ShowColor(_easeTo);
        _eased = 1f;
        if (_spriteDue is not null) ShowSprite(_spriteDue);
        _spriteDue = null;
        if (_shapeAlpha >= 0f) SetShapeAlpha(_shapeAlpha);
    }

    private void SetShapeAlpha(float a)
    {
        for (var i = 0; i < sprites.Length; i++)
        {
            if (sprites[i] is not { IsAlive: true } r) continue;
            var c = r.color;
            c.a = a;
            r.color = c;
        }
    }

    private void SetSprites(int k)
    {
        var sprite = (uint)k < (uint)daGiac.Length ? daGiac[k] : null;
        if (sprite is null)
        {
            WarnOnce("sprite" + k, $"has no backdrop sprite {k} in daGiac; the backdrop keeps its current shapes");
            return;
        }
        // While a theme eases in, its shapes take over halfway, when the old ones have faded out.
        if (_eased < 0.5f)
        {
            _spriteDue = sprite;
            return;
        }
        ShowSprite(sprite);
    }

    private void ShowSprite(Sprite sprite)
    {
        for (var i = 0; i < sprites.Length; i++)
            if (sprites[i] is { } r && r.IsAlive) r.sprite = sprite;
    }

    private void ShowBackdrop(bool snail)
    {
        var normal = BG.Length > 0 ? BG[0] : null;
        var snailBg = BG.Length > 1 ? BG[1] : null;
        if (normal is not null && normal.IsAlive) normal.SetActive(!snail);
        if (snailBg is not null && snailBg.IsAlive) snailBg.SetActive(snail);
    }

    private void ScaleFlag(Vector3 toward)
    {
        Flag = GameObject.FindWithTag("Flag");
        if (Flag is not null) Flag.transform.localScale = Mathx.Lerp(Flag.transform.localScale, toward, elapsed);
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning($"ChangeColorCamera on \"{gameObject.name}\" {message}");
    }

    private static PlayerController? Avatar => Live(PlayerController._instance) ? PlayerController._instance : null;

    private static Animator? CameraAnimator =>
        Live(RotationCamera._instance) && Live(RotationCamera._instance!._animCam) ? RotationCamera._instance._animCam : null;

    /// <summary>Takes the palette and the backdrop sprites of a theme set (what the scene would otherwise set).</summary>
    public void UseThemes(Themes themes)
    {
        color = themes.Colors;
        daGiac = themes.Backdrops;
    }

    /// <summary>
    /// The game's ten themes as the content describes them ("themes/palette.json"): per theme number the
    /// background colour, the normal backdrop sprite and its snail variant.
    /// </summary>
    public sealed class Themes
    {
        public const string Resource = "themes/palette.json";
        /// <summary>The palette of colour assistance: the zones told apart by every common colour-vision deficiency.</summary>
        public const string AssistedResource = "themes/palette-assisted.json";

        public Color[] Colors { get; }
        public Sprite?[] Backdrops { get; }
        public Sprite?[] SnailBackdrops { get; }

        private Themes(Color[] colors, Sprite?[] backdrops, Sprite?[] snailBackdrops)
        {
            Colors = colors;
            Backdrops = backdrops;
            SnailBackdrops = snailBackdrops;
        }

        /// <summary>
        /// Reads a theme file. A theme without a usable index is left out and one without a readable colour keeps
        /// black, each with one log line; a file that can't be read at all gives null.
        /// </summary>
        public static Themes? Load(string? resource = null)
        {
            resource ??= GameOptions.ColourAssist ? AssistedResource : Resource;
            var text = Resources.LoadText(resource);
            if (text is null) return null;
            List<(int index, Color color, string? backdrop, string? snail)> entries = [];
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (!doc.RootElement.TryGetProperty("themes", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    Log.Warning($"Theme file \"{resource}\" has no \"themes\" list");
                    return null;
                }
                foreach (var t in list.EnumerateArray())
                {
                    if (t.ValueKind != JsonValueKind.Object
                        || !t.TryGetProperty("index", out var ix) || !ix.TryGetInt32(out var index) || index is < 0 or > 63)
                    {
                        Log.Warning($"Theme file \"{resource}\": a theme without an index from 0 to 63 is left out");
                        continue;
                    }
                    var hex = Str(t, "background");
                    if (!Color.TryParseHex(hex ?? "", out var c))
                    {
                        Log.Warning($"Theme file \"{resource}\": theme {index} has no readable background colour; it stays black");
                        c = Color.black;
                    }
                    entries.Add((index, c, Str(t, "backdrop"), Str(t, "backdropSnail")));
                }
            }
            catch (JsonException e)
            {
                Log.Warning($"Theme file \"{resource}\" is not valid JSON: {e.Message}");
                return null;
            }

            var count = 0;
            foreach (var e in entries) count = Math.Max(count, e.index + 1);
            var colors = new Color[count];
            var backdrops = new Sprite?[count];
            var snails = new Sprite?[count];
            foreach (var (index, c, backdrop, snail) in entries)
            {
                colors[index] = c;
                backdrops[index] = backdrop is null ? null : Resources.LoadSprite(backdrop);
                snails[index] = snail is null ? null : Resources.LoadSprite(snail);
            }
            return new Themes(colors, backdrops, snails);
        }

        private static string? Str(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>
    /// Pace of a run by zone theme and level index (0-based "ValuePlayLevel"): running speed, avatar and camera
    /// animator speeds, the avatar's "Change" flag and the follow smoothing. NaN or null leaves a value as it is;
    /// a level in none of a theme's ranges changes nothing.
    /// </summary>
    internal static class Pace
    {
        internal readonly record struct Row(int Theme, int From, int To, float RunSpeed, float AvatarAnimSpeed,
            float CameraAnimSpeed, bool? Change, float Smoothing);

        private const float Keep = float.NaN;
        private const int Up = int.MaxValue;

        internal static readonly ImmutableArray<Row> Rows =
        [
            new(0, 2, 2, 3.5f, 1.22f, Keep, false, Keep),
            new(0, 9, 15, 3.7f, 1.3f, Keep, false, Keep),
            new(0, 16, 22, 4.1f, 1.4f, Keep, true, 18f),
            new(0, 23, Up, 4.35f, 1.9f, Keep, true, 14f),

            new(1, 3, 3, 3.2f, 1.14f, Keep, false, Keep),
            new(1, 10, 16, 3.7f, 1.3f, 1.0f, false, Keep),
            new(1, 17, 38, 4.1f, 1.6f, 1.2f, true, Keep),
            new(1, 39, Up, 4.5f, 1.88f, 1.4f, true, Keep),

            new(2, 11, 15, 3.6f, 1.32f, 0.8f, null, Keep),
            new(2, 16, 25, 4.1f, 1.5f, 1.2f, true, Keep),
            new(2, 26, 39, 4.4f, 1.55f, 1.2f, true, Keep),
            new(2, 40, 54, 4.5f, 1.88f, 1.2f, true, Keep),
            new(2, 55, 99, 5.0f, 2.1f, 1.41f, true, Keep),
            new(2, 100, Up, 5.0f, 2.55f, 1.45f, true, Keep),

            new(3, 4, 4, 3.5f, 1.35f, Keep, false, Keep),
            new(3, 12, 18, 4.0f, 1.55f, 0.9f, false, Keep),
            new(3, 19, 39, 4.5f, 1.82f, 1.23f, true, Keep),
            new(3, 40, 64, 5.0f, 2.0f, 1.41f, true, Keep),
            new(3, 65, Up, 5.3f, 2.11f, 1.5f, true, Keep),

            new(5, 1, 1, 3.0f, 1.1f, Keep, false, Keep),
            new(5, 7, 7, 3.2f, 1.0f, Keep, false, Keep),
            new(5, 14, 20, 3.5f, 1.1f, 0.9f, false, Keep),
            new(5, 21, 39, 4.2f, 1.5f, 1.2f, true, Keep),
            new(5, 40, 64, 4.5f, 1.86f, 1.3f, true, Keep),
            new(5, 65, Up, 5.3f, 2.11f, 1.54f, true, Keep),

            new(6, 8, 21, 2.9f, 1.2f, 1.0f, false, Keep),
            new(6, 22, 39, 4.5f, 1.82f, 1.18f, true, Keep),
            new(6, 40, 64, 5.0f, 2.0f, 1.41f, true, Keep),
            new(6, 65, Up, 5.15f, 2.2f, 1.51f, true, Keep),
        ];

        internal static bool TryFind(int theme, int level, out Row row)
        {
            foreach (var r in Rows)
            {
                if (r.Theme != theme || level < r.From || level > r.To) continue;
                row = r;
                return true;
            }
            row = default;
            return false;
        }
    }
}
