namespace Keldrun.Game.Level;

/// <summary>One wave of a campaign level: how many regular and sniper enemies it wants.</summary>
public sealed class Waves
{
    public int NumOfEnemiesInWave;
    public int NumOfSniperEnemies;

    public Waves() { }

    public Waves(int enemies, int snipers)
    {
        NumOfEnemiesInWave = enemies;
        NumOfSniperEnemies = snipers;
    }
}
