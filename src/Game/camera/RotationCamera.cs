using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Turns the view with the path and runs the near/far zoom. The camera mode (<see cref="state"/>), set by the
/// colour zone the avatar last entered, decides what a tap does: in modes 1 (clockwise) and 2
/// (counter-clockwise) it arms the turn, which the avatar's look-ahead line then triggers each frame it lies on
/// a matching arrow tile; in mode 3 it toggles between the near and the far zoom.
/// </summary>
public sealed class RotationCamera : Behaviour
{
    public const string RightParameter = "Right";
    public const string LeftParameter = "Left";
    /// <summary>The turned pose reached while "Right" is set.</summary>
    public const string RotationState = "Rotation";
    /// <summary>The turned pose reached while "Left" is set.</summary>
    public const string LeftState = "Left";
    public const string IdleState = "Idle";

    /// <summary>Arrow headings: the z rotation of an arrow tile, compared exactly.</summary>
    public const float HeadingUp = 0f;
    public const float HeadingLeft = 90f;
    public const float HeadingRight = 270f;

    [ThreadStatic] public static RotationCamera? _instance;

    /// <summary>Not used by the turning or the zoom.</summary>
    public float interpVelocity;
    /// <summary>Cleared when the game-over panel opens; nothing reads it.</summary>
    public bool Lerp;
    /// <summary>Cleared together with <see cref="Lerp"/>; nothing reads it.</summary>
    public bool roration;
    /// <summary>The game camera; made orthographic at creation.</summary>
    public Camera? mainCamera;
    internal float zoomTime;
    /// <summary>Near zoom size.</summary>
    public float zoom1;
    /// <summary>Far zoom size.</summary>
    public float zoom2;
    public bool isZoomin;
    public bool isZoomOut;
    /// <summary>The camera animator: booleans "Left" and "Right", states "Idle", "Rotation" and "Left".</summary>
    public Animator? _animCam;
    /// <summary>Clockwise turning armed.</summary>
    public bool rayShoot;
    /// <summary>Counter-clockwise turning armed.</summary>
    public bool rayShootNguoc;
    /// <summary>Arm flag for arrows heading right (z 270).</summary>
    public bool right;
    /// <summary>Arm flag for arrows heading left (z 90).</summary>
    public bool left;
    /// <summary>Arm flag for arrows heading up (z 0).</summary>
    public bool mid;
    /// <summary>Camera mode: 1 clockwise, 2 counter-clockwise, 3 zoom toggle; any other value arms nothing.</summary>
    public int state;
    /// <summary>Not read or written by the camera.</summary>
    public bool vedich;

    public RotationCamera()
    {
        zoomTime = 5f;
    }

