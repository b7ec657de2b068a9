/*
 * Turns the command line into typed requests and hands each one to a delegate that does the work
 * and returns the exit code. Build declares the root command with its edit, verify-levels and
 * replay subcommands; validators on the options and commands gather errors while parsing, and an
 * action runs only when the parse result is invoked. The root and edit actions both fill a
 * LaunchOptions and call run, while the other two build VerifyOptions and ReplayOptions. Flags
 * that replace settings go on through SettingsOverrides, which has to be read before the settings
 * are loaded. Parse takes the same route with a delegate that just keeps the options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using TileRunner.Engine;
using TileRunner.Game.Verify;

namespace TileRunner.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// The same default as the factories of both --data-dir options give, so options built in code
    /// without a folder use the same place as a launch that names none.
    /// </summary>
    public string DataDir { get; init; } = AppPaths.DefaultDataDir;
    /// <summary>
    /// Setting this does more than ask for a capture: FramesToRun becomes finite, and Program
    /// counts the launch as scripted, so a data folder in use is logged without a notice that would
    /// wait for someone to close it.
    /// </summary>
    public string? Screenshot { get; init; }
    /// <summary>Frames to run before exiting; null plays until the window is closed.</summary>
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public bool Dev { get; init; }
    public bool Offline { get; init; }
    public int? Level { get; init; }
    /// <summary>The automatic player plays the level started (with --level, at once).</summary>
    public bool AutoPlay { get; init; }
    /// <summary>The scene to open with.</summary>
    public string Scene { get; init; } = GameScenes.First;
    /// <summary>
    /// The seed of every random draw of the game: --seed, or one chosen afresh at launch. The one place a launch's
    /// seed is kept; the same seed and the same taps repeat a run exactly.
    /// </summary>
    public int Seed { get; init; }
    /// <summary>The seed came from --seed rather than chosen at launch.</summary>
    public bool SeedGiven { get; init; }
    /// <summary>A replay file to play back in the game scene instead of opening the first scene.</summary>
    public string? Replay { get; init; }
    /// <summary>Exit once the first frame is on screen, printing how long that took and the peak memory.</summary>
    public bool ExitAfterFirstFrame { get; init; }
    /// <summary>File for the tap-to-present trace: one line per tap with the time from the input event to the first frame showing it.</summary>
    public string? TraceLatency { get; init; }
    /// <summary>File for one line per presented frame: its time and the device's counts (draw calls, textures, sprites).</summary>
    public string? TraceFrames { get; init; }
    /// <summary>The level file the edit verb opens in the editor.</summary>
    public string? EditFile { get; init; }

    /// <summary>Frames a screenshot run takes when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;
    /// <summary>Frames a headless run takes when --frames is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// --frames wins, then the screenshot default, then the headless one. The order matters when
    /// both flags are given: --headless --screenshot a.png runs 60 frames, not 600, and adding
    /// --frames 5 makes it 5. With none of the three the result is null and the window stays open.
    /// </summary>
    public int? FramesToRun => Frames ?? (Screenshot != null ? DefaultScreenshotFrames : Headless ? DefaultHeadlessFrames : null);

    /// <summary>The settings the options override for this run.</summary>
    public Dictionary<string, string?> SettingsOverrides()
    {
        // A key is written only for what was asked. Writing "false" for a missing flag would
        // switch off a Dev or Offline that the settings themselves turn on. For example, --dev
        // --level 12 gives Dev = "true" and StartLevel = "12", and leaves Offline and AutoPlay to
        // the settings.
        var o = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (Dev) o["Dev"] = "true";
        if (Offline) o["Offline"] = "true";
        if (Level is { } l) o["StartLevel"] = l.ToString(CultureInfo.InvariantCulture);
        if (AutoPlay) o["AutoPlay"] = "true";
        return o;
    }
}

/// <summary>The options, their help texts and their checks.</summary>
public static class CommandLine
{
    /// <summary>
    /// Only builds the command tree; nothing runs until a parse result is invoked. A null verify or
    /// replay means the real verb, so a caller can swap in its own. A new root option has to be
    /// added in three places: declared here, listed in the root's initializer (or the parser does
    /// not know it) and read in the root's action (or its value is dropped).
    /// </summary>
    public static RootCommand Build(Func<LaunchOptions, int> run, Func<VerifyOptions, int>? verify = null, Func<ReplayOptions, int>? replay = null)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for progress (prefs.db) and the log (tilerunner.log)",
            HelpName = "DIR",
            DefaultValueFactory = _ => AppPaths.DefaultDataDir,
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Run the frames given by --frames, write a PNG of the window to FILE and exit",
            HelpName = "FILE",
        };
        // There is no default factory, although the help text names defaults: null has to reach
        // LaunchOptions.Frames, since FramesToRun picks the number from the other flags and
        // Program reads null as part of what makes a launch interactive.
        var frames = new Option<int?>("--frames")
        {
            Description = $"Frames to run before exiting (default {LaunchOptions.DefaultScreenshotFrames} with --screenshot, {LaunchOptions.DefaultHeadlessFrames} with --headless)",
            HelpName = "N",
        };
        var headless = new Option<bool>("--headless") { Description = "No window: step frames on the game runtime alone, silent" };
        var dev = new Option<bool>("--dev") { Description = "Developer mode" };
        var offline = new Option<bool>("--offline") { Description = "Behave as if no network were reachable" };
        var level = new Option<int?>("--level") { Description = "Level to start at", HelpName = "N" };
        var autoPlay = new Option<bool>("--autoplay") { Description = "Let the automatic player play the level started" };
        // Nullable so that a typed 0 differs from no seed at all: --seed 0 is used as given, while
        // null makes the action draw a fresh one.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of every random draw (characters, voices, leaps), to repeat a run exactly; without it each launch chooses one and logs it",
            HelpName = "N",
        };
        var firstFrame = new Option<bool>("--exit-after-first-frame")
        {
            Description = "Exit as soon as the first frame is shown, printing the time since start and the peak memory (start-up measurements)",
        };
        var traceLatency = new Option<string?>("--trace-latency")
        {
            Description = "Write, for each tap, the time from the input event to the present of the first frame showing its effect (turn or leap) to FILE; with --autoplay the automatic player's taps go through the display server as key presses",
            HelpName = "FILE",
        };
        var traceFrames = new Option<string?>("--trace-frames")
        {
            Description = "Write one line per presented frame to FILE: its time and the graphics device's draw calls, textures and sprites",
            HelpName = "FILE",
        };
        var scene = new Option<string>("--scene")
        {
            Description = $"Scene to open with (default \"{GameScenes.First}\")",
            HelpName = "NAME",
            DefaultValueFactory = _ => GameScenes.First,
        };

        var replayFile = new Option<string?>("--replay")
        {
            Description = "Play a replay file (.tilerun) back in the game scene, with its playback bar",
            HelpName = "FILE",
        };
        replayFile.Validators.Add(r => NotBlank(r, "--replay needs a file name"));

        // Validators also run when the value did not convert (that error is reported on its own), so they read
        // the token, not the converted value.
        frames.Validators.Add(r => AtLeastOne(r, "--frames"));
        // A level of 0 or less stops here as a command line error, before it could become the
        // StartLevel setting.
        level.Validators.Add(r => AtLeastOne(r, "--level"));
        screenshot.Validators.Add(r => NotBlank(r, "--screenshot needs a file name"));
        traceLatency.Validators.Add(r => NotBlank(r, "--trace-latency needs a file name"));
        traceFrames.Validators.Add(r => NotBlank(r, "--trace-frames needs a file name"));
        dataDir.Validators.Add(r => NotBlank(r, "--data-dir needs a folder"));
        scene.Validators.Add(r =>
        {
            // The count guards the index, as the default scene comes from the factory and has no
            // token to look at. An unknown name is refused with the list of scenes, so the mistake
            // shows before any scene is loaded.
            if (r.Tokens.Count == 1 && !GameScenes.Names.Contains(r.Tokens[0].Value))
                r.AddError($"--scene: no scene \"{r.Tokens[0].Value}\" (there are: {string.Join(", ", GameScenes.Names)})");
        });

        var root = new RootCommand("TileRunner: a one-tap arcade runner. Tap (click, touch, Space or Enter) to turn and jump.")
        {
            dataDir, screenshot, frames, headless, dev, offline, level, autoPlay, seed, scene, firstFrame, traceLatency, traceFrames, replayFile,
        };
        root.Subcommands.Add(VerifyCommand(verify ?? VerifyLevels.RunTuned));
        var editFile = new Argument<string>("FILE") { Description = "A level file (saved or exported by the editor) to open" };
        // The subcommand has its own --data-dir and --seed because the root's options are not
        // recursive: they are not accepted after a subcommand's name, and the edit action reads
        // these two objects, not the root's.
        var editData = new Option<string>("--data-dir")
        {
            Description = "Folder for progress, the log and My levels",
            HelpName = "DIR",
            DefaultValueFactory = _ => AppPaths.DefaultDataDir,
        };
        var editSeed = new Option<int?>("--seed") { Description = "Seed of every random draw", HelpName = "N" };
        var edit = new Command("edit", "Open a level file in the level editor (it is checked as an import is; save it to keep it in My levels)")
        {
            editFile, editData, editSeed,
        };
        // What is not set here keeps the record's defaults, so an edit launch has a window and no
        // frame limit. The scene is fixed and does not pass the --scene validator. Program opens
        // EditFile before the window runs and exits with 2 when that fails.
        edit.SetAction(pr => run(new LaunchOptions
        {
            DataDir = pr.GetValue(editData)!,
            Scene = TileRunner.Game.Editor.EditorScene.Name,
            EditFile = pr.GetValue(editFile),
            Seed = pr.GetValue(editSeed) ?? Dice.Fresh(),
            SeedGiven = pr.GetValue(editSeed) is not null,
        }));
        root.Subcommands.Add(edit);
        root.Subcommands.Add(ReplayCommand(replay ?? ReplayVerb.Run));
        // The seed is settled once, here, and then carried in the options. SeedGiven must come
        // from the option itself, because after the fallback a drawn seed looks just like a typed
        // one; Program's log line depends on the difference.
        root.SetAction(pr => run(new LaunchOptions
        {
            DataDir = pr.GetValue(dataDir)!,
            Screenshot = pr.GetValue(screenshot),
            Frames = pr.GetValue(frames),
            Headless = pr.GetValue(headless),
            Dev = pr.GetValue(dev),
            Offline = pr.GetValue(offline),
            Level = pr.GetValue(level),
            AutoPlay = pr.GetValue(autoPlay),
            Seed = pr.GetValue(seed) ?? Dice.Fresh(),
            SeedGiven = pr.GetValue(seed) is not null,
            Scene = pr.GetValue(scene)!,
            ExitAfterFirstFrame = pr.GetValue(firstFrame),
            Replay = pr.GetValue(replayFile),
            TraceLatency = pr.GetValue(traceLatency),
            TraceFrames = pr.GetValue(traceFrames),
        }));
        return root;
    }

    /// <summary>verify-levels: plays every level headless with the automatic player and checks it can be finished fairly.</summary>
    private static Command VerifyCommand(Func<VerifyOptions, int> verify)
    {
        var from = new Option<int>("--from") { Description = "First level to verify", HelpName = "N", DefaultValueFactory = _ => 1 };
        var to = new Option<int>("--to") { Description = $"Last level to verify (the finale is {LevelVerifier.Finale})", HelpName = "M", DefaultValueFactory = _ => LevelVerifier.Finale };
        var json = new Option<bool>("--json") { Description = "Write the results as JSON to the standard output" };
        var images = new Option<string?>("--images") { Description = "Write an overview PNG of each level with the path taken into DIR", HelpName = "DIR" };
        // With no default factory this reads as 0 when left out, and the validator refuses a typed
        // 0, so 0 in VerifyOptions means that no number was given.
        var workers = new Option<int>("--workers") { Description = "Levels verified at once (default: one per processor, less a fifth)", HelpName = "N" };
        var replays = new Option<string?>("--replays") { Description = "Write each level's run by the automatic player as a replay file (levelN.tilerun) into DIR", HelpName = "DIR" };
        var human = new Option<bool>("--human")
        {
            Description = "Play each level many times with a noisy player tapping around each window's middle; report each level's chance of finishing without a death (exits 1 when the curve spikes, starts below 95 % or does not fall)",
        };
        // Each value needs its own --spread, as in --spread 30 --spread 60; unlike --file, the
        // option does not take several values after one name.
        var spread = new Option<double[]>("--spread")
        {
            Description = "With --human: the standard deviation of the player's taps, ms (default 45 from the settings; give it again for another curve)",
            HelpName = "MS",
        };
        var trials = new Option<int?>("--trials") { Description = "With --human: trials per level (default 400 from the settings)", HelpName = "N" };
        var seed = new Option<ulong?>("--trial-seed") { Description = "With --human: the seed of the player's taps (default 1)", HelpName = "S" };
        var plot = new Option<string?>("--plot") { Description = "With --human: draw the curves and each level's narrowest window into a PNG", HelpName = "FILE" };
        from.Validators.Add(r => AtLeastOne(r, "--from"));
        to.Validators.Add(r => AtLeastOne(r, "--to"));
        workers.Validators.Add(r => AtLeastOne(r, "--workers"));
        trials.Validators.Add(r => AtLeastOne(r, "--trials"));
        images.Validators.Add(r => NotBlank(r, "--images needs a folder"));
        replays.Validators.Add(r => NotBlank(r, "--replays needs a folder"));
        plot.Validators.Add(r => NotBlank(r, "--plot needs a file name"));
        spread.Validators.Add(r =>
        {
            // Checks each value, as the option can be repeated. The range is written as a negated
            // "inside" test so that NaN, which parses as a double but fails both comparisons, is
            // refused too; "v < 0 || v > 1000" would let it through.
            foreach (var t in r.Tokens)
                if (!double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= 0 && v <= 1000))
                    r.AddError($"--spread: \"{t.Value}\" is not a duration from 0 to 1000 ms");
        });
        var gameSeed = new Option<int>("--seed")
        {
            Description = $"The game's seed in every run, for its random draws (default {LevelRun.DefaultSeed})",
            HelpName = "N",
            DefaultValueFactory = _ => LevelRun.DefaultSeed,
        };
        var files = new Option<string[]>("--file")
        {
            Description = "Verify these level files (a player's levels, saved or exported by the editor) instead of the game's levels",
            HelpName = "PATH",
            AllowMultipleArgumentsPerToken = true,
        };
        files.Validators.Add(r =>
        {
            // NotBlank looks at a lone token only, so a list such as --file a.json "" needs this
            // loop to find the blank name.
            foreach (var t in r.Tokens)
                if (string.IsNullOrWhiteSpace(t.Value)) r.AddError("--file needs a file name");
        });
        var command = new Command("verify-levels",
            "Play every level headless with the automatic player: goal reached, diamonds caught, taps, game seconds and the narrowest safe tap window; exits 1 when a level fails")
        {
            from, to, json, images, workers, gameSeed, replays, human, spread, trials, seed, plot, files,
        };
        command.Validators.Add(r =>
        {
            // The chain yields the first of the four options that is present, so one test and one
            // message cover them all: verify-levels --trials 50 without --human is refused rather
            // than having its number ignored.
            if (r.GetResult(human) is null && (r.GetResult(spread) ?? r.GetResult(trials) ?? r.GetResult(seed) ?? (System.CommandLine.Parsing.SymbolResult?)r.GetResult(plot)) is not null)
                r.AddError("--spread, --trials, --trial-seed and --plot go with --human");
            // An option with a default can have a result the parser made itself, marked Implicit.
            // Only a typed one counts; otherwise the defaults of --from and --to could make --file
            // clash with options nobody gave.
            static bool Given(OptionResult? o) => o is { Implicit: false };
            // --spread, --trials, --trial-seed and --plot need no mention: they require --human,
            // which is refused here. --json, --workers and --seed still combine with --file.
            if (r.GetResult(files) is not null && (Given(r.GetResult(human)) || Given(r.GetResult(images)) || Given(r.GetResult(replays)) || Given(r.GetResult(from)) || Given(r.GetResult(to))))
                r.AddError("--file goes without --from, --to, --images, --replays and --human");
        });
        // The human request is null unless --human is on, which is how the verb tells the two
        // kinds of check apart. Files is never null: without --file it falls back to an empty
        // list.
        command.SetAction(pr => verify(new VerifyOptions(pr.GetValue(from), pr.GetValue(to), pr.GetValue(json), pr.GetValue(images), pr.GetValue(workers),
            pr.GetValue(human) ? new HumanRequest(pr.GetValue(spread), pr.GetValue(trials), pr.GetValue(seed), pr.GetValue(plot)) : null,
            pr.GetValue(gameSeed), pr.GetValue(replays)) { Files = pr.GetValue(files) ?? [] }));
        return command;
    }

    /// <summary>replay: re-simulates replay files headless and prints how each run went; --verify proves them.</summary>
    private static Command ReplayCommand(Func<ReplayOptions, int> replay)
    {
        // The arity makes the parser itself refuse a replay command with no file, so the verb gets
        // at least one name.
        var files = new Argument<string[]>("FILE")
        {
            Description = "Replay files (.tilerun) to re-simulate",
            Arity = ArgumentArity.OneOrMore,
        };
        var verify = new Option<bool>("--verify") { Description = "Exit 1 when a run's outcome, diamonds, score or trace differ from what its file claims" };
        var json = new Option<bool>("--json") { Description = "Write the results as JSON to the standard output" };
        var workers = new Option<int>("--workers") { Description = "Replays re-simulated at once (default: one per processor, less a fifth)", HelpName = "N" };
        workers.Validators.Add(r => AtLeastOne(r, "--workers"));
        // Unlike the root's seed, a missing one is passed on as null and no fresh seed is drawn
        // here.
        var seed = new Option<int?>("--seed")
        {
            Description = "The seed the re-simulating game starts with; a replay's draws come from its own seed, so every seed gives its recorded run",
            HelpName = "N",
        };
        var clip = new Option<string?>("--clip")
        {
            Description = $"Render the run as an animated GIF to FILE instead ({ReplayClip.Width} px wide, {ReplayClip.FramesPerSecond} frames a second, the last {ReplayClip.TailSeconds:0} s)",
            HelpName = "FILE",
        };
        var full = new Option<bool>("--full") { Description = "With --clip: the whole run, not only its last seconds" };
        clip.Validators.Add(r => NotBlank(r, "--clip needs a file name"));
        var command = new Command("replay",
            "Re-simulate replay files headless: each run's outcome, diamonds, score and trace hash; a file that can't be read or was played on other content gets one line (exit 2)")
        {
            files, verify, json, workers, seed, clip, full,
        };
        command.Validators.Add(r =>
        {
            // These rules need several options at once, so they sit on the command, where the
            // results of all of them can be seen; an option's validator gets only its own.
            if (r.GetResult(full) is not null && r.GetResult(clip) is null) r.AddError("--full goes with --clip");
            // replay a.tilerun b.tilerun --clip out.gif stops here: there is one output name, so
            // there may be only one input.
            if (r.GetResult(clip) is not null && r.GetResult(files) is { Tokens.Count: > 1 }) r.AddError("--clip makes a clip of one replay file");
            if (r.GetResult(clip) is not null && (r.GetResult(verify) ?? (System.CommandLine.Parsing.SymbolResult?)r.GetResult(json)) is not null) r.AddError("--clip goes without --verify and --json");
        });
        command.SetAction(pr => replay(new ReplayOptions(pr.GetValue(files)!, pr.GetValue(verify), pr.GetValue(json), pr.GetValue(workers), pr.GetValue(seed),
            pr.GetValue(clip), pr.GetValue(full))));
        return command;
    }

    private static void AtLeastOne(OptionResult r, string name)
    {
        // Reports only whole numbers below 1: "0" and "-3" get the message, "1" passes. Text such
        // as "abc", or a number too large for an int, fails TryParse and is left to the parser's
        // conversion error, so one mistake is not reported twice.
        if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v < 1)
            r.AddError($"{name} must be at least 1");
    }

    private static void NotBlank(OptionResult r, string message)
    {
        // Catches a name that is present but empty or only spaces, as when a script passes an
        // unset variable in quotes. An option left out is no error and stays null.
        if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError(message);
    }

    /// <summary>Parses without running: the options, or null with the errors.</summary>
    public static LaunchOptions? Parse(string[] args, out IReadOnlyList<string> errors)
    {
        // Set from inside the delegate below, which Invoke calls before it returns. It stays null
        // when the action invoked is not one that calls run, as with --help, so a caller can get
        // null with an empty error list.
        LaunchOptions? parsed = null;
        var root = Build(o =>
        {
            parsed = o;
            return 0;
        });
        var result = root.Parse(args);
        errors = CommandLineErrors.Plain(result);
        // Must come before Invoke: on a failed parse that would run the parser's own error output
        // instead of the delegate.
        if (errors.Count > 0) return null;
        result.Invoke();
        return parsed;
    }
}
