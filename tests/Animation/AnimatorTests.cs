using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests;

public class AnimatorTransitionTests
{
    // A 1 s flight entered by a trigger from any state, back to running at its end; a second trigger lands early.
    private const string Flight = """
        {
          "parameters": [ { "name": "Fly", "type": "trigger" }, { "name": "Land", "type": "trigger" } ],
          "default": "Run",
          "states": [
            { "name": "Run", "clip": "run", "loop": true },
            { "name": "Jump1", "tag": "Fly1", "clip": "fly" }
          ],
          "transitions": [
            { "from": "*", "to": "Jump1", "when": ["Fly"] },
            { "from": "Jump1", "to": "Run", "exitTime": 1 },
            { "from": "Jump1", "to": "Run", "when": ["Land"] }
          ],
          "clips": { "run": { "length": 0.5 }, "fly": { "length": 1 } }
        }
        """;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TriggerLeadsToTaggedStateForTheClipsLengthDividedBySpeed(float speed)
    {
        using var rig = new AnimatorRig(Flight, speed);
        rig.Run(3);
        Assert.True(rig.State.IsName("Run"));

        rig.Anim.SetTrigger("Fly");
        rig.Run(1);
        var s = rig.State;
        Assert.Equal(("Jump1", "Fly1"), (s.name, s.tag));
        Assert.True(s.IsName("Jump1") && s.IsName("Base Layer.Jump1") && s.IsTag("Fly1"));
        Assert.False(s.IsTag("Fly2") || s.IsName("Run"));
        Assert.False(rig.Anim.GetBool("Fly")); // taken, so cleared
        Assert.Equal(AnimatorRig.Frame * speed, s.normalizedTime, 5);
        Assert.Equal(1f, s.length, 5);

        // One second of flight at speed 1 is 8 frames, at speed 2 it is 4: the first frame counted above.
        var frames = (int)(8 / speed);
        rig.Run(frames - 2);
        Assert.True(rig.State.IsTag("Fly1"));
        rig.Run(1);
        Assert.True(rig.State.IsName("Run"));
        Assert.Equal(0f, rig.State.normalizedTime, 5);
    }

    [Fact]
    public void TriggerWaitsForATransitionThatTakesItAndAnyStateRestartsItsTarget()
    {
        using var rig = new AnimatorRig(Flight);
        rig.Anim.SetTrigger("Land"); // nothing leaves Run on "Land"
        rig.Run(5);
        Assert.True(rig.Anim.GetBool("Land"));
        Assert.True(rig.State.IsName("Run"));

        // Fly and the waiting Land are taken in one frame: into the flight and straight back out.
        rig.Anim.SetTrigger("Fly");
        rig.Run(1);
        Assert.True(rig.State.IsName("Run"));
        Assert.False(rig.Anim.GetBool("Land") || rig.Anim.GetBool("Fly"));

        rig.Anim.SetTrigger("Fly");
        rig.Run(4);
        Assert.Equal(0.5f, rig.State.normalizedTime, 5);
        rig.Anim.SetTrigger("Fly"); // a jump in the air starts the flight over
        rig.Run(1);
        Assert.True(rig.State.IsTag("Fly1"));
        Assert.Equal(0.125f, rig.State.normalizedTime, 5);
    }

    // "Hold" is a 1 s pose that does not loop; "Done" a 1 s loop.
    private static string Hold(float exitTime, bool withCondition) => $$"""
        {
          "parameters": [ { "name": "Go", "type": "trigger" } ],
          "states": [ { "name": "Hold", "clip": "c" }, { "name": "Done", "clip": "c", "loop": true } ],
          "transitions": [ { "from": "Hold", "to": "Done", "exitTime": {{exitTime}} {{(withCondition ? ", \"when\": [\"Go\"]" : "")}} } ],
          "clips": { "c": { "length": 1 } }
        }
        """;

