namespace Keldrun.Kit.Hooks;

/// <summary>The in-level interface's head-shot indicator; the game's in-game GUI implements it.</summary>
public interface IHeadShotListener
{
    void PlayHeadShot();
}
