namespace TileRunner.ContentGen.Worlds;

/// <summary>
/// The animator controllers: the runners' and the snail's ("animators/runner", "animators/snail"), the game
/// camera's ("animators/camera"), the game-over panel's ("animators/gameover") and the main menu's
/// ("animators/menu") and the finale's spectators' ("animators/cheer"), in the controller format of the engine's
/// animator.
/// </summary>
internal static class Animators
{
    /// <summary>Where the runner's shadow rests under its body.</summary>
    public const double ShadowX = 0.05;
    public const double ShadowY = -0.08;
    public const double ShadowAlpha = 0.5;

    /// <summary>Camera turns: a quarter turn, eased in and out over this long at animator speed 1.</summary>
    public const double TurnTime = 0.45;

    public static IEnumerable<(string Path, JObj Controller)> All()
    {
        yield return ("animators/runner", Runner(snail: false));
        yield return ("animators/snail", Runner(snail: true));
        yield return ("animators/camera", Camera());
        yield return ("animators/gameover", GameOver());
        yield return ("animators/menu", Menu());
        yield return ("animators/cheer", Cheer());
    }

    private static JObj P(string name, string type) => new JObj().Add("name", name).Add("type", type);

    private static JObj State(string name, string clip, string? tag = null, bool? loop = null) =>
        new JObj().Add("name", name).Opt("tag", tag).Add("clip", clip).Opt("loop", loop);

    private static JObj T(string from, string to, double? exit = null, params string[] when)
    {
        var t = new JObj().Add("from", from).Add("to", to).Opt("exitTime", exit);
        if (when.Length > 0) t.Add("when", when);
        return t;
    }

    private static JObj Curve(string path, string property, List<double[]> keys) =>
        new JObj().Add("path", path).Add("property", property).Add("keys", keys.Select(k => k.Select(v => Math.Round(v, 4)).ToArray()).ToList());

    private static JObj Clip(double length, bool loop, params JObj[] curves)
    {
        var c = new JObj().Add("length", length);
        if (loop) c.Add("loop", true);
        return c.Add("curves", curves.ToList());
    }

    /// <summary>Keys of f over [0, length] at n + 1 evenly spaced times.</summary>
    private static List<double[]> Sample(double length, int n, Func<double, double[]> f)
    {
        var keys = new List<double[]>();
        for (var i = 0; i <= n; i++)
        {
            var u = i / (double)n;
            keys.Add([u * length, .. f(u)]);
        }
        return keys;
    }

    private static double Smooth(double u) => u * u * (3 - 2 * u);