    [Theory]
    // exit time, frame before which "Go" is set (0: no condition), first frame in Done, Done's time after it
    [InlineData(0.5f, 0, 4, 0f)]
    [InlineData(1f, 0, 8, 0f)]
    [InlineData(0.3f, 0, 3, 0.075f)] // crossed mid-frame: the rest of the frame runs on in Done
    [InlineData(2f, 0, 16, 0f)] // a state that does not loop keeps counting past 1
    [InlineData(0.5f, 6, 6, 0.125f)] // exit time long passed: taken as soon as the condition holds
    [InlineData(0.5f, 2, 4, 0f)] // condition early: waits for the exit time, and the trigger waits too
    public void ExitTimeHoldsTheTransitionBackUntilTheStateHasPlayedThatFar(float exitTime, int goAt, int leaveFrame, float doneTime)
    {
        using var rig = new AnimatorRig(Hold(exitTime, goAt > 0));
        for (var frame = 1; frame <= leaveFrame; frame++)
        {
            Assert.True(rig.State.IsName("Hold"), $"left before frame {frame}");
            if (frame == goAt) rig.Anim.SetTrigger("Go");
            rig.Run(1);
        }
        Assert.True(rig.State.IsName("Done"));
        Assert.Equal(doneTime, rig.State.normalizedTime, 4);
        Assert.False(rig.Anim.GetBool("Go"));
    }

    // The camera's three poses, driven by two bools through any-state transitions that do not restart themselves.
    private const string Camera = """
        {
          "parameters": [ { "name": "Left", "type": "bool" }, { "name": "Right", "type": "bool" } ],
          "default": "Idle",
          "states": [ { "name": "Idle" }, { "name": "Rotation", "clip": "r" }, { "name": "Left", "clip": "l" } ],
          "transitions": [
            { "from": "*", "to": "Rotation", "when": ["Right"], "self": false },
            { "from": "*", "to": "Left", "when": [ { "param": "Left", "is": true } ], "self": false },
            { "from": "Rotation", "to": "Idle", "when": ["!Right"] },
            { "from": "Left", "to": "Idle", "when": ["!Left"] }
          ],
          "clips": {
            "r": { "curves": [ { "property": "rotation", "keys": [[0, 0], [0.5, -90]] } ] },
            "l": { "curves": [ { "property": "rotation", "keys": [[0, 0], [0.5, 90]] } ] }
          }
        }
        """;

    [Fact]
    public void AnyStateTransitionsFollowTheBoolsWithoutRestartingAPoseThatHolds()
    {
        using var rig = new AnimatorRig(Camera);
        rig.Anim.SetBool("Right", true);
        rig.Run(6);
        Assert.True(rig.State.IsName("Rotation"));
        Assert.Equal(1.5f, rig.State.normalizedTime, 5); // held for six frames, never restarted
        Assert.Equal(270f, rig.Avatar.transform.localEulerAngles.Z, 2);

        rig.Anim.SetBool("Right", false);
        rig.Run(1);
        Assert.True(rig.State.IsName("Idle"));
        Assert.Equal(270f, rig.Avatar.transform.localEulerAngles.Z, 2); // a state without a clip leaves the pose

        rig.Anim.SetBool("Left", true);
        rig.Run(5);
        Assert.True(rig.State.IsName("Left"));
        Assert.Equal(90f, rig.Avatar.transform.localEulerAngles.Z, 2);

        rig.Anim.Play("Left"); // already playing: goes on
        Assert.Equal(1.25f, rig.State.normalizedTime, 5);
        rig.Anim.Play("Left", 0, 0f); // with a time: starts over
        Assert.Equal(0f, rig.State.normalizedTime, 5);

        rig.Anim.Play("Idle"); // "Left" still holds, so the any-state transition brings it back
        Assert.True(rig.State.IsName("Idle"));
        rig.Run(1);
        Assert.True(rig.State.IsName("Left"));
        rig.Anim.SetBool("Left", false);
        rig.Run(1);
        Assert.True(rig.State.IsName("Idle"));
    }

