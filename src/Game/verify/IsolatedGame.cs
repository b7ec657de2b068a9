using System.Reflection;
using System.Runtime.Loader;

namespace TileRunner.Game.Verify;

/// <summary>
/// A private copy of the game's assemblies (the engine and the game), so that several levels can be
/// verified at once on their own threads: each copy has its own class-wide state. Everything else is shared.
/// </summary>
public sealed class IsolatedGame : AssemblyLoadContext, IDisposable
{
    private static readonly HashSet<string> Own = new(StringComparer.Ordinal) { "TileRunner.Engine", "TileRunner.Game" };
    private readonly string _dir;
    private readonly Func<int, string, string?, string> _verify;
    private readonly Func<int, string, double, int, ulong, string> _human;

    public IsolatedGame() : base("verify", isCollectible: true)
    {
        _dir = Path.GetDirectoryName(typeof(IsolatedGame).Assembly.Location) ?? AppContext.BaseDirectory;
        var game = LoadFromAssemblyName(new AssemblyName("TileRunner.Game"));
        var method = game.GetType("TileRunner.Game.Verify.LevelVerifier", throwOnError: true)!
            .GetMethod(nameof(LevelVerifier.VerifyJson), BindingFlags.Public | BindingFlags.Static)!;
        _verify = method.CreateDelegate<Func<int, string, string?, string>>();
        var human = game.GetType("TileRunner.Game.Verify.HumanTrials", throwOnError: true)!
            .GetMethod(nameof(HumanTrials.RunJson), BindingFlags.Public | BindingFlags.Static)!;
        _human = human.CreateDelegate<Func<int, string, double, int, ulong, string>>();
    }

    public string Verify(int level, string contentRoot, string? imagesDir) => _verify(level, contentRoot, imagesDir);

    public string Human(int level, string contentRoot, HumanOptions o) => _human(level, contentRoot, o.SpreadSeconds, o.Trials, o.Seed);

    protected override Assembly? Load(AssemblyName name) =>
        name.Name is { } n && Own.Contains(n) ? LoadFromAssemblyPath(Path.Combine(_dir, n + ".dll")) : null;

    public void Dispose() => Unload();
}
