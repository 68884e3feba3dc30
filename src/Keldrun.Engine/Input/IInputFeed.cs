namespace Keldrun.Engine.Input;

/// <summary>
/// Sees, or replaces, the raw input at the start of every step, before it becomes edges and
/// touches: a recorder reads what the window and the scripted player wrote, a replay writes
/// back what was recorded. <paramref name="step"/> is the game's frame count of that step.
/// </summary>
public interface IInputFeed
{
    void BeforeStep(InputState input, int step);
}
