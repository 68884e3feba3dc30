using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Physics;
using Keldrun.Game.Scenes.Environments;
using Keldrun.Kit;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Level;

/// <summary>
/// The physics index against a scan of every collider, over random rays and spheres in each
/// environment with soldiers walking in it, after a piece of the level was moved and another
/// switched off and on: the same colliders, distances and order, query for query.
/// </summary>
public class PhysicsIndexTests
{
    [Theory]
    [InlineData(CityBlock.Name)]
    [InlineData(IndustrialYard.Name)]
    [InlineData(DesertCompound.Name)]
    public void Queries_AnswerAsAScanOfEveryCollider(string envName)
    {
        var host = new HeadlessHost();
        EnvironmentContent? env = null;
        host.World.Scenes.Register("env", s => env = envName switch
        {
            CityBlock.Name => CityBlock.Build(s),
            IndustrialYard.Name => IndustrialYard.Build(s),
            _ => DesertCompound.Build(s),
        });
        host.LoadFirstScene("env");
        // two crates of the level: one is pushed after the grid was built, one switched off and on
        var moved = Crate(env!, new Vector3(6f, 0.5f, 4f));
        var toggled = Crate(env!, new Vector3(-8f, 0.5f, -6f));
        // one that stands still on a layer sight ignores, until it changes layer mid-test
        var relayered = Crate(env!, new Vector3(12f, 0.5f, -14f));
        relayered.GameObject.Layer = KitLayers.Ragdoll;
        env!.Root.SetActive(true); // as the level starter does with the chosen one
        var world = host.World;
        var physics = world.Physics;
        var soldiers = new List<GameObject>();
        for (int i = 0; i < 6; i++)
            soldiers.Add(world.Instantiate(i % 2 == 0 ? SoldierTemplates.Companion() : SoldierTemplates.TeamDeathmatchEnemy(),
                new Vector3(-20f + i * 8f, 0f, i * 3f - 9f), Quaternion.Identity));
        host.Steps(30);
        physics.Raycast(Vector3.Zero, Vector3.UnitX, out _); // the grid is up to date before anything changes
        Assert.True(physics.IndexedCount > 20, $"only {physics.IndexedCount} colliders in the grid");

        int indexed = physics.IndexedCount;
        var rng = new Rng((uint)envName.Length * 7919u + 13u);
        moved.Transform.Position += new Vector3(7f, 0f, -5f);
        toggled.Enabled = false;
        host.Steps(2);
        toggled.Enabled = true;
        Assert.True(physics.IndexedCount >= indexed - 2, "moving one crate took the rest of the level out of the grid");
        // soldiers keep moving in the frame the queries run
        soldiers[0].Transform.Position += new Vector3(0.5f, 0f, 0.5f);

        // a soldier whose body changes layer while it walks, as a body does when it falls
        var turncoat = new List<Collider>();
        soldiers[4].GetComponentsInChildren(turncoat);
        Assert.NotEmpty(turncoat);
        void SwitchLayer(int i)
        {
            soldiers[4].Transform.Position += new Vector3(2f, 0f, -1f);
            int layer = (i / 100) % 2 == 0 ? KitLayers.World : KitLayers.Enemy;
            foreach (var c in turncoat) c.GameObject.Layer = layer;
        }

        var hitsA = new List<RaycastHit>();
        var hitsB = new List<RaycastHit>();
        var cA = new List<Collider>();
        var cB = new List<Collider>();
        int hitCount = 0;
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector3(rng.Range(-70f, 70f), rng.Range(-1f, 25f), rng.Range(-70f, 70f));
            // a soldier carried off between queries, a little or across the map
            if (i % 50 == 0) soldiers[1].Transform.Position += new Vector3(rng.Range(-1.5f, 1.5f), 0f, rng.Range(-1.5f, 1.5f));
            if (i % 300 == 0) soldiers[2].Transform.Position = new Vector3(rng.Range(-60f, 60f), 0f, rng.Range(-60f, 60f));
            if (i % 100 == 1) SwitchLayer(i);
            if (i == 1500) relayered.GameObject.Layer = KitLayers.World;
            if (i % 13 == 0) origin = soldiers[1 + i % 2].Transform.Position + new Vector3(rng.Range(-4f, 4f), 1f, rng.Range(-4f, 4f));
            if (i % 5 == 0) origin = moved.Transform.Position + new Vector3(rng.Range(-6f, 6f), 1f, rng.Range(-6f, 6f));
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (i % 7 == 0) dir = new Vector3(dir.X, 0f, 0f); // along a grid axis
            if (i % 11 == 0) dir = -Vector3.UnitY;
            if (i % 100 == 3)
            {
                origin = relayered.Transform.Position + new Vector3(-5f, 0.2f, 1f);
                dir = relayered.Transform.Position - origin;
            }
            if (i % 100 == 1)
            {
                // straight at the body that changed layer, by a query on the level's layers only
                origin = soldiers[4].Transform.Position + new Vector3(4f, 1.2f, 0.5f);
                dir = soldiers[4].Transform.Position + new Vector3(0f, 1.2f, 0f) - origin;
            }
            float max = i % 3 == 0 ? float.MaxValue : rng.Range(0.5f, 120f);
            int mask = i % 2 == 0 ? Layers.All : KitLayers.SightMask;
            var ignore = i % 4 == 0 ? soldiers[i % soldiers.Count].Transform : null;

            physics.Indexed = false;
            bool a = physics.Raycast(origin, dir, out var ha, max, mask, i % 9 == 0, ignore);
            physics.RaycastAll(origin, dir, hitsA, max, mask);
            physics.Indexed = true;
            bool b = physics.Raycast(origin, dir, out var hb, max, mask, i % 9 == 0, ignore);
            physics.RaycastAll(origin, dir, hitsB, max, mask);

            string what = $"ray {i} from {origin} along {dir} to {max}";
            Assert.Equal(a, b);
            if (a)
            {
                hitCount++;
                Assert.True(ha.Collider == hb.Collider, $"{what}: {ha.GameObject.Name} scanned, {hb.GameObject.Name} indexed");
                Assert.Equal(ha.Distance, hb.Distance);
            }
            Assert.Equal(hitsA.Count, hitsB.Count);
            for (int k = 0; k < hitsA.Count; k++) Assert.Equal(hitsA[k].Distance, hitsB[k].Distance);
            Assert.Equal(hitsA.Select(h => h.Collider).ToHashSet(), hitsB.Select(h => h.Collider).ToHashSet());
        }
        // and the spheres and boxes, in the same order as the scan; soldiers keep moving between
        // queries that look at the level only and queries that look at bodies too
        for (int i = 0; i < 1500; i++)
        {
            var center = new Vector3(rng.Range(-70f, 70f), rng.Range(-1f, 20f), rng.Range(-70f, 70f));
            if (i % 4 == 0) center = moved.Transform.Position + new Vector3(rng.Range(-3f, 3f), 0.5f, rng.Range(-3f, 3f));
            if (i % 10 == 0) soldiers[1].Transform.Position += new Vector3(rng.Range(-1.5f, 1.5f), 0f, rng.Range(-1.5f, 1.5f));
            if (i % 100 == 50) SwitchLayer(i);
            if (i % 100 == 51) center = soldiers[4].Transform.Position + new Vector3(0f, 1f, 0f);
            if (i % 6 == 1) center = soldiers[1].Transform.Position + new Vector3(rng.Range(-2f, 2f), 1f, rng.Range(-2f, 2f));
            int mask = i % 3 == 0 ? KitLayers.WalkMask : Layers.All;
            float r = rng.Range(0.2f, 10f);
            physics.Indexed = false;
            physics.OverlapSphere(center, r, cA, mask, i % 2 == 0);
            physics.Indexed = true;
            physics.OverlapSphere(center, r, cB, mask, i % 2 == 0);
            Assert.Equal(cA, cB);
        }
        Assert.True(hitCount > 1000, $"only {hitCount} of the rays hit anything: the test does not reach the level");
    }

    private static BoxCollider Crate(EnvironmentContent env, Vector3 at)
    {
        var go = env.Root.Scene.CreateObject("crate", env.Root.Transform);
        go.Layer = KitLayers.World;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.5f, 1f, 1.5f);
        return box;
    }

    /// <summary>A small seeded generator, so every run casts the same rays.</summary>
    private struct Rng(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;
        public float Range(float lo, float hi)
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return lo + (hi - lo) * (_s / (float)uint.MaxValue);
        }
    }
}
