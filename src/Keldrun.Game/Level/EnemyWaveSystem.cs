using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Level;

/// <summary>
/// Places the enemies (campaign waves around the player, or the four of team deathmatch),
/// keeps the list of those in play, counts their deaths and decides when the enemy side is
/// beaten. Sits on the object tagged "wavesystem", which every character looks up when it is
/// enabled so that its death is reported here.
/// </summary>
public sealed partial class EnemyWaveSystem : Component
{
    public const string WaveSystemTag = "wavesystem";

    // --- content -------------------------------------------------------------------

    /// <summary>The campaign level table (levels by number, entry 0 unused).</summary>
    public LevelTables? Levels;

    public Prefab? EnemyToSpawn;
    public Prefab? SniperEnemy;
    public Prefab? EnemyToSpawnTdm;

    // --- references set up with the scene ---------------------------------------------

    public game_starter? StarterScript;
    public GameManager? GameManagerScript;
    public GameObject? Player;
    public AudioSource? VocalAudio;
    public AudioClip? DeadSound;
    public AudioClip? FirstPoint;
    public GameObject? KillWithKnifeTut;
    public AudioSource? ExploisionSource;
    public AudioClip? ExploisionSound;
    /// <summary>The level's voice lines and music, told of waves and deaths; may be absent.</summary>
    public Audio.LevelSoundCues? SoundCues;

    // --- run-time state -----------------------------------------------------------------

    public List<GameObject> EnemySpawned = new();
    public int TotalEnemiesSpawned;
    public int WaveSpawned;
    public List<GameObject> SlectedPoints = new();
    public List<GameObject> FilteredPoints = new();

    public List<LEVELS> MyLevels => Levels?.MyLevels ?? EmptyLevels;
    public List<float> MinDistEnemiesFromPlayer => Levels?.MinDistEnemiesFromPlayer ?? EmptyDistances;
    public List<float> MaxDistEnemiesFromPlayer => Levels?.MaxDistEnemiesFromPlayer ?? EmptyDistances;

    private static readonly List<LEVELS> EmptyLevels = new();
    private static readonly List<float> EmptyDistances = new();

    // --- campaign ------------------------------------------------------------------------

    /// <summary>Places the next campaign wave around <paramref name="center"/>.</summary>
    public void CheckDistanceAndSpawnEnemyNew(GameObject center)
    {
        int level = World.Session.GameManager.level_no;
        if (StarterScript == null || !HasLevel(level)) return;
        var waves = MyLevels[level].NumOfWaves;
        if (WaveSpawned < 0 || WaveSpawned >= waves.Count)
        {
            World.Log.Warning($"EnemyWaveSystem: level {level} has {waves.Count} waves, wave {WaveSpawned + 1} asked for");
            return;
        }
        var wave = waves[WaveSpawned];

        SlectedPoints.Clear();
        FilteredPoints.Clear();
        EnemySpawned.Clear();

        FilterByDistance(StarterScript.SpawningPoints, center.Transform.Position,
            MinDistEnemiesFromPlayer[level], MaxDistEnemiesFromPlayer[level], SlectedPoints);
        if (SlectedPoints.Count == 0)
        {
            // the player stands where no point qualifies: a wave anywhere beats a level that cannot end
            World.Log.Warning($"EnemyWaveSystem: level {level} wave {WaveSpawned + 1}: no campaign point within the level's distances of the player; using every point");
            SlectedPoints.AddRange(StarterScript.SpawningPoints);
        }
        if (SlectedPoints.Count > 0)
        {
            DrawPoints(SlectedPoints, wave.NumOfEnemiesInWave, FilteredPoints, World.Random);
            SpawnEnemyAt(FilteredPoints, false);
        }

        if (StarterScript.SnipersAllowed && wave.NumOfSniperEnemies > 0 && StarterScript.SniperSpawningPoints.Count > 0)
        {
            SlectedPoints.Clear();
            FilteredPoints.Clear();
            SlectedPoints.AddRange(StarterScript.SniperSpawningPoints);
            DrawPoints(SlectedPoints, wave.NumOfSniperEnemies, FilteredPoints, World.Random);
            SpawnEnemyAt(FilteredPoints, true);
        }

        if (WaveSpawned > 0) MakeEneiesAllowAttack();
        WaveSpawned++;
        SoundCues?.wave_placed(WaveSpawned, waves.Count);
    }

