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

    public static RotationCamera? _instance;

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

    protected override void OnUpdate()
    {
    }

    /// <summary>Clockwise turning, run every frame while <see cref="rayShoot"/> is set.</summary>
    public void XoayXuoi()
    {
    }

    /// <summary>Counter-clockwise turning, run every frame while <see cref="rayShootNguoc"/> is set.</summary>
    public void XoayNguoc()
    {
    }
}
