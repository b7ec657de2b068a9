using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;
using TileRunner.Game.Replays;

namespace TileRunner.Game;

/// <summary>
/// The avatar: runs by itself along the path, casts a look-ahead line every frame and acts on a tap (turn on an
/// arrow, leap on a jump tile, nothing but a lost bonus on plain ground), drives its rigid body every physics
/// step, collects diamonds along a flight, slides onto the goal's centre, and handles its trigger contacts.
/// The avatar ticks before the cameras, so the camera rotation reads this frame's look-ahead result on a tap.
/// </summary>
[ExecutionOrder(-100)]
public class PlayerController : SoundBase
{
    /// <summary>Heading last applied.</summary>
    public enum Direct : int
    {
        Up = 0,
        Left = 1,
        Right = 2,
        JumpUp = 3,
    }

    /// <summary>The live avatar's controller; each newly spawned avatar claims it once the previous one is gone.</summary>
    [ThreadStatic] public static PlayerController? _instance;

    /// <summary>Running speed in world units per second.</summary>
    public float SpeedUp = 2.9f;

    /// <summary>Flight variant 1..4 chosen at the last jump tap; 0 before the first one.</summary>
    public int _randomFly;

    /// <summary>Death sounds (from the template).</summary>
    public List<AudioClip?> DeadSound = new();

    public bool IsUp;
    public bool IsLeft;
    public bool IsRight;

    /// <summary>A flight start is pending for the next physics step.</summary>
    public bool IsJump;

    /// <summary>True while the avatar is inside the goal trigger.</summary>
    public bool CheckPlayerSound;

    /// <summary>The avatar's own audio source, taken on the first frame.</summary>
    public AudioSource? _audioSource;

    /// <summary>Played at the goal of the newest level (from the template).</summary>
    public AudioClip? FinishWin;

    /// <summary>Start of both line casts (from the template).</summary>
    public Transform? startTransform;

    /// <summary>End of the flight cast (from the template).</summary>
    public Transform? startTransform1;

    /// <summary>End of the look-ahead cast (from the template).</summary>
    public Transform? endCast;

    /// <summary>Sprite put on an arrow or jump tile the look-ahead line touches when the atlas has no lit picture of its own (from the template).</summary>
    public Sprite? GreenArrow;

    /// <summary>The avatar's collider: a trigger while running, solid while in flight.</summary>
    public Collider2D? _box;

    /// <summary>Layers the look-ahead cast considers (from the template).</summary>
    public LayerMask LayerMask;

    /// <summary>This frame's look-ahead cast.</summary>
    public RaycastHit2D MoveMent;

    /// <summary>The flight cast.</summary>
    public RaycastHit2D _coinRay;

    /// <summary>The avatar's rigid body (from the template).</summary>
    public Rigidbody2D? _rb;

    /// <summary>The collider the avatar is centred on.</summary>
    public Collider2D? _boxMoveMid;

    /// <summary>The avatar's animator, taken on the first frame.</summary>
    public Animator? Anim;

    /// <summary>Centring on <see cref="_boxMoveMid"/> is active.</summary>
    public bool isMoveCenter;

    /// <summary>Position of the last death.</summary>
    public Vector3 posSaveLevel;

    /// <summary>Points the next arrow tap adds.</summary>
    public int ClickAddScore;

    /// <summary>Working colour painted on a tapped tile.</summary>
    public Color _alpha;

    /// <summary>0-based index of the level being played.</summary>
    public int ValuePlayLevel;

    /// <summary>Flight sounds, one per variant (from the template).</summary>
    public List<AudioClip?> jump = new();

    /// <summary>Tapped arrow tiles are hidden.</summary>
    public bool isClick;

    /// <summary>Colour zones start theme changes (true) or force the slow theme (false).</summary>
    public bool CheckColor;

    /// <summary>State played on an arrow tap at speeds up to 4 (from the template).</summary>
    public string animStateStr = "";

    /// <summary>State played on an arrow tap above speed 4 (from the template).</summary>
    public string _animState2 = "";

    public Direct _direct;

    /// <summary>Diamonds collected in the current level.</summary>
    public int CountItemsEated;

    /// <summary>Diamonds the current level holds.</summary>
    public int CountItems;

