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

    [Fact]
    public void OnAnEnemy_TheCrosshairTurnsRed_AndAutomaticFireShoots()
    {
        var (f, _) = Aimed(SoldierTemplates.RegularEnemy(), autoShoot: true);
        Assert.Equal(MakeCrossHairRed.OnEnemy, f.Hud.CrosshairImage.Color);
        f.Seconds(1f);
        Assert.True(Shots(f) > 0, "automatic fire should have shot");
    }

    [Fact]
    public void OnAnEnemy_WithoutAutomaticFire_ItOnlyTurnsRed()
    {
        var (f, _) = Aimed(SoldierTemplates.RegularEnemy(), autoShoot: false);
        f.Seconds(0.5f);
        Assert.Equal(MakeCrossHairRed.OnEnemy, f.Hud.CrosshairImage.Color);
        Assert.Equal(0, Shots(f));
    }

    [Fact]
    public void OnACompanion_ItStaysWhite_AndHoldsFire()
    {
        var (f, _) = Aimed(SoldierTemplates.Companion(), autoShoot: true);
        f.Seconds(0.5f);
        Assert.Equal(MakeCrossHairRed.Idle, f.Hud.CrosshairImage.Color);
        Assert.Equal(0, Shots(f));
    }

    [Fact]
    public void OnAnEnemy_WithAGrenadeInHand_ItTurnsRedButThrowsNothing()
    {
        var (f, _) = Aimed(SoldierTemplates.RegularEnemy(), autoShoot: true);
        var weapons = f.Kit!.Weapons;
        int grenade = weapons.weaponOrder.FindIndex(w => w.IsGernade);
        Assert.True(grenade >= 0);
        weapons.weaponOrder[grenade].haveWeapon = true;
        weapons.WeaponButtonPressed(grenade);
        int before = weapons.CurrentWeapon!.ShotsFired;
        f.Seconds(0.5f);
        Assert.Equal(MakeCrossHairRed.OnEnemy, f.Hud.CrosshairImage.Color);
        Assert.Equal(before, weapons.CurrentWeapon.ShotsFired);
    }

    [Fact]
    public void OnNothing_ItIsWhite()
    {
        var f = new HudFixture(new HudFixture.Options { KitPlayer = true });
        f.Host.Steps(3);
        Assert.Equal(MakeCrossHairRed.Idle, f.Hud.CrosshairImage.Color);
    }
}
