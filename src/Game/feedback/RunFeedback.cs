using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Effects;

namespace TileRunner.Game;

/// <summary>
/// Answers every action of the run with something seen and heard, without deciding anything: the avatar reports
/// what happened (a turn and the points it added, a leap, a tap over plain ground, a diamond, a fall, a level's
/// start and goal) and this shows it. A tap over plain ground: a soft tick and a ripple at the runner. A turn: the
/// tile flashes, the points float up, a note climbs with each turn in a row. A leap: the runner squashes and
/// stretches at take-off and at landing. A diamond: a sparkle burst and a note that climbs with each diamond of a
/// flight. A fall: the view shakes (not with reduced motion), the screen flashes, the runner tumbles away or pops,
/// and the game-over panel says which tap window was missed and how. It also keeps the tap windows for that, and
/// hands the level's start and goal to the progress bar and the celebration.
/// </summary>
[ExecutionOrder(-90)]
public sealed class RunFeedback : SoundBase
{
    /// <summary>Setting: no shaking of the view.</summary>
    public const string ReducedMotionSetting = "Accessibility:ReducedMotion";

    [ThreadStatic] public static RunFeedback? _instance;

    public TweenPool? tweens;
    /// <summary>White copies of tiles that flash and swell away.</summary>
    public SpriteParticles? flashes;
    /// <summary>Rings: the ripple of a tap over plain ground, a diamond's pulse, the dust of a landing.</summary>
    public SpriteParticles? rings;
    public SpriteParticles? sparkles;
    /// <summary>The runner's picture after a fall, tumbling away or popping.</summary>
    public SpriteParticles? ghosts;
    public PointsPopups? points;
    public RunProgress? progress;
    public LevelCelebration? celebration;
    public ScreenShake? shake;
    /// <summary>A white picture over the whole view, see-through but for a fall's flash.</summary>
    public Image? screenFlash;
    /// <summary>The game-over panel's line saying what the fall came from.</summary>
    public Text? causeLabel;

    public AudioClip? tick;
    public AudioClip? turnNote;
    public AudioClip? diamondNote;

    public float shakeUnits = 0.22f;
    public float shakeSeconds = 0.35f;

    private readonly TapWindows _windows = new() { earlyWithin = Settings.GetFloat("Feedback:EarlyTapSeconds", 1f) };
    private PlayerController? _avatar;
    private SpriteRenderer? _body;
    private Vector2 _bodySize = Vector2.One;
    private Collider2D? _acted;
    private bool _wasFlying;
    private int _turnsInRow;
    private int _flightDiamonds;
    private int _diamondsInRow;
    private double _lastDiamond = double.NegativeInfinity;
    // Its own stream of the game's draws: the look of a run repeats with its seed, and no other draw moves.
    private readonly Random _dice = Dice.For("feedback");
    private double _fellAt = double.NegativeInfinity;
    private bool _fallen;

    /// <summary>Seconds after a fall in which a tap still counts as a late one (the panel comes at 0.4 s).</summary>
    public const double LateAfterFall = 0.4;

    private static readonly Color Clear = new(1f, 1f, 1f, 0f);
    private static readonly Color DiamondBlue = new(0.35f, 0.8f, 1f, 1f);

    /// <summary>The cause line of the last fall, or null when it was not down to a missed window.</summary>
    public string? LastCause { get; private set; }

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- every frame, after the avatar ----

    protected override void OnUpdate()
    {
        var avatar = Live(PlayerController._instance) ? PlayerController._instance : null;
        if (!ReferenceEquals(avatar, _avatar)) Meet(avatar);
        if (avatar is null)
        {
            if (Input.tap) TapAfterFall();
            return;
        }

        var hit = avatar.MoveMent.collider;
        var window = hit is not null && (hit.gameObject.layer == Layers.Number || hit.gameObject.layer == Layers.Jump) ? hit : null;
        // A tap while game time stands (the help panel's button, the pause card's) is the panel's, not the run's.
        _windows.Frame(window, Input.tap && Time.timeScale > 0, Time.timeAsDouble);
        if (_acted is not null)
        {
            _windows.Acted(_acted);
            _acted = null;
        }

        var flying = avatar.InFlight();
        if (_wasFlying && !flying) Landed(avatar);
        _wasFlying = flying;
    }

    /// <summary>
    /// A tap just after a fall, before the panel is up: the player saw the arrow go by and tapped, too late. A missed
    /// window that had no tap becomes "late".
    /// </summary>
    private void TapAfterFall()
    {
        var now = Time.timeAsDouble;
        if (!(now - _fellAt <= LateAfterFall) || LastCause != "no tap") return;
        _windows.Frame(null, tapped: true, now);
        LastCause = _windows.Cause();
        if (causeLabel is not null) causeLabel.text = LastCause ?? "";
    }

