using System.Text;
using TileRunner.Engine;
using TileRunner.Game.Replays;
using TileRunner.Game.Verify;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// Replay files from outside are never trusted: a thousand damaged, truncated, foreign and future-version files built
/// from a real one each get one line saying what is wrong, or, when the damage leaves a well-formed replay (a tap
/// moved, a number changed), a replay whose re-simulation ends within its limits. Nothing throws, nothing hangs.
/// </summary>
public sealed class ReliabilityReplayFileTests
{
    /// <summary>The automatic player's run of level 3 (two leaps, several turns), as the game recorded it.</summary>
    private static readonly Lazy<string> Good = new(() =>
    {
        string? text = null;
        var t = new Thread(() => text = ReplayFile.Write(LevelRun.Play(3, 3, finale: false).Replay!), 16 * 1024 * 1024);
        t.Start();
        t.Join();
        return text!;
    });

    private enum Owed { Refused, Parsed, Either }

    private sealed record Case(string Kind, byte[] Bytes, Owed Owed, string? Says = null);

    private static Case Make(Random r, int n, string good)
    {
        var bytes = Encoding.UTF8.GetBytes(good);
        var newline = good.IndexOf('\n');
        string Replace(string from, string to) => good.Replace(from, to, StringComparison.Ordinal);
        switch (n % 12)
        {
            case 0: // cut short inside the header
                return new("header cut", bytes[..r.Next(newline)], Owed.Refused);
            case 1: // cut short among the taps: a token boundary drops taps, a cut inside one changes its number
            {
                var at = newline + 1 + r.Next(good.Length - newline - 1);
                return new("taps cut", bytes[..at], Owed.Either);
            }
            case 2: // a newer format
                return new("future", Encoding.UTF8.GetBytes(Replace("\"version\":1", $"\"version\":{2 + r.Next(1000)}")), Owed.Refused, "newer game");
            case 3: // not a replay at all
            {
                var junk = new byte[r.Next(1, 3000)];
                r.NextBytes(junk);
                var foreign = r.Next(4) switch
                {
                    0 => junk,
                    1 => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. junk],
                    2 => Encoding.UTF8.GetBytes("{ \"Name\": \"Level1\", \"ObjectsToSpawn\": [] }\n"),
                    _ => [],
                };
                return new("foreign", foreign, Owed.Refused);
            }
            case 4: // one byte anywhere turned into another
            {
                var b = (byte[])bytes.Clone();
                b[r.Next(b.Length)] = (byte)r.Next(256);
                return new("byte", b, Owed.Either);
            }
            case 5: // a number out of range
            {
                var (field, value) = r.Next(5) switch
                {
                    0 => ("\"level\":3", "\"level\":0"),
                    1 => ("\"level\":3", "\"level\":99999999"),
                    2 => ("\"taps\":", "\"taps\":-"),
                    3 => ("\"seed\":", "\"seed\":1e400,\"x\":"),
                    _ => ("\"steps\":", "\"steps\":9999999999,\"x\":"),
                };
                return new("range", Encoding.UTF8.GetBytes(Replace(field, value)), Owed.Refused, "damaged");
            }
            case 6: // a field of the wrong kind
            {
                var (field, value) = r.Next(4) switch
                {
                    0 => ("\"progress\":{", "\"progress\":[],\"x\":{"),
                    1 => ("\"end\":\"", "\"end\":7,\"y\":\""),
                    2 => ("\"character\":\"", "\"character\":\"../"),
                    _ => ("\"unlocked\":\"", "\"unlocked\":\"2"),
                };
                return new("kind", Encoding.UTF8.GetBytes(Replace(field, value)), Owed.Refused, "damaged");
            }
            case 7: // more taps than the header promises, or a tap past the end
                return r.Next(2) == 0
                    ? new("extra taps", Encoding.UTF8.GetBytes(good.TrimEnd('\n') + " 1 2 3\n"), Owed.Refused, "more taps")
                    : new("late tap", Encoding.UTF8.GetBytes(good.TrimEnd('\n') [..good.TrimEnd('\n').LastIndexOf(' ')] + " 99999\n"), Owed.Refused, "after the attempt's end");
            case 8: // not UTF-8, or a header that never ends
                return r.Next(2) == 0
                    ? new("not text", [.. bytes[..newline], 0xC3, 0x28, .. bytes[newline..]], Owed.Refused, "not text")
                    : new("no end", Encoding.UTF8.GetBytes("{\"format\":\"tilerun\",\"version\":1,\"x\":\"" + new string('a', 2000 + r.Next(5000))), Owed.Refused);
            case 9: // a tap moved by a step or two: well-formed, and the run proves it
            {
                var lines = good.Split('\n');
                var taps = lines[1].Split(' ');
                var i = r.Next(taps.Length);
                taps[i] = (int.Parse(taps[i]) + 1 + r.Next(2)).ToString();
                return new("edited tap", Encoding.UTF8.GetBytes(lines[0] + "\n" + string.Join(' ', taps) + "\n"), Owed.Parsed);
            }
            case 10: // deep nesting and a huge file
                return r.Next(2) == 0
                    ? new("deep", Encoding.UTF8.GetBytes("{\"format\":\"tilerun\",\"version\":1,\"progress\":" + new string('[', 200) + new string(']', 200) + "}\n"), Owed.Refused)
                    : new("huge", Encoding.UTF8.GetBytes(good + new string(' ', ReplayFile.MaxBytes)), Owed.Refused, "too large");
            default: // a line ending from another system, or a byte-order mark: still the same replay
                return r.Next(2) == 0
                    ? new("crlf", Encoding.UTF8.GetBytes(good.Replace("\n", "\r\n")), Owed.Parsed)
                    : new("bom", [0xEF, 0xBB, 0xBF, .. bytes], Owed.Refused, "not a replay");
        }
    }

    [Fact]
    public void A_thousand_damaged_replay_files_each_get_one_line_or_a_replay_that_ends()
    {
        var good = Good.Value;
        Assert.NotNull(ReplayFile.Parse(Encoding.UTF8.GetBytes(good), out var none));
        Assert.Null(none);
        var r = new Random(19);
        var parsed = new List<(Case Case, Replay Replay)>();
        for (var n = 0; n < 1000; n++)
        {
            var c = Make(r, n, good);
            var replay = ReplayFile.Parse(c.Bytes, out var error);
            Assert.True(replay is null != (error is null), $"{c.Kind} #{n}: a replay and an error, or neither");
            if (error is not null)
            {
                Assert.True(c.Owed != Owed.Parsed, $"{c.Kind} #{n} was refused: {error}");
                Assert.DoesNotContain('\n', error);
                Assert.InRange(error.Length, 8, 200);
                if (c.Says is not null) Assert.Contains(c.Says, error);
            }
            else
            {
                Assert.True(c.Owed != Owed.Refused, $"{c.Kind} #{n} was read as a replay");
                parsed.Add((c, replay!));
            }
        }

        // Every kind of well-formed damage, re-simulated: it ends within its limits, and an edited tap is found out.
        foreach (var (c, replay) in parsed.DistinctBy(p => p.Case.Kind).Concat(parsed.Where(p => p.Case.Kind == "edited tap").Take(3)))
        {
            ReplaySimulation.Result? result = null;
            var t = new Thread(() => result = ReplaySimulation.Run(replay), 16 * 1024 * 1024);
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(60)), $"{c.Kind}: the re-simulation did not end");
            Assert.NotNull(result!.Run);
            Assert.True(result.Run.Outcome.Steps <= replay.Outcome.Steps, $"{c.Kind}: ran past the claimed end");
            if (c.Kind == "edited tap") Assert.NotEmpty(ReplaySimulation.Check(replay, result));
            if (c.Kind == "crlf") Assert.Empty(ReplaySimulation.Check(replay, result));
        }
    }
}
