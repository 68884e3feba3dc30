using Keldrun.Engine.Core;

namespace Keldrun.Game.State;

/// <summary>
/// The selected weapon and its upgrade levels, held for the whole run. The weapon number
/// has no copy in memory: it lives in the store, so it is right whichever copy of this
/// singleton a scene ends up with.
/// </summary>
public sealed class game_data : Singleton<game_data>
{
    public int ist_clip_size = 1;
    public int ist_damage = 1;
    /// <summary>Stability level of the selected weapon.</summary>
    public int zoom = 1;

    public int ist_weapon_no
    {
        get
        {
            var prefs = World.Prefs;
            if (!prefs.HasKey(PrefKeys.WeaponSel1)) prefs.SetInt(PrefKeys.WeaponSel1, 1);
            return prefs.GetInt(PrefKeys.WeaponSel1, 1);
        }
        set => World.Prefs.SetInt(PrefKeys.WeaponSel1, value);
    }
}
