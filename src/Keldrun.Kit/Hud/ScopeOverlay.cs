using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.Kit.Hud;

/// <summary>The sniper scope: a round view with fine cross hairs, the rest of the screen black.</summary>
public static class ScopeOverlay
{
    /// <summary>Builds the overlay under <paramref name="parent"/>, hidden; the weapon set shows it.</summary>
    public static GameObject Build(GameObject parent)
    {
        var root = UIBuild.Rect(parent, "scope_overlay").Stretch().GameObject;
        var mask = UIBuild.Rect(root, "scope_mask").At(new Vector2(0.5f, 0.5f), new Vector2(720, 720));
        var img = mask.GameObject.AddComponent<Image>();
        img.Sprite = HudSprites.ScopeMask;
        img.Color = Color32.White;
        img.RaycastTarget = false;
        for (int side = 0; side < 2; side++)
        {
            // black bars on either side of the round view, wide enough for any screen shape
            var bar = UIBuild.Rect(root, side == 0 ? "scope_left" : "scope_right");
            bar.AnchorMin = new Vector2(side == 0 ? 0f : 0.5f, 0f);
            bar.AnchorMax = new Vector2(side == 0 ? 0.5f : 1f, 1f);
            bar.Pivot = new Vector2(side == 0 ? 0f : 1f, 0.5f);
            bar.SizeDelta = new Vector2(-360f, 0f);
            bar.AnchoredPosition = Vector2.Zero;
            var b = bar.GameObject.AddComponent<Image>();
            b.Color = Color32.Black;
            b.RaycastTarget = false;
        }
        root.SetActive(false);
        return root;
    }
}
