using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Projectiles;

namespace Keldrun.Kit.Weapons;

/// <summary>
/// One of the player's weapons. <see cref="Fire"/> asks it to shoot; it applies its own timing
/// and ammunition rules (an empty clip reloads from the reserve; with nothing left it shows "no
/// ammo" and the next weapon with rounds is drawn, and when none has any, a weapon set to melee
/// when empty swings the knife). Guns cast a ray per pellet from the camera centre;
/// the rocket launcher sends a rocket to the point its aim ray hit; the grenade is thrown.
/// Each shot is reported to the weapon set (<see cref="ShotReport"/>, and a
/// <see cref="PelletReport"/> per pellet), whose listeners make the sound, flash, tracers and
/// recoil. It also animates its first-person model: bob, sway, the kick it is given, reload
/// and raise.
/// </summary>
public sealed class WeaponBehavior : Component
{
    // --- names the level uses -----------------------------------------------------------------

    /// <summary>This weapon's slot in the weapon set's order.</summary>
    public int weaponNumber;
    /// <summary>Owned; a weapon without it is never selected.</summary>
    public bool haveWeapon = true;
    public bool IsGernade;
    /// <summary>Reserve ammunition, outside the clip.</summary>
    public int ammo;
    public int bulletsPerClip;
    /// <summary>Rounds one reload puts in.</summary>
    public int bulletsToReload;
    /// <summary>Rounds in the clip.</summary>
    public int bulletsLeft;
    /// <summary>Damage per pellet (for rockets and grenades: the blast at its centre).</summary>
    public float damage;
    /// <summary>The reserve the ammunition refill video sets.</summary>
    public int GiveThisAmmoOnWatchAd;
    /// <summary>Fire with nothing left swings the knife.</summary>
    public bool meleeWhenEmpty = true;

    // --- set up by the weapon set ---------------------------------------------------------------

    public WeaponStats Stats { get; private set; } = new();
    public PlayerWeapons? Set;
    /// <summary>The first-person model (overlay) this weapon animates; its muzzle, flash and the arms are under it.</summary>
    public Transform? ViewModel;
    public MeshRenderer? ModelRenderer;
    public MeshRenderer? ArmsRenderer;
    public Transform? Muzzle;
    public MeshRenderer? FlashRenderer;
    /// <summary>The rocket launcher's model without a rocket in the tube.</summary>
    public Mesh? EmptyMesh;
    public Mesh? LoadedMesh;
    public AudioClip? ShotSound;

    /// <summary>Stability upgrade level: every level narrows the shot cone a little.</summary>
    public int StabilityLevel;

    // --- state -----------------------------------------------------------------------------------

    public int ShotsFired { get; private set; }
    public int Reloads { get; private set; }
    public bool IsReloading { get; private set; }
    public float ReloadProgress => IsReloading ? Math.Clamp((float)((World.Time.Time - _reloadStart) / Math.Max(_reloadTime, 1e-3)), 0f, 1f) : 0f;
    public bool IsEmpty => bulletsLeft <= 0 && ammo <= 0;
    /// <summary>Current half-angle of the shot cone, degrees (the crosshair's size follows it).</summary>
    public float CurrentSpread => EffectiveSpread();
    public string DisplayName => Stats.Name;
    /// <summary>The debug line of a knife swing begun from this weapon (made once, not per swing).</summary>
    public string MeleeLogLine { get; private set; } = "Melee attack begins";

    private double _nextFire;
    private double _reloadStart = -10, _reloadTime;
    private double _raiseStart = -10;
    private double _autoReloadAt = double.PositiveInfinity;
    private double _throwAt = double.PositiveInfinity;
    private double _flashUntil = -10;
    private double _lastShot = -10;
    private float _bloom;
    private float _kick, _kickVelocity;
    private Vector2 _sway;
    private float _runBlend;
    private float _lastEmptyClick = -10f;
    private Vector3 _throwDirection;
    // what the shot being fired met, for its report
    private Vector3 _shotOrigin, _shotForward;
    private bool _shotHit, _shotKilled;

    /// <summary>Takes the weapon's numbers; full clip and reserve.</summary>
    public void Configure(WeaponStats stats)
    {
        Stats = stats;
        weaponNumber = stats.Slot;
        IsGernade = stats.Kind == WeaponKind.Grenade;
        bulletsPerClip = stats.Clip;
        bulletsToReload = stats.Clip;
        bulletsLeft = stats.Clip;
        ammo = stats.Reserve;
        damage = stats.Damage;
        GiveThisAmmoOnWatchAd = stats.AdAmmo;
        meleeWhenEmpty = stats.MeleeWhenEmpty;
        MeleeLogLine = "Melee attack begins (" + stats.Name + ")";
        StabilityLevel = 0;
        IsReloading = false;
        _autoReloadAt = double.PositiveInfinity;
        _throwAt = double.PositiveInfinity;
    }

