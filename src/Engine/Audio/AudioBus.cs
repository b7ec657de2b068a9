namespace TileRunner.Engine;

/// <summary>Which of the two gains a voice goes through: effects, or music.</summary>
public enum AudioBus
{
    Effects,
    Music,
}