    private const string TurnAndBack = """
        {
          "parameters": [ { "name": "Left", "type": "bool" }, { "name": "Right", "type": "bool" }, { "name": "Spin", "type": "trigger" } ],
          "default": "Idle",
          "states": [
            { "name": "Idle", "clip": "still", "loop": true },
            { "name": "Rotation", "clip": "r" }, { "name": "Left", "clip": "l" },
            { "name": "RotationBack", "clip": "rb" }, { "name": "Spun", "clip": "r" }
          ],
          "transitions": [
            { "from": "Idle", "to": "Rotation", "when": ["Right"] },
            { "from": "Idle", "to": "Left", "when": ["Left"] },
            { "from": "Idle", "to": "Spun", "when": ["Spin"] },
            { "from": "Spun", "to": "Idle", "exitTime": 1 },
            { "from": "Rotation", "to": "RotationBack", "when": ["!Right"] },
            { "from": "RotationBack", "to": "Idle", "exitTime": 1 }
          ],
          "clips": {
            "still": { "length": 0.5, "curves": [ { "property": "rotation", "keys": [[0, 0]] } ] },
            "r": { "curves": [ { "property": "rotation", "keys": [[0, 0], [0.5, -90]] } ] },
            "l": { "curves": [ { "property": "rotation", "keys": [[0, 0], [0.5, 90]] } ] },
            "rb": { "curves": [ { "property": "rotation", "keys": [[0, -90], [0.5, 0]] } ] }
          }
        }
        """;

    // The rest foretold from any moment is the state and turn that playback then settles in.
    [Theory]
    // bools set first, frames played, bools then; the rest foretold: state, degrees
    [InlineData("", 0, "", "Idle", 0f)]
    [InlineData("Right", 0, "Right", "Rotation", -90f)]
    [InlineData("Right", 2, "", "Idle", 0f)] // on its way back: back and then upright
    [InlineData("Right", 2, "Right,Left", "Rotation", -90f)] // Left means nothing to the turned pose
    [InlineData("Left,Right", 0, "Left,Right", "Rotation", -90f)] // the first transition listed wins
    [InlineData("Spin", 0, "", "Idle", 0f)] // a trigger is taken once, and its pose passes
    public void The_rest_foretold_is_where_playback_settles(string before, int frames, string after, string state, float degrees)
    {
        using var rig = new AnimatorRig(TurnAndBack);
        void Set(string bools)
        {
            foreach (var p in new[] { "Left", "Right" }) rig.Anim.SetBool(p, bools.Split(',').Contains(p));
            if (bools == "Spin") rig.Anim.SetTrigger("Spin");
        }
        Set(before);
        rig.Run(frames);
        Set(after);

        Assert.Equal(state, rig.Anim.RestingStateName());
        Assert.True(rig.Anim.TryRestingRotation(out var foretold));
        Assert.Equal(degrees, foretold, 3);

        rig.Run(24);
        Assert.True(rig.State.IsName(state), $"playback settled in {rig.State.name}");
        Assert.Equal(((degrees % 360f) + 360f) % 360f, rig.Avatar.transform.localEulerAngles.Z, 2);
    }