    /// <summary>
    /// Run (a little bob and sway, faster once the pace sets "Change"), a squash on every turn ("Turn" and, above
    /// speed 4, the quicker "TurnFast"), and four flights: triggers "Fly" … "Fly4" lead from any state to
    /// "Fly1" … "Fly4", tagged alike, each <see cref="Geometry.FlightClip"/> long, lifting the body (larger) over a
    /// shrinking, fading, drifting shadow and landing it where it started. Fly1 is a plain hop, Fly2 spins, Fly3
    /// lands with a bounce, Fly4 flips over. The snail's runs are slow and call <c>PlaySnail</c> now and then.
    /// </summary>
    private static JObj Runner(bool snail)
    {
        var t = Geometry.FlightClip;
        var runLength = snail ? 3.2 : 0.36;
        var bobs = snail ? 4 : 1;
        JObj RunClip(double length, double squash, double sway)
        {
            var clip = Clip(length, true,
                Curve("Body", "scale", Sample(length, 8 * bobs, u =>
                {
                    var s = Math.Sin(u * 2 * Math.PI * bobs);
                    return [1 + squash * s, 1 - squash * s];
                })),
                Curve("Body", "rotation", Sample(length, 8 * bobs, u => [sway * Math.Sin(u * 2 * Math.PI * bobs)])));
            if (snail) clip.Add("events", new List<JObj> { new JObj().Add("time", length / 2).Add("function", "PlaySnail") });
            return clip;
        }

        JObj Turn(double length) => Clip(length, false,
            Curve("Body", "scale", [[0, 1.28, 0.78], [length * 0.4, 0.9, 1.12], [length * 0.7, 1.04, 0.97], [length, 1, 1]]));

        // Height of the leap over the flight, 0 at take-off and landing.
        static double Lift(double u) => Math.Sin(Math.PI * u);
        List<double[]> Shadow(Func<double, double> lift) => Sample(t, 12, u => [ShadowX + 0.22 * lift(u), ShadowY - 0.22 * lift(u)]);
        JObj[] Flight(Func<double, double[]> bodyScale, Func<double, double[]>? bodyTurn, Func<double, double> lift)
        {
            var curves = new List<JObj>
            {
                Curve("Body", "scale", Sample(t, 12, bodyScale)),
                Curve("Shadow", "position", Shadow(lift)),
                Curve("Shadow", "scale", Sample(t, 12, u => [1 - 0.4 * lift(u), 1 - 0.4 * lift(u)])),
                Curve("Shadow", "color.a", Sample(t, 12, u => [ShadowAlpha * (1 - 0.55 * lift(u))])),
            };
            if (bodyTurn != null) curves.Add(Curve("Body", "rotation", Sample(t, 12, bodyTurn)));
            return curves.ToArray();
        }

        var clips = new JObj()
            .Add("run", RunClip(runLength, snail ? 0.03 : 0.05, snail ? 3 : 5))
            .Add("runFast", RunClip(snail ? runLength : 0.24, snail ? 0.03 : 0.07, snail ? 3 : 7))
            .Add("turn", Turn(0.2))
            .Add("turnFast", Turn(0.14))
            .Add("fly1", Clip(t, false, Flight(u => [1 + 0.5 * Lift(u), 1 + 0.5 * Lift(u)], null, Lift)))
            .Add("fly2", Clip(t, false, Flight(u => [1 + 0.45 * Lift(u), 1 + 0.45 * Lift(u)], u => [360 * Smooth(u)], Lift)))
            .Add("fly3", Clip(t, false, Flight(u =>
            {
                // High hop, then a squash as it lands and a small rebound.
                var k = u < 0.8 ? Lift(u / 0.8) : 0;
                var bounce = u < 0.8 ? 0 : Math.Sin((u - 0.8) / 0.2 * Math.PI);
                return [1 + 0.55 * k + 0.12 * bounce, 1 + 0.55 * k - 0.12 * bounce];
            }, null, u => u < 0.8 ? Lift(u / 0.8) : 0)))
            .Add("fly4", Clip(t, false, Flight(u => [(1 + 0.5 * Lift(u)) * Math.Cos(2 * Math.PI * Smooth(u)), 1 + 0.5 * Lift(u)], null, Lift)));

        var states = new List<JObj>
        {
            State("Run", "run", loop: true),
            State("RunFast", "runFast", loop: true),
            State("Turn", "turn"),
            State("TurnFast", "turnFast"),
        };
        var transitions = new List<JObj>();
        string[] triggers = ["Fly", "Fly2", "Fly3", "Fly4"];
        for (var k = 1; k <= 4; k++)
        {
            states.Add(State("Fly" + k, "fly" + k, tag: "Fly" + k));
            transitions.Add(T("*", "Fly" + k, null, triggers[k - 1]));
        }
        transitions.Add(T("Run", "RunFast", null, "Change"));
        transitions.Add(T("RunFast", "Run", null, "!Change"));
        foreach (var s in new[] { "Turn", "TurnFast", "Fly1", "Fly2", "Fly3", "Fly4" })
        {
            transitions.Add(T(s, "RunFast", 1, "Change"));
            transitions.Add(T(s, "Run", 1));
        }

        var ps = triggers.Select(x => P(x, "trigger")).Append(P("Change", "bool").Add("default", false)).ToList();
        return new JObj().Add("parameters", ps).Add("default", "Run").Add("states", states).Add("transitions", transitions).Add("clips", clips);
    }

