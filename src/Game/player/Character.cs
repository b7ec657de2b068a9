using System.Collections.Immutable;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// On a character template: when the runner leaves an "UnLock" marker at one of the fixed progress levels, it
/// hands the run over to the character unlocked there. The swap itself is carried out by the level instance
/// manager on its next frame; this only asks for it and removes the running character.
/// </summary>
public sealed class Character : Behaviour
{
    public const string UnlockTag = "UnLock";

    /// <summary>Progress level ("ValueMaxLevel"), the once-only key and the template of each unlock.</summary>
    private static readonly ImmutableArray<(int Level, string Key, string Template)> Unlocks =
    [
        (2, "Unlocked0", "Prefabs/Character/1"),
        (5, "Unlocked1", "Prefabs/Character/2"),
        (10, "Unlocked2", "Prefabs/Character/3"),
        (15, "Unlocked3", "Prefabs/Character/4"),
        (17, "Unlocked4", "Prefabs/Character/5"),
        (20, "Unlocked5", "Prefabs/Character/6"),
        (23, "Unlocked6", "Prefabs/Character/7"),
        (25, "Unlocked7", "Prefabs/Character/8"),
    ];

    [ThreadStatic] public static Character? _instance;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnTriggerEnd(Collider2D other)
    {
        if (!other.CompareTag(UnlockTag)) return;
        var gm = GameManager._instance;
        if (!Live(gm))
        {
            Log.Warning("Character: no level instance manager in the scene; the unlock swap waits for the next pass");
            return;
        }
        gm!.posNew = transform.position;

        var progress = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        foreach (var (level, key, path) in Unlocks)
        {
            if (progress != level || Prefs.GetInt(key) != 0) continue;
            var template = Resources.LoadTemplate(path);
            if (template == null)
            {
                // Without the new character there is nobody to hand over to: keep running and keep the unlock due.
                Log.Warning($"Character: template \"{path}\" is missing; the running character stays");
                continue;
            }
            gm.playerSpawn = template;
            gm.inStanceNew = true;
            GameObject.Destroy(gameObject);
            Prefs.SetInt(key, 1);
        }
    }
}
