using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// The opening scene until the real menu exists: a short path of tiles with a runner on it, a title, and the
/// sound switch, enough to see the window, the sprites, the text, the input and the sound work end to end.
/// </summary>
internal static class MenuDemo
{
    private static readonly Color Background = new(0.24f, 0.745f, 0.545f, 1f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 5f;
        cam.backgroundColor = Background;

        Backdrop("backdrop/green_normal", new Vector3(-1.6f, 3.3f, 0), 0.9f, 12);
        Backdrop("backdrop/blueblur_normal", new Vector3(2.2f, -3.9f, 0), 1.1f, -20);
        Backdrop("backdrop/violet_normal", new Vector3(2.4f, 1.2f, 0), 0.55f, 35);

        // The first zone's skin, on its green.
        (string sprite, float x, float y, float turn)[] path =
        [
            ("tile/skin_green_start", -1.5f, -3.5f, 0), ("tile/skin_green_ground", -1.5f, -2.5f, 0), ("tile/skin_green_arrow", -1.5f, -1.5f, 270),
            ("tile/skin_green_ground", -0.5f, -1.5f, 0), ("tile/skin_green_jump", 0.5f, -1.5f, 270), ("tile/skin_green_ground", 1.5f, -1.5f, 0),
            ("tile/skin_green_arrow", 1.5f, -0.5f, 0), ("tile/skin_green_ground", 1.5f, 0.5f, 0), ("tile/goal", 1.5f, 1.5f, 0),
        ];
        foreach (var (sprite, x, y, turn) in path) Sprite("Tile", sprite, new Vector3(x, y, 0), 0, Layers.Ground).transform.rotation = Mathx.RotationZ(turn);

        var diamond = Sprite("Diamond", "pickup/diamond", new Vector3(0.5f, -0.75f, 0), 3, Layers.Default);
        diamond.gameObject.AddComponent<Bob>().height = 0.12f;
        Sprite("Flag", "marker/flag", new Vector3(-1.5f, -3.3f, 0), 2, Layers.Default);
        var star = Sprite("Star", "prop/spin_star", new Vector3(-1.7f, 0.4f, 0), 1, Layers.Deco);
        star.gameObject.AddComponent<Spin>().degreesPerSecond = 45;

        var runner = new GameObject("Avata");
        runner.transform.position = new Vector3(-1.5f, -2.5f, 0);
        Sprite("Shadow", "fx/shadow", Vector3.Zero, 4, Layers.Player).transform.SetParent(runner.transform, false);
        var body = Sprite("Body", "char/0", new Vector3(0, 0.18f, 0), 5, Layers.Player);
        body.transform.SetParent(runner.transform, false);
        body.gameObject.AddComponent<Bob>().height = 0.08f;

        DemoUi.Build();
    }

    private static void Backdrop(string sprite, Vector3 at, float scale, float degrees)
    {
        var r = Sprite("Backdrop", sprite, at, -10, Layers.Deco);
        r.transform.localScale = new Vector3(scale, scale, 1);
        r.transform.rotation = Mathx.RotationZ(degrees);
        r.color = new Color(1, 1, 1, 0.35f);
    }

    private static SpriteRenderer Sprite(string name, string sprite, Vector3 at, int order, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.LoadSprite(sprite) ?? FlatSprite;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Stands in for a sprite the atlas lacks: the renderer draws it as a flat quad of its tint.</summary>
    private static readonly Sprite FlatSprite = new("flat", "", 0, 0, 1, 1, 0.5f, 0.5f, 1);
}

/// <summary>Turns its object at a steady pace.</summary>
internal sealed class Spin : Behaviour
{
    public float degreesPerSecond = 90;

    protected override void OnUpdate() => transform.RotateZ(degreesPerSecond * Time.deltaTime);
}

/// <summary>Floats its object up and down around where it started.</summary>
internal sealed class Bob : Behaviour
{
    public float height = 0.1f;
    public float period = 1.2f;
    private Vector3 _home;

    protected override void OnStart() => _home = transform.localPosition;

    protected override void OnUpdate() =>
        transform.localPosition = _home + new Vector3(0, height * MathF.Sin(Time.time * MathF.Tau / period), 0);
}
