using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game;

/// <summary>The session as a property of the world, so game code reads <c>World.Session.GameManager.level_no</c>.</summary>
public static class GameSessionWorldExtensions
{
    extension(World world)
    {
        public GameSession Session => GameSession.Of(world);
    }
}
