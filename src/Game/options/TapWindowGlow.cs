using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The tap-window assist ("Accessibility:ShowTapWindow", off by default): while the runner's look-ahead line lies on
/// an arrow or jump tile, the tile glows, a gold ring over it from the first frame a tap can act on it to the last.
/// Nothing else changes: the run, its windows and its taps are the same, but its results are marked as played with
/// the assist (the replay's "assists", the leaderboard's own board for them).
/// </summary>
public sealed class TapWindowGlow : Behaviour
{
    public static readonly Color Glow = new(1f, 0.82f, 0.2f, 1f);

    private SpriteRenderer? _ring;

    /// <summary>The ring: shown while a window is open.</summary>
    public GameObject? ring => _ring?.gameObject;

    protected override void OnCreate()
    {
        var go = new GameObject("TapWindowGlow") { layer = Layers.Default };
        _ring = go.AddComponent<SpriteRenderer>();
        _ring.sprite = Resources.LoadSprite("fx/ring");
        // Over the tile, under the runner.
        _ring.sortingOrder = 2;
        go.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_ring is not null && _ring.IsAlive) GameObject.Destroy(_ring.gameObject);
    }

    protected override void OnUpdate()
    {
        if (_ring is null) return;
        var tile = GameOptions.ShowTapWindow && Live(PlayerController._instance) ? PlayerController._instance!.MoveMent.collider : null;
        var open = tile is not null && Live(tile) && (tile.gameObject.layer == Layers.Number || tile.gameObject.layer == Layers.Jump);
        var go = _ring.gameObject;
        if (go.activeSelf != open) go.SetActive(open);
        if (!open) return;
        var t = tile!.transform;
        go.transform.position = new Vector3(t.position.X, t.position.Y, t.position.Z - 0.01f);
        // A steady glow with a slow breath: bright enough to read at a glance, never a flicker.
        var breath = 0.85f + 0.15f * MathF.Sin(Time.time * 6f);
        go.transform.localScale = new Vector3(1.15f * breath + 0.1f, 1.15f * breath + 0.1f, 1f);
        _ring.color = new Color(Glow.r, Glow.g, Glow.b, 0.95f);
    }
}