    /// <summary>Drawn again: it comes up from below and cannot fire until it is up.</summary>
    public void OnSelected()
    {
        _raiseStart = World.Time.Time;
        _nextFire = Math.Max(_nextFire, World.Time.Time + RaiseTime);
        _bloom = 0f;
        _kick = 0f;
        if (IsGernade && bulletsLeft <= 0 && ammo > 0) StartReload();
    }

    /// <summary>Put away: a reload in progress is abandoned, a pending throw is cancelled.</summary>
    public void OnDeselected()
    {
        IsReloading = false;
        _autoReloadAt = double.PositiveInfinity;
        _throwAt = double.PositiveInfinity;
        if (FlashRenderer != null) FlashRenderer.Enabled = false;
    }

    private const float RaiseTime = 0.3f;

    private bool Busy => IsReloading || (Set != null && Set.IsMeleeActive) || _throwAt != double.PositiveInfinity;

    // --- firing ---------------------------------------------------------------------------------

    /// <summary>
    /// Asks the weapon to shoot once; it decides by its own timing and ammunition. False when
    /// it could not act on the request yet (busy, between shots, coming up, no player).
    /// </summary>
    public bool Fire()
    {
        if (!IsActiveAndEnabled || Set == null || !Set.CanUseWeapons) return false;
        double now = World.Time.Time;
        if (Busy || now < _nextFire) return false;
        if (bulletsLeft <= 0)
        {
            if (ammo > 0)
            {
                StartReload();
                return true;
            }
            if (Set.SwitchFromEmpty(this)) return true;
            if (meleeWhenEmpty)
            {
                Set.BeginMelee(this);
                return true;
            }
            if (now - _lastEmptyClick > 0.4)
            {
                _lastEmptyClick = (float)now;
                Set.Audio?.PlayOneShot(SoundBank.EmptyClick, 0.7f);
            }
            return true;
        }

        _nextFire = now + Stats.FireInterval;
        _lastShot = now;
        ShotsFired++;
        _shotOrigin = Set.AimOrigin;
        _shotForward = Set.AimForward;
        _shotHit = _shotKilled = false;
        switch (Stats.Kind)
        {
            case WeaponKind.Gun:
                bulletsLeft--;
                ShootBullets();
                break;
            case WeaponKind.Rocket:
                bulletsLeft--;
                LaunchRocket();
                break;
            case WeaponKind.Grenade:
                // the grenade leaves the hand a moment into the throw
                _throwAt = now + 0.18;
                _throwDirection = Set.AimForward;
                Set.ReportShot(new ShotReport(this, Set.AimOrigin, _throwDirection, MuzzleWorld(), false, false));
                return true;
        }

        _bloom = MathF.Min(_bloom + Stats.SpreadPerShot, MathF.Max(0f, Stats.MaxSpread - Stats.Spread));
        Set.ReportShot(new ShotReport(this, _shotOrigin, _shotForward, MuzzleWorld(), _shotHit, _shotKilled));
        if (bulletsLeft <= 0 && ammo > 0) _autoReloadAt = now + 0.3;
        return true;
    }

    /// <summary>Refills the clip from the reserve after the reload time; nothing when full or out.</summary>
    public void Reload()
    {
        if (!IsActiveAndEnabled || Set == null || !Set.CanUseWeapons) return;
        if (Busy || IsGernade) return;
        StartReload();
    }

    private void StartReload()
    {
        if (IsReloading || bulletsLeft >= bulletsPerClip || ammo <= 0) return;
        IsReloading = true;
        Reloads++;
        _reloadStart = World.Time.Time;
        _reloadTime = Stats.ReloadTime;
        _autoReloadAt = double.PositiveInfinity;
        Set?.SetZoom(false);
        if (!IsGernade) Set?.Audio?.PlayOneShot(SoundBank.ReloadClick, 0.8f);
    }

    private void FinishReload()
    {
        IsReloading = false;
        int take = Math.Min(Math.Max(0, Math.Min(bulletsToReload, bulletsPerClip) - bulletsLeft), ammo);
        bulletsLeft += take;
        ammo -= take;
        if (!IsGernade) Set?.Audio?.PlayOneShot(SoundBank.ReloadClick, 0.6f);
    }

