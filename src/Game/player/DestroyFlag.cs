using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>The flag marker: shows where the previous attempt ended; passing it turns progress recording back on.</summary>
public sealed class DestroyFlag : SoundBase
{
    public static DestroyFlag? _instance;

    /// <summary>Sound of taking the flag, set on the flag template.</summary>
    public AudioClip? Ring;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
    }
}
