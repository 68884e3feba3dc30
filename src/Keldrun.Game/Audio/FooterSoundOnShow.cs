using Keldrun.Engine.Core;

namespace Keldrun.Game.Audio;

/// <summary>
/// Asks its object's <see cref="FooterSound"/> for its sound each time the object comes on
/// screen. It asks in the frame after the showing, so a panel shown and hidden again while its
/// scene opens (the main panel behind a first launch's language question) stays silent.
/// </summary>
public sealed class FooterSoundOnShow : Component
{
    private bool _shown;

    protected override void OnEnable() => _shown = true;

    protected override void Update()
    {
        if (!_shown) return;
        _shown = false;
        GetComponent<FooterSound>()?.PLaySound();
    }
}