    [Theory]
    // what stops the clock, frames of 0.125 s; the loop's normalised time after four frames
    [InlineData("disabled", 0f)]
    [InlineData("inactive", 0f)]
    [InlineData("speed 0", 0f)]
    [InlineData("paused", 0f)]
    [InlineData("paused, unscaled", 0.5f)]
    [InlineData("speed 1.5", 0.75f)]
    public void OnlyAnAnimatorThatIsOnAndWhoseTimeRunsAdvances(string setup, float expected)
    {
        using var rig = new AnimatorRig("""
            { "parameters": [ { "name": "Go", "type": "trigger" } ],
              "states": [ { "name": "Loop", "clip": "c", "loop": true }, { "name": "Other" } ],
              "transitions": [ { "from": "Loop", "to": "Other", "when": ["Go"] } ],
              "clips": { "c": { "length": 1 } } }
            """);
        switch (setup)
        {
            case "disabled": rig.Anim.enabled = false; break;
            case "inactive": rig.Avatar.SetActive(false); break;
            case "speed 0": rig.Anim.speed = 0; break;
            case "paused": Time.timeScale = 0; break;
            case "paused, unscaled": Time.timeScale = 0; rig.Anim.updateMode = AnimatorUpdateMode.UnscaledTime; break;
            case "speed 1.5": rig.Anim.speed = 1.5f; break;
        }
        rig.Anim.SetTrigger("Go");
        rig.Run(4);
        var moved = expected > 0;
        Assert.Equal(moved ? "Other" : "Loop", rig.State.name);
        Assert.Equal(!moved, rig.Anim.GetBool("Go")); // a stopped animator keeps its trigger for later
        rig.Anim.Play("Loop", 0, 0f);
        rig.Run(4);
        Assert.Equal(expected, rig.State.normalizedTime, 5);
    }
}

public class AnimatorClipTests
{
    private static string Moving(bool loop) => $$"""
        {
          "states": [ { "name": "Move", "clip": "move", "loop": {{(loop ? "true" : "false")}} } ],
          "clips": {
            "move": {
              "length": 1,
              "curves": [
                { "path": "", "property": "position", "keys": [[0, 0, 0], [1, 2, 4]] },
                { "path": "", "property": "rotation", "keys": [[0, 0], [1, 90]] },
                { "path": "Body", "property": "color", "keys": [[0, "#FF000080"], [1, "#0000FFFF"]] },
                { "path": "Body", "property": "scale.x", "keys": [[0.5, 2], [0.5, 4], [1, 6]] },
                { "path": "Mark", "property": "active", "keys": [[0, false], [0.5, true], [0.75, false]] }
              ]
            }
          }
        }
        """;

    [Theory]
    // loop, frames of 0.125 s, then x (y = 2x), z degrees, the colour's share of blue, body scale x, mark active
    [InlineData(false, 2, 0.5f, 22.5f, 0.25f, 2f, false)]
    [InlineData(false, 4, 1f, 45f, 0.5f, 4f, true)] // two keys at 0.5: the later holds from there
    [InlineData(false, 5, 1.25f, 56.25f, 0.625f, 4.5f, true)]
    [InlineData(false, 12, 2f, 90f, 1f, 6f, false)] // past the end: the last keys hold
    [InlineData(true, 10, 0.5f, 22.5f, 0.25f, 2f, false)] // a quarter into the second pass
    [InlineData(true, 12, 1f, 45f, 0.5f, 4f, true)]
    public void ClipWritesLinearKeysToTheObjectAndItsChildren(bool loop, int frames, float x, float z, float blue, float scaleX, bool markActive)
    {
        using var rig = new AnimatorRig(Moving(loop));
        var t = rig.Avatar.transform;
        t.localScale = new Vector3(3, 3, 1);
        t.localPosition = new Vector3(0, 0, 7);
        rig.Run(frames);

        Assert.Equal(x, t.localPosition.X, 4);
        Assert.Equal(2 * x, t.localPosition.Y, 4);
        Assert.Equal(z, t.localEulerAngles.Z, 2);
        var c = rig.BodyRenderer.color;
        Assert.Equal(1f - blue, c.r, 4);
        Assert.Equal(0f, c.g, 4);
        Assert.Equal(blue, c.b, 4);
        Assert.Equal((128 + 127 * blue) / 255f, c.a, 4); // #..80 to #..FF
        Assert.Equal(scaleX, rig.Body.localScale.X, 4);
        Assert.Equal(markActive, rig.Mark.activeSelf);
        // What no curve names is left alone.
        Assert.Equal(new Vector3(3, 3, 1), t.localScale);
        Assert.Equal(7f, t.localPosition.Z);
        Assert.Equal(1f, rig.Body.localScale.Y);
        Assert.Equal(frames * AnimatorRig.Frame, rig.State.normalizedTime, 5);
    }

