using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Hud;

public class CrosshairTests
{
    /// <summary>A level with the kit's player looking down -Z and a soldier of <paramref name="template"/> in the line of sight.</summary>
    private static (HudFixture f, GameObject target) Aimed(Prefab template, bool autoShoot)
    {
        var f = new HudFixture(new HudFixture.Options
        {
            KitPlayer = true,
            Prepare = p =>
            {
                p.SetInt(PrefKeys.AutoShoot, autoShoot ? 1 : 0);
                p.SetInt(PrefKeys.MyWeapon, 1);
            },
        });
        f.Host.Step();
        var eye = f.Kit!.MainCamera.Transform.Position;
        var target = f.SpawnEnemy(new Vector3(eye.X, 0f, eye.Z - 8f), template);
        target.GetComponent<AI>()!.Enabled = false;
        f.Host.Steps(2);
        return (f, target);
    }

    private static int Shots(HudFixture f) => f.Kit!.Weapons.CurrentWeapon!.ShotsFired;

    [Theory]
    // what is under the crosshair, automatic fire, a grenade in hand -> red, shots fired
    [InlineData("enemy", true, false, true, true)]
    [InlineData("enemy", false, false, true, false)]     // without automatic fire it only turns red
    [InlineData("companion", true, false, false, false)] // a companion: white, and fire is held
    [InlineData("enemy", true, true, true, false)]       // a grenade is never thrown by automatic fire
    public void TheCrosshair_TurnsRedOnEnemies_AndAutomaticFireShootsOnlyAGun(
        string target, bool autoShoot, bool grenadeInHand, bool red, bool fires)
    {
        var (f, _) = Aimed(target == "enemy" ? SoldierTemplates.RegularEnemy() : SoldierTemplates.Companion(), autoShoot);
        var weapons = f.Kit!.Weapons;
        if (grenadeInHand)
        {
            int grenade = weapons.weaponOrder.FindIndex(w => w.IsGernade);
            Assert.True(grenade >= 0);
            weapons.weaponOrder[grenade].haveWeapon = true;
            weapons.WeaponButtonPressed(grenade);
        }
        int before = Shots(f);
        f.Host.Step();
        Assert.Equal(red ? MakeCrossHairRed.OnEnemy : MakeCrossHairRed.Idle, f.Hud.CrosshairImage.Color);
        f.Seconds(1f);
        Assert.Equal(fires, Shots(f) > before);
    }

    [Fact]
    public void OnNothing_ItIsWhite()
    {
        var f = new HudFixture(new HudFixture.Options { KitPlayer = true });
        f.Host.Steps(3);
        Assert.Equal(MakeCrossHairRed.Idle, f.Hud.CrosshairImage.Color);
    }
}