    /// <summary>A new runner (spawned, played again, handed over at an unlock), or none after a fall.</summary>
    private void Meet(PlayerController? avatar)
    {
        _avatar = avatar;
        _acted = null;
        _wasFlying = false;
        _body = avatar?.transform.Find("Body")?.gameObject.GetComponent<SpriteRenderer>();
        _bodySize = _body is null ? Vector2.One : _body.Size;
        // The last fall's windows and cause stay (a late tap may still come) until a runner is out again.
        if (avatar is null) return;
        _windows.Reset();
        // A fresh attempt after a fall starts the bar from nothing; a runner handed over mid-level keeps it.
        if (_fallen) progress?.Clear();
        _fallen = false;
        if (causeLabel is not null) causeLabel.text = "";
        LastCause = null;
    }

    // ---- what the avatar reports ----

    /// <summary>A tap turned the runner at an arrow tile and added these points (0 right after a tap over plain ground).</summary>
    public void Turned(Collider2D tile, int added)
    {
        _acted = tile;
        Flash(tile);
        points?.Show(tile.bounds.center, added);
        progress?.Turned(tile);
        _turnsInRow++;
        if (turnNote is not null) soundManager?.PlayFeedback(turnNote, 0.45f, Pitches.At(_turnsInRow - 1));
    }

    /// <summary>A tap on a jump tile: the runner crouches and springs.</summary>
    public void Leapt(PlayerController avatar, Collider2D tile)
    {
        _acted = tile;
        _flightDiamonds = 0;
        Flash(tile);
        Squash(new Vector2(1.32f, 0.72f), 0.32f);
    }

    /// <summary>A tap over plain ground: it did nothing but cost the next turn's bonus.</summary>
    public void TappedGround(PlayerController avatar)
    {
        _turnsInRow = 0;
        Ring(avatar.transform.position, 0.25f, 1.15f, new Color(1f, 1f, 1f, 0.7f), 0.35f);
        if (tick is not null) soundManager?.PlayFeedback(tick, 0.5f);
    }

    /// <summary>A diamond was caught, in a flight or by running over it.</summary>
    public void Caught(GameObject diamond, bool inFlight)
    {
        var at = diamond.transform.position;
        var now = Time.timeAsDouble;
        int step;
        if (inFlight) step = _flightDiamonds++;
        else
        {
            // Diamonds run over close together climb as a flight's do.
            _diamondsInRow = now - _lastDiamond < 0.6 ? _diamondsInRow + 1 : 0;
            step = _diamondsInRow;
        }
        _lastDiamond = now;
        Sparkle(at, 9, DiamondBlue);
        Ring(at, 0.2f, 0.95f, new Color(0.6f, 0.95f, 1f, 0.8f), 0.3f);
        if (diamondNote is not null) soundManager?.PlayFeedback(diamondNote, 0.4f, Pitches.At(step));
    }

    /// <summary>The runner fell (the avatar is about to be removed): shake, flash, its picture goes, the cause is written.</summary>
    public void Died(PlayerController avatar, bool inFlight)
    {
        LastCause = _windows.Cause();
        if (causeLabel is not null) causeLabel.text = LastCause ?? "";
        _fellAt = Time.timeAsDouble;
        _fallen = true;
        _turnsInRow = 0;
        progress?.Fell();
        celebration?.Cut();

        if (!Settings.GetBool(ReducedMotionSetting)) shake?.Shake(shakeUnits, shakeSeconds);
        if (screenFlash is not null && tweens is not null)
            tweens.Start(screenFlash, TweenChannel.ImageColor, TweenPool.Pack(new Color(1f, 1f, 1f, 0.55f)), TweenPool.Pack(Clear), 0.3f, Ease.OutQuad);

        var body = ReferenceEquals(avatar, _avatar) ? _body : avatar.transform.Find("Body")?.gameObject.GetComponent<SpriteRenderer>();
        if (body?.sprite is { } sprite && ghosts is not null)
        {
            var scale = body.transform.lossyScale;
            var size = (ReferenceEquals(avatar, _avatar) ? _bodySize : body.Size) * new Vector2(scale.X, scale.Y);
            var p = body.transform.position;
            var angle = Mathx.EulerZ(body.transform.rotation);
            if (inFlight)
            {
                // Came down on nothing: a pop, with a burst.
                ghosts.Emit(new ParticleSpec
                {
                    Position = new Vector2(p.X, p.Y), Life = 0.25f, Rotation = angle, Sprite = sprite,
                    SizeFrom = size, SizeTo = size * 1.9f, SizeEase = Ease.OutQuad,
                    ColorFrom = Color.white, ColorTo = Clear, ColorEase = Ease.InQuad,
                });
                Sparkle(p, 14, new Color(1f, 0.85f, 0.9f, 1f));
            }
            else
            {
                // Ran off the path: a tumble down into the void.
                ghosts.Emit(new ParticleSpec
                {
                    Position = new Vector2(p.X, p.Y), Life = 0.65f, Rotation = angle, Spin = 540f, Sprite = sprite,
                    SizeFrom = size, SizeTo = size * 0.12f, SizeEase = Ease.InQuad,
                    ColorFrom = Color.white, ColorTo = new Color(0.35f, 0.35f, 0.45f, 0f), ColorEase = Ease.InCubic,
                });
                Ring(p, 0.3f, 1.3f, new Color(1f, 1f, 1f, 0.6f), 0.4f);
            }
        }
    }

