namespace TileRunner.ContentGen.Audio;

public static class SoundBank
{
    public static IEnumerable<GeneratedFile> Render() => [];
}