    /// <summary>Half-angle of the shot cone now: the weapon's, narrowed by stability and zoom, widened by firing and moving.</summary>
    private float EffectiveSpread()
    {
        if (Set == null) return Stats.Spread;
        float zoom = Set.ZoomBlend;
        float baseSpread = Stats.Spread + (Stats.AimSpread - Stats.Spread) * zoom;
        float stability = MathF.Max(0.4f, 1f - 0.12f * Math.Max(0, StabilityLevel));
        float spread = (baseSpread + _bloom * (1f - 0.6f * zoom)) * stability;
        var walker = Set.Walker;
        if (walker != null)
        {
            spread *= 1f + Math.Clamp(walker.MoveFactor, 0f, 1.5f) * 0.5f * (1f - 0.5f * zoom);
            if (!walker.IsGrounded) spread *= 1.8f;
            else if (walker.IsCrouching) spread *= 0.75f;
        }
        return spread;
    }

    private void ShootBullets()
    {
        var set = Set!;
        var origin = set.AimOrigin;
        var forward = set.AimForward;
        var up = set.AimUp;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        float spread = EffectiveSpread();
        var muzzle = MuzzleWorld();
        bool tracer = Stats.TracerEvery > 0 && ShotsFired % Stats.TracerEvery == 0;
        int pellets = Math.Max(1, Stats.Pellets);
        for (int p = 0; p < pellets; p++)
        {
            var dir = SpreadDirection(forward, right, up, spread);
            var end = origin + dir * Stats.Range;
            bool struck = false, flesh = false;
            var normal = Vector3.Zero;
            if (World.Physics.Raycast(origin, dir, out var hit, Stats.Range, KitLayers.ShotMask, false, set.PlayerRoot))
            {
                end = hit.Point;
                struck = true;
                normal = hit.Normal;
                flesh = PlayerWeapons.IsFlesh(hit.GameObject);
                var target = PlayerWeapons.FindDamageable(hit.GameObject);
                if (target != null)
                {
                    var alive = hit.GameObject.GetComponentInParent<ITargetable>();
                    bool wasAlive = alive != null && alive.IsAlive;
                    target.ApplyDamage(new DamageInfo(damage, DamageKind.Bullet, hit.Point, dir, set.Attacker, true));
                    bool killed = wasAlive && !alive!.IsAlive;
                    set.RegisterHit(killed, wasAlive && alive!.Team == Team.Enemy, PlayerWeapons.IsHead(hit.GameObject));
                    _shotHit = true;
                    _shotKilled |= killed;
                }
            }
            set.ReportPellet(new PelletReport(this, muzzle, end, struck, normal, flesh, tracer && p < 3));
        }
    }

    private void LaunchRocket()
    {
        var set = Set!;
        var origin = set.AimOrigin;
        var forward = set.AimForward;
        // with nothing under the crosshair the rocket gets the origin as its target and is gone at once
        Vector3 target = Vector3.Zero;
        GameObject? hitObject = null;
        if (World.Physics.Raycast(origin, forward, out var hit, Stats.Range, KitLayers.ShotMask, false, set.PlayerRoot))
        {
            target = hit.Point;
            hitObject = hit.GameObject;
        }
        var rocket = set.TakeRocket(MuzzleWorld());
        if (rocket == null) return;
        var flight = rocket.GetComponent<RocketMovementController>()!;
        flight.target = target;
        flight.target_object = hitObject;
        rocket.GetComponent<ProjectileExplosive>()?.Arm(Stats.BlastRadius, damage, set.Attacker, true);
        rocket.SetActive(true);
    }

    private void ThrowGrenade()
    {
        var set = Set!;
        _throwAt = double.PositiveInfinity;
        if (bulletsLeft <= 0) return;
        bulletsLeft--;
        var dir = _throwDirection.LengthSquared() > 0.5f ? _throwDirection : set.AimForward;
        var start = set.AimOrigin + dir * 0.45f + set.AimUp * -0.12f + Vector3.Normalize(Vector3.Cross(dir, set.AimUp)) * 0.18f;
        var g = set.TakeGrenade(start);
        if (g != null)
        {
            var v = dir * Stats.ThrowSpeed + Vector3.UnitY * 2.5f;
            if (set.Walker != null) v += new Vector3(set.Walker.Velocity.X, 0f, set.Walker.Velocity.Z);
            g.GetComponent<GrenadeProjectile>()!.Throw(v, Stats.Fuse, Stats.BlastRadius, damage, set.Attacker, true, set.PlayerRoot);
            g.SetActive(true);
        }
        _kickVelocity += 3f;
        if (ammo > 0) _autoReloadAt = World.Time.Time + 0.25;
    }

