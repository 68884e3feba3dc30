using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Level;

/// <summary>How the fight goes in the real level scene, started as the player starts it.</summary>
public class LevelFightTests
{
    private static GameRun Level(int mode, int seed = 7)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false, seed: seed);
        run.Session.GameManager.level_no = 1;
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        return run;
    }

    private static void Start(GameRun run)
    {
        run.Find<game_starter>().start_the_game();
        run.Host.Steps(5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Enemies_NeitherSeeNorShoot_FartherThanTheFogLetsThePlayerSee(int mode)
    {
        var run = Level(mode);
        Start(run);
        var rendering = run.World.Rendering;
        var fog = rendering.Settings;
        float end = MathF.Min(fog.FogEnd, rendering.MainCamera!.Far);
        float halfFaded = fog.FogStart + (end - fog.FogStart) / 2f;
        var enemies = run.Find<game_starter>().WaveSystem!.EnemySpawned;
        Assert.NotEmpty(enemies);
        foreach (var enemy in enemies)
        {
            var ai = enemy.GetComponent<AI>()!;
            Assert.True(ai.SightDistance <= halfFaded + 0.01f, $"{enemy.Name} sees {ai.SightDistance} m, the fog hides beyond {halfFaded} m");
            Assert.True(ai.EngageDistance <= halfFaded + 0.01f);
        }
    }
}
