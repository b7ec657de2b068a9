using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The flag marker: shows where the previous attempt ended. Passing it turns the recording of the progress point
/// back on, asks the level map to store that point, rings and removes the flag.
/// </summary>
public sealed class DestroyFlag : SoundBase
{
    [ThreadStatic] public static DestroyFlag? _instance;

    /// <summary>Sound of taking the flag, set on the flag template.</summary>
    public AudioClip? Ring;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;

        var ui = UIManager._instance;
        if (Live(ui))
        {
            ui!.isCheckGetPositionFlag = true;
            ui.isInstancePosFlag = true;
        }
        if (Live(LevelManager._instance)) LevelManager._instance!.Saving = true;
        if (Live(ui)) ui!.CountFlag = 0;

        Prefs.SetInt(PrefKeys.CheckFlag, 1);
        Prefs.Save();

        var source = Live(CharacterManager._instance) ? CharacterManager._instance!._audioSource : null;
        if (Live(source))
        {
            source!.clip = Ring;
            source.Play();
        }

        GameObject.Destroy(gameObject);
    }
}
