using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>A control bound to <see cref="OffThis"/> hides this object.</summary>
public sealed class OffSwitchPane : Component
{
    public void OffThis() => GameObject.SetActive(false);
}
