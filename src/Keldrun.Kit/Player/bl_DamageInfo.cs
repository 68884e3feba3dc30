using Keldrun.Engine.Core;

namespace Keldrun.Kit.Player;

/// <summary>One hit on the player as the damage-direction indicator sees it: how much, and who.</summary>
public readonly record struct bl_DamageInfo(float Damage, GameObject? Sender);
