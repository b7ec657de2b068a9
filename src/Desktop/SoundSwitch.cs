using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// The demo's sound switch, on a button: <see cref="Toggle"/> flips <see cref="AudioListener.pause"/> and shows
/// the matching icon. Taps anywhere else play a short blip, so whether sound is on can be heard.
/// </summary>
internal sealed class SoundSwitch : Behaviour
{
    public Sprite? onSprite;
    public Sprite? offSprite;
    private Image? _image;
    private AudioSource? _source;
    private AudioClip? _blip;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>();
        _source = gameObject.AddComponent<AudioSource>();
        _blip = Resources.LoadClip("sounds/button_click") ?? Blip();
        Show();
    }

    public void Toggle()
    {
        AudioListener.pause = !AudioListener.pause;
        Show();
        Log.Info($"Sound {(AudioListener.pause ? "off" : "on")}");
    }

    protected override void OnUpdate()
    {
        if (!Input.tap) return;
        if (Input.pointerDown && EventSystem.current?.IsPointerOverUi() == true) return;
        _source?.PlayOneShot(_blip);
    }

    private void Show()
    {
        if (_image != null) _image.sprite = (AudioListener.pause ? offSprite : onSprite) ?? _image.sprite;
    }

    /// <summary>A 70 ms falling tone with a soft end, for when the click sound is missing.</summary>
    private static AudioClip Blip()
    {
        const int rate = 22050;
        var samples = new short[rate * 70 / 1000];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)samples.Length;
            phase += 2 * Math.PI * (880 - 330 * t) / rate;
            samples[i] = (short)(Math.Sin(phase) * (1 - t) * (1 - t) * 9000);
        }
        return new AudioClip("blip", samples, rate, 1);
    }
}
