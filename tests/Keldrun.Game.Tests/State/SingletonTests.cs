/*
 * Checks how game_data.Instance finds or makes the one instance of a world. With no copy it
 * creates one that outlives scene loads, with one copy it adopts that copy, and with several it
 * logs an error, destroys them and makes a fresh one. The tests start from a menu scene that has
 * been stepped once, place copies by hand, then call Instance. The last two tests cover the weapon
 * number, which is kept in the prefs and not in the object.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;

namespace Keldrun.Game.Tests.State;

public class SingletonTests
{
    private const string DuplicateError = "You have more than one game_data in the scene. You only need 1, it's a singleton!";

    private static GameRun MenuRun()
    {
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu));
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Writes the same level to three fields. Levels other than 1 let a test tell a placed copy
    /// from a fresh instance, whose fields are all 1.
    /// </summary>
    private static game_data PlaceCopy(World world, string name, int level)
    {
        var go = world.Scenes.ActiveScene!.CreateObject(name);
        var copy = go.AddComponent<game_data>();
        copy.ist_clip_size = copy.ist_damage = copy.zoom = level;
        return copy;
    }

    [Fact]
    public void TwoCopies_AreLoggedAndDestroyed_AndAFreshOneIsMade()
    {
        var run = MenuRun();
        var a = PlaceCopy(run.World, "first", 4);
        var b = PlaceCopy(run.World, "second", 5);

        var instance = game_data.Instance(run.World);
        run.Host.Step();

        Assert.Contains(run.World.Log.Recent, l => l.Level == Engine.Logging.LogLevel.Error && l.Text == DuplicateError);
        Assert.True(a.GameObject.IsDestroyed);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.NotSame(a, instance);
        Assert.NotSame(b, instance);
        Assert.False(instance.IsDestroyed);
        Assert.Equal((1, 1, 1), (instance.ist_clip_size, instance.ist_damage, instance.zoom));
        Assert.Equal("game_data", instance.GameObject.Name);
        // A fresh instance belongs to the persistent scene, which is why it survives a scene load;
        // an adopted copy stays in the scene it was placed in.
        Assert.Same(run.World.PersistentScene, instance.GameObject.Scene);
        // A second call must find the new instance and not count it as another duplicate.
        Assert.Same(instance, game_data.Instance(run.World));
    }

    [Fact]
    public void OneCopy_IsAdoptedAndRenamed_AndStaysWithItsScene()
    {
        var run = MenuRun();
        var only = PlaceCopy(run.World, "weapon settings", 3);

        Assert.Same(only, game_data.Instance(run.World));
        Assert.Equal("game_data", only.GameObject.Name);
        Assert.Same(run.World.Scenes.ActiveScene, only.GameObject.Scene);
        Assert.Equal(3, only.zoom);
        Assert.DoesNotContain(run.World.Log.Recent, l => l.Text.Contains("more than one"));
    }

    [Fact]
    public void None_IsCreated_AndSurvivesASceneLoad()
    {
        var run = MenuRun();
        var created = game_data.Instance(run.World);
        // The value 6 differs from the fresh value 1, so the last assert would notice a new object
        // made after the load.
        created.ist_damage = 6;

        run.World.Scenes.LoadScene(SceneRegistry.Level);
        run.Host.Steps(2);

        Assert.Equal(SceneRegistry.Level, run.ActiveScene);
        Assert.False(created.IsDestroyed);
        Assert.Same(created, game_data.Instance(run.World));
        Assert.Equal(6, created.ist_damage);
    }

    [Fact]
    public void AnInstanceOfAnotherWorld_IsNotHandedOut()
    {
        var one = MenuRun();
        var first = game_data.Instance(one.World);
        var other = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu));
        // The first world already has its instance here, so a lookup that ignored the world would
        // return that one.
        var second = game_data.Instance(other.World);
        Assert.NotSame(first, second);
        Assert.Same(other.World, second.World);
    }

    [Fact]
    public void WeaponNumber_FirstReadStoresOne()
    {
        var run = MenuRun();
        var data = game_data.Instance(run.World);
        // Getting the instance must not write the key; the first read of ist_weapon_no does. The
        // default of -1 below tells a stored 1 from a missing key.
        Assert.False(run.Prefs.HasKey("weapon_sel_1"));

        Assert.Equal(1, data.ist_weapon_no);
        Assert.Equal(1, run.Prefs.GetInt("weapon_sel_1", -1));
    }

    [Fact]
    public void WeaponNumber_LivesInTheStoreOnly()
    {
        var run = MenuRun();
        run.Prefs.SetInt("weapon_sel_1", 4);
        var data = game_data.Instance(run.World);
        Assert.Equal(4, data.ist_weapon_no);

        data.ist_weapon_no = 7;
        Assert.Equal(7, run.Prefs.GetInt("weapon_sel_1"));
        // The store is changed without going through the object, so the getter must read it again
        // and return 2, not the 7 set before.
        run.Prefs.SetInt("weapon_sel_1", 2);
        Assert.Equal(2, data.ist_weapon_no);
    }
}
