namespace Keldrun.Game.Level;

/// <summary>One campaign level as the wave system reads it: its waves in play order.</summary>
public sealed class LEVELS
{
    public List<Waves> NumOfWaves = new();

    public LEVELS() { }

    public LEVELS(IEnumerable<Waves> waves) => NumOfWaves = new List<Waves>(waves);
}