    /// <summary>
    /// The points of <paramref name="points"/> (in order) whose distance d from <paramref name="center"/>
    /// lies in [min, max], or is at least min when max is 0. Both bounds are inclusive.
    /// </summary>
    public static void FilterByDistance(List<GameObject> points, Vector3 center, float min, float max, List<GameObject> result)
    {
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!p.Exists()) continue;
            float d = Vector3.Distance(p.Transform.Position, center);
            bool keep = max != 0f ? d >= min && d <= max : d >= min;
            if (keep) result.Add(p);
        }
    }

    /// <summary>
    /// Draws <paramref name="wanted"/> distinct points from <paramref name="from"/> into
    /// <paramref name="result"/> (which is replaced). One index is always drawn first, so a
    /// wanted count of 0 or less still gives one point; when there are fewer points than
    /// wanted the result is all of them, in list order. <paramref name="from"/> must not be empty.
    /// </summary>
    public static void DrawPoints(List<GameObject> from, int wanted, List<GameObject> result, GameRandom random)
    {
        int c = from.Count;
        result.Clear();
        result.Add(from[random.Range(0, c)]);
        if (c < wanted)
        {
            result.Clear();
            result.AddRange(from);
            return;
        }
        for (int i = 0; i < wanted - 1; i++)
        {
            GameObject p;
            do p = from[random.Range(0, c)];
            while (result.Contains(p));
            result.Add(p);
        }
    }

    /// <summary>Creates one enemy per point (sniper or regular campaign template), facing no particular way.</summary>
    public void SpawnEnemyAt(List<GameObject> points, bool isSniper)
    {
        var template = isSniper ? SniperEnemy : EnemyToSpawn;
        if (template != null)
            for (int i = 0; i < points.Count; i++)
                EnemySpawned.Add(Place(template, points[i].Transform.Position));
        TotalEnemiesSpawned = EnemySpawned.Count;
    }

    // --- team deathmatch -------------------------------------------------------------------

    /// <summary>Places the four enemies of team deathmatch on distinct regular points (one sniper when allowed).</summary>
    public void SpawnEnemyNewTdm()
    {
        var s = StarterScript;
        if (s == null || EnemyToSpawnTdm == null || s.SpawningPointsEnemyTdm.Count == 0) return;
        var regular = s.SpawningPointsEnemyTdm;
        FilteredPoints.Clear();

        var first = regular[World.Random.Range(0, regular.Count)];
        EnemySpawned.Add(Place(EnemyToSpawnTdm, first.Transform.Position));
        FilteredPoints.Add(first);

        int k = 1;
        if (s.SnipersAllowed && SniperEnemy != null && s.SpawningPointsSniperEnemyTdm.Count > 0)
        {
            var sp = s.SpawningPointsSniperEnemyTdm[World.Random.Range(0, s.SpawningPointsSniperEnemyTdm.Count)];
            EnemySpawned.Add(Place(SniperEnemy, sp.Transform.Position));
            k = 2;
        }
        // content validation guarantees four distinct regular points; the bound keeps a bad scene from hanging
        int distinct = CountDistinct(regular);
        while (k < 4 && FilteredPoints.Count < distinct)
        {
            GameObject p;
            do p = regular[World.Random.Range(0, regular.Count)];
            while (FilteredPoints.Contains(p));
            FilteredPoints.Add(p);
            EnemySpawned.Add(Place(EnemyToSpawnTdm, p.Transform.Position));
            k++;
        }
        TotalEnemiesSpawned = EnemySpawned.Count;
        SoundCues?.wave_placed(1, 1);
    }

    private static int CountDistinct(List<GameObject> points)
    {
        int n = 0;
        for (int i = 0; i < points.Count; i++)
            if (points.IndexOf(points[i]) == i) n++;
        return n;
    }

    /// <summary>The first half of the enemies seek the player across the map.</summary>
    public void StartAllEnemiesHuntPlayer()
    {
        int count = EnemySpawned.Count;
        for (int i = 0; i < count; i++)
            if ((float)i / count < 0.5f && EnemySpawned[i].Exists()) SetHunt(EnemySpawned[i], true);
    }

    // --- deaths ----------------------------------------------------------------------------

    /// <summary>An enemy died: count it; replace it, place the next wave, or win the level.</summary>
    public void EnemyDiedNew(bool isSniperEnemy)
    {
        TotalEnemiesSpawned--;
        var shared = World.Session.GameManager;
        int level = shared.level_no;
        bool wavesLeft = HasLevel(level) && WaveSpawned < MyLevels[level].NumOfWaves.Count && Player.Exists();
        var verdict = LevelRules.EnemyDied(shared, TotalEnemiesSpawned, wavesLeft);
        if (LevelRules.IsTeamDeathmatch(shared))
        {
            VocalAudio?.PlayOneShot(DeadSound);
            UpdateDeathCounts();
            if (shared.soldier_killed == 1) VocalAudio?.PlayOneShot(FirstPoint);
        }
        else SoundCues?.enemy_died(TotalEnemiesSpawned);
        switch (verdict)
        {
            case EnemyDeathVerdict.LevelWon: GameManagerScript?.CallGameWon(); break;
            case EnemyDeathVerdict.Replace: SpawnReplacement(isSniperEnemy); break;
            case EnemyDeathVerdict.NextWave: CheckDistanceAndSpawnEnemyNew(Player!); break;
        }
    }

    private void SpawnReplacement(bool sniper)
    {
        var s = StarterScript;
        if (s == null) return;
        GameObject? enemy = null;
        if (sniper)
        {
            if (SniperEnemy != null && s.SpawningPointsSniperEnemyTdm.Count > 0)
            {
                var p = s.SpawningPointsSniperEnemyTdm[World.Random.Range(0, s.SpawningPointsSniperEnemyTdm.Count)];
                enemy = Place(SniperEnemy, p.Transform.Position);
            }
        }
        else if (EnemyToSpawnTdm != null && s.SpawningPointsEnemyTdm.Count > 0)
        {
            var p = s.SpawningPointsEnemyTdm[World.Random.Range(0, s.SpawningPointsEnemyTdm.Count)];
            enemy = Place(EnemyToSpawnTdm, p.Transform.Position);
            SetSpawnProtection(enemy);
        }
        if (enemy == null) return;
        SetHunt(enemy, true);
        SetAllowAttack(enemy, true);
        EnemySpawned.Add(enemy);
    }

    // --- attack permission -------------------------------------------------------------------

    /// <summary>Every enemy in play may attack from now on.</summary>
    public void MakeEneiesAllowAttack()
    {
        for (int i = 0; i < EnemySpawned.Count; i++)
            if (EnemySpawned[i].Exists()) SetAllowAttack(EnemySpawned[i], true);
    }

    /// <summary>Resume after a pause: the same as <see cref="MakeEneiesAllowAttack"/>.</summary>
    public void StartAllEnemies() => MakeEneiesAllowAttack();

    /// <summary>No enemy attacks until allowed again.</summary>
    public void StopAllEnemies()
    {
        for (int i = 0; i < EnemySpawned.Count; i++)
            if (EnemySpawned[i].Exists()) SetAllowAttack(EnemySpawned[i], false);
    }

    /// <summary>A new list of the existing enemies attacking the player, in list order.</summary>
    public List<GameObject> GiveAttackingEnemies()
    {
        var list = new List<GameObject>();
        for (int i = 0; i < EnemySpawned.Count; i++)
            if (EnemySpawned[i].Exists() && IsAttacking(EnemySpawned[i])) list.Add(EnemySpawned[i]);
        return list;
    }

    /// <summary>The first zoom of the level swaps the zoom hint for the kill hint.</summary>
    public void ScopePressed()
    {
        StarterScript?.ZoomTut?.SetActive(false);
        KillWithKnifeTut?.SetActive(true);
    }

    // --- air strike ----------------------------------------------------------------------------

    /// <summary>A character died by air strike here: shake, explosion, sound, and re-arm the button later.</summary>
    public void ExplosionEffect(Vector3 position)
    {
        World.Notes.Note("air strike blast");
        StartCameraShake();
        ShowExplosion(position);
        ExploisionSource?.PlayOneShot(ExploisionSound);
        Invoke(nameof(AllowAirStrike), 4.5f);
    }

    public void AllowAirStrike() => SetAirStrikePressed(false);

    private bool HasLevel(int level) => level >= 1 && level < MyLevels.Count;
}
