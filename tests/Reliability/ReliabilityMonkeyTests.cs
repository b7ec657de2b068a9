/*
 * Drives the headless game with a seeded stream of taps, drags and key presses, running a few
 * frames after each so the game can react. The constructor swaps process-wide statics, the data
 * folder and the two launch hooks, for harmless ones, and Dispose puts them back. After each input
 * the test notes the current scene and the object count, and it judges both once the loop ends.
 */
using System.Diagnostics;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// Ten thousand random inputs across the headless game's screens: taps and clicks anywhere, drags, back keys, the
/// developer and shortcut keys. Nothing may throw, and the scene's object count stays bounded.
/// Links and the share hand-off are recorded, never opened.
/// </summary>
public sealed class ReliabilityMonkeyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-monkey-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so these three hold the values from
    /// before the swap.
    /// </summary>
    private readonly string _savedDataDir = AppPaths.DataDir;
    private readonly Func<ProcessStartInfo, bool> _savedLink = LinkOpener.Launch;
    private readonly Func<ProcessStartInfo, bool> _savedShare = ShareHandOff.Launch;
    private int _launches;

    public ReliabilityMonkeyTests()
    {
        Directory.CreateDirectory(_dir);
        AppPaths.DataDir = _dir;
        // Returning true reports a successful launch to the caller although no process is started.
        LinkOpener.Launch = _ => { _launches++; return true; };
        ShareHandOff.Launch = _ => { _launches++; return true; };
    }

    public void Dispose()
    {
        LinkOpener.Launch = _savedLink;
        ShareHandOff.Launch = _savedShare;
        AppPaths.DataDir = _savedDataDir;
        // A temporary folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Escape is listed twice, so it is drawn 2 times in 13 on average, against 1 in 13 for the
    /// others.
    /// </summary>
    private static readonly Key[] Keys = [Key.Escape, Key.Escape, Key.Space, Key.Enter, Key.R, Key.Left, Key.Right, Key.A, Key.S, Key.M, Key.F12, Key.Up, Key.Down];

    [Fact]
    public void Ten_thousand_random_inputs_throw_nothing_and_keep_the_object_count_bounded()
    {
        using var rig = new ScreensRig();
        rig.Open(MenuScene.Name);
        // The fixed seed makes a failing input number repeatable. Adding, removing or reordering
        // calls to r.Next changes every input after that point.
        var r = new Random(7);
        var scenes = new HashSet<string>();
        var peak = 0;
        Vector2 Anywhere() => new(r.Next(-20, 470), r.Next(-20, 820));
        for (var n = 0; n < 10_000; n++)
        {
            // Built before the input is sent, since the input may itself change the scene.
            var step = $"input #{n} in scene \"{rig.Runtime.Scene.Name}\"";
            try
            {
                switch (r.Next(10))
                {
                    // Of the ten values drawn, 0 to 4 tap, 5 and 6 drag, and 7 to 9 press a key.
                    case < 5:
                        Input.InjectTap(Anywhere());
                        rig.Run(1 + r.Next(4));
                        break;
                    case < 7:
                    {
                        var at = Anywhere();
                        Input.PointerMoved(at);
                        Input.PointerPressed(at);
                        rig.Run(1);
                        var to = Anywhere();
                        // Moves in quarters with a frame after each: from (0, 0) to (400, 80) the
                        // first stop is (100, 20). The last, at k = 4, is the end point itself, so
                        // the release happens where the pointer already is.
                        for (var k = 1; k <= 4; k++)
                        {
                            Input.PointerMoved(Vector2.Lerp(at, to, k / 4f));
                            rig.Run(1);
                        }
                        Input.PointerReleased(to);
                        rig.Run(1);
                        break;
                    }
                    default:
                        Input.InjectKey(Keys[r.Next(Keys.Length)]);
                        rig.Run(1 + r.Next(3));
                        break;
                }
            }
            catch (Exception e)
            {
                Assert.Fail($"{step}: {e}");
            }
            scenes.Add(rig.Runtime.Scene.Name);
            peak = Math.Max(peak, rig.Runtime.Scene.ObjectCount);
        }
        Console.WriteLine($"monkey: 10000 inputs, scenes {string.Join(", ", scenes.Order())}, peak {peak} objects, {_launches} hand-offs recorded");
        // Without this, a run stuck on the menu would pass having tested almost nothing.
        Assert.True(scenes.Count >= 2, "the monkey never left the menu: " + string.Join(", ", scenes));
        Assert.InRange(peak, 1, 5_000);
    }
}
