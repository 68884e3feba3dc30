using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Controls;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Player;
using Keldrun.Kit.Projectiles;

namespace Keldrun.Kit.Weapons;

/// <summary>
/// The player's weapon set: the weapons in slot order (<see cref="weaponOrder"/>), which one is
/// held, switching, zoom and scope, the off-hand knife, and the upgrade table. Shots are
/// reported to the listeners (<see cref="AddShotListener"/>: the presentation that turns them
/// into sound, flash, tracers, recoil and shake) and to the game. Each time it
/// starts it selects the first weapon, then the one "MyWeapon" names through
/// <see cref="WeaponOrderNumber"/>, then gives every weapon its upgraded clip, damage and
/// ammunition (<see cref="ApplyUpgrades"/>). Sits on the held-weapon object in front of the
/// camera (tagged "gun").
/// </summary>
public sealed class PlayerWeapons : Component
{
    public const string MyWeaponKey = "MyWeapon";
    public const string GunTag = "gun";

    // --- names the level uses -----------------------------------------------------------------

    /// <summary>The weapons by slot.</summary>
    public List<WeaponBehavior> weaponOrder = new();
    /// <summary>"MyWeapon" (and any weapon number of the menus) to slot.</summary>
    public int[] WeaponOrderNumber = WeaponDefaults.WeaponOrderNumber();
    public int firstWeapon;
    /// <summary>The upgrade table; entry i is weapon number i, entry 0 is never applied.</summary>
    public List<WeaponInventoryProperties> WeaponInventoryProperties = new();
    /// <summary>The slot held now, -1 before the first selection.</summary>
    public int currentWeapon = -1;

    // --- set up with the player ---------------------------------------------------------------

    public MeleeStats Melee = WeaponDefaults.Melee();
    public FPSPlayer? Player;
    public PlayerInput? Input;
    public Camera? ViewCamera;
    public FPSRigidBodyWalker? Walker;
    public MouseLook? MouseLook;
    public AudioSource? Audio;
    /// <summary>The sniper's scope picture, shown while looking through it.</summary>
    public GameObject? ScopeOverlay;
    /// <summary>The off-hand knife's model, seen only during a swing.</summary>
    public Transform? Knife;
    public Prefab? RocketTemplate;
    public Prefab? GrenadeTemplate;
    /// <summary>A weapon number to hold at start instead of the one "MyWeapon" names (the weapon range's test weapon); -1 for none.</summary>
    public int StartWeaponNumber = -1;
    /// <summary>Weapon switches write "MyWeapon" (the level); the weapon range leaves it alone.</summary>
    public bool RememberSelection = true;
    public float BaseFov = 65f;

    // --- state --------------------------------------------------------------------------------

    public WeaponBehavior? CurrentWeapon => currentWeapon >= 0 && currentWeapon < weaponOrder.Count ? weaponOrder[currentWeapon] : null;
    public bool IsZoomed { get; private set; }
    /// <summary>0 at the hip, 1 fully zoomed.</summary>
    public float ZoomBlend { get; private set; }
    public bool IsScoped => IsZoomed && ZoomBlend > 0.8f && CurrentWeapon is { } w && w.Stats.Scope;
    public bool IsMeleeActive { get; private set; }
    public float MeleeBlend { get; private set; }
    public int MeleeAttacks { get; private set; }
    public int MeleeHits { get; private set; }
    public int ScopePressedCalls { get; private set; }
    /// <summary>Game time of the last shot that hit something damageable, and whether it killed.</summary>
    public double LastHitTime { get; private set; } = -100;
    public bool LastHitKilled { get; private set; }
    /// <summary>Whether the last hit on a living soldier struck the head.</summary>
    public bool LastHitHead { get; private set; }
    /// <summary>
    /// The player's shot or swing hit a living enemy soldier (a companion, whom the player cannot
    /// hurt, is no hit): (killed, head). What the player hears and
    /// sees of it (the hit tick, the head-shot ring) listens here.
    /// </summary>
    public event Action<bool, bool>? HitConfirmed;
    /// <summary>The zoom dial's value (0..100), or below 0 when the dial is not in use.</summary>
    public float DialZoom = -1f;

