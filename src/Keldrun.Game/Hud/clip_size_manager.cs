using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Hud;

/// <summary>The clip display: one bullet icon per clip-size level of the selected weapon (icon 0 is the scene's own).</summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class clip_size_manager : Component
#pragma warning restore CS8981
{
    public List<GameObject?> bullets = new();
    public GameObject? fired_bullet_anim;
    public int last_time_bullets;

    protected override void Start()
    {
        int level = game_data.Instance(World).ist_clip_size;
        set_bullet_active(level);
        last_time_bullets = level;
    }

    public void set_bullet_active(int numbers)
    {
        if (numbers < last_time_bullets) fired_bullet_anim?.SetActive(true);
        for (int i = 1; i < bullets.Count; i++) bullets[i]?.SetActive(i <= numbers);
    }
}