    private Vector3 SpreadDirection(Vector3 forward, Vector3 right, Vector3 up, float spreadDegrees)
    {
        if (spreadDegrees <= 0f) return forward;
        var rnd = World.Random;
        float angle = spreadDegrees * MathF.Sqrt(rnd.Value) * MathX.Deg2Rad;
        float phi = rnd.Range(0f, MathF.Tau);
        float t = MathF.Tan(angle);
        return Vector3.Normalize(forward + (right * MathF.Cos(phi) + up * MathF.Sin(phi)) * t);
    }

    /// <summary>Where the muzzle is in the world; the model is drawn in its own pass, so this is near the camera.</summary>
    public Vector3 MuzzleWorld()
    {
        if (Muzzle != null) return Muzzle.Position;
        var set = Set;
        return set != null ? set.AimOrigin + set.AimForward * 0.6f - set.AimUp * 0.1f : Transform.Position;
    }

    /// <summary>Gives the first-person model a kick (the presentation's recoil).</summary>
    internal void Kick(float velocity) => _kickVelocity += velocity;

    /// <summary>Shows the muzzle flash for a moment, at a random size and turn.</summary>
    internal void ShowFlash()
    {
        if (FlashRenderer == null || Stats.Kind == WeaponKind.Grenade) return;
        _flashUntil = World.Time.Time + 0.05;
        var t = FlashRenderer.Transform;
        // the flash model is 0.3 m long; held this close it only wants to be a fraction of that
        float size = Stats.Kind == WeaponKind.Rocket ? 1.1f : Stats.Pellets > 1 ? 0.75f : Stats.Model == WeaponModelKind.Pistol ? 0.4f : 0.55f;
        float s = World.Random.Range(0.8f, 1.25f) * size;
        t.LocalScale = new Vector3(s, s, s * World.Random.Range(0.9f, 1.4f));
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, World.Random.Range(0f, MathF.Tau));
        FlashRenderer.Enabled = true;
    }

    // --- per frame ------------------------------------------------------------------------------

    protected override void Update()
    {
        double now = World.Time.Time;
        float dt = World.Time.DeltaTime;
        if (IsReloading && now - _reloadStart >= _reloadTime) FinishReload();
        if (now >= _autoReloadAt)
        {
            _autoReloadAt = double.PositiveInfinity;
            if (!Busy) StartReload();
        }
        if (now >= _throwAt) ThrowGrenade();
        if (dt > 0f)
        {
            float recover = Stats.SpreadRecovery * (now - _lastShot > 0.15 ? 1f : 0.3f);
            _bloom = MathF.Max(0f, _bloom - recover * dt);
        }
        if (FlashRenderer != null && FlashRenderer.Enabled && now >= _flashUntil) FlashRenderer.Enabled = false;
    }

    protected override void LateUpdate() => Animate(World.Time.DeltaTime);

    private void Animate(float dt)
    {
        if (ViewModel == null || Set == null) return;
        double now = World.Time.Time;
        var kind = Stats.Model;

        // kick: a stiff spring
        if (dt > 0f)
        {
            _kickVelocity += (-_kick * 260f - _kickVelocity * 24f) * dt;
            _kick += _kickVelocity * dt;
            var look = Set.MouseLook?.LastLook ?? Vector2.Zero;
            var swayTarget = new Vector2(Math.Clamp(-look.X * 0.004f, -0.035f, 0.035f), Math.Clamp(-look.Y * 0.004f, -0.03f, 0.03f));
            _sway = Vector2.Lerp(_sway, swayTarget, Math.Clamp(dt * 9f, 0f, 1f));
            bool running = Set.Walker != null && Set.Walker.IsRunning;
            _runBlend = MathX.MoveTowards(_runBlend, running ? 1f : 0f, dt * 5f);
        }
        float zoom = Set.ZoomBlend;
        var pos = WeaponModels.ViewPosition(kind);
        // aiming brings the weapon in under the crosshair, its highest point just below the line of sight
        float top = LoadedMesh?.BoundsMax.Y ?? ModelRenderer?.Mesh?.BoundsMax.Y ?? SightHeight(kind);
        var aimed = new Vector3(AimSide(kind), -top - 0.012f, pos.Z - 0.03f);
        pos = Vector3.Lerp(pos, aimed, zoom);

        var walker = Set.Walker;
        if (walker != null)
        {
            float k = Math.Clamp(walker.MoveFactor, 0f, 1.6f) * (1f - 0.8f * zoom);
            pos.X += MathF.Sin(walker.BobPhase) * 0.011f * k;
            pos.Y -= MathF.Abs(MathF.Cos(walker.BobPhase)) * 0.012f * k;
            pos.Y -= walker.LandImpact * 0.05f;
        }
        pos.X += _sway.X * (1f - 0.7f * zoom);
        pos.Y += _sway.Y * (1f - 0.7f * zoom);
        // idle breathing
        pos.Y += MathF.Sin((float)now * 1.6f) * 0.0025f * (1f - zoom);

        float pitch = 0f, roll = 0f, yaw = 0f;
        float kickBack = 0.012f + Stats.Recoil * 0.009f;
        pos.Z += _kick * kickBack;
        pitch += _kick * (2f + Stats.Recoil * 1.6f);

        if (IsReloading)
        {
            float r = ReloadProgress;
            float dip = MathF.Sin(r * MathF.PI);
            pos.Y -= dip * 0.1f;
            pos.X -= dip * 0.02f;
            roll += dip * 28f;
            pitch -= dip * 16f;
            // a little shake when the new magazine goes in
            if (r > 0.55f && r < 0.7f) pos.Y += MathF.Sin((r - 0.55f) * 60f) * 0.004f;
        }

        float raise = (float)Math.Clamp((now - _raiseStart) / RaiseTime, 0.0, 1.0);
        if (raise < 1f)
        {
            float e = 1f - raise;
            e *= e;
            pos.Y -= e * 0.28f;
            pitch -= e * 35f;
        }

        if (_throwAt != double.PositiveInfinity || (IsGernade && now - _lastShot < 0.45))
        {
            float t = (float)Math.Clamp((now - _lastShot) / 0.45, 0.0, 1.0);
            float wind = MathF.Sin(t * MathF.PI);
            pos += new Vector3(0.02f, 0.06f * wind, 0.1f * (t < 0.4f ? wind : -wind));
            pitch += (t < 0.4f ? 25f : -40f) * wind;
        }

        float melee = Set.MeleeBlend;
        pos.Y -= melee * 0.25f;
        pos.X += melee * 0.06f;
        pitch -= melee * 30f;

        pos += new Vector3(0.03f, -0.04f, 0.02f) * _runBlend;
        yaw += 18f * _runBlend;
        roll -= 8f * _runBlend;
        pitch -= 6f * _runBlend;

        ViewModel.LocalPosition = pos;
        ViewModel.LocalRotation = MathX.FromEulerDegrees(new Vector3(pitch, yaw, roll));

        bool scoped = Stats.Scope && Set.IsScoped;
        bool showModel = !scoped && !(IsGernade && bulletsLeft <= 0 && !IsReloading && _throwAt == double.PositiveInfinity);
        if (ModelRenderer != null && ModelRenderer.Enabled != showModel) ModelRenderer.Enabled = showModel;
        if (ArmsRenderer != null && ArmsRenderer.Enabled == scoped) ArmsRenderer.Enabled = !scoped;
        if (ModelRenderer != null && LoadedMesh != null && EmptyMesh != null)
        {
            var mesh = bulletsLeft > 0 || (IsReloading && ReloadProgress > 0.5f) ? LoadedMesh : EmptyMesh;
            if (ModelRenderer.Mesh != mesh) ModelRenderer.Mesh = mesh;
        }
    }

    /// <summary>How far right of the centre line an aimed weapon sits (a launcher rests on the shoulder).</summary>
    private static float AimSide(WeaponModelKind kind) => kind switch
    {
        WeaponModelKind.RocketLauncher => 0.11f,
        WeaponModelKind.Pistol => 0.01f,
        WeaponModelKind.SniperRifle => 0f,
        _ => 0.035f,
    };

    /// <summary>How far above the grip the sights are, for a model without a mesh.</summary>
    private static float SightHeight(WeaponModelKind kind) => kind switch
    {
        WeaponModelKind.Pistol => 0.078f,
        WeaponModelKind.AssaultRifle => 0.092f,
        WeaponModelKind.Shotgun => 0.082f,
        WeaponModelKind.SniperRifle => WeaponModels.SniperScopeEye.Y,
        WeaponModelKind.RocketLauncher => 0.17f,
        _ => 0.06f,
    };
}