    /// <summary>
    /// The game camera: "Idle" upright; "Right" turns it a quarter turn clockwise into "Rotation" (a path heading
    /// right then runs up the screen), "Left" a quarter turn counter-clockwise into "Left"; clearing the boolean
    /// eases it back upright through a return state. Every turn is eased in and out.
    /// </summary>
    private static JObj Camera()
    {
        JObj Ease(double from, double to) => Clip(TurnTime, false,
            Curve("", "rotation", Sample(TurnTime, 10, u => [from + (to - from) * Smooth(u)])));
        var clips = new JObj()
            .Add("upright", Clip(0.5, true, Curve("", "rotation", [[0, 0]])))
            .Add("turnRight", Ease(0, -90))
            .Add("turnLeft", Ease(0, 90))
            .Add("backFromRight", Ease(-90, 0))
            .Add("backFromLeft", Ease(90, 0));
        var states = new List<JObj>
        {
            State("Idle", "upright", loop: true),
            State("Rotation", "turnRight"),
            State("Left", "turnLeft"),
            State("RotationBack", "backFromRight"),
            State("LeftBack", "backFromLeft"),
        };
        var transitions = new List<JObj>
        {
            T("Idle", "Rotation", null, "Right"),
            T("Idle", "Left", null, "Left"),
            T("Rotation", "RotationBack", null, "!Right"),
            T("Left", "LeftBack", null, "!Left"),
            T("RotationBack", "Idle", 1),
            T("LeftBack", "Idle", 1),
        };
        var ps = new List<JObj> { P("Left", "bool").Add("default", false), P("Right", "bool").Add("default", false) };
        return new JObj().Add("parameters", ps).Add("default", "Idle").Add("states", states).Add("transitions", transitions).Add("clips", clips);
    }

    /// <summary>Where the game-over card and the sub-panels wait out of view, below the canvas (canvas units).</summary>
    public const double CardAway = -1150;
    public const double SubPanelAway = -1400;
    public const double ToolbarAway = -280;
    /// <summary>How far the card rises while the snail shop is open, keeping its score clear of the shop.</summary>
    public const double ShopCardLift = 70;

