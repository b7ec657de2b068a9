using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game.Replays;

/// <summary>
/// On the level map: a long press (half a second, without dragging the pages) or a right click on a finished level
/// plays that level's best run back, or its last attempt when it has no best run yet; a level with neither says so.
/// A long press never starts the level as well.
/// </summary>
public sealed class MapReplays : Behaviour
{
    public const float HoldSeconds = 0.5f;
    /// <summary>A press that moves further than this (pixels) is a drag of the pages, not a long press.</summary>
    public const float DragPixels = 14f;

    public LevelMap.Parts map = null!;

    private int _held = -1;
    private Vector2 _pressAt;
    private float _heldFor;
    private Button? _blocked;

    /// <summary>Puts the long press and the right click on the map's level buttons.</summary>
    public static MapReplays Attach(LevelMap.Parts map)
    {
        var replays = map.Canvas.AddComponent<MapReplays>();
        replays.map = map;
        return replays;
    }

    protected override void OnUpdate()
    {
        if (_blocked is not null && !Input.pointerHeld && !Input.pointerUp)
        {
            // The press that played a replay (or found none) is over and its release has gone by: the button clicks again.
            _blocked.interactable = true;
            _blocked = null;
        }
        if (Input.pointerSecondaryDown)
        {
            if (LevelAt(Input.pointerPosition) is var right and > 0) Offer(right);
            return;
        }
        if (Input.pointerDown)
        {
            _held = LevelAt(Input.pointerPosition);
            // A press on a level may start it: its best run's ghost is worked out meanwhile.
            if (_held > 0 && Live(GhostRunner._instance)) GhostRunner._instance!.Prepare(_held);
            _pressAt = Input.pointerPosition;
            _heldFor = 0f;
            return;
        }
        if (_held <= 0) return;
        if (!Input.pointerHeld || Vector2.Distance(Input.pointerPosition, _pressAt) > DragPixels)
        {
            _held = -1;
            return;
        }
        _heldFor += Time.unscaledDeltaTime;
        if (_heldFor < HoldSeconds) return;
        var level = _held;
        _held = -1;
        // Its release must not start the level too.
        _blocked = map.Buttons[level - 1].GetComponent<Button>();
        if (_blocked is not null) _blocked.interactable = false;
        Offer(level);
    }

    /// <summary>The level whose button is under a point of the screen, or 0.</summary>
    private int LevelAt(Vector2 screen)
    {
        if (!map.Canvas.activeInHierarchy) return 0;
        var hit = EventSystem.For(gameObject.Scene!).Raycast(screen);
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            var i = Array.IndexOf(map.Buttons, t.gameObject);
            if (i >= 0) return i + 1;
        }
        return 0;
    }

    /// <summary>Plays the level's best run, else its last attempt; says so when it has neither.</summary>
    public static void Offer(int level)
    {
        var n = level.ToString(CultureInfo.InvariantCulture);
        if (Prefs.GetInt(PrefKeys.ValueMaxLevel) <= level && ReplayLibrary.Current?.Best(level) is null)
        {
            Notice.Show($"Level {n} is not finished yet: finish it to watch its best run.");
            return;
        }
        var library = ReplayLibrary.Current;
        if (library?.Best(level) is { } best) ReplayScene.Watch(best, $"LEVEL {n} · BEST RUN", toGoal: true);
        else if (library?.LastAttempt(level) is { } last) ReplayScene.Watch(last, $"LEVEL {n} · LAST ATTEMPT");
        else Notice.Show($"No replay of level {n} yet: runs are kept from now on.");
    }
}
