using static TileRunner.ContentGen.Worlds.Geometry;

namespace TileRunner.ContentGen.Worlds;

/// <summary>
/// The runner templates "Prefabs/Character/0" … "19" and "Prefabs/Character/OcSen", the flag marker
/// "Prefabs/Flag" and the death marker "Prefabs/XDead".
///
/// A runner's root is tagged "Player" on layer "Player" and carries its body, its box (a trigger; the avatar
/// makes it solid in flight), an audio source, the animator and the avatar with everything it leaves to the
/// template. Its children: "Shadow" and "Body" (the sprites the flight lifts and lands), "Probe" (start of both
/// casts, just outside the box), "LookAhead" (end of the look-ahead line) and "FlightReach" (end of the flight
/// cast). The look-ahead mask holds "Number", "Jump" and "Ground", not "Player".
///
/// The snail taps by itself: it carries the game's automatic player (<c>AutoPlayer</c>), which taps once per arrow
/// and jump tile, in the middle of the span over which the tile lies under the look-ahead line, by pressing the tap
/// key into the engine's input one frame ahead. The avatar and the camera rotation read that tap like a player's,
/// so the camera turns for the snail as it does for the player, and the player's own taps still count. The
/// automatic player drives whichever avatar is live; it goes with the snail when the snail hands over at the goal.
/// </summary>
internal static class Runners
{
    public const string RunnerController = "animators/runner";
    public const string SnailController = "animators/snail";
    public const int ShadowOrder = 4;
    public const int BodyOrder = 5;
    public const int MarkerOrder = 3;
    public const double BodySize = 1.0;

    public static JObj Character(int n) => Runner(n.ToString(System.Globalization.CultureInfo.InvariantCulture),
        $"char/{n}", RunnerController, Enumerable.Range(1, 4).Select(k => $"sounds/char{n}_fly{k}").ToArray(), snail: false);

    public static JObj Snail() => Runner("OcSen", "char/snail", SnailController,
        Enumerable.Range(1, 4).Select(k => $"sounds/snail_fly{k}").ToArray(), snail: true);

    private static JObj Runner(string name, string body, string controller, string[] flights, bool snail)
    {
        var avatar = new JObj().Add("type", "PlayerController")
            .Add("DeadSound", new[] { "sounds/death" })
            .Add("FinishWin", "sounds/finish_win")
            .Add("startTransform", J.Ref("Probe"))
            .Add("startTransform1", J.Ref("FlightReach"))
            .Add("endCast", J.Ref("LookAhead"))
            .Add("GreenArrow", "tile/arrow_green")
            .Add("LayerMask", new[] { "Number", "Jump", "Ground" })
            .Add("_rb", J.Ref(""))
            .Add("animStateStr", "Turn")
            .Add("_animState2", "TurnFast")
            .Add("jump", flights);
        var components = new List<JObj>
        {
            new JObj().Add("type", "Rigidbody2D"),
            J.Box(RunnerBox, RunnerBox, trigger: true),
            new JObj().Add("type", "AudioSource"),
            new JObj().Add("type", "Animator").Add("controller", controller),
            avatar,
        };
        if (snail)
        {
            components.Add(new JObj().Add("type", "CharacterSnail"));
            components.Add(new JObj().Add("type", "AutoPlayer"));
        }
        else components.Add(new JObj().Add("type", "Character"));

        return J.Obj(name).Add("tag", "Player").Add("layer", "Player").Add("components", components).Add("children", new List<JObj>
        {
            J.Obj("Shadow").Add("layer", "Player").Add("position", J.V(Animators.ShadowX, Animators.ShadowY))
                .Add("components", new List<JObj> { J.Sprite("fx/shadow", ShadowOrder, 0.8, 0.4).Add("color", "#FFFFFF80") }),
            J.Obj("Body").Add("layer", "Player").Add("components", new List<JObj> { J.Sprite(body, BodyOrder, BodySize, BodySize) }),
            J.Obj("Probe").Add("position", J.V(0, ProbeAhead)),
            J.Obj("LookAhead").Add("position", J.V(0, ProbeAhead + LookAhead)),
            J.Obj("FlightReach").Add("position", J.V(0, ProbeAhead + FlightReach)),
        });
    }

    /// <summary>The flag marker: where an earlier attempt got to; passing it turns the progress point back on.</summary>
    public static JObj Flag() =>
        J.Obj("Flag").Add("tag", "Flag").Add("components", new List<JObj>
        {
            J.Sprite("marker/flag", MarkerOrder, 1, 1),
            J.Box(0.9, 0.9, trigger: true),
            new JObj().Add("type", "DestroyFlag").Add("Ring", "sounds/flag_ring"),
        });

    /// <summary>The death marker left where a runner fell; it has no collider, so nothing meets it.</summary>
    public static JObj DeathMarker() =>
        J.Obj("XDead").Add("components", new List<JObj> { J.Sprite("marker/death", MarkerOrder, 0.9, 0.9) });
}
