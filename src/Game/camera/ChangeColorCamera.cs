using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Owns the look of a run on the game camera: colour themes (background, overlay panel, backdrop sprites and
/// the run's pace) and the camera-size animations (level-start zoom-in, map zooms, violet, snail and pink
/// effects).
/// </summary>
public sealed class ChangeColorCamera : Behaviour
{
    public static ChangeColorCamera? _instance;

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

    public ChangeColorCamera()
    {
        duration = 1f;
    }

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        SnailColor = false;
    }

    protected override void OnStart()
    {
    }

    protected override void OnUpdate()
    {
    }

    /// <summary>Switches to colour theme <paramref name="colorStr"/> (0..9).</summary>
    public void SwitchColor(int colorStr)
    {
    }
}