    /// <summary>The runner met a level's start marker.</summary>
    public void LevelStarted(GameObject marker, Transform? levelRoot, int level)
    {
        _windows.Reset();
        progress?.Begin(marker.transform, levelRoot, level);
    }

    /// <summary>The runner passed the goal of level <paramref name="level"/> (1-based).</summary>
    public void LevelFinished(Collider2D goal, int level, int caught, int total, bool firstTime)
    {
        progress?.Finish();
        celebration?.Celebrate(level, caught, total, firstTime);
    }

    // ---- the pieces ----

    private void Landed(PlayerController avatar)
    {
        Squash(new Vector2(1.26f, 0.78f), 0.28f);
        Ring(avatar.transform.position, 0.3f, 0.9f, new Color(1f, 1f, 1f, 0.45f), 0.3f);
    }

    /// <summary>The runner's body squashed to a size and springing back through a stretch to rest.</summary>
    private void Squash(Vector2 by, float seconds)
    {
        if (_body is null || tweens is null || !_body.IsAlive) return;
        tweens.Start(_body, TweenChannel.SpriteSize, TweenPool.Pack(_bodySize * by), TweenPool.Pack(_bodySize), seconds, Ease.Settle);
    }

    private void Flash(Collider2D tile)
    {
        if (flashes is null || tile.GetComponent<SpriteRenderer>() is not { sprite: { } sprite } r) return;
        var scale = tile.transform.lossyScale;
        var size = r.Size * new Vector2(scale.X, scale.Y);
        var p = tile.transform.position;
        flashes.Emit(new ParticleSpec
        {
            Position = new Vector2(p.X, p.Y), Life = 0.3f, Rotation = Mathx.EulerZ(tile.transform.rotation), Sprite = sprite,
            SizeFrom = size, SizeTo = size * 1.45f, SizeEase = Ease.OutQuad,
            ColorFrom = new Color(1f, 1f, 1f, 0.9f), ColorTo = Clear, ColorEase = Ease.OutQuad,
        });
    }

    private void Ring(Vector3 at, float from, float to, Color color, float seconds)
    {
        rings?.Emit(new ParticleSpec
        {
            Position = new Vector2(at.X, at.Y), Life = seconds,
            SizeFrom = new Vector2(from, from), SizeTo = new Vector2(to, to), SizeEase = Ease.OutCubic,
            ColorFrom = color, ColorTo = new Color(color.r, color.g, color.b, 0f), ColorEase = Ease.InQuad,
        });
    }

    private void Sparkle(Vector3 at, int count, Color color)
    {
        if (sparkles is null) return;
        var turn = (float)_dice.NextDouble() * MathF.Tau;
        for (var i = 0; i < count; i++)
        {
            var a = turn + i * MathF.Tau / count;
            var speed = 2.8f + (float)_dice.NextDouble() * 1.8f;
            var size = 0.34f + (float)_dice.NextDouble() * 0.22f;
            // Every other one in the diamond's own colour, so the burst reads on a pale path as well as a dark one.
            var from = i % 2 == 0 ? Color.white : color;
            sparkles.Emit(new ParticleSpec
            {
                Position = new Vector2(at.X, at.Y), Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed, Drag = 3.5f,
                Life = 0.45f + (float)_dice.NextDouble() * 0.2f, Rotation = (float)_dice.NextDouble() * 90f, Spin = 280f,
                SizeFrom = new Vector2(size, size), SizeTo = new Vector2(0.06f, 0.06f), SizeEase = Ease.InQuad,
                ColorFrom = from, ColorTo = new Color(color.r, color.g, color.b, 0f), ColorEase = Ease.InQuad,
            });
        }
    }
}
