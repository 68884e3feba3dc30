namespace Keldrun.Kit.Hooks;

/// <summary>
/// Whatever on the player's hierarchy holds the in-game GUI (the kit player does). Hit
/// locations ask it for the head-shot listener.
/// </summary>
public interface IHeadShotListenerHolder
{
    IHeadShotListener? InGameGuiScript { get; }
}
