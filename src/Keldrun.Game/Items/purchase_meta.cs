using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Items;

/// <summary>On each buy button of the item store: the pack's size and price.</summary>
public sealed class purchase_meta : Component
{
    public Text? text_label;
    public int number_of_items;
    public int price;

    protected override void Start()
    {
        if (text_label != null) text_label.Value = price.ToString(CultureInfo.InvariantCulture);
    }
}