    /// <summary>
    /// The game-over panel. Curves move the panel's parts by their paths, in canvas units: "Card" (the card with
    /// its ribbon "Card/Header" and its buttons), "Shade", "Toolbar", "Zoom" (the map-zoom control) and the
    /// sub-panels "character picker", "snail shop" and "snail earned". "Show" slides the card up from below with a
    /// small overshoot while the ribbon and the buttons pop in after it and the toolbar rises; "Panel" rests, the
    /// play-again button breathing. "ZoomMapBool" drops the card and the shade out of the way, leaving the zoom
    /// control; "Character" and "Snail" step the card back and slide their sub-panel up over it, and clearing them
    /// slides it away again; "SnailEarned" pops the notice in and pulses it, and with "SetSnail" it leads back to
    /// the panel; the "GameOver" trigger of a respawn drops the card away from any state. Every state poses every
    /// part it could have moved, so no state inherits another's leftovers. The panel restarts "Show" each time it
    /// is shown.
    /// </summary>
    private static JObj GameOver()
    {
        const string card = "Card", header = "Card/Header", shade = "Shade", toolbar = "Toolbar", zoom = "Zoom";
        const string picker = "character picker", shop = "snail shop", earned = "snail earned";
        const string replay = "Card/Replay", snail = "Card/Snail", character = "Card/Character";

        static double EaseOutBack(double u)
        {
            const double c1 = 1.4, c3 = c1 + 1;
            return 1 + c3 * Math.Pow(u - 1, 3) + c1 * Math.Pow(u - 1, 2);
        }
        static double EaseIn(double u) => u * u * u;
        // From a to b between t0 and t1 (held before and after), eased.
        static List<double[]> Move(double t0, double t1, double a, double b, Func<double, double> ease, int n = 10)
        {
            var keys = new List<double[]>();
            if (t0 > 0) keys.Add([0, a]);
            for (var i = 0; i <= n; i++)
            {
                var u = i / (double)n;
                keys.Add([t0 + (t1 - t0) * u, a + (b - a) * ease(u)]);
            }
            return keys;
        }
        static List<double[]> Y(List<double[]> ys) => ys.Select(k => new[] { k[0], 0, k[1] }).ToList();
        static List<double[]> Uniform(List<double[]> ss) => ss.Select(k => new[] { k[0], k[1], k[1] }).ToList();
        static List<double[]> At(double v) => [[0, v]];
        // A pop: hidden until t0, a little too large at t0 + 0.12, settled at t0 + 0.2.
        static List<double[]> Pop(double t0, double from = 0) => [[0, from], [t0, from], [t0 + 0.12, 1.14], [t0 + 0.2, 1]];

        // The resting pose of every part; each clip replaces what it moves.
        Dictionary<(string, string), List<double[]>> Pose(double cardScale = 1, bool headerOn = true, bool shadeOn = true) => new()
        {
            [(card, "position")] = Y(At(0)),
            [(card, "scale")] = Uniform(At(cardScale)),
            [(header, "active")] = At(headerOn ? 1 : 0),
            [(header, "scale")] = Uniform(At(1)),
            [(shade, "active")] = At(shadeOn ? 1 : 0),
            [(toolbar, "position")] = Y(At(0)),
            [(zoom, "position")] = Y(At(0)),
            [(picker, "position")] = Y(At(SubPanelAway)),
            [(shop, "position")] = Y(At(SubPanelAway)),
            [(earned, "scale")] = Uniform(At(1)),
            [(replay, "scale")] = Uniform(At(1)),
            [(snail, "scale")] = Uniform(At(1)),
            [(character, "scale")] = Uniform(At(1)),
        };
        static JObj Make(double length, bool loop, Dictionary<(string, string), List<double[]>> curves) =>
            Clip(length, loop, curves.Select(c => Curve(c.Key.Item1, c.Key.Item2, c.Value)).ToArray());

        var show = Pose();
        show[(card, "position")] = Y(Move(0, 0.42, CardAway, 0, EaseOutBack, 14));
        show[(header, "scale")] = Uniform(Pop(0.3, 0.5));
        show[(replay, "scale")] = Uniform(Pop(0.36));
        show[(snail, "scale")] = Uniform(Pop(0.42));
        show[(character, "scale")] = Uniform(Pop(0.42));
        show[(toolbar, "position")] = Y(Move(0.22, 0.5, ToolbarAway, 0, EaseOutBack));
        show[(zoom, "position")] = Y(Move(0.22, 0.5, ToolbarAway, 0, EaseOutBack));

        var rest = Pose();
        rest[(replay, "scale")] = Uniform(Sample(1.4, 8, u => [1 + 0.05 * Math.Sin(Math.PI * u) * Math.Sin(Math.PI * u)]));

        var away = Pose(shadeOn: false);
        away[(card, "position")] = Y(Move(0, 0.35, 0, CardAway, EaseIn));

        var pickerIn = Pose(cardScale: 0.92);
        pickerIn[(card, "scale")] = Uniform(Move(0, 0.3, 1, 0.92, Smooth, 6));
        pickerIn[(picker, "position")] = Y(Move(0, 0.4, SubPanelAway, 0, EaseOutBack, 12));
        var pickerOut = Pose();
        pickerOut[(card, "scale")] = Uniform(Move(0.1, 0.35, 0.92, 1, Smooth, 6));
        pickerOut[(picker, "position")] = Y(Move(0, 0.35, 0, SubPanelAway, EaseIn));

        var shopIn = Pose(cardScale: 0.92, headerOn: false);
        shopIn[(card, "scale")] = Uniform(Move(0, 0.3, 1, 0.92, Smooth, 6));
        shopIn[(card, "position")] = Y(Move(0, 0.3, 0, ShopCardLift, Smooth, 6));
        shopIn[(shop, "position")] = Y(Move(0, 0.4, SubPanelAway, 0, EaseOutBack, 12));
        var shopOut = Pose();
        shopOut[(card, "scale")] = Uniform(Move(0.1, 0.35, 0.92, 1, Smooth, 6));
        shopOut[(card, "position")] = Y(Move(0.1, 0.35, ShopCardLift, 0, Smooth, 6));
        shopOut[(header, "scale")] = Uniform(Pop(0.2, 0.5));
        shopOut[(shop, "position")] = Y(Move(0, 0.35, 0, SubPanelAway, EaseIn));

        // The notice lasts about two seconds: in with a pop, then a slow pulse.
        var notice = Pose(cardScale: 0.92, headerOn: false);
        notice[(card, "position")] = Y(At(ShopCardLift));
        notice[(earned, "scale")] = Uniform([[0, 0.3], [0.16, 1.12], [0.26, 1], .. Sample(1.6, 8, u => [1 + 0.05 * Math.Sin(2 * Math.PI * u)]).Select(k => new[] { 0.4 + k[0], k[1] })]);
        var noticeBack = Pose();
        noticeBack[(card, "scale")] = Uniform(Move(0.05, 0.3, 0.92, 1, Smooth, 6));
        noticeBack[(card, "position")] = Y(Move(0.05, 0.3, ShopCardLift, 0, Smooth, 6));
        noticeBack[(header, "scale")] = Uniform(Pop(0.18, 0.5));
        noticeBack[(earned, "scale")] = Uniform(Move(0, 0.18, 1, 0, EaseIn, 4));

        var leave = Pose(shadeOn: false);
        leave[(shade, "active")] = [[0, 1], [0.12, 0]];
        leave[(card, "position")] = Y([[0, 0], [0.08, 40], .. Move(0.08, 0.3, 40, CardAway, EaseIn, 6).Skip(1)]);
        leave[(toolbar, "position")] = Y(Move(0, 0.2, 0, ToolbarAway, EaseIn, 4));
        leave[(zoom, "position")] = Y(Move(0, 0.2, 0, ToolbarAway, EaseIn, 4));

        var clips = new JObj()
            .Add("show", Make(0.62, false, show))
            .Add("rest", Make(1.4, true, rest))
            .Add("away", Make(0.35, false, away))
            .Add("pickerIn", Make(0.4, false, pickerIn))
            .Add("pickerOut", Make(0.35, false, pickerOut))
            .Add("shopIn", Make(0.4, false, shopIn))
            .Add("shopOut", Make(0.4, false, shopOut))
            .Add("notice", Make(2.0, false, notice))
            .Add("noticeBack", Make(0.38, false, noticeBack))
            .Add("leave", Make(0.3, false, leave));
        var states = new List<JObj>
        {
            State("Show", "show"),
            State("Panel", "rest", loop: true),
            State("ZoomMap", "away"),
            State("Character", "pickerIn"),
            State("CharacterOut", "pickerOut"),
            State("Snail", "shopIn"),
            State("SnailOut", "shopOut"),
            State("SnailEarned", "notice"),
            State("SnailBack", "noticeBack"),
            State("Again", "leave"),
        };
        var transitions = new List<JObj> { T("*", "Again", null, "GameOver") };
        foreach (var from in new[] { "Show", "Panel" })
        {
            transitions.Add(T(from, "ZoomMap", null, "ZoomMapBool"));
            transitions.Add(T(from, "Character", null, "Character"));
            transitions.Add(T(from, "Snail", null, "Snail"));
        }
        transitions.AddRange(
        [
            T("Show", "Panel", 1),
            T("ZoomMap", "Show", null, "!ZoomMapBool"),
            T("Character", "CharacterOut", null, "!Character"),
            T("CharacterOut", "Character", null, "Character"),
            T("CharacterOut", "Panel", 1),
            T("Snail", "SnailEarned", null, "SnailEarned"),
            T("Snail", "SnailOut", null, "!Snail"),
            T("SnailOut", "Snail", null, "Snail"),
            T("SnailOut", "Panel", 1),
            T("SnailEarned", "SnailBack", null, "!SnailEarned", "SetSnail"),
            T("SnailEarned", "Snail", null, "!SnailEarned"),
            T("SnailBack", "Panel", 1),
        ]);
        var ps = new List<JObj> { P("GameOver", "trigger") };
        foreach (var b in new[] { "ZoomMapBool", "Character", "Snail", "SnailEarned", "SetSnail" }) ps.Add(P(b, "bool").Add("default", false));
        return new JObj().Add("parameters", ps).Add("default", "Show").Add("states", states).Add("transitions", transitions).Add("clips", clips);
    }

