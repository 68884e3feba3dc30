using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Menus;

/// <summary>On each level button of the grid: the level it starts and the label showing its number.</summary>
public sealed class LevelUnlockedHandler : Component
{
    public int MyLevel;
    public Text? MyText;
}
