using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>The three mission badges: a mission is open once the levels before it are all open.</summary>
#pragma warning disable CS8981 // the scene refers to it by this name
public sealed class mission_sel_locking : Component
#pragma warning restore CS8981
{
    /// <summary>Levels in one mission.</summary>
    public const int levels_in_mission = 540;

    public int levels_unlocked = 1;
    public List<GameObject?> mission_locked = new();
    public List<GameObject?> mission_unlocked = new();

    protected override void OnEnable()
    {
        levels_unlocked = World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 1);
        int open = levels_unlocked / levels_in_mission;
        for (int j = 0; j < 3; j++)
        {
            bool locked = j > open;
            if (j < mission_locked.Count) mission_locked[j]?.SetActive(locked);
            if (j < mission_unlocked.Count) mission_unlocked[j]?.SetActive(!locked);
            MainCameraMessage.Click(World);
        }
    }
}
