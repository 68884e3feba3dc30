using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Kit.Art;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Boundary;

namespace Keldrun.Kit.Characters;

/// <summary>
/// The damage entry of one body part: scales a hit by where it landed and hands it to the
/// character. A lethal head shot by the player is told to the game once (it lights the
/// head-shot indicator) and plays the part's head-shot sound.
/// </summary>
public sealed class LocationDamage : Component, IDamageable
{
    private CharacterDamage? _character;

    /// <summary>Head about 4, torso 1, limbs 0.6.</summary>
    public float DamageMultiplier { get; set; } = 1f;
    public SoldierPartKind Part { get; set; } = SoldierPartKind.Torso;
    /// <summary>Played at the part on a lethal head shot; only head parts carry one.</summary>
    public AudioClip? HeadShotSound { get; set; }
    /// <summary>Plays <see cref="HeadShotSound"/>; one is added to the part when needed.</summary>
    public AudioSource? Source { get; set; }
    /// <summary>Set after this part's head shot; a part registers one head shot at most.</summary>
    public bool HeadShotRegistered { get; private set; }

    public CharacterDamage? Character
    {
        get => _character ??= GetComponentInParent<CharacterDamage>();
        set => _character = value;
    }

    public static float DefaultMultiplier(SoldierPartKind kind) => kind switch
    {
        SoldierPartKind.Head => 4f,
        SoldierPartKind.Torso => 1f,
        _ => 0.6f,
    };

    public void ApplyDamage(in DamageInfo hit)
    {
        var character = Character;
        if (character == null) return;
        // a blast is taken by the body as a whole, not by where it reached first
        float scale = hit.Kind == DamageKind.Explosion ? 1f : DamageMultiplier;
        character.ApplyDamage(hit.WithAmount(hit.Amount * scale), this);

        if (hit.ByPlayer && HeadShotSound != null && !HeadShotRegistered && character.HitPoints <= 0f &&
            hit.Kind != DamageKind.Explosion)
        {
            KitGame.Of(World)?.HeadShot();
            var source = Source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            source.PlayOneShot(HeadShotSound);
            HeadShotRegistered = true;
        }
    }

    internal void MarkHeadShotRegistered() => HeadShotRegistered = true;
}
