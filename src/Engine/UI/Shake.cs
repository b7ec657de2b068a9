using System.Numerics;

namespace TileRunner.Engine;

/// <summary>
/// A short sideways shake of a widget, the way a control says "no": a sine that dies away over
/// <see cref="Duration"/> seconds of real time (so it shakes on a paused screen too), then the widget is back
/// where it was. It is ticked only while it shakes.
/// </summary>
public sealed class Shake : Behaviour
{
    public const float Duration = 0.35f;
    /// <summary>Canvas units to either side at the start.</summary>
    public const float Amplitude = 14f;
    public const float Frequency = 18f;

    private RectTransform? _rect;
    private Vector2 _home;
    private float _elapsed;
    private bool _shaking;

    /// <summary>True while the widget is shaking.</summary>
    public bool IsShaking => _shaking;

    /// <summary>Shakes the widget (again from the start when it already shakes).</summary>
    public static Shake Start(GameObject widget)
    {
        var shake = widget.GetComponent<Shake>() ?? widget.AddComponent<Shake>();
        shake.Begin();
        return shake;
    }

    private void Begin()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect is null) return;
        if (!_shaking) _home = _rect.anchoredPosition;
        _shaking = true;
        _elapsed = 0f;
        enabled = true;
    }

    protected override void OnUpdate()
    {
        if (_rect is null || !_shaking)
        {
            enabled = false;
            return;
        }
        _elapsed += Time.unscaledDeltaTime;
        if (_elapsed >= Duration)
        {
            Stop();
            return;
        }
        var fade = 1f - _elapsed / Duration;
        _rect.anchoredPosition = _home + new Vector2(Amplitude * fade * MathF.Sin(Frequency * MathF.Tau * _elapsed / 2f), 0f);
    }

    /// <summary>A widget hidden mid-shake comes back in its place.</summary>
    protected internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy && _shaking) Stop();
    }

    private void Stop()
    {
        if (_rect is not null) _rect.anchoredPosition = _home;
        _shaking = false;
        enabled = false;
    }
}
