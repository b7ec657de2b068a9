using System.Collections.Immutable;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// On the snail template, the substitute runner: the camera takes it up at its creation; at the goal it hands the
/// run back to the player's character (carried out by the level instance manager on its next frame) and removes
/// itself; colour zones it enters give the slow snail theme.
/// </summary>
public sealed class CharacterSnail : Behaviour
{
    public const string GoalName = "VeDich";

    /// <summary>Tags that make the snail's colour zones fall back to the snail theme.</summary>
    public static readonly ImmutableArray<string> ColourZoneTags =
        ["Green", "Orange", "Pink", "Violet", "BlueBlur", "CamSam", "Blue", "PinkBlur", "LevelUp"];

    [ThreadStatic] public static CharacterSnail? _instance;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        var follow = FollowCamera._instance;
        if (Live(follow))
        {
            follow!.isFollow = true;
            follow.setup();
        }
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        var go = other.gameObject;
        if (go.name == GoalName) ReachGoal();
        if (ColourZoneTags.Contains(go.tag) && Live(PlayerController._instance))
            PlayerController._instance!.CheckColor = false;
    }

    private void ReachGoal()
    {
        var gm = GameManager._instance;
        if (!Live(gm))
        {
            // Nobody would spawn the player's character: the snail runs on rather than leaving an empty level.
            Log.Warning("CharacterSnail: no level instance manager in the scene; the snail keeps running");
            return;
        }
        var check = Prefs.GetInt(PrefKeys.Check);
        var ui = UIManager._instance;
        if (check == 1 && Live(ui)) ui!.Checked = true;
        if (check >= 2 && Live(CharacterManager._instance)) CharacterManager._instance!.CheckRandom = true;
        if (Live(ui)) ui!.pos = transform.position;
        gm!.isInstance = true;
        GameObject.Destroy(gameObject);
    }
}
