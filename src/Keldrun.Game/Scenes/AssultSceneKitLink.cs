using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Kit.Boundary;

namespace Keldrun.Game.Scenes;

/// <summary>
/// The weapon range's side of the kit boundary: campaign rules, no lives (the player gets up
/// again by itself), and a log line for every shot, since the range is where weapons are tried
/// out. Registers itself when the range comes alive.
/// </summary>
public sealed class AssultSceneKitLink : Component, IKitGame
{
    public int Shots { get; private set; }

    protected override void Awake() => KitGame.Register(World, this);

    protected override void OnDestroy() => KitGame.Unregister(World, this);

    public string WeaponLabel(string displayName) => Localization.LocalizedLabels.WeaponLabel(World, displayName);

    public void ShotFired(in KitShot shot)
    {
        Shots++;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Weapon range: shot {Shots} ({shot.WeaponName})"));
    }
}