    /// <summary>Draws the flight variant: the game's "flight" stream, which goes on from one avatar to the next.</summary>
    internal Random _dice = null!;

    /// <summary>Draws the death sound: the game's "death sounds" stream.</summary>
    private Random _deathDice = null!;

    private const float CentringSpeed = 0.7f;
    private const float CentringWindow = 0.01f;
    private static readonly ImmutableArray<string> FlyTags = ["Fly0", "Fly1", "Fly2", "Fly3", "Fly4"];
    private static readonly ImmutableArray<string> ZoneTags = ["Green", "Orange", "Pink", "Violet", "BlueBlur", "CamSam", "Blue", "PinkBlur"];
    private static readonly ImmutableArray<(int State, int Theme, int Fallback)> ZonePairs =
        [(3, 0, 3), (2, 1, 2), (1, 7, 1), (1, 4, 1), (2, 5, 1), (1, 2, 1), (2, 6, 2), (1, 3, 2)];

    private HashSet<string>? _warned;

    protected override void OnCreate()
    {
        // The animator decides when a leap ends: ticked on the physics step, it counts a leap in steps, so the run is
        // the same at any display rate (and a replay re-simulated at another rate is the run that was played).
        if ((GetComponent<Animator>() ?? gameObject.GetComponentInChildren<Animator>()) is { } anim) anim.updateMode = AnimatorUpdateMode.Manual;
        _dice = Dice.For("flight");
        _deathDice = Dice.For("death sounds");
        _alpha.a = 0f;
        ClickAddScore = 40;
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>
    /// Removed with its scene (or its parent), not by its own death: the claim on <see cref="_instance"/> goes, so no
    /// scene is kept past its end. After a death the claim stays: the next frame's death marker reads it.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this) && Live(this)) _instance = null;
    }

    protected override void OnStart()
    {
        CheckColor = true;
        if (Prefs.GetInt(PrefKeys.HelpPanel) == 1) isClick = true;
        _audioSource = GetComponent<AudioSource>();
        ValuePlayLevel = Prefs.GetInt(PrefKeys.ValuePlayLevel);
        _boxMoveMid = GetComponent<Collider2D>();
        if (Live(FollowCamera._instance)) FollowCamera._instance!.setup();
        Anim = GetComponent<Animator>() ?? gameObject.GetComponentInChildren<Animator>();
        _box = GetComponent<Collider2D>();
        IsUp = true;
        if (_box is null) WarnOnce("has no Collider2D; it takes no part in contacts");
        if (_rb is null) WarnOnce("has no Rigidbody2D set in _rb; it will not move");
        if (startTransform is null || endCast is null) WarnOnce("has no startTransform/endCast; taps will find nothing ahead");
        StartRoutine(EaseEveryStep());
    }

    protected override void OnUpdate() => CheckRayCastAndMovement();

    /// <summary>
    /// The frame's tap, before its physics steps: judged on the line as the player saw it when tapping (where the last
    /// step left the runner) and acted on at this frame's first step. The steps and the taps are the same at any
    /// display rate, so a run stays the same for the same taps on the same steps.
    /// </summary>
    protected override void OnInput()
    {
        // While game time stands (the help panel, a pause, a card over the run) a tap is not the runner's.
        if (!Input.tap || Time.timeScale <= 0f) return;
        Cast();
        TapHit = MoveMent.collider;
        TapFrame = Time.frameCount;
        TakeTap(TapHit);
    }

    /// <summary>The tile under the line when the last tap was taken (null: none), and that frame's number.</summary>
    internal Collider2D? TapHit { get; private set; }
    internal int TapFrame { get; private set; } = -1;