    private static string Ticking(bool loop) => $$"""
        {
          "states": [ { "name": "Tick", "clip": "tick", "loop": {{(loop ? "true" : "false")}} } ],
          "clips": { "tick": { "length": 0.5, "events": [
            { "time": 0.25, "function": "Mid", "arg": "m" },
            { "time": 0, "function": "Begin" }
          ] } }
        }
        """;

    [Theory]
    // loop, frame time, animator speed, frames, then calls of the event at 0 and of the one at 0.25
    [InlineData(true, 0.125f, 1f, 16, 5, 4)] // 2 s: passes start at 0, 0.5, 1, 1.5, 2
    [InlineData(true, 1f / 60, 1f, 70, 3, 2)] // 1.17 s in small frames
    [InlineData(true, 0.3f, 4f, 4, 10, 10)] // 4.8 s, 2.4 passes a frame
    [InlineData(false, 0.125f, 1f, 16, 1, 1)]
    public void EventsAreCalledOncePerPass(bool loop, float frameTime, float speed, int frames, int begins, int mids)
    {
        using var rig = new AnimatorRig(Ticking(loop), speed);
        rig.Runtime.Run(frames, frameTime);
        Assert.Equal((begins, mids), (rig.Events.Count("Begin"), rig.Events.Count("Mid")));
        Assert.All(rig.Events.Args, a => Assert.Equal("m", a));
    }
}

