using Microsoft.Data.Sqlite;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// Numbers at their edges and keys of the wrong kind, met by the game: counters that add up hold at int's end, a
/// level outside the map is read as the nearest level there is, and a key stored with another kind reads as its
/// default once and is replaced by the game's next write.
/// </summary>
public sealed class ReliabilityNumberEdgeTests : IDisposable
{
    private readonly StoreScratchDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Data => _dir.File("data");

    /// <summary>A store as the game keeps it, then one row put in by hand (a file from elsewhere, an edit).</summary>
    private void Store(string sql)
    {
        using (var store = PreferenceStore.Open(Data))
        {
            store.SetInt(PrefKeys.HelpPanel, 1);
            store.SetInt(PrefKeys.ValueMaxLevel, 1);
        }
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Data, PreferenceStore.FileName), Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private (long Kind, object Value) Row(string key)
    {
        using var store = PreferenceStore.Open(Data);
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Data, PreferenceStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT kind, value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), key + " is not stored");
        return (r.GetInt64(0), r.GetValue(1));
    }

    /// <summary>The automatic player clears levels from level 1 on for a few thousand frames.</summary>
    private async Task<string> Play()
    {
        var (code, output) = await GameProcess.Run(GameProcess.Headless(Data, 4000, "--autoplay", "--level", "1"));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("   at ", output);
        return output;
    }

    [Fact]
    public async Task The_diamond_bank_holds_at_ints_end_instead_of_turning_negative()
    {
        Store($"INSERT OR REPLACE INTO prefs VALUES ('DiamondTotal', 0, {int.MaxValue - 3})");
        await Play();
        Assert.Equal((0L, (long)int.MaxValue), Row(PrefKeys.DiamondTotal));
    }

    public static TheoryData<string, string> WrongKinds => new()
    {
        { "a real", "INSERT OR REPLACE INTO prefs VALUES ('ValueMaxLevel', 1, 2.0)" },
        { "text", "INSERT OR REPLACE INTO prefs VALUES ('ValueMaxLevel', 2, 'abc')" },
        { "text in an int row", "INSERT OR REPLACE INTO prefs VALUES ('ValueMaxLevel', 0, 'abc')" },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public async Task A_level_stored_as_another_kind_reads_as_the_default_once_and_the_next_level_cleared_replaces_it(string kind, string sql)
    {
        Store(sql);
        var output = await Play();
        Assert.Single(output.Split('\n'), l => l.Contains("\"ValueMaxLevel\"", StringComparison.Ordinal) || l.Contains("(first \"ValueMaxLevel\")", StringComparison.Ordinal));
        Assert.DoesNotContain("left in the file", output);
        var (storedKind, value) = Row(PrefKeys.ValueMaxLevel);
        Assert.True(storedKind == 0 && value is long level && level >= 3, $"{kind}: ValueMaxLevel is kind {storedKind}, {value}");
    }

    // Read as: the nearest level there is (the finale, 145, at most); started: the finale has no start of its own and
    // follows level 144's goal, so the map's last level is the highest that starts.
    public static TheoryData<int, int?, int> OutsideTheMap => new()
    {
        { 0, 1, 1 },
        { -5, 1, 1 },
        { 145, null, LevelMap.LevelCount },
        { 999, StoredLevel.Last, LevelMap.LevelCount },
        { int.MaxValue, StoredLevel.Last, LevelMap.LevelCount },
    };

    [Theory]
    [MemberData(nameof(OutsideTheMap))]
    public void Play_the_highest_level_with_a_stored_level_outside_the_map_starts_the_nearest_level(int stored, int? readAs, int expected)
    {
        using var rig = new ScreensRig();
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, stored);
        rig.Open(MenuScene.Name);
        rig.Menu.Menu.BackToLevelPanel();
        rig.RunFor(0.6f);
        rig.Tap(ScreensRig.ButtonCalling(rig.Menu.LevelMenu, nameof(MenuLinks.PlayHighest)));

        Assert.True(rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "no runner: the board is empty; " + string.Join(" / ", rig.Warnings));
        Assert.True(rig.RunUntil(() => rig.Game.Game.levelToLoadAgain == "Level" + expected, 0.5f), $"the runner is not in level {expected}");
        if (readAs == null) Assert.Empty(rig.Warnings);
        else Assert.Contains($"holds {stored}, outside the game's levels; it is read as {readAs}", Assert.Single(rig.Warnings));
    }
}
