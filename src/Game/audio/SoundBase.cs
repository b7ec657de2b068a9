using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Base of every behaviour that plays effects: gives it the scene's <see cref="SoundManager"/>, looked up on
/// first use and kept from then on.
/// </summary>
public abstract class SoundBase : Behaviour
{
    private SoundManager? _soundManager;

    /// <summary>
    /// The first sound manager on an active object of this behaviour's scene, or null when the scene has none
    /// (looked up again on the next access). Once found it is kept as it is, even after that manager is removed.
    /// </summary>
    public SoundManager? soundManager
    {
        get
        {
            if (_soundManager is null)
                _soundManager = (gameObject?.Scene ?? GameRuntime.CurrentOrNull?.Scene)?.FindObjectOfType<SoundManager>();
            return _soundManager;
        }
    }
}
