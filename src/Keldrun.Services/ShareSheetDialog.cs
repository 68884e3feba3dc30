using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;

namespace Keldrun.Services;

/// <summary>
/// The desktop's share sheet: a dialog in the game's window with the title, the subject and the
/// text, a "copy" button that puts the text on the clipboard, and "close". It shows over
/// whatever scene is up and goes with it; sharing again replaces an open one.
/// </summary>
public sealed class ShareSheetDialog : IShareSheet
{
    public const string DialogName = "share_sheet";
    public const string CopyLabel = "copy";
    public const string CopiedText = "Copied to the clipboard";
    /// <summary>Above every canvas the scenes build.</summary>
    public const int SortOrder = 5000;

    public static readonly Vector2 CopyButtonCentre = new(500, 540);
    public static readonly Vector2 CloseButtonCentre = new(780, 540);

    private readonly World _world;
    private GameObject? _open;

    public ShareSheetDialog(World world) => _world = world;

    /// <summary>The dialog now on screen, or null.</summary>
    public GameObject? Open => _open != null && !_open.IsDestroyed ? _open : null;

    public void Share(string title, string subject, string text)
    {
        if (Open != null) _world.Destroy(_open!);
        var canvas = UIBuild.Canvas(_world, DialogName, SortOrder);
        var dim = UIBuild.Panel(canvas, "dim", new Color32(0, 0, 0, 170));
        var card = UiKit.ShapeAt(dim, "card", new Vector2(640, 360), new Vector2(820, 460), new Color32(18, 28, 54, 250), 26f, blocksTouches: true)
            .GetComponent<Image>()!;
        card.BorderColor = UiKit.Gold.WithAlpha(160);
        card.BorderWidth = 3f;
        UiKit.LabelAt(dim, "title", title, new Vector2(640, 190), new Vector2(760, 56), 42f, UiKit.Gold);
        UiKit.LabelAt(dim, "subject", subject, new Vector2(640, 250), new Vector2(760, 40), 28f, UiKit.Muted);
        var body = UiKit.LabelAt(dim, "text", text, new Vector2(640, 360), new Vector2(740, 140), 22f);
        body.Wrap = true;
        var status = UiKit.LabelAt(dim, "status", "", new Vector2(640, 460), new Vector2(740, 36), 24f, UiKit.Green);
        UiKit.ButtonAt(dim, "copy_button", CopyLabel, CopyButtonCentre, new Vector2(240, 80), () =>
        {
            _world.App.Clipboard.SetText(text);
            status.Value = CopiedText;
        }, UiKit.PoliceBlue, 34f);
        UiKit.ButtonAt(dim, "close_button", "close", CloseButtonCentre, new Vector2(240, 80), () => _world.Destroy(canvas), UiKit.Navy, 34f);
        _open = canvas;
    }
}