    /// <summary>
    /// Everything that moves the runner happens on the step: here the flight's pickups (again, for a frame that ran
    /// several steps), the slide onto the goal's centre, the animator, the heading and a leap's start; at the end of
    /// each step the pace easing of the colour zones (<see cref="EaseEveryStep"/>) and the zones' hand-overs. Frames
    /// only cast the look-ahead line and take taps, so the same taps on the same steps give the same run at any
    /// display rate.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        CatchInFlight();
        if (isMoveCenter && _boxMoveMid is not null) MoveCenter(_boxMoveMid);
        Anim?.Tick(Time.deltaTime);
        MoveUp();
        Jump();
    }

    /// <summary>After each step's contacts, before the zone hand-overs that step makes due: the colour zones' pace easing.</summary>
    private IEnumerator<Wait> EaseEveryStep()
    {
        while (true)
        {
            yield return Wait.Steps(1);
            if (Colors is { } colors) colors.EasePace(this, Time.fixedDeltaTime);
        }
    }

    // ---- every frame: casts, highlight, taps ----

    /// <summary>The look-ahead cast, the flight pickups and the tile highlight (the tap was taken before the steps).</summary>
    public void CheckRayCastAndMovement()
    {
        Cast();
        CatchInFlight();

        var hit = MoveMent.collider;
        if (hit is not null && (hit.gameObject.layer == Layers.Number || hit.gameObject.layer == Layers.Jump))
        {
            // A skinned tile lights up in its own skin (the atlas links each tile to its lit picture); any other takes GreenArrow.
            if (hit.GetComponent<SpriteRenderer>() is { } tile)
            {
                if (tile.sprite?.Lit is { } lit) tile.sprite = lit;
                else if (GreenArrow is null) WarnOnce("has no GreenArrow sprite; tiles ahead are not highlighted");
                else tile.sprite = GreenArrow;
            }
        }
    }

    private void Cast() =>
        MoveMent = startTransform is not null && endCast is not null
            ? Physics2D.Linecast(Flat(startTransform.position), Flat(endCast.position), LayerMask)
            : default;

    /// <summary>A tap over the tile under the line: an arrow turns the runner, a jump tile starts a leap, plain ground earns nothing.</summary>
    private void TakeTap(Collider2D? hit)
    {
        if (hit is null) return;
        var layer = hit.gameObject.layer;

        if (layer == Layers.Number)
        {
            Anim?.Play(SpeedUp <= 4f ? animStateStr : _animState2);
            if (_box is not null) _box.isTrigger = true;
            if (isClick)
            {
                _alpha = new Color(0f, 0f, 0f, 0f);
                if (hit.GetComponent<SpriteRenderer>() is { } tile) tile.color = _alpha;
            }
            Score?.AddScore(ClickAddScore);
            soundManager?.TouchClick(0.7f);
            Fx?.Turned(hit, ClickAddScore);
            var z = hit.transform.eulerAngles.Z;
            if (z == 90f)
            {
                _direct = Direct.Left;
                IsLeft = true;
                IsUp = IsRight = false;
            }
            else if (z == 0f)
            {
                _direct = Direct.Up;
                IsUp = true;
                IsLeft = IsRight = false;
            }
            if (z == 270f)
            {
                _direct = Direct.Right;
                IsRight = true;
                IsUp = IsLeft = false;
            }
        }

        if (layer == Layers.Jump)
        {
            _direct = Direct.JumpUp;
            DisarmCameraTurn();
            _alpha = new Color(255f, 255f, 255f, 255f);
            if (hit.GetComponent<SpriteRenderer>() is { } tile) tile.color = _alpha;
            IsUp = IsLeft = IsRight = false;
            IsJump = true;
            _randomFly = _dice.Next(1, 5);
            Fx?.Leapt(this, hit);
        }

        if (layer == Layers.Ground)
        {
            DisarmCameraTurn();
            ClickAddScore = 0;
            soundManager?.TouchClick(0f);
            // The body keeps the velocity of its heading after a ground tap; a runner that has not moved yet (a tap
            // in its first frames) has none to keep, and clearing its heading left it standing for good.
            if (_rb is null || _rb.velocity != Vector2.Zero) IsUp = IsLeft = IsRight = false;
            Fx?.TappedGround(this);
            return;
        }

        ClickAddScore = 40;
    }

    /// <summary>In flight: the diamond the flight cast meets is caught, and the collider is solid; else a trigger.</summary>
    private void CatchInFlight()
    {
        if (InFlight())
        {
            _coinRay = startTransform is not null && startTransform1 is not null
                ? Physics2D.Linecast(Flat(startTransform.position), Flat(startTransform1.position))
                : default;
            if (_coinRay.collider is { } coin && coin.gameObject.name == "Diamond")
            {
                CountItemsEated += 1;
                Score?.AddScore(10);
                soundManager?.DiamondSound();
                coin.gameObject.SetActive(false);
                ShowDiamonds();
                Fx?.Caught(coin.gameObject, inFlight: true);
            }
            if (_box is not null) _box.isTrigger = false;
        }
        else if (_box is not null)
        {
            _box.isTrigger = true;
        }
    }

    /// <summary>In flight while the animator's state carries the tag of the current variant (Fly1 … Fly4).</summary>
    internal bool InFlight()
    {
        if (Anim is null) return false;
        var tag = (uint)_randomFly < (uint)FlyTags.Length ? FlyTags[_randomFly] : "Fly" + _randomFly.ToString(CultureInfo.InvariantCulture);
        return Anim.GetCurrentAnimatorStateInfo(0).IsTag(tag);
    }

    private void DisarmCameraTurn()
    {
        if (Turner is not { } cam) return;
        cam.rayShoot = false;
        cam.rayShootNguoc = false;
    }

    // ---- centring at the goal ----

    /// <summary>
    /// One step of the sideways slide onto the collider's centre, at 0.7 units a second along the avatar's own x
    /// axis. A step never passes the centre, and the offset is measured along that same axis, so the slide ends
    /// on the centre whatever the frame time and whichever way the avatar faces.
    /// </summary>
    public void MoveCenter(Collider2D collider)
    {
        _boxMoveMid = collider;
        var centre = collider.bounds.center;
        var p = transform.position;
        var side = Vector3.Transform(Vector3.UnitX, transform.rotation);
        var sideways = (centre.X - p.X) * side.X + (centre.Y - p.Y) * side.Y;
        var step = CentringSpeed * Time.deltaTime;
        var move = MathF.Min(step, MathF.Abs(sideways)) * (sideways > 0f ? 1f : -1f);
        transform.position = p + side * move;
        var left = (double)sideways - move;
        if (-CentringWindow < left && left < CentringWindow) isMoveCenter = false;
    }

    // ---- every physics step ----

    /// <summary>Drives the rigid body along the heading and sets the avatar's rotation from it.</summary>
    public void MoveUp()
    {
        if (IsUp) Head(Direct.Up, new Vector2(0f, SpeedUp), Quaternion.Identity);
        if (IsLeft) Head(Direct.Left, new Vector2(-SpeedUp, 0f), Mathx.RotationZ(90f));
        if (IsRight) Head(Direct.Right, new Vector2(SpeedUp, 0f), Mathx.RotationZ(-90f));
    }

    private void Head(Direct direct, Vector2 velocity, Quaternion baseRotation)
    {
        _direct = direct;
        if (_rb is not null) _rb.velocity = velocity;
        baseRotation.Z += Time.deltaTime;
        transform.rotation = Quaternion.Normalize(baseRotation);
    }

    /// <summary>Starts a pending flight: the variant's clip and animator trigger.</summary>
    public void Jump()
    {
        _direct = Direct.JumpUp;
        if (!IsJump) return;
        var (clipIndex, trigger) = _randomFly switch
        {
            2 => (1, "Fly2"),
            3 => (2, "Fly3"),
            4 => (3, "Fly4"),
            _ => (0, "Fly"),
        };
        AudioClip? clip = null;
        if (clipIndex < jump.Count) clip = jump[clipIndex];
        else WarnOnce($"has {jump.Count} flight sounds, variant {_randomFly} needs entry {clipIndex}; flying silently");
        if (clip is not null) soundManager?.playPlayerSound(clip, 1f);
        Anim?.SetTrigger(trigger);
        IsJump = false;
    }

    public void PlaySnail() => soundManager?.OcSenSound();

    public void LoadScene() => GameRuntime.Current.LoadScene("Game");

    // ---- contacts ----

    protected override void OnTriggerBegin(Collider2D other)
    {
        var go = other.gameObject;
        var name = go.name;
        if (name == "Dead")
        {
            Die();
            return;
        }
        if (name == "Diamond")
        {
            RecordProgress(other);
            CountItemsEated += 1;
            soundManager?.DiamondSound();
            Score?.AddScore(10);
            go.SetActive(false);
            ShowDiamonds();
            Fx?.Caught(go, InFlight());
            return;
        }
        if (go.CompareTag("LevelUp")) StartLevel(go);
        if (go.CompareTag("Hard"))
        {
            RecordProgress(other);
            go.SetActive(false);
            return;
        }
        if (name == "VeDich")
        {
            ReachGoal(other);
            return;
        }
        if (go.CompareTag("Stop"))
        {
            ReplayRecorder.Finished(this);
            SpeedUp = 2.6f;
            GameObject.Destroy(gameObject);
            if (Levels?.LevelComplete is { } panel) panel.SetActive(true);
            return;
        }
        var zone = ZoneTags.IndexOf(go.tag);
        if (zone >= 0)
        {
            EnterZone(zone);
            return;
        }
        if (IsPathTile(go)) RecordProgress(other);
    }

    protected override void OnTriggerEnd(Collider2D other)
    {
        var go = other.gameObject;
        if (go.name == "VeDich")
        {
            Roster?.CheckSound();
            if (Colors is { } colors) colors.GiamToc = false;
            if (Roster is { } roster) roster.unlock = false;
            if (Colors is { } c2) c2.zoomIn = false;
            if (Turner is { } cam) cam.isZoomOut = false;
            CheckPlayerSound = false;
            isMoveCenter = false;
            if (LevelRoot(go) is { } root) GameObject.Destroy(root.gameObject, 3f);
            return;
        }
        if (go.CompareTag("LevelUp"))
        {
            if (Flow is { } flow)
            {
                var c = other.bounds.center;
                flow.pos = new Vector3(c.X, c.Y - 0.5f, c.Z);
            }
            if (Turner is { } cam) cam.isZoomOut = false;
            return;
        }
        if (IsPathTile(go)) go.SetActive(false);
    }

    private void Die()
    {
        ReplayRecorder.Died(this);
        Fx?.Died(this, InFlight());
        if (!ReplayTaps.Driving) AdServices.NoteDeath();
        if (Prefs.GetInt(PrefKeys.Check) >= 2 && Roster is { } roster)
        {
            roster.CheckRandom = true;
            roster.RandomChar();
        }
        if (Colors is { } colors) colors.SnailColor = false;
        if (Score is { } score)
        {
            score.lastRunScore = score._score;
            score._score = 0;
        }

        posSaveLevel = transform.position;
        if (_rb is not null) _rb.isKinematic = true;
        CountItemsEated = 0;

        if (Turner is { } cam)
        {
            cam.isZoomin = false;
            cam.isZoomOut = false;
            cam.rayShoot = false;
            cam.rayShootNguoc = false;
            cam.state = 0;
        }

        if (Game is { } gm) gm.isDead = true;
        if (Colors is { } c2) c2.zoomIn = false;
        IsUp = IsLeft = IsRight = false;

        Flow?.GameOverShow();

        if (DeadSound.Count > 0) soundManager?.playPlayerSound(DeadSound[_deathDice.Next(DeadSound.Count)], 1f);
        else WarnOnce("has no death sounds");

        if (Flow is { } flow)
        {
            flow.isCheckGetPositionFlag = false;
            flow.isInstancePosFlag = true;
        }

        if (!Prefs.HasKey(PrefKeys.First)) Prefs.SetInt(PrefKeys.First, 0);
        if (Prefs.GetInt(PrefKeys.First) == 0 && Flow is { } f2) VectorPrefs.StoreVector(PrefKeys.PosFlag, f2.posSaveDiamond);

        GameObject.Destroy(gameObject);
    }
    /// <summary>
    /// The attempt given up (from the pause card): the runner leaves the run as a fall would leave it, with the
    /// camera's turn and zoom disarmed and its mode cleared, the score and the colour zooms stopped and the progress
    /// point kept for the flag, but no death: no marker, no sound, no game-over panel.
    /// </summary>
    public void Withdraw()
    {
        ReplayRecorder.Withdrawn(this);
        if (Colors is { } colors)
        {
            colors.SnailColor = false;
            colors.zoomIn = false;
            colors.isZoomIn = false;
            colors.isZoomOut = false;
        }
        if (Score is { } score) score._score = 0;
        if (_rb is not null) _rb.isKinematic = true;
        if (Turner is { } cam)
        {
            cam.isZoomin = false;
            cam.isZoomOut = false;
            cam.rayShoot = false;
            cam.rayShootNguoc = false;
            cam.state = 0;
        }
        if (Live(FollowCamera._instance)) FollowCamera._instance!.isFollow = false;
        IsUp = IsLeft = IsRight = false;
        if (Flow is { } flow)
        {
            flow.isCheckGetPositionFlag = false;
            flow.isInstancePosFlag = true;
        }
        GameObject.Destroy(gameObject);
    }

    private void StartLevel(GameObject marker)
    {
        ResetCameraPose();

        if (Prefs.GetInt(PrefKeys.ValueMaxLevel) < ValuePlayLevel + 1)
        {
            Prefs.SetInt(PrefKeys.ValueMaxLevel, ValuePlayLevel + 1);
            Prefs.Save();
        }
        Game?.UpdateText();

        if (Score?.diamondText is { } label)
            label.text = Prefs.GetInt(PrefKeys.ItemsCountLevel(ValuePlayLevel)).ToString(CultureInfo.InvariantCulture)
                + "/" + CountItems.ToString(CultureInfo.InvariantCulture);

        var root = LevelRoot(marker);
        if (root is null) WarnOnce($"met the level start \"{marker.name}\" outside a level (no grandparent); its level is not recorded");
        if (root is not null && Game is { } gm) gm.levelToLoadAgain = root.gameObject.name;

        if (Turner?.mainCamera is { } camera) camera.transform.rotation = Quaternion.Identity;

        if (root is not null)
            CountItems = GameObject.Find(root.gameObject.name)?.transform.Find("Diamond")?.childCount ?? CountItems;
        // The counter above still reads the level before's best and diamonds ("5/0"): from here it is this level's.
        ShowDiamonds();
        Fx?.LevelStarted(marker, root, ValuePlayLevel + 1);

        if (Roster is { } roster)
        {
            roster.unlock = true;
            roster.LockCharacter();
        }
    }

    private void ReachGoal(Collider2D goal)
    {
        ReplayRecorder.Goal(this, CountItemsEated, Score?._score ?? 0);
        if (!ReplayTaps.Driving) AdServices.NoteLevelFinished();
        var maxLevel = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        if (Levels is { } levels && maxLevel >= 1 && maxLevel <= levels.Level.Length)
            levels.Level[maxLevel - 1]?.transform.Find("Avata")?.gameObject.SetActive(false);

        Flow?.UpdateText(Prefs.GetInt(PrefKeys.ValuePlayLevel) + 2);

        if (Colors is { } colors)
        {
            colors.SwitchColor(7);
            colors.mauTimSpeed = false;
        }
        if (Turner is { } cam) cam.isZoomOut = true;
        if (Colors is { } c2) c2.SnailColor = false;

        if (Turner?._animCam is { } camAnim) camAnim.speed = 1f;
        if (Anim is not null)
        {
            Anim.SetBool("Change", false);
            Anim.speed = 1f;
        }

        CheckPlayerSound = true;
        isMoveCenter = true;
        if (Live(FollowCamera._instance)) FollowCamera._instance!.setup();
        if (Roster is { } roster) roster.unlock = true;

        if (Turner is { } cam2)
        {
            cam2.rayShoot = false;
            cam2.rayShootNguoc = false;
            if (cam2.isZoomin)
            {
                cam2.isZoomin = false;
                cam2.isZoomOut = true;
            }
            cam2.state = 0;
        }

        ValuePlayLevel += 1;
        var n = ValuePlayLevel;
        ResetCameraPose();
        Prefs.SetInt(PrefKeys.ValuePlayLevel, n);
        Prefs.Save();

        var allKey = PrefKeys.ItemsLevel(n);
        if (!Prefs.HasKey(allKey)) Prefs.SetString(allKey, "False");
        if (Prefs.GetString(allKey) == "False")
        {
            Prefs.SetString(allKey, CountItemsEated == CountItems ? "True" : "False");
            Prefs.Save();
        }

        var bestKey = PrefKeys.ItemsCountLevel(n);
        Fx?.LevelFinished(goal, n, CountItemsEated, CountItems, firstTime: !Prefs.HasKey(bestKey));
        if (!Prefs.HasKey(bestKey))
        {
            Prefs.SetInt(bestKey, CountItemsEated);
            Prefs.SetInt(PrefKeys.DiamondTotal, Mathx.AddSaturated(Prefs.GetInt(PrefKeys.DiamondTotal), CountItemsEated));
        }

        maxLevel = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        if (n < maxLevel)
        {
            soundManager?.LevelUp(1f);
            Levels?.cupGot?.SetActive(false);
        }
        else if (n == maxLevel)
        {
            Levels?.cupGot?.SetActive(true);
            if (FinishWin is not null) _audioSource?.PlayOneShot(FinishWin);
        }

        var best = Prefs.GetInt(bestKey);
        if (best < CountItemsEated)
        {
            Prefs.SetInt(PrefKeys.DiamondTotal, Mathx.AddSaturated(Prefs.GetInt(PrefKeys.DiamondTotal), CountItemsEated - best));
            Prefs.SetInt(bestKey, CountItemsEated);
        }

        CountItemsEated = 0;
        _boxMoveMid = goal;
    }

    private void EnterZone(int zone)
    {
        var (state, theme, fallback) = ZonePairs[zone];
        if (ZoneTags[zone] == "Blue")
        {
            Colors?.SwitchColor(6);
            if (ValuePlayLevel < 3) return;
        }
        if (CheckColor)
        {
            StartRoutine(ChangeColor(state, theme));
            return;
        }
        if (Turner is { } cam) cam.state = fallback;
        SpeedUp = 2.6f;
        Colors?.SwitchColor(8);
    }

    /// <summary>
    /// One physics step later (0.02 s; it waited 0.01 s, which ended on whichever frame came next, so the zone's pace
    /// took hold a step earlier or later by the display rate), hands the zone's camera mode and colour theme over.
    /// </summary>
    public IEnumerator<Wait> ChangeColor(int state, int swithcolor)
    {
        yield return Wait.Steps(1);
        if (Turner is { } cam) cam.state = state;
        Colors?.SwitchColor(swithcolor);
    }

    /// <summary>Takes the camera animator's turn flags down in whichever turned pose it stands.</summary>
    private void ResetCameraPose()
    {
        if (Turner?._animCam is not { } camAnim) return;
        if (camAnim.GetCurrentAnimatorStateInfo(0).IsName("Rotation")) camAnim.SetBool("Right", false);
        if (camAnim.GetCurrentAnimatorStateInfo(0).IsName("Left")) camAnim.SetBool("Left", false);
    }

    private void RecordProgress(Collider2D touched)
    {
        if (Flow is { isCheckGetPositionFlag: true } flow) flow.posSaveDiamond = touched.bounds.center;
    }

    private void ShowDiamonds()
    {
        if (Score?.diamondText is { } label)
            label.text = CountItemsEated.ToString(CultureInfo.InvariantCulture) + "/" + CountItems.ToString(CultureInfo.InvariantCulture);
    }

    private static bool IsPathTile(GameObject go) =>
        go.CompareTag("Right") || go.CompareTag("Left") || go.CompareTag("Up") || go.CompareTag("Jump");

    /// <summary>A marker's level root: the marker sits under a group that sits under the root.</summary>
    private static Transform? LevelRoot(GameObject marker) => marker.transform.parent?.parent;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---- the managers this avatar talks to; a missing one is skipped ----

    private static ScoreManager? Score => Live(ScoreManager._instance) ? ScoreManager._instance : null;
    private static RotationCamera? Turner => Live(RotationCamera._instance) ? RotationCamera._instance : null;
    private static ChangeColorCamera? Colors => Live(ChangeColorCamera._instance) ? ChangeColorCamera._instance : null;
    private static UIManager? Flow => Live(UIManager._instance) ? UIManager._instance : null;
    private static GameManager? Game => Live(GameManager._instance) ? GameManager._instance : null;
    private static LevelManager? Levels => Live(LevelManager._instance) ? LevelManager._instance : null;
    private static CharacterManager? Roster => Live(CharacterManager._instance) ? CharacterManager._instance : null;
    private static RunFeedback? Fx => Live(RunFeedback._instance) ? RunFeedback._instance : null;

    private void WarnOnce(string what)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(what)) Log.Warning($"PlayerController on \"{gameObject.name}\" {what}");
    }
}
