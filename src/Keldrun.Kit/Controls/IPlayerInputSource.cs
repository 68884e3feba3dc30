namespace Keldrun.Kit.Controls;

/// <summary>A control scheme that adds what it saw this frame to the player's input.</summary>
public interface IPlayerInputSource
{
    /// <summary>Adds this frame's input; called once per frame, before any reader sees it.</summary>
    void Contribute(ref PlayerInputFrame frame);
}
