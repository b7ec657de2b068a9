using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Plays every short effect of the game through the one audio source on its own object, and owns the
/// game-wide sound switch kept under "Volum" (1 on, 0 muted). Muting pauses all game audio: effect calls
/// still run, nothing is heard. The clips, the two switch buttons and the audio source come from the scene.
/// The death and game-over sounds duck the music (<see cref="MusicManager"/>) while they play.
/// </summary>
public class SoundManager : SoundBase
{
    /// <summary>The scene's sound manager: claimed at creation when unset or when the previous one is gone.</summary>
    [ThreadStatic] public static SoundManager? _instance;

    /// <summary>The source on this object, fetched on the first frame; every effect plays through it.</summary>
    public AudioSource? _audioSource;

    public AudioClip? touchClick;
    public AudioClip? jumpBirdRed1;
    public AudioClip? jumpBirdRed2;
    public AudioClip? jumpBirdRed3;
    public AudioClip? _diamonSound;
    public AudioClip? _buttonClick;
    public AudioClip? _birdRedDead;
    public AudioClip? GameOverShowClip;
    public AudioClip? _levelUp;
    public AudioClip? _zoomMAp;
    public AudioClip? helpDialog;
    /// <summary>PLAY pressed: the start of a game.</summary>
    public AudioClip? playStart;
    /// <summary>A card (an ad, a dialog) closed.</summary>
    public AudioClip? cardClose;
    /// <summary>The sound switch turned back on: heard at once, so the player knows it worked.</summary>
    public AudioClip? soundOnClip;
    /// <summary>Not yet: a trade without the diamonds, a press on something locked.</summary>
    public AudioClip? notEnough;

    /// <summary>Snail voices, then the snail-got sound as the last (fifth) entry.</summary>
    public AudioClip?[] Snail = [];

    /// <summary>Shown while sound is on; tapping it mutes.</summary>
    public GameObject? soundOff;

    /// <summary>Shown while sound is muted; tapping it turns sound back on.</summary>
    public GameObject? soundOn;

    private float sound;
    private bool isEnableMusic;

    private const int SnailGotEntry = 4;
    /// <summary>Draws the snail voices: the game's "snail voices" stream.</summary>
    private Random _dice = null!;
    private HashSet<string>? _warned;

    protected override void OnCreate()
    {
        _dice = Dice.For("snail voices");
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource is null) WarnOnce($"SoundManager on \"{name}\" has no AudioSource; effects will be silent");

        sound = Prefs.GetFloat(PrefKeys.Volum, 1f);
        if (sound == 1f)
        {
            isEnableMusic = true;
            AudioListener.pause = false;
            Show(soundOff, true);
            Show(soundOn, false);
        }
        if (sound == 0f)
        {
            isEnableMusic = false;
            AudioListener.pause = true;
            Show(soundOff, false);
            Show(soundOn, true);
        }
        // Any other stored value is left alone: the scene's state stands until the first toggle.
    }

    /// <summary>The one primitive: stop the source, set its volume, play the clip once over its own clip.</summary>
    public void playPlayerSound(AudioClip? audioClip, float volume)
    {
        var source = _audioSource;
        if (source is null) return;
        source.Stop();
        source.volume = volume;
        if (audioClip is null)
        {
            WarnOnce($"SoundManager on \"{name}\": an effect has no clip set; nothing played");
            return;
        }
        source.PlayOneShot(audioClip);
        if (ReferenceEquals(audioClip, _birdRedDead) || ReferenceEquals(audioClip, GameOverShowClip)) MusicManager.DuckUnder(audioClip);
    }

    /// <summary>
    /// A one-shot that no scene owns, for a press that leaves the scene (PLAY): it plays on through the scene
    /// change that would stop this manager's source. Muting silences it as it does every sound.
    /// </summary>
    public void PlayThroughSceneChange(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        AudioListener.PlayOneShot(clip, volume);
    }

    public void PlayStart() => PlayThroughSceneChange(playStart, 1f);
    public void CardClose() => playPlayerSound(cardClose, 1f);

    /// <summary>
    /// The run's feedback sounds (ticks, climbing notes, jingles): laid over the effects on a source of their own,
    /// so an effect's stop does not cut them, and muted by the sound switch like everything else.
    /// </summary>
    public void PlayFeedback(AudioClip clip, float volume, float pitch = 1f)
    {
        if (_feedbackSource is null || !_feedbackSource.IsAlive)
        {
            if (_audioSource is null) return;
            _feedbackSource = gameObject.AddComponent<AudioSource>();
        }
        _feedbackSource.PlayOneShot(clip, volume, pitch);
    }

    private AudioSource? _feedbackSource;

    public void TouchClick(float volum) => playPlayerSound(touchClick, volum);
    public void Jump1() => playPlayerSound(jumpBirdRed1, 0.7f);
    public void Jump2() => playPlayerSound(jumpBirdRed2, 0.7f);
    public void Jump3() => playPlayerSound(jumpBirdRed3, 0.7f);
    public void BirdDead() => playPlayerSound(_birdRedDead, 0.8f);
    public void GameOverShow() => playPlayerSound(GameOverShowClip, 0.8f);
    public void ButtonClick() => playPlayerSound(_buttonClick, 1f);
    public void DiamondSound() => playPlayerSound(_diamonSound, 1f);
    public void HelpDialogSound() => playPlayerSound(helpDialog, 1f);
    public void ZoomMapOverPanel() => playPlayerSound(_zoomMAp, 1f);
    public void LevelUp(float sound) => playPlayerSound(_levelUp, sound);

    public void OcSenGot()
    {
        if (Snail is null || Snail.Length <= SnailGotEntry)
        {
            WarnOnce($"SoundManager on \"{name}\": Snail holds {Snail?.Length ?? 0} clips, the snail-got sound is entry {SnailGotEntry}; nothing played");
            return;
        }
        playPlayerSound(Snail[SnailGotEntry], 1f);
    }

    /// <summary>A random snail voice, never the last entry (the snail-got sound), as the source's own clip.</summary>
    public void OcSenSound()
    {
        if (Snail is null || Snail.Length < 2)
        {
            WarnOnce($"SoundManager on \"{name}\": Snail holds {Snail?.Length ?? 0} clips, too few for a snail voice; nothing played");
            return;
        }
        var source = _audioSource;
        if (source is null) return;
        source.clip = Snail[_dice.Next(0, Snail.Length - 1)];
        source.Play();
    }

    /// <summary>The sound switch, bound to both sound buttons. Writes "Volum" without saving the store.</summary>
    public void OnOfFBX()
    {
        var wasOn = isEnableMusic;
        isEnableMusic = !isEnableMusic;
        if (wasOn)
        {
            AudioListener.pause = true;
            Prefs.SetFloat(PrefKeys.Volum, 0f);
            Show(soundOn, true);
            Show(soundOff, false);
        }
        else
        {
            AudioListener.pause = false;
            Prefs.SetFloat(PrefKeys.Volum, 1f);
            Show(soundOff, true);
            Show(soundOn, false);
            if (soundOnClip is not null) playPlayerSound(soundOnClip, 1f);
        }
    }

    private void Show(GameObject? button, bool visible)
    {
        if (button is null)
        {
            // A scene with no sound switch at all (a replay being watched, the verifier's runs) has neither button;
            // only one of the pair missing is a scene put together wrongly.
            if (soundOn is not null || soundOff is not null)
                WarnOnce($"SoundManager on \"{name}\": a sound button (soundOn/soundOff) is not set");
            return;
        }
        button.SetActive(visible);
    }

    private void WarnOnce(string line)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(line)) Log.Warning(line);
    }
}