    private ProjectilePool? _rockets, _grenades;
    private double _meleeStart;
    private bool _meleeHitDone;
    private double _nextHeldShot;
    private bool _firePending;
    private bool _scopeReported;
    private bool _overlayShown;
    private readonly List<IShotListener> _shotListeners = new(2);

    /// <summary>The player can shoot: present, alive and not frozen.</summary>
    public bool CanUseWeapons => Player == null || (Player.IsActiveAndEnabled && !Player.IsDead);

    public Vector3 AimOrigin => ViewCamera != null ? ViewCamera.Transform.Position : Transform.Position;
    public Vector3 AimForward => ViewCamera != null ? ViewCamera.Transform.Forward : Transform.Forward;
    public Vector3 AimUp => ViewCamera != null ? ViewCamera.Transform.Up : Transform.Up;
    public Transform PlayerRoot => Transform.Root;
    public Transform Attacker => Player != null ? Player.Transform : Transform.Root;

    protected override void Awake() => Audio ??= GetComponent<AudioSource>();

    protected override void Start() => CallStart();

    /// <summary>Runs the weapon set's start again: first weapon, "MyWeapon", upgrades; zoom and swing reset.</summary>
    public void CallStart()
    {
        SetZoom(false);
        ZoomBlend = 0f;
        EndMelee();
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            var w = weaponOrder[i];
            if (w == null) continue;
            w.Set = this;
            if (i != currentWeapon) w.GameObject.SetActive(false);
        }

        int first = firstWeapon;
        if (!IsSelectable(first)) first = 0;
        Select(first, remember: false);

        if (!World.Prefs.HasKey(MyWeaponKey)) World.Prefs.SetInt(MyWeaponKey, 0);
        int index = StartWeaponNumber >= 0 ? StartWeaponNumber : World.Prefs.GetInt(MyWeaponKey, 0);
        if (index >= 0 && index < WeaponOrderNumber.Length)
        {
            if (!Select(WeaponOrderNumber[index], remember: false))
                World.Log.Warning($"Weapon {index} is not owned; holding {CurrentWeapon?.DisplayName}");
        }
        else World.Log.Warning($"\"{MyWeaponKey}\" is {index}, outside the weapon order (0..{WeaponOrderNumber.Length - 1}); keeping {CurrentWeapon?.DisplayName}");

