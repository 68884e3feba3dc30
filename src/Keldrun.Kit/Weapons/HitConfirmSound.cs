using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Kit.Audio;

namespace Keldrun.Kit.Weapons;

/// <summary>
/// What the player hears when their shot lands on a soldier: a tick for a body hit, a ring for
/// a head hit. One sound a frame however many pellets landed (a head among them wins), so a
/// shotgun blast is one confirmation, not eight.
/// </summary>
public sealed class HitConfirmSound : Component
{
    public PlayerWeapons? Weapons;
    public AudioSource? Source;
    public AudioClip? HitSound;
    public AudioClip? HeadSound;
    public float HitVolume = 0.55f;
    public float HeadVolume = 0.8f;

    private Action<bool, bool>? _handler;
    private int _frame = -1;
    private bool _headThisFrame;

    protected override void Awake()
    {
        Weapons ??= GetComponent<PlayerWeapons>();
        Source ??= GameObject.AddComponent<AudioSource>();
        HitSound ??= SoundBank.HitMarker;
        HeadSound ??= SoundBank.HeadShotHit;
        _handler = OnHit;
    }

    protected override void OnEnable()
    {
        if (Weapons != null && _handler != null) Weapons.HitConfirmed += _handler;
    }

    protected override void OnDisable()
    {
        if (Weapons != null && _handler != null) Weapons.HitConfirmed -= _handler;
    }

    private void OnHit(bool killed, bool head)
    {
        if (Source == null) return;
        int frame = World.Time.FrameCount;
        if (frame == _frame && (_headThisFrame || !head)) return;
        _frame = frame;
        _headThisFrame = head;
        var clip = head ? HeadSound : HitSound;
        if (clip != null) Source.PlayOneShot(clip, head ? HeadVolume : HitVolume);
    }
}
