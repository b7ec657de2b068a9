using TileRunner.ContentGen;

// dotnet run --project tools/ContentGen               writes the generated content
// dotnet run --project tools/ContentGen -- --check    exits 1 and lists the files that differ
// --root <dir> points at a checkout other than the one around the current directory.
try
{
    bool check = args.Contains("--check");
    int rootAt = Array.IndexOf(args, "--root");
    string root = rootAt >= 0 && rootAt + 1 < args.Length
        ? Path.GetFullPath(args[rootAt + 1])
        : ContentGenerator.FindRoot(Directory.GetCurrentDirectory());

    if (check)
    {
        var problems = ContentGenerator.Check(root);
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0
            ? "content check: up to date"
            : $"content check: {problems.Count} file(s) out of date; run dotnet run --project tools/ContentGen");
        return problems.Count == 0 ? 0 : 1;
    }

    ContentGenerator.Write(root, Console.Out);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine($"content generator failed: {e.Message}");
    return 2;
}