        ApplyUpgrades();
    }

    // --- selection ------------------------------------------------------------------------------

    /// <summary>True when no weapon the player may draw has a round left in its clip or in reserve (the knife aside).</summary>
    public bool OutOfRounds
    {
        get
        {
            for (int i = 0; i < weaponOrder.Count; i++)
                if (IsSelectable(i) && !weaponOrder[i].IsEmpty) return false;
            return true;
        }
    }

    private bool IsSelectable(int slot) =>
        slot >= 0 && slot < weaponOrder.Count && weaponOrder[slot] != null && weaponOrder[slot].haveWeapon &&
        (OnlySlot < 0 || slot == OnlySlot || slot == SidearmSlot);

    /// <summary>The slot the player is limited to (a team deathmatch loadout), or -1 for any owned weapon.</summary>
    public int OnlySlot { get; private set; } = -1;
    /// <summary>The one other slot allowed under a limit (the sidearm), or -1.</summary>
    public int SidearmSlot { get; private set; } = -1;

    /// <summary>
    /// Limits the weapons in hand to <paramref name="slot"/> (and <paramref name="sidearm"/>, for
    /// when it runs dry) and holds it; -1 lifts the limit. A slot that cannot be held (not
    /// owned, no such weapon) leaves no limit, with a log line.
    /// </summary>
    public bool LimitTo(int slot, int sidearm = -1)
    {
        OnlySlot = SidearmSlot = -1;
        if (slot < 0) return true;
        if (!IsSelectable(slot))
        {
            World.Log.Warning($"Weapon slot {slot} cannot be held ({weaponOrder.Count} weapons); every owned weapon stays in reach");
            return false;
        }
        OnlySlot = slot;
        SidearmSlot = sidearm;
        return Select(slot, RememberSelection);
    }

    /// <summary>
    /// One clip's worth of reserve rounds for the weapon in hand, up to four clips or its usual
    /// reserve (a magazine taken off a fallen soldier). False when it takes no rounds.
    /// </summary>
    public bool TakeMagazine()
    {
        var w = CurrentWeapon;
        if (w == null || w.bulletsPerClip <= 0) return false;
        int cap = Math.Max(w.Stats.Reserve, w.bulletsPerClip * 4);
        if (w.ammo >= cap) return false;
        w.ammo = Math.Min(cap, w.ammo + w.bulletsPerClip);
        return true;
    }

    /// <summary>Switches to the weapon in <paramref name="slot"/> (the weapon buttons and loadouts).</summary>
    public void WeaponButtonPressed(int slot) => Select(slot, RememberSelection);

    /// <summary>Holds the weapon in <paramref name="slot"/>; false (nothing changes) when it is not owned.</summary>
    public bool SelectWeapon(int slot) => Select(slot, RememberSelection);

    private bool Select(int slot, bool remember)
    {
        if (!IsSelectable(slot)) return false;
        if (slot == currentWeapon && weaponOrder[slot].GameObject.ActiveSelf) return true;
        var old = CurrentWeapon;
        if (old != null)
        {
            old.OnDeselected();
            old.GameObject.SetActive(false);
        }
        SetZoom(false);
        currentWeapon = slot;
        var w = weaponOrder[slot];
        w.Set = this;
        w.GameObject.SetActive(true);
        w.OnSelected();
        if (old != null)
        {
            Audio?.PlayOneShot(SoundBank.ReloadClick, 0.4f);
            World.Notes.Note("weapon switched");
        }
        if (remember) World.Prefs.SetInt(MyWeaponKey, IndexOfSlot(slot));
        return true;
    }

    /// <summary>The weapon number (index into <see cref="WeaponOrderNumber"/>) that selects a slot, preferring the menus' numbers from 1.</summary>
    public int IndexOfSlot(int slot)
    {
        for (int i = 1; i < WeaponOrderNumber.Length; i++) if (WeaponOrderNumber[i] == slot) return i;
        return WeaponOrderNumber.Length > 0 && WeaponOrderNumber[0] == slot ? 0 : Math.Max(0, slot);
    }

    /// <summary>The next (or previous) owned weapon, wrapping around.</summary>
    public void CycleWeapon(int direction)
    {
        int n = weaponOrder.Count;
        if (n == 0) return;
        int start = currentWeapon < 0 ? 0 : currentWeapon;
        for (int step = 1; step <= n; step++)
        {
            int slot = ((start + direction * step) % n + n) % n;
            if (IsSelectable(slot))
            {
                WeaponButtonPressed(slot);
                return;
            }
        }
    }

    // --- out of ammunition ------------------------------------------------------------------------

    /// <summary>Seconds "no ammo" stays up after fire is pressed on an empty weapon.</summary>
    public float NoAmmoTime = 1.5f;
    /// <summary>Game time until which "no ammo" shows.</summary>
    public double NoAmmoUntil { get; private set; } = -100;
    public bool NoAmmoShown => World.Time.Time < NoAmmoUntil;

    /// <summary>
    /// Fire pressed on a weapon with nothing in the clip or in reserve: "no ammo" shows, and the
    /// next owned weapon that still has rounds is drawn, as shooters do. False when no weapon
    /// has any left. The automatic switch is not the player's choice: "MyWeapon" stays.
    /// </summary>
    internal bool SwitchFromEmpty(WeaponBehavior empty)
    {
        NoAmmoUntil = World.Time.Time + NoAmmoTime;
        int n = weaponOrder.Count;
        int start = weaponOrder.IndexOf(empty);
        if (start < 0) start = Math.Max(0, currentWeapon);
        for (int step = 1; step < n; step++)
        {
            int slot = (start + step) % n;
            if (IsSelectable(slot) && !weaponOrder[slot].IsEmpty) return Select(slot, remember: false);
        }
        return false;
    }

    // --- upgrades -------------------------------------------------------------------------------

    /// <summary>
    /// For each upgrade entry i from 1: the stored levels "weapon_i_clipsize", "_damage" and
    /// "_stability" (0 when absent) pick the weapon's clip (also its rounds to reload and in
    /// the clip), damage and ammunition from the entry's lists. A level outside its list is
    /// logged with the weapon and the level, and that value stays as it was.
    /// </summary>
    public void ApplyUpgrades()
    {
        for (int i = 1; i < WeaponInventoryProperties.Count; i++)
        {
            var entry = WeaponInventoryProperties[i];
            if (entry == null) continue;
            if (entry.WeaponNumber < 0 || entry.WeaponNumber >= weaponOrder.Count || weaponOrder[entry.WeaponNumber] == null)
            {
                World.Log.Error($"upgrade entry {i} names slot {entry.WeaponNumber}, which the weapon set does not have; skipped");
                continue;
            }
            var w = weaponOrder[entry.WeaponNumber];
            string prefix = "weapon_" + i + "_";
            int c = World.Prefs.GetInt(prefix + "clipsize", 0);
            int d = World.Prefs.GetInt(prefix + "damage", 0);
            int s = World.Prefs.GetInt(prefix + "stability", 0);

            if (c >= 0 && c < entry.ClipSize.Count)
            {
                w.bulletsPerClip = entry.ClipSize[c];
                w.bulletsToReload = entry.ClipSize[c];
                w.bulletsLeft = entry.ClipSize[c];
            }
            else LogOutside(i, w, "clip size", c, entry.ClipSize.Count, $"{w.bulletsPerClip} rounds a clip");

            if (d >= 0 && d < entry.DamageList.Count) w.damage = entry.DamageList[d];
            else LogOutside(i, w, "damage", d, entry.DamageList.Count, $"damage {w.damage}");

            if (s >= 0 && s < entry.AmmoList.Count)
            {
                w.ammo = entry.AmmoList[s];
                w.StabilityLevel = s;
            }
            else LogOutside(i, w, "stability", s, entry.AmmoList.Count, $"{w.ammo} rounds of ammunition");
        }
    }

    private void LogOutside(int entry, WeaponBehavior w, string what, int level, int count, string kept) =>
        World.Log.Error($"weapon {entry} ({w.DisplayName}): {what} level {level} is outside its list (levels 0..{count - 1}); keeps {kept}");

    // --- zoom -----------------------------------------------------------------------------------

    public void ToggleZoom() => SetZoom(!IsZoomed);

    public void SetZoom(bool on)
    {
        var w = CurrentWeapon;
        if (on && (w == null || w.IsGernade || w.IsReloading || IsMeleeActive || !CanUseWeapons)) on = false;
        if (on == IsZoomed) return;
        IsZoomed = on;
        if (on && !_scopeReported)
        {
            _scopeReported = true;
            ScopePressedCalls++;
            KitGame.Of(World)?.ScopePressed();
        }
    }

    /// <summary>The zoom dial's value, 0..100 (its named message to the object tagged "gun").</summary>
    public void fov_radial_slider_value(float value) => DialZoom = Math.Clamp(value, 0f, 100f);

    // --- the knife ------------------------------------------------------------------------------

    /// <summary>
    /// Starts an off-hand knife swing (the melee input, or fire when every weapon is empty and
    /// the held one melees when empty). Each swing is told to the game first, with the weapon's
    /// number (the game may offer an ammunition refill).
    /// </summary>
    public void BeginMelee(WeaponBehavior? from)
    {
        if (IsMeleeActive || !CanUseWeapons) return;
        from ??= CurrentWeapon;
        World.Log.Debug(from != null ? from.MeleeLogLine : "Melee attack begins");
        KitGame.Of(World)?.MeleeStarted(from?.weaponNumber ?? Math.Max(0, currentWeapon));
        SetZoom(false);
        IsMeleeActive = true;
        MeleeAttacks++;
        _meleeStart = World.Time.Time;
        _meleeHitDone = false;
        if (Knife != null) Knife.GameObject.SetActive(true);
        Audio?.PlayOneShot(SoundBank.KnifeSwish, 0.8f);
    }

    private void EndMelee()
    {
        IsMeleeActive = false;
        MeleeBlend = 0f;
        if (Knife != null) Knife.GameObject.SetActive(false);
    }

    private void UpdateMelee()
    {
        if (!IsMeleeActive) return;
        float t = (float)(World.Time.Time - _meleeStart);
        if (!_meleeHitDone && t >= Melee.HitTime)
        {
            _meleeHitDone = true;
            MeleeStrike();
        }
        float d = MathF.Max(Melee.Duration, 0.05f);
        MeleeBlend = Math.Clamp(MathF.Min(t / 0.08f, (d - t) / 0.15f), 0f, 1f);
        AnimateKnife(t / d);
        if (t >= d) EndMelee();
    }

    private void MeleeStrike()
    {
        var origin = AimOrigin;
        var forward = AimForward;
        var up = AimUp;
        // three rays in a flat fan: a swing, not a needle
        for (int k = 0; k < 3; k++)
        {
            float yaw = (k - 1) * 10f * MathX.Deg2Rad;
            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, yaw));
            if (!World.Physics.Raycast(origin, dir, out var hit, Melee.Range, KitLayers.ShotMask, false, PlayerRoot)) continue;
            var fx = WeaponEffects.Find(World);
            var target = FindDamageable(hit.GameObject);
            if (target != null)
            {
                var alive = hit.GameObject.GetComponentInParent<ITargetable>();
                bool wasAlive = alive != null && alive.IsAlive;
                target.ApplyDamage(new DamageInfo(Melee.Damage, DamageKind.Melee, hit.Point, dir, Attacker, true));
                MeleeHits++;
                RegisterHit(wasAlive && !alive!.IsAlive, wasAlive && alive!.Team == Team.Enemy, IsHead(hit.GameObject));
            }
            if (fx != null)
            {
                if (IsFlesh(hit.GameObject)) fx.BloodAt(hit.Point, hit.Normal);
                else fx.ImpactAt(hit.Point, hit.Normal);
            }
            Audio?.PlayOneShot(SoundBank.KnifeHit, 0.9f);
            return;
        }
    }

    private void AnimateKnife(float u)
    {
        if (Knife == null) return;
        // from the lower right, across and forward, then back down
        u = Math.Clamp(u, 0f, 1f);
        float slash = Math.Clamp((u - 0.1f) / 0.35f, 0f, 1f);
        slash = slash * slash * (3f - 2f * slash);
        float back = Math.Clamp((u - 0.7f) / 0.3f, 0f, 1f);
        var start = new Vector3(0.26f, -0.2f, -0.28f);
        var end = new Vector3(-0.12f, -0.1f, -0.42f);
        var pos = Vector3.Lerp(start, end, slash) + new Vector3(0.1f, -0.25f, 0.1f) * back;
        Knife.LocalPosition = pos;
        Knife.LocalRotation = MathX.FromEulerDegrees(new Vector3(-10f + 20f * slash, 35f - 80f * slash, -60f + 40f * slash));
    }

    // --- the player's state ---------------------------------------------------------------------

    /// <summary>The player died: no swing, no zoom, no reload.</summary>
    public void OnPlayerDied()
    {
        SetZoom(false);
        EndMelee();
        CurrentWeapon?.OnDeselected();
    }

    /// <summary>Shows or hides the held weapon (third person, replays).</summary>
    public void SetViewVisible(bool visible) => GameObject.SetActive(visible);

    /// <summary>True when <paramref name="hit"/> is a soldier's head part.</summary>
    public static bool IsHead(GameObject hit) => hit.GetComponent<Characters.LocationDamage>() is { Part: Art.SoldierPartKind.Head };

    internal void RegisterHit(bool killed, bool living = false, bool head = false)
    {
        LastHitTime = World.Time.Time;
        LastHitKilled = killed;
        if (!living) return;
        LastHitHead = head;
        HitConfirmed?.Invoke(killed, head);
    }

    // --- shot reports -----------------------------------------------------------------------------

    /// <summary>Adds something that reacts to the weapons' shots (the presentation, a range's scoreboard).</summary>
    public void AddShotListener(IShotListener listener)
    {
        if (!_shotListeners.Contains(listener)) _shotListeners.Add(listener);
    }

    public void RemoveShotListener(IShotListener listener) => _shotListeners.Remove(listener);

    internal void ReportPellet(in PelletReport pellet)
    {
        for (int i = 0; i < _shotListeners.Count; i++) _shotListeners[i].OnPellet(pellet);
    }

    /// <summary>A trigger pull: the listeners first, then the game.</summary>
    internal void ReportShot(in ShotReport shot)
    {
        for (int i = 0; i < _shotListeners.Count; i++) _shotListeners[i].OnShot(shot);
        var w = shot.Weapon;
        KitGame.Of(World)?.ShotFired(new KitShot(w.weaponNumber, w.DisplayName, shot.Origin, shot.Direction, w.bulletsLeft, shot.Hit, shot.Killed));
    }

    internal GameObject? TakeRocket(Vector3 position)
    {
        if (_rockets == null && RocketTemplate != null) _rockets = new ProjectilePool(World, RocketTemplate, 4);
        if (_rockets == null) return null;
        var r = _rockets.Take(position, Quaternion.Identity);
        var flight = r.GetComponent<RocketMovementController>();
        if (flight != null) flight.Pooled = true;
        return r;
    }

    internal GameObject? TakeGrenade(Vector3 position)
    {
        if (_grenades == null && GrenadeTemplate != null) _grenades = new ProjectilePool(World, GrenadeTemplate, 4);
        if (_grenades == null) return null;
        var g = _grenades.Take(position, Quaternion.Identity);
        var grenade = g.GetComponent<GrenadeProjectile>();
        if (grenade != null) grenade.Pooled = true;
        return g;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        UpdateMelee();
        var w = CurrentWeapon;

        if (Input != null && CanUseWeapons && dt > 0f)
        {
            ref readonly var f = ref Input.Current;
            if (f.SelectSlot >= 0) WeaponButtonPressed(f.SelectSlot);
            if (f.NextWeaponPressed) CycleWeapon(1);
            if (f.PreviousWeaponPressed) CycleWeapon(-1);
            w = CurrentWeapon;
            if (f.ZoomPressed) ToggleZoom();
            if (f.ZoomRequest != 0) SetZoom(f.ZoomRequest > 0);
            if (f.ReloadPressed) w?.Reload();
            if (f.MeleePressed) BeginMelee(w);
            if (w != null)
            {
                double now = World.Time.Time;
                // a press the weapon was not ready for (between shots, still coming up) is kept
                // while the button stays down and honoured as soon as it can be
                if (f.FirePressed) _firePending = true;
                else if (!f.FireHeld) _firePending = false;
                if (_firePending)
                {
                    if (w.Fire()) _firePending = false;
                    _nextHeldShot = now + MathF.Max(w.Stats.FireInterval, 0.3f);
                }
                else if (w.Stats.Automatic ? f.FireHeld : f.FireTapHeld && now >= _nextHeldShot)
                {
                    // an automatic weapon fires while held; a single-shot one repeats at a tapping
                    // pace only under a thumb on the fire button (the mouse fires it once a press)
                    w.Fire();
                    if (!w.Stats.Automatic) _nextHeldShot = now + MathF.Max(w.Stats.FireInterval, 0.3f);
                }
            }
        }

        // zoom follows the toggle (or the dial)
        float target = IsZoomed ? 1f : 0f;
        float rate = w != null && w.Stats.Scope ? 7f : 6f;
        ZoomBlend = MathX.MoveTowards(ZoomBlend, target, dt * rate);
        if (ViewCamera != null)
        {
            float zoomFov = w?.Stats.ZoomFov ?? BaseFov;
            float blend = DialZoom >= 0f && !IsZoomed ? DialZoom / 100f : ZoomBlend * ZoomBlend * (3f - 2f * ZoomBlend);
            ViewCamera.FieldOfView = BaseFov + (zoomFov - BaseFov) * blend;
            if (MouseLook != null) MouseLook.ZoomFactor = ViewCamera.FieldOfView / BaseFov;
        }
        if (Walker != null) Walker.SpeedFactor = 1f - 0.4f * ZoomBlend;

        bool scoped = IsScoped;
        if (scoped != _overlayShown)
        {
            _overlayShown = scoped;
            ScopeOverlay?.SetActive(scoped);
        }
    }

    protected override void OnDisable()
    {
        if (_overlayShown)
        {
            _overlayShown = false;
            ScopeOverlay?.SetActive(false);
        }
    }

    // --- shared by the weapons ------------------------------------------------------------------

    /// <summary>The nearest damageable thing at or above a hit object.</summary>
    public static IDamageable? FindDamageable(GameObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<IDamageable>() is { } d) return d;
        return null;
    }

    /// <summary>Bodies bleed: a part tagged "Flesh" or anything belonging to a target.</summary>
    public static bool IsFlesh(GameObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.CompareTag("Flesh")) return true;
            if (t.GameObject.GetComponent<ITargetable>() != null) return true;
        }
        return false;
    }
}