    protected override void OnCreate()
    {
        zoom1 = 3.5f;
        zoom2 = 4.2f;
        // Every camera of this engine is orthographic; nothing to switch.
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnUpdate()
    {
        var t = zoomTime * Time.deltaTime;
        if (mainCamera is not null)
        {
            if (isZoomin)
            {
                zoom1 = 3.3f;
                mainCamera.orthographicSize = Mathx.Lerp(ViewSize(), zoom1, t);
            }
            else if (isZoomOut)
            {
                zoom2 = 4.2f;
                mainCamera.orthographicSize = Mathx.Lerp(ViewSize(), zoom2, t);
            }
        }

        if (rayShootNguoc) XoayNguoc();
        if (rayShoot) XoayXuoi();

        if (!Input.tap) return;
        // The avatar took this tap before the frame's steps: the turn is armed from the line it judged it on.
        _tapLine = Live(PlayerController._instance) && PlayerController._instance!.TapFrame == Time.frameCount ? PlayerController._instance.TapHit : null;
        try { TakeTap(); }
        finally { _tapLine = null; }
    }

    /// <summary>The tile the avatar's line lay on when it took this frame's tap, while the tap is handled.</summary>
    private Collider2D? _tapLine;

    private void TakeTap()
    {
        if (Live(ChangeColorCamera._instance))
        {
            ChangeColorCamera._instance!.zoomIn = false;
            ChangeColorCamera._instance.transition = false;
        }

        bool armRight, armLeft;
        switch (state)
        {
            case 3:
                if (mainCamera is null) return;
                double s = mainCamera.orthographicSize;
                if (s >= 4.1)
                {
                    isZoomin = true;
                    isZoomOut = false;
                }
                if (s >= 3.1 && s < 4.1)
                {
                    isZoomin = false;
                    isZoomOut = true;
                }
                return;
            case 2:
                rayShootNguoc = true;
                (armRight, armLeft) = (true, true);
                break;
            case 1:
                rayShoot = true;
                (armRight, armLeft) = (true, false);
                break;
            default:
                return;
        }

        ArmFromHeading(armRight, armLeft);

        // The avatar took the same tap before the frame's steps; this reads the line it judged it on. Its tap over a jump tile or plain ground disarms the turn, and that disarm has the last word:
        // re-arming here would swing the view back upright over the next ground tile while the runner still
        // heads sideways.
        if (TapDisarmsTurn())
        {
            rayShoot = false;
            rayShootNguoc = false;
            return;
        }

        // The turn is triggered while the line lies on the arrow, but the runner has turned on this tap: from the
        // next frame its line looks along the new heading, and after a tap early in the window that line already
        // passes beside the arrow, so the view would stay as it was. This frame's line still lies on the arrow
        // the tap turned on: trigger the turn on it now.
        if (state == 2) XoayNguoc();
        else XoayXuoi();
    }

    private void ArmFromHeading(bool armRight, bool armLeft)
    {
        if (!TryHeading(out var z)) return;
        if (z == HeadingRight)
        {
            right = armRight;
            left = armLeft;
            mid = false;
        }
        else if (z == HeadingUp)
        {
            right = false;
            left = false;
            mid = true;
        }
        else if (z == HeadingLeft)
        {
            right = false;
            left = true;
            mid = false;
        }
    }

    private bool TapDisarmsTurn()
    {
        var avatar = PlayerController._instance;
        if (!Live(avatar)) return false;
        var hit = _tapLine ?? avatar!.MoveMent.collider;
        if (hit is null) return false;
        var layer = hit.gameObject.layer;
        return layer == Layers.Jump || layer == Layers.Ground;
    }

    /// <summary>Clockwise turning, run every frame while <see cref="rayShoot"/> is set.</summary>
    public void XoayXuoi() => Turn(RightParameter, LeftParameter);

    /// <summary>Counter-clockwise turning, run every frame while <see cref="rayShootNguoc"/> is set.</summary>
    public void XoayNguoc() => Turn(LeftParameter, RightParameter);

    /// <summary>
    /// While the look-ahead line lies on an armed arrow: a right arrow sets <paramref name="onRight"/>, a left arrow
    /// <paramref name="onLeft"/>, and an up arrow brings the view back upright from either turned pose.
    /// </summary>
    private void Turn(string onRight, string onLeft)
    {
        if (!TryHeading(out var z)) return;
        if (z == HeadingRight && right)
        {
            _animCam?.SetBool(onRight, true);
            return;
        }
        if (z == HeadingUp && mid)
        {
            if (_animCam is null) return;
            if (_animCam.GetCurrentAnimatorStateInfo(0).IsName(RotationState)) _animCam.SetBool(RightParameter, false);
            if (_animCam.GetCurrentAnimatorStateInfo(0).IsName(LeftState)) _animCam.SetBool(LeftParameter, false);
            return;
        }
        if (z == HeadingLeft && left) _animCam?.SetBool(onLeft, true);
    }

    /// <summary>The heading of the tile under the avatar's look-ahead line this frame; false when it lies on nothing.</summary>
    private bool TryHeading(out float z)
    {
        z = 0f;
        if (!Live(PlayerController._instance)) return false;
        var hit = _tapLine ?? PlayerController._instance!.MoveMent.collider;
        if (!Live(hit)) return false;
        z = hit!.transform.eulerAngles.Z;
        return true;
    }

    /// <summary>The size the zoom starts from: the scene's main camera, or this one's own when none is tagged.</summary>
    private float ViewSize() => (Camera.main ?? mainCamera)!.orthographicSize;
}
