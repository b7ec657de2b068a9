/*
 * Runs the game inside the test process on a ScreensRig and lets it meet one kind of damage per
 * theory case. The test opens the menu, clears the warnings gathered so far, lets Damage cause and
 * read the fault, then opens the game scene and expects a single warning with the case's wording.
 * Damage works through static state such as Prefs.Store and ContentPaths.Root, so the order of its
 * steps matters. Each case gets its own temp folder, as xUnit builds a new instance for every
 * case.
 */
using System.Numerics;
using System.Reflection;
using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// One damaged or missing file per case, met by the headless game: the damage is read, the game opens the menu
/// and a level and runs on, and exactly one warning or error names what was wrong.
/// </summary>
public sealed class ReliabilityDamagedFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-damage-" + Guid.NewGuid().ToString("N"));

    public ReliabilityDamagedFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Resources.Forget();
        // A folder that can't be deleted is left behind rather than failing a test that has
        // already given its result.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "store", "is unreadable" },
        { "level", "could not be read" },
        { "template", "cannot take" },
        { "posflag", "Corrupt preference file for PosFlag" },
        { "sound", "Sound \"sounds/no-such-sound\" is missing" },
        { "sprite", "Sprite \"no-such-sprite\" is missing" },
        { "font missing", "could not be loaded" },
        { "font garbage", "not a TrueType or OpenType font" },
        { "font truncated", "runs past the end" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_damage_is_one_clear_line_and_the_game_goes_on(string damage, string line)
    {
        using var rig = new ScreensRig();
        rig.Open(MenuScene.Name);
        rig.Run(30);
        // Anything logged while the menu came up is dropped here, so the single warning asserted
        // below can only stem from the damage or from what runs after it.
        rig.Warnings.Clear();

        Damage(damage);

        rig.Open(GameScene.Name);
        rig.Run(120);
        Assert.True(rig.Runtime.Scene.ObjectCount > 0);
        var hit = Assert.Single(rig.Warnings);
        Assert.Contains(line, hit);
        Assert.DoesNotContain("\n", hit);
        Assert.DoesNotContain("   at ", hit);
    }

    /// <summary>
    /// Brings about the damage named by the case and checks the fallback value on the spot. The
    /// names must match those in Cases: an unknown one falls through the switch, no warning is
    /// logged, and the caller's Assert.Single fails.
    /// </summary>
    private void Damage(string damage)
    {
        switch (damage)
        {
            case "store":
            {
                // The bytes open with the header string of a real SQLite file, so the damage shows
                // only in what follows it.
                File.WriteAllBytes(Path.Combine(_dir, PreferenceStore.FileName), "SQLite format 3\0 then nothing but junk"u8.ToArray());
                Prefs.Store.Dispose();
                Prefs.Store = PreferenceStore.Open(_dir);
                Prefs.SetInt("after", 3);
                Assert.Equal(3, Prefs.GetInt("after"));
                break;
            }
            case "level":
            {
                // The intact level is read before ContentPaths.Root is switched. Half its text is
                // then written under the temp root, which leaves JSON that breaks off midway.
                var full = Resources.LoadText(LevelLoader.LevelFolder + "Level1")!;
                var root = Path.Combine(_dir, "content");
                Directory.CreateDirectory(Path.Combine(root, "Levels", "Level1"));
                File.WriteAllText(Path.Combine(root, "Levels", "Level1", "Level1.json"), full[..(full.Length / 2)]);
                var saved = ContentPaths.Root;
                ContentPaths.Root = root;
                try
                {
                    var loader = new GameObject("Damaged loader").AddComponent<LevelLoader>();
                    loader.InitiateLevel("Level1");
                }
                finally { ContentPaths.Root = saved; }
                break;
            }
            case "template":
            {
                // The JSON itself is well formed and Parse must return a template; only the word
                // given for sortingOrder is wrong.
                var t = Template.Parse("Prefabs/Damaged", """
                { "name": "Damaged", "components": [ { "type": "SpriteRenderer", "sortingOrder": "front" } ] }
                """);
                Assert.NotNull(t);
                t.Instantiate(Vector3.Zero, Quaternion.Identity);
                break;
            }
            case "posflag":
                Prefs.SetString(PrefKeys.PosFlag, "!!not a vector at all~~");
                Assert.Equal(Vector3.Zero, VectorPrefs.ReadVector(PrefKeys.PosFlag));
                break;
            case "sound":
                Assert.Null(Resources.LoadClip("sounds/no-such-sound"));
                break;
            case "sprite":
                Assert.Null(Resources.LoadSprite("no-such-sprite"));
                break;
            case "font missing":
                Assert.Null(LoadFont(Path.Combine(_dir, "none.ttf")));
                break;
            case "font garbage":
            {
                var path = Path.Combine(_dir, "junk.ttf");
                // A fixed pattern keeps the junk the same on every run. The cast keeps the low
                // eight bits, so i = 7 gives 259 and is stored as 3.
                File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
                Assert.Null(LoadFont(path));
                break;
            }
            case "font truncated":
            {
                var real = File.ReadAllBytes(Path.Combine(ContentPaths.Root, "fonts", "Quicksand-Regular.ttf"));
                // Loading the whole font first shows that the null below comes from the cut and
                // not from the font or the reflection call.
                Assert.NotNull(LoadFont(Path.Combine(ContentPaths.Root, "fonts", "Quicksand-Regular.ttf")));
                var path = Path.Combine(_dir, "cut.ttf");
                // A font file starts with a 12-byte header and then 16-byte table records, so 40
                // bytes keep the header and one record and end inside the second.
                File.WriteAllBytes(path, real[..40]);
                Assert.Null(LoadFont(path));
                break;
            }
        }
    }

    private static object? LoadFont(string path)
    {
        // The method is private and found by its name in a string, so the compiler won't notice a
        // rename; GetMethod would then return null and the call would throw.
        var m = typeof(UiRenderer).GetMethod("LoadFont", BindingFlags.NonPublic | BindingFlags.Static)!;
        // Invoke wraps whatever the method throws, so the inner exception is rethrown to let the
        // test report the real cause.
        try { return m.Invoke(null, [path]); }
        catch (TargetInvocationException e) { throw e.InnerException!; }
    }
}
