using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Behaviours;

/// <summary>Keeps its object's animator running, except while a house interstitial is on screen; never stops it itself.</summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class check : Component
#pragma warning restore CS8981
{
    public Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (World.Session.Custom_Interstitial.custom_ins_started) return;
        if (anim != null && !anim.Enabled) anim.Enabled = true;
    }
}
