using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>A platform service that finishes its pending work a frame at a time.</summary>
public interface IServiceTicker
{
    /// <summary>Completes what is due (loads, sign-ins, reports, countdowns) and raises its events.</summary>
    void Tick(float unscaledDeltaTime);
}

/// <summary>
/// The platform services' foothold in the current scene: one root object, "Platform Services", made when a service
/// first needs it. Every frame, in the per-frame phase, it lets the advertising client and the leaderboard service
/// finish what is due, so their events and callbacks reach the behaviours on the main thread and never inside
/// another behaviour's call. The services' screens (house ads, the leaderboard) are canvases under it and go with
/// the scene; the services themselves outlive it, and the next scene's pump carries on where this one stopped.
/// </summary>
public sealed class ServicePump : Behaviour
{
    public const string ObjectName = "Platform Services";

    [ThreadStatic] private static ServicePump? _current;

    /// <summary>The current scene's pump, made when it has none; null when no runtime is running.</summary>
    public static ServicePump? Ensure()
    {
        var runtime = GameRuntime.CurrentOrNull;
        if (runtime is null) return null;
        if (Live(_current) && _current!.gameObject.Scene == runtime.Scene) return _current;
        _current = new GameObject(ObjectName).AddComponent<ServicePump>();
        return _current;
    }

    /// <summary>The current scene's pump when it has one.</summary>
    public static ServicePump? Current =>
        Live(_current) && GameRuntime.CurrentOrNull is { } rt && _current!.gameObject.Scene == rt.Scene ? _current : null;

    protected override void OnUpdate()
    {
        var dt = Time.unscaledDeltaTime;
        if (AdServices.Client is IServiceTicker ads) ads.Tick(dt);
        if (LeaderboardServices.Service is IServiceTicker board) board.Tick(dt);
    }
}
