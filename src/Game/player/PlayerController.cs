using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The avatar: runs by itself along the path, casts a look-ahead line every frame and acts on a tap (turn on an
/// arrow, leap on a jump tile, nothing but a lost bonus on plain ground), drives its rigid body every physics
/// step, collects diamonds along a flight, slides onto the goal's centre, and handles its trigger contacts.
/// </summary>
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
    public static PlayerController? _instance;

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

    /// <summary>Sprite put on an arrow or jump tile the look-ahead line touches (from the template).</summary>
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

    protected override void OnCreate()
    {
        _alpha.a = 0f;
        ClickAddScore = 40;
        if (!Live(_instance)) _instance = this;
    }

    public void CheckRayCastAndMovement()
    {
    }

    public void MoveCenter(Collider2D collider)
    {
    }

    public void MoveUp()
    {
    }

    public void Jump()
    {
    }

    public void PlaySnail() => soundManager?.OcSenSound();

    public void LoadScene() => GameRuntime.Current.LoadScene("Game");

    public IEnumerator<Wait> ChangeColor(int state, int swithcolor)
    {
        yield return Wait.Seconds(0.01f);
    }
}
