using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Menus;

/// <summary>What <see cref="CoinOfferBuilder"/> made.</summary>
public sealed class CoinOfferParts
{
    /// <summary>The not-enough-coins offer (a purchase's not_enough_coinobj).</summary>
    public required GameObject NotEnough { get; init; }
    public required Ads.reward_video_interface Video { get; init; }
    public required reward_coins Reward { get; init; }
}

/// <summary>
/// The menu's not-enough-coins offer (watch a rewarded video for coins, or close) and the
/// reward panel that confirms the coins; both built hidden, over whatever panel is showing.
/// </summary>
public static class CoinOfferBuilder
{
    public static readonly Vector2 DialogSize = new(640, 400);

    public static CoinOfferParts Build(GameObject canvas)
    {
        var reward = Dialog(canvas, "coin_reward_panel", "REWARD", UiKit.Gold, out var rewardBox);
        var rewardCoins = reward.AddComponent<reward_coins>();
        UiKit.LabelAt(rewardBox, "caption", "Thanks for watching! You got", new Vector2(320, 140), new Vector2(580, 34), 26f, UiKit.Muted);
        var amount = UiKit.LabelAt(rewardBox, "coins_text", "0", new Vector2(320, 204), new Vector2(400, 70), 64f, UiKit.Gold);
        var ok = UiKit.ButtonAt(rewardBox, "ok_button", "OK", new Vector2(320, 316), new Vector2(300, 80), rewardCoins.ok_pressed, UiKit.Green, 34f);
        UiKit.WantsPointer(reward, ok, ok);

        var notEnough = Dialog(canvas, "not_enough_coins", "NOT ENOUGH COINS", UiKit.PoliceRed, out var box);
        var offer = notEnough.AddComponent<NotEnoughCoinsOffer>();
        UiKit.LabelAt(box, "caption", "Watch a short video for free coins.", new Vector2(320, 150), new Vector2(580, 40), 28f);
        var watch = UiKit.ButtonAt(box, "watch_button", "GET FREE COINS", new Vector2(320, 236), new Vector2(400, 84), offer.close, UiKit.Gold, 32f);
        var video = watch.GameObject.AddComponent<Ads.reward_video_interface>();
        video.is_any_panel_to_enable = true;
        video.panel_to_enable_for_reward = reward;
        video.coins_text = amount;
        // the video is asked for before the offer closes (closing hides the button with it)
        watch.OnClick.RemoveAllListeners();
        watch.OnClick.AddListener(video.double_coins_pressed);
        watch.OnClick.AddListener(offer.close);
        offer.watch_button = watch.GameObject;
        var close = UiKit.ButtonAt(box, "close_button", "CLOSE", new Vector2(320, 336), new Vector2(240, 64), offer.close, UiKit.Navy, 28f);
        UiKit.WantsPointer(notEnough, close, watch);
        return new CoinOfferParts { NotEnough = notEnough, Video = video, Reward = rewardCoins };
    }

    private static GameObject Dialog(GameObject canvas, string name, string title, Color32 titleColor, out GameObject box)
    {
        var panel = UIBuild.Panel(canvas, name, new Color32(4, 8, 18, 200));
        box = UIBuild.Box(panel, "box", new Vector2(0.5f, 0.5f), DialogSize, Vector2.Zero, UIBuild.PanelColor, 24f);
        UiKit.LabelAt(box, "title", title, new Vector2(320, 60), new Vector2(580, 60), 40f, titleColor);
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>The not-enough-coins offer: remembers what opened it, and closes over it.</summary>
public sealed class NotEnoughCoinsOffer : Component
{
    public GameObject? prev_panel;
    /// <summary>The video button; it hides itself when pressed, so each opening shows it again.</summary>
    public GameObject? watch_button;

    protected override void OnEnable() => watch_button?.SetActive(true);

    public void set_prev_panel(GameObject? panel) => prev_panel = panel;

    public void close()
    {
        GameObject.SetActive(false);
        MainCameraMessage.Click(World);
    }
}
