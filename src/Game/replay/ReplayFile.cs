/*
 * Turns a Replay into .tilerun text and back. Write joins Header's JSON line with the taps as
 * differences, and Save puts that text on disk through a temporary file. Load reads the bytes for
 * Parse, which checks text, format and version before Read goes through the fields. A failed field
 * check throws the private Bad, which Parse turns into a "damaged" line. Header and Read spell the
 * same field names separately, so a change to one needs the other; no state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TileRunner.Game.Replays;

/// <summary>
/// The .tilerun file: UTF-8 text, a header of one JSON object on the first line and the taps on the second, as the
/// steps between one tap and the next (the first counted from the attempt's start), separated by spaces. A run of a
/// minute with forty taps is well under a kilobyte. docs/replay-format.md describes every field.
/// <para>
/// Reading never throws and never trusts the file: anything that is not a replay of this game's format (another
/// file, a damaged or truncated one, one from a newer game, numbers out of range) gives one line saying what is
/// wrong, and no replay.
/// </para>
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".tilerun";
    /// <summary>
    /// Parse also spells this name out in its test for a garbled header, so the two must change
    /// together.
    /// </summary>
    public const string Format = "tilerun";
    /// <summary>The format written, and the newest one read.</summary>
    public const int Version = 1;
    /// <summary>No replay comes near this; a larger file is not read at all.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>An hour of play: longer than any attempt through every level.</summary>
    public const int MaxSteps = 3600 * 50;
    /// <summary>
    /// Bounds the array Read allocates from the header's count, before any tap has been seen.
    /// </summary>
    public const int MaxTaps = 20_000;

    // ---- writing ----

    public static string Write(Replay r)
    {
        // A starting capacity, not a limit: four characters a tap is three digits and a space.
        var text = new StringBuilder(512 + r.Taps.Length * 4);
        // Parse splits at this newline, so it is written even when there are no taps.
        text.Append(Header(r)).Append('\n');
        var last = 0;
        // Taps at steps 12, 40 and 95 become "12 28 55". They must ascend: a negative difference
        // would be written with a minus sign, which Read refuses. Two taps on one step give a 0,
        // which it accepts.
        for (var i = 0; i < r.Taps.Length; i++)
        {
            if (i > 0) text.Append(' ');
            text.Append((r.Taps[i] - last).ToString(CultureInfo.InvariantCulture));
            last = r.Taps[i];
        }
        return text.Append('\n').ToString();
    }

    /// <summary>
    /// The writer's default options neither indent nor leave raw line breaks inside strings, so the
    /// header stays on one line. "format" has to come first, as Parse recognises a broken header by
    /// how it begins.
    /// </summary>
    private static string Header(Replay r)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so its block must close before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteNumber("level", r.Level);
            w.WriteString("character", r.Character);
            w.WriteNumber("seed", r.Seed);
            w.WriteStartObject("progress");
            w.WriteNumber("maxLevel", r.MaxLevel);
            w.WriteString("unlocked", r.Unlocked);
            w.WriteEndObject();
            w.WriteStartObject("content");
            w.WriteNumber("rules", r.Content.Rules);
            w.WriteStartObject("levels");
            foreach (var (level, print) in r.Content.Levels) w.WriteString(level, print);
            w.WriteEndObject();
            w.WriteString("runners", r.Content.Runners);
            w.WriteString("animators", r.Content.Animators);
            w.WriteString("settings", r.Content.Settings);
            w.WriteEndObject();
            var o = r.Outcome;
            w.WriteStartObject("outcome");
            w.WriteString("end", o.End);
            w.WriteNumber("endLevel", o.EndLevel);
            w.WriteStartArray("at");
            // The writer throws an ArgumentException for a NaN or infinite position, which Save
            // reports as a failed write.
            w.WriteNumberValue(o.X);
            w.WriteNumberValue(o.Y);
            w.WriteEndArray();
            w.WriteNumber("steps", o.Steps);
            w.WriteNumber("diamonds", o.Diamonds);
            w.WriteNumber("score", o.Score);
            // Without a goal the field is left out altogether: Read takes a missing goal as none
            // but refuses a JSON null.
            if (o.Goal is { } g)
            {
                w.WriteStartObject("goal");
                w.WriteNumber("steps", g.Steps);
                w.WriteNumber("diamonds", g.Diamonds);
                w.WriteNumber("score", g.Score);
                w.WriteEndObject();
            }
            // Sixteen hex digits hold the full 64 bits, padded with zeros: 255 is written
            // "00000000000000ff".
            w.WriteString("trace", o.Trace.ToString("x16", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            // The tap line has no end mark; this count is how Read notices that it was cut short.
            w.WriteNumber("taps", r.Taps.Length);
            // Fractions of a second are dropped, so a reloaded replay's time can differ slightly
            // from the one saved.
            w.WriteString("recorded", r.RecordedUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            if (r.Assists.Length > 0)
            {
                w.WriteStartArray("assists");
                foreach (var a in r.Assists) w.WriteStringValue(a);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes the replay to a file; false with one log line when it can't be written.</summary>
    public static bool Save(Replay r, string path)
    {
        try
        {
            // The full path gives a bare file name a folder too.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The text goes to a neighbouring file first, so a write that fails half-way leaves an
            // earlier replay at this path as it was.
            var temp = path + ".part";
            // No byte order mark: Parse would keep it as a character before the JSON, and the
            // header would not parse.
            File.WriteAllText(temp, Write(r), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error($"Replay {path} could not be written: {e.Message}");
            return false;
        }
    }

    // ---- reading ----

    /// <summary>Reads a replay file: the replay, or null and one line (naming the file) saying why not.</summary>
    public static Replay? Load(string path, out string? error)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"{name}: no such file";
                return null;
            }
            // Checked before reading, so an oversized file is not pulled into memory. Exactly
            // MaxBytes still passes.
            if (info.Length > MaxBytes)
            {
                error = $"{name}: too large to be a replay ({info.Length} bytes; replays are a few kilobytes)";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{name}: can't be read ({e.Message})";
            return null;
        }
        // Parse sets a reason exactly when it returns null, so a null reason means there is a
        // replay.
        var replay = Parse(bytes, out var why);
        error = why is null ? null : $"{name}: {why}";
        return replay;
    }

    /// <summary>Parses a replay's bytes: the replay, or null and what is wrong with them.</summary>
    public static Replay? Parse(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length > MaxBytes)
        {
            error = "too large to be a replay";
            return null;
        }
        string text;
        try
        {
            // The strict decoder throws on invalid bytes instead of quietly putting replacement
            // characters in their place.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            error = "not a replay file (not text)";
            return null;
        }
        var newline = text.IndexOf('\n');
        var headerText = (newline < 0 ? text : text[..newline]).TrimEnd('\r');
        // Null means the text ended without a line break, which Read reports as truncated even for
        // a count of 0. An empty string means the tap line is there but blank, which is right for
        // no taps.
        var tapsText = newline < 0 ? null : text[(newline + 1)..];

        JsonDocument doc;
        try
        {
            // Header nests three levels deep; anything past eight raises the JsonException handled
            // below.
            doc = JsonDocument.Parse(headerText, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            // Tells a damaged replay from some other file, by the exact opening Header writes,
            // without spaces.
            error = headerText.TrimStart().StartsWith("{\"format\":\"tilerun\"", StringComparison.Ordinal)
                ? "damaged: its header is cut short or garbled"
                : "not a replay file";
            return null;
        }
        // The elements are views into the document, so Read must copy out what it needs before
        // this block ends.
        using (doc)
        {
            var h = doc.RootElement;
            // The kind is tested first because looking up a property on anything but an object
            // throws.
            if (h.ValueKind != JsonValueKind.Object || Str(h, "format") != Format)
            {
                error = "not a replay file";
                return null;
            }
            if (!Int(h, "version", out var version) || version < 1)
            {
                error = "damaged: no format version";
                return null;
            }
            // Comes before the other fields are read, so a newer layout is named as such and not
            // called damaged.
            if (version > Version)
            {
                error = $"made by a newer game (replay format {version}; this game reads up to {Version})";
                return null;
            }
            try
            {
                return Read(h, tapsText, ref error);
            }
            catch (Bad b)
            {
                error = "damaged: " + b.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// Carries the words that follow "damaged: " in the error line.
    /// </summary>
    private sealed class Bad(string message) : Exception(message);

    /// <summary>
    /// Checks the header's fields before the taps, so a bad field is reported ahead of a truncated
    /// tap line. Truncation is returned through error instead of thrown, which keeps "damaged: "
    /// off its message.
    /// </summary>
    private static Replay? Read(JsonElement h, string? tapsText, ref string? error)
    {
        var level = Need(h, "level", 1, 10_000);
        var character = NeedStr(h, "character", 8);
        if (!character.All(char.IsAsciiLetterOrDigit)) throw new Bad("the runner's name is not a plain name");
        // The range is the whole of int; a larger number such as 3000000000 already fails as "no
        // whole number".
        var seed = Need(h, "seed", int.MinValue, int.MaxValue);
        var progress = Obj(h, "progress");
        var maxLevel = Need(progress, "maxLevel", 0, 10_000);
        var unlocked = NeedStr(progress, "unlocked", 16);
        if (!unlocked.All(c => c is '0' or '1')) throw new Bad("the unlocks are not 0s and 1s");

        var content = Obj(h, "content");
        var levels = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var levelsObj = Obj(content, "levels");
        foreach (var p in levelsObj.EnumerateObject())
        {
            // Tested before adding, so 200 levels pass and one more is refused. A name given twice
            // keeps its last value.
            if (levels.Count >= 200) throw new Bad("too many levels");
            if (p.Value.ValueKind != JsonValueKind.String) throw new Bad($"the fingerprint of {Clip(p.Name)} is not text");
            levels[p.Name] = p.Value.GetString()!;
        }
        var stamp = new ContentStamp
        {
            Rules = Need(content, "rules", 0, int.MaxValue),
            Levels = levels,
            Runners = NeedStr(content, "runners", 64),
            Animators = NeedStr(content, "animators", 64),
            Settings = NeedStr(content, "settings", 64),
        };

        var o = Obj(h, "outcome");
        var end = NeedStr(o, "end", 16);
        if (!ReplayOutcome.Ends.Known(end)) throw new Bad($"an unknown end \"{Clip(end)}\"");
        // The length is tested before indexing, which would throw past the end. The finite test is
        // needed because a number too big for a float, such as 1e99, is read as infinity.
        if (!o.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Array || at.GetArrayLength() != 2
            || !at[0].TryGetSingle(out var x) || !at[1].TryGetSingle(out var y) || !float.IsFinite(x) || !float.IsFinite(y))
            throw new Bad("no end position");
        // Read ahead of the goal and the taps, as neither may lie beyond it.
        var steps = Need(o, "steps", 0, MaxSteps);
        ReplayGoal? goal = null;
        if (o.TryGetProperty("goal", out var g))
        {
            if (g.ValueKind != JsonValueKind.Object) throw new Bad("the goal is not an object");
            goal = new ReplayGoal(Need(g, "steps", 0, steps), Need(g, "diamonds", 0, 100_000), Need(g, "score", 0, int.MaxValue));
        }
        var traceText = NeedStr(o, "trace", 16);
        // With at most 16 digits let through above, the value can't overflow 64 bits; a "0x"
        // prefix is refused.
        if (!ulong.TryParse(traceText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var trace)) throw new Bad("the trace is not a hex number");
        var outcome = new ReplayOutcome
        {
            End = end,
            EndLevel = Need(o, "endLevel", 0, 10_000),
            X = x,
            Y = y,
            Steps = steps,
            Diamonds = Need(o, "diamonds", 0, 100_000),
            Score = Need(o, "score", 0, int.MaxValue),
            Goal = goal,
            Trace = trace,
        };

        var count = Need(h, "taps", 0, MaxTaps);
        // A missing or unreadable date does not spoil the replay: it becomes the default, for
        // which ReplayExport.PathFor uses the current time. A date without a zone is taken as UTC.
        var recorded = DateTime.TryParse(Str(h, "recorded"), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when) ? when : default;

        if (tapsText is null)
        {
            error = $"truncated: the header promises {count} taps and the file ends before them";
            return null;
        }
        var taps = new int[count];
        var read = 0;
        // A long, because one difference can be as large as int.MaxValue and the sum must still
        // compare correctly with steps.
        var last = 0L;
        foreach (var token in tapsText.Split([' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            // Tested before storing, so a surplus tap can't run past the array.
            if (read == count) throw new Bad($"more taps than the {count} its header promises");
            // NumberStyles.None takes digits alone, so a minus sign fails and the rebuilt steps
            // can't go backwards.
            if (!int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var delta)) throw new Bad($"tap {read + 1} is not a step count");
            last += delta;
            // With 1500 steps a tap on step 1500 passes and one on 1501 does not. The bound also
            // makes the cast to int below lossless.
            if (last > steps) throw new Bad($"tap {read + 1} comes after the attempt's end (step {last} of {steps})");
            taps[read++] = (int)last;
        }
        if (read < count)
        {
            error = $"truncated: the header promises {count} taps and the file holds {read}";
            return null;
        }
        return new Replay
        {
            Level = level,
            Character = character,
            Seed = seed,
            MaxLevel = maxLevel,
            Unlocked = unlocked,
            Content = stamp,
            Taps = taps,
            Outcome = outcome,
            RecordedUtc = recorded,
            Assists = Assists(h),
        };
    }

    /// <summary>The assists a header names (a file from before them names none): short plain words, at most eight.</summary>
    private static string[] Assists(JsonElement h)
    {
        if (!h.TryGetProperty("assists", out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() > 8) throw new Bad("\"assists\" is not a short list of names");
        var names = new List<string>();
        foreach (var e in a.EnumerateArray())
        {
            // One to 24 characters, lower-case ASCII letters and hyphens, as in "tap-window".
            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 and <= 24 } name || !name.All(c => char.IsAsciiLetterLower(c) || c == '-'))
                throw new Bad("an assist is not a short plain name");
            names.Add(name);
        }
        return names.ToArray();
    }

    /// <summary>
    /// Shortens text from the file for an error message. Control characters go, so a line break in
    /// a name can't split the one-line error.
    /// </summary>
    private static string Clip(string s) => new(s.Take(24).Where(c => !char.IsControl(c)).ToArray());

    /// <summary>
    /// Null both for a missing field and for one of another kind; NeedStr turns either into a Bad.
    /// </summary>
    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Int(JsonElement e, string name, out int value)
    {
        // Set first because the chain below can stop before TryGetInt32 assigns it. The kind test
        // guards that call, which throws on anything but a number; 1.5 just gives false.
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>
    /// Both bounds are inclusive. A missing field and a value out of range get different messages.
    /// </summary>
    private static int Need(JsonElement e, string name, int min, int max)
    {
        if (!Int(e, name, out var v)) throw new Bad($"no whole number \"{name}\"");
        if (v < min || v > max) throw new Bad($"\"{name}\" is out of range ({v})");
        return v;
    }

    private static string NeedStr(JsonElement e, string name, int maxLength)
    {
        var s = Str(e, name) ?? throw new Bad($"no text \"{name}\"");
        if (s.Length > maxLength) throw new Bad($"\"{name}\" is too long");
        return s;
    }

    private static JsonElement Obj(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : throw new Bad($"no \"{name}\" object");
}
