using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Player;

namespace Keldrun.Kit.Weapons;

/// <summary>
/// What a shot looks and sounds like: the report, the muzzle flash and its light, tracers and
/// impacts, the weapon model's kick and the view's recoil. It listens to the weapon set's shot
/// reports; the weapons only keep their rules. (The camera shakes at explosions, which the
/// weapon effects and the game show.) Nothing here draws from the game's random source but
/// the recoil's side and the flash's size, as the shot always did, so the show never changes
/// how a game plays out.
/// </summary>
public sealed class WeaponPresentation : Component, IShotListener
{
    public PlayerWeapons? Weapons;
    public AudioSource? Audio;
    public MouseLook? Look;

    private WeaponEffects? _fx;
    private PlayerWeapons? _listeningTo;

    protected override void Awake() => Listen();

    protected override void Start() => Listen();

    protected override void OnDestroy() => _listeningTo?.RemoveShotListener(this);

    private void Listen()
    {
        if (Weapons == null || _listeningTo == Weapons) return;
        _listeningTo?.RemoveShotListener(this);
        Weapons.AddShotListener(this);
        _listeningTo = Weapons;
    }

    private WeaponEffects? Effects => _fx.Exists() ? _fx : _fx = WeaponEffects.Find(World);

    public void OnPellet(in PelletReport pellet)
    {
        var fx = Effects;
        if (fx == null) return;
        if (pellet.Struck)
        {
            if (pellet.Flesh) fx.BloodAt(pellet.End, pellet.Normal);
            else fx.ImpactAt(pellet.End, pellet.Normal);
        }
        if (pellet.Tracer) fx.Tracer(pellet.Muzzle, pellet.End);
    }

    public void OnShot(in ShotReport shot)
    {
        var w = shot.Weapon;
        var stats = w.Stats;
        if (stats.Kind == WeaponKind.Grenade)
        {
            Audio?.PlayOneShot(w.ShotSound ?? SoundBank.GrenadeThrow, 0.8f);
            return;
        }
        Audio?.PlayOneShot(w.ShotSound, stats.Kind == WeaponKind.Rocket ? 1f : 0.9f);
        w.Kick(4f + stats.Recoil * 1.5f);
        Look?.AddRecoil(stats.Recoil, World.Random.Range(-stats.Recoil, stats.Recoil) * 0.15f, stats.RecoilRecovery);
        w.ShowFlash();
        Effects?.FlashLight(shot.Muzzle);
    }
}
