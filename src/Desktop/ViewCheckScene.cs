/*
 * Builds a fixed scene whose on-screen positions can be worked out by hand and compared with a
 * screenshot. Build sets up the turned camera first, then uses Marker for plain coloured squares
 * and Atlas for sprites from the sheet, and finally lays a canvas with a labelled panel over them.
 * Nothing moves or depends on input, and the public constants and colours give a check the values
 * to expect.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// A scene for checking the drawing: the camera turned by 30 degrees and zoomed in, flat markers at known world
/// points, atlas sprites turned, scaled and flipped, and a canvas on top. Tests compare where the markers land in
/// a screenshot with where <see cref="Camera.WorldToScreenPoint"/> says they should.
/// </summary>
internal static class ViewCheckScene
{
    public const string Name = "ViewCheck";
    public const float CameraDegrees = 30f;
    /// <summary>
    /// Half the visible height in world units: 3 shows 6 units, so a view 1080 pixels high has 180
    /// pixels per unit.
    /// </summary>
    public const float CameraSize = 3f;

    public static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1f);
    public static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f);
    public static readonly Color Panel = new(1f, 0.85f, 0.2f, 1f);

    private static readonly Sprite Flat = new("flat", "", 0, 0, 1, 1, 0.5f, 0.5f, 1);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0.5f, 0.5f, -10);
        // Turning the camera by +30 degrees makes the world appear turned by -30. The red marker,
        // 1.5 units right of the camera, lands about 1.3 units right of the view's centre and 0.75
        // below it.
        cam.transform.rotation = Mathx.RotationZ(CameraDegrees);
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = new Color(0.12f, 0.13f, 0.2f, 1f);

        Marker("RedMarker", new Vector3(2f, 0.5f, 0), Red);
        // Two units above the camera, so it appears 1 unit right and about 1.73 up. With two
        // markers in different directions, a wrong sign or a swapped axis shows.
        Marker("BlueMarker", new Vector3(0.5f, 2.5f, 0), Blue);

        // The same arrow is placed unturned and at 90 degrees, so the two can be compared
        // directly.
        Atlas("tile/arrow_up", new Vector3(-0.5f, 0.5f, 0), 0, Vector3.One, false);
        Atlas("tile/arrow_up", new Vector3(0.5f, -0.5f, 0), 90, Vector3.One, false);
        Atlas("char/3", new Vector3(1.5f, -0.5f, 0), 0, new Vector3(1.3f, 1.3f, 1), true);
        Atlas("pickup/diamond", new Vector3(-0.5f, -0.6f, 0), -20, new Vector3(0.8f, 0.8f, 1), false);

        var canvas = new GameObject("Canvas") { layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        var panel = RectTransform.NewWidget(canvas, "Panel", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(-80, 160));
        panel.AddComponent<Image>().color = Panel;
        var label = new GameObject("Label") { layer = Layers.UI };
        label.transform.SetParent(panel.transform, false);
        var text = label.AddComponent<Text>();
        // The angle is typed into the text, so it must be changed together with CameraDegrees.
        text.text = "turned 30°, zoomed in";
        text.fontSize = 48;
        text.bold = true;
        text.color = new Color(0.2f, 0.15f, 0.05f, 1);
        text.alignment = TextAlignment.MiddleCenter;
    }

    private static void Marker(string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Flat;
        r.drawSize = new Vector2(0.5f, 0.5f);
        r.color = color;
        // Puts the markers above the atlas sprites, which keep the default order, so no sprite can
        // cover a measured point.
        r.sortingOrder = 10;
    }

    private static void Atlas(string sprite, Vector3 at, float degrees, Vector3 scale, bool flipX)
    {
        // The sprite's path doubles as the object's name, so both arrows share one and a lookup by
        // name can't tell them apart.
        var go = new GameObject(sprite);
        go.transform.position = at;
        go.transform.rotation = Mathx.RotationZ(degrees);
        go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.LoadSprite(sprite);
        r.flipX = flipX;
    }
}