    /// <summary>A spectator of the finale: hops on the spot and sways, for ever.</summary>
    private static JObj Cheer()
    {
        var clips = new JObj().Add("cheer", Clip(0.7, true,
            Curve("", "scale", Sample(0.7, 8, u => [1 - 0.1 * Math.Sin(2 * Math.PI * u), 1 + 0.12 * Math.Sin(2 * Math.PI * u)])),
            Curve("", "rotation", Sample(0.7, 8, u => [9 * Math.Sin(2 * Math.PI * u + 1)]))));
        var states = new List<JObj> { State("Cheer", "cheer", loop: true) };
        return new JObj().Add("parameters", new List<JObj>()).Add("default", "Cheer").Add("states", states).Add("transitions", new List<JObj>()).Add("clips", clips);
    }

    /// <summary>How far a menu screen slides: one canvas width.</summary>
    public const double MenuSlide = 720;

    /// <summary>Seconds a menu screen takes to slide in or out (the menu hides a screen it left 0.5 s later).</summary>
    public const double MenuSlideTime = 0.4;

    /// <summary>
    /// The main menu, on the canvas that holds its three screens side by side: "Main" in the middle, "Level" (the
    /// level menu) waiting one canvas width to the right and "Options" one to the left. "Level" pushes the main
    /// screen out to the left as the level menu comes in; "Options" pushes it out to the right as the options come
    /// in; clearing either pushes back. The two screens move together, eased out, so they never overlap. "Back"
    /// is set by the menu on its way back but moves nothing of its own.
    /// </summary>
    private static JObj Menu()
    {
        const double w = MenuSlide, t = MenuSlideTime;
        static double Ease(double u) => 1 - Math.Pow(1 - u, 3);
        JObj Slide(string path, double from, double to) =>
            Curve(path, "position.x", Sample(t, 12, u => [from + (to - from) * Ease(u)]));
        JObj Hold(string path, double x) => Curve(path, "position.x", [[0, x]]);

        var clips = new JObj()
            .Add("rest", Clip(t, false, Hold("Main", 0), Hold("Level", w), Hold("Options", -w)))
            .Add("toLevel", Clip(t, false, Slide("Main", 0, -w), Slide("Level", w, 0), Hold("Options", -w)))
            .Add("fromLevel", Clip(t, false, Slide("Level", 0, w), Slide("Main", -w, 0), Hold("Options", -w)))
            .Add("toOptions", Clip(t, false, Slide("Main", 0, w), Slide("Options", -w, 0), Hold("Level", w)))
            .Add("fromOptions", Clip(t, false, Slide("Options", 0, -w), Slide("Main", w, 0), Hold("Level", w)));
        var states = new List<JObj>
        {
            State("Main", "rest"),
            State("Level", "toLevel"),
            State("LevelBack", "fromLevel"),
            State("Options", "toOptions"),
            State("OptionsBack", "fromOptions"),
        };
        var transitions = new List<JObj>();
        foreach (var at in new[] { "Main", "LevelBack", "OptionsBack" })
        {
            transitions.Add(T(at, "Level", null, "Level"));
            transitions.Add(T(at, "Options", null, "Options"));
        }
        transitions.Add(T("Level", "LevelBack", null, "!Level"));
        transitions.Add(T("Level", "Options", null, "Options"));
        transitions.Add(T("Options", "OptionsBack", null, "!Options"));
        var ps = new[] { "Back", "Level", "Options" }.Select(b => P(b, "bool").Add("default", false)).ToList();
        return new JObj().Add("parameters", ps).Add("default", "Main").Add("states", states).Add("transitions", transitions).Add("clips", clips);
    }
}