public class AnimatorContentTests
{
    [Fact]
    public void TemplateTakesTheControllerByPathAndEventsReachTheTemplatesBehaviours()
    {
        using var log = new AnimLog();
        using var rt = new GameRuntime(seed: 1);
        var template = Template.Parse("avatar", """
            { "name": "Avatar",
              "components": [ { "type": "AnimEventRecorder" },
                              { "type": "Animator", "controller": "animators/fixture", "speed": 2 } ],
              "children": [ { "name": "Body" } ] }
            """);
        Assert.NotNull(template);
        GameObject avatar = null!;
        rt.RegisterScene("T", _ => avatar = template.Instantiate());
        rt.LoadSceneNow("T");
        var anim = avatar.GetComponent<Animator>()!;
        Assert.NotNull(anim.controller);
        Assert.Same(anim.controller, AnimatorController.Load("animators/fixture"));
        Assert.Equal(2f, anim.speed);

        var events = avatar.GetComponent<AnimEventRecorder>()!;
        anim.SetTrigger("Fly");
        rt.Run(1, AnimatorRig.Frame);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsTag("Fly1"));
        Assert.Equal(0, events.Count("PlaySnail"));
        rt.Run(1, AnimatorRig.Frame); // at speed 2, two frames are half the 1 s jump: its top
        Assert.Equal(1.5f, avatar.transform.Find("Body")!.localScale.X, 4);
        Assert.Equal(1, events.Count("PlaySnail"));
        rt.Run(2, AnimatorRig.Frame);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(1, events.Count("PlaySnail"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void MissingControllerAndMisuseEachWriteOneLineAndBreakNothing()
    {
        using var log = new AnimLog();
        using var rt = new GameRuntime(seed: 1);
        var template = Template.Parse("avatar", """
            { "name": "Avatar", "components": [ { "type": "Animator", "controller": "animators/no-such-controller" } ] }
            """)!;
        GameObject avatar = null!;
        rt.RegisterScene("T", _ => avatar = template.Instantiate());
        rt.LoadSceneNow("T");
        var anim = avatar.GetComponent<Animator>()!;
        Assert.Null(anim.controller);
        anim.SetBool("Left", true);
        anim.SetTrigger("Fly");
        Assert.Equal("", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName(""));
        rt.Run(3);
        Assert.Equal(2, log.Warnings.Count); // the missing file, then the animator without a controller
        Assert.Contains("no-such-controller", log.Warnings[0]);

        anim.controller = AnimatorController.Load("animators/fixture");
        for (var i = 0; i < 3; i++)
        {
            anim.SetBool("Nope", true);
            anim.SetTrigger("Change"); // a bool, not a trigger
            anim.Play("Nowhere");
        }
        rt.Run(3); // the "Body" child the clips animate is missing
        Assert.Equal(6, log.Warnings.Count);
        Assert.Contains(log.Warnings, w => w.Contains("\"Nope\""));
        Assert.Contains(log.Warnings, w => w.Contains("\"Change\" is a Bool"));
        Assert.Contains(log.Warnings, w => w.Contains("\"Nowhere\""));
        Assert.Contains(log.Warnings, w => w.Contains("no child \"Body\""));
        Assert.False(anim.GetBool("Change"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    // A working core (trigger "Go" takes A to B, which moves x to 1) with one broken piece slotted in.
    private static string WithFlaw(string param = "", string state = "", string transition = "", string curve = "") => $$"""
        {
          "default": "A",
          "parameters": [ {{param}} { "name": "Go", "type": "trigger" } ],
          "states": [ {{state}} { "name": "A" }, { "name": "B", "clip": "b" } ],
          "transitions": [ {{transition}} { "from": "A", "to": "B", "when": ["Go"] } ],
          "clips": { "b": { "length": 1, "curves": [ {{curve}} { "property": "position.x", "keys": [[0, 1], [1, 1]] } ] } }
        }
        """;

    public static TheoryData<string, string> Flaws => new()
    {
        { WithFlaw(param: """{ "name": "P", "type": "vector" },"""), "\"P\" has no type" },
        { WithFlaw(param: """{ "name": "Q", "type": "bool" }, { "name": "Q", "type": "float" },"""), "listed twice" },
        { WithFlaw(state: """{ "name": "S", "speed": -1 },"""), "speed -1" },
        { WithFlaw(state: """{ "name": "S", "clip": "none" },"""), "clip \"none\"" },
        { WithFlaw(transition: """{ "from": "A", "to": "Z", "when": ["Go"] },"""), "known \"from\" and \"to\"" },
        { WithFlaw(transition: """{ "from": "A", "to": "B", "when": ["Gone"] },"""), "names no parameter" },
        { WithFlaw(transition: """{ "from": "A", "to": "B", "when": ["!Go"] },"""), "a trigger can only be tested" },
        { WithFlaw(transition: """{ "from": "A", "to": "B" },"""), "neither conditions nor an exit time" },
        { WithFlaw(transition: """{ "from": "A", "to": "B", "exitTime": "soon" },"""), "exitTime \"soon\"" },
        { WithFlaw(curve: """{ "property": "skew", "keys": [[0, 1]] },"""), "needs a \"property\"" },
        { WithFlaw(curve: """{ "property": "position.y", "keys": [[0, 1], [1, 2, 3], [1, 2]] },"""), "wrong shape" },
    };

    [Theory]
    [MemberData(nameof(Flaws))]
    public void AFlawIsOneWarningAndTheRestStillPlays(string json, string warning)
    {
        using var log = new AnimLog();
        using var rig = new AnimatorRig(json);
        Assert.Single(log.Warnings);
        Assert.Contains(warning, log.Warnings[0]);
        Assert.True(rig.State.IsName("A"));
        rig.Anim.SetTrigger("Go");
        rig.Run(1);
        Assert.True(rig.State.IsName("B"));
        Assert.Equal(1f, rig.Avatar.transform.localPosition.X);
        Assert.Single(log.Warnings);
    }

    [Theory]
    [InlineData("{ \"states\": [ ")]
    [InlineData("[1, 2]")]
    public void TextThatIsNoControllerIsNullWithOneLine(string json)
    {
        using var log = new AnimLog();
        Assert.Null(AnimatorController.Parse("broken", json));
        Assert.Single(log.Warnings);
        Assert.Contains("\"broken\"", log.Warnings[0]);
    }
}
