namespace Keldrun.Game.State;

/// <summary>
/// The release gate on the preloading scene's date-checker object, as testing mode needs it.
/// The gate's component implements it by setting its expected year and running its release
/// check at once, so a development build sees the gate open.
/// </summary>
public interface IReleaseDateGate
{
    void RecheckWithExpectedYear(int year);
}
