using System.Collections.Concurrent;

namespace TileRunner.ContentGen.Audio;

/// <summary>
/// Every sound file, named content/sounds/&lt;name&gt;.wav:
/// effects (touch_click, jump_1..3, diamond, button_click, death, game_over, level_up, finish_win,
/// zoom_map, help_dialog, flag_ring, unlock, play_start, card_close, not_enough, sound_on), the snail's voices snail_0..3 and snail_got (the
/// fifth entry of the snail clip list), three voices per runner charN_0..2, four flight sounds per
/// runner charN_fly1..4 and snail_fly1..4, the run's feedback sounds (tick, note_turn, note_diamond, jingle,
/// jingle_big), the run's music loop music_loop and the calmer menu and map loop music_calm.
/// </summary>
public static class SoundBank
{
    public static List<(string Name, Func<Rng, double[]> Make)> Definitions()
    {
        var list = new List<(string, Func<Rng, double[]>)>
        {
            ("touch_click", Effects.TouchClick),
            ("jump_1", r => Effects.Jump(1, r)),
            ("jump_2", r => Effects.Jump(2, r)),
            ("jump_3", r => Effects.Jump(3, r)),
            ("diamond", Effects.Diamond),
            ("button_click", Effects.ButtonClick),
            ("death", Effects.Death),
            ("game_over", Effects.GameOver),
            ("level_up", Effects.LevelUp),
            ("finish_win", Effects.FinishWin),
            ("zoom_map", Effects.ZoomMap),
            ("help_dialog", Effects.HelpDialog),
            ("flag_ring", Effects.FlagRing),
            ("unlock", Effects.Unlock),
            ("snail_got", Effects.SnailGot),
            ("play_start", Effects.PlayStart),
            ("card_close", Effects.CardClose),
            ("not_enough", Effects.NotEnough),
            ("sound_on", Effects.SoundOn),
        };
        for (int k = 0; k < 4; k++) { int kk = k; list.Add(($"snail_{k}", r => Voice.SnailVoice(kk, r))); }
        for (int n = 0; n < Voice.Roster.Count; n++)
        {
            var v = Voice.Roster[n];
            for (int k = 0; k < 3; k++) { int kk = k; list.Add(($"char{n}_{k}", r => Voice.Phrase(v, kk, r))); }
            for (int k = 1; k <= 4; k++) { int kk = k; list.Add(($"char{n}_fly{k}", r => Voice.Flight(v, kk, r))); }
        }
        for (int k = 1; k <= 4; k++) { int kk = k; list.Add(($"snail_fly{k}", r => Voice.Flight(Voice.Snail, kk, r))); }
        list.AddRange(Feedback.Definitions());
        list.Add(("music_loop", Music.Render));
        list.Add(("music_calm", CalmMusic.Render));
        return list;
    }

    public static IEnumerable<GeneratedFile> Render()
    {
        var defs = Definitions();
        var results = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        Parallel.ForEach(defs, d =>
        {
            var raw = d.Make(Rng.For("sound/" + d.Name));
            var done = d.Name.StartsWith("music_", StringComparison.Ordinal) ? raw : Synth.FinishOneShot(raw);
            results[d.Name] = Wav.Encode(done, d.Name == "music_calm" ? CalmMusic.Rate : Synth.Rate);
        });
        return defs.Select(d => new GeneratedFile($"content/sounds/{d.Name}.wav", results[d.Name]));
    }
}
