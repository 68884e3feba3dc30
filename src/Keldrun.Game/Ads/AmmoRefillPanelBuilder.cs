using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Ads;

/// <summary>
/// The level's get-ammunition panel: shown by the knife-swing offer while a victory video is
/// ready, a small box at the top of the screen (the fight stays in view) with the refill button
/// and a close control.
/// </summary>
public static class AmmoRefillPanelBuilder
{
    public const string PanelName = "get_ammo_panel";
    public static readonly Vector2 Size = new(560, 150);

    public static GameObject Build(GameObject canvas, AmmoRefillOffer offer, EnemyWaveSystem waves, PlayerWeapons weapons)
    {
        var panel = UIBuild.Box(canvas, PanelName, new Vector2(0.5f, 0f), Size, new Vector2(0, 20 + Size.Y / 2), new Color32(14, 20, 34, 235), 22f);
        var img = panel.GetComponent<Image>()!;
        img.BorderColor = UiKit.Gold.WithAlpha(150);
        img.BorderWidth = 2f;
        UiKit.LabelAt(panel, "caption", "Out of ammo? Watch a video for a full reserve", new Vector2(Size.X / 2, 34), new Vector2(Size.X - 30, 34), 24f);
        var watch = UiKit.ButtonAt(panel, "refill_button", "REFILL AMMO (VIDEO)", new Vector2(205, 100), new Vector2(330, 64), () => { }, UiKit.Gold, 26f);
        watch.GetComponentInChildren<Text>(includeInactive: true)!.Color = UiKit.Night;
        var refill = watch.GameObject.AddComponent<reward_video_interface>();
        refill.IsGetAmmoButton = true;
        refill.PanelToOffAfterAd_GetAmmo = panel;
        refill.WaveSystem = waves;
        refill.PlayerWeaponComponent = weapons;
        refill.AmmoOffer = offer;
        watch.OnClick.AddListener(refill.double_coins_pressed);
        UiKit.ButtonAt(panel, "close_button", "NO THANKS", new Vector2(460, 100), new Vector2(170, 64), refill.OffPanelIfAdGetAmmoNotAvailable, UiKit.Navy, 22f);
        offer.PanelForGetAmmo = panel;
        panel.SetActive(false);
        return panel;
    }
}
