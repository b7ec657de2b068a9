namespace TileRunner.ContentGen;

/// <summary>One output file: a path relative to the repository root (forward slashes) and its bytes.</summary>
public sealed record GeneratedFile(string Path, byte[] Bytes);
