/*
 * Checks lookups by tag, name and component type as objects are deactivated, retagged, destroyed
 * or left behind by a scene change. Most tests change one thing and then compare the single-result
 * find with the list or the type search, so that the lookups cannot drift apart. Destruction and
 * scene loads take effect during a step, which is why some cases step the host before searching
 * and others deliberately do not.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

/// <summary>Tags and finds: only active objects in live scenes, never destroyed ones.</summary>
public class FindTests
{
    private sealed class Marker : Component { }

    private static HeadlessHost Make(out GameObject tagged)
    {
        var host = TestWorld.WithScene();
        // Only registers the scene; its builder runs when a test loads "next". Its object shares
        // the tag of the target, so a search can reveal which scene it is looking into.
        host.World.Scenes.Register("next", s =>
        {
            var go = s.CreateObject("in next");
            go.Tag = "wavesystem";
        });
        tagged = host.World.CreateObject("target");
        tagged.Tag = "wavesystem";
        tagged.AddComponent<Marker>();
        return host;
    }

    [Theory]
    [InlineData("as built", true)]
    [InlineData("deactivated", false)]
    [InlineData("parent deactivated", false)]
    [InlineData("reactivated", true)]
    [InlineData("retagged", false)]
    [InlineData("retagged back", true)]
    [InlineData("destroyed, same frame", true)]
    [InlineData("destroyed, next frame", false)]
    [InlineData("kept in a background load's scene", false)]
    public void FindWithTag_sees_only_active_live_objects(string state, bool found)
    {
        var host = Make(out var go);
        var parent = host.World.CreateObject("parent");
        // The parent starts active, so it changes nothing until the case that switches it off and
        // hides the child through the hierarchy alone.
        go.Transform.SetParent(parent.Transform);
        switch (state)
        {
            case "deactivated": go.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "reactivated": go.SetActive(false); go.SetActive(true); break;
            case "retagged": go.Tag = "Player"; break;
            case "retagged back": go.Tag = "Player"; go.Tag = "wavesystem"; break;
            // With no step afterwards the destruction is still pending, so the object must still
            // be found.
            case "destroyed, same frame": host.World.Destroy(go); break;
            case "destroyed, next frame": host.World.Destroy(go); host.Steps(1); break;
            case "kept in a background load's scene":
                // The target is destroyed first, so the only possible hit is the object built for
                // "next". Holding back activation keeps that scene out of play, and the search
                // must not reach into it.
                host.World.Destroy(go);
                var op = host.World.Scenes.LoadSceneAsync("next")!;
                op.AllowSceneActivation = false;
                host.Steps(3);
                break;
        }
        var hit = host.World.FindWithTag("wavesystem");
        Assert.Equal(found, hit != null);
        if (found) Assert.Same(go, hit);
        // The list form has to agree with the single find; a stale or doubled entry, for example
        // after retagging back, would show in the length.
        Assert.Equal(found ? 1 : 0, host.World.FindGameObjectsWithTag("wavesystem").Length);
        // Retagging does not affect a search by component type, so the tag expectation says
        // nothing about the marker in those two cases.
        if (!state.StartsWith("retagged", StringComparison.Ordinal))
            Assert.Equal(found, host.World.FindObjectOfType<Marker>() != null);
    }

    [Fact]
    public void FindGameObjectsWithTag_lists_every_active_one_in_creation_order()
    {
        var host = TestWorld.WithScene();
        var made = Enumerable.Range(0, 5).Select(i =>
        {
            var o = host.World.CreateObject("e" + i);
            o.Tag = "Enemy";
            return o;
        }).ToArray();
        made[1].SetActive(false);
        host.World.Destroy(made[3]);
        // The step lets the destruction of e3 take effect; e1 is missing because it is inactive,
        // which leaves e0, e2 and e4.
        host.Steps(1);
        Assert.Equal(new[] { "e0", "e2", "e4" }, host.World.FindGameObjectsWithTag("Enemy").Select(o => o.Name));
        Assert.Empty(host.World.FindGameObjectsWithTag("nobody"));
        Assert.Null(host.World.FindWithTag("nobody"));
    }

    [Fact]
    public void Retagged_object_moves_between_tags_and_CompareTag_follows()
    {
        var host = TestWorld.WithScene();
        var go = host.World.CreateObject("x");
        // An object that was never given a tag answers to "Untagged".
        Assert.True(go.CompareTag("Untagged"));
        go.Tag = "ads_obj";
        Assert.Same(go, host.World.FindWithTag("ads_obj"));
        go.Tag = "HudCanvas";
        // The old tag must let go of the object when the new one is set, or it would be found
        // under both.
        Assert.Null(host.World.FindWithTag("ads_obj"));
        Assert.Same(go, host.World.FindWithTag("HudCanvas"));
        Assert.True(go.CompareTag("HudCanvas"));
    }

    [Fact]
    public void Retagging_a_destroyed_object_does_not_bring_it_back()
    {
        var host = TestWorld.WithScene();
        var go = host.World.CreateObject("x");
        host.World.Destroy(go);
        host.Steps(1);
        // Assigning the tag must be harmless on a destroyed object: no exception, and no new entry
        // under "Player".
        go.Tag = "Player";
        Assert.Null(host.World.FindWithTag("Player"));
        Assert.Empty(host.World.FindGameObjectsWithTag("Player"));
    }

    [Fact]
    public void Objects_of_an_unloaded_scene_are_gone_from_every_find()
    {
        var host = Make(out _);
        host.World.Scenes.LoadScene("next");
        host.Steps(1);
        // Both scenes use this tag, so the name proves that the hit comes from the new scene.
        Assert.Equal("in next", host.World.FindWithTag("wavesystem")!.Name);
        Assert.Null(host.World.Find("target"));
        // Inactive objects are included so that a marker merely switched off, rather than removed,
        // would still fail the test.
        Assert.Null(host.World.FindObjectOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void FindObjectsOfType_includes_inactive_ones_only_when_asked()
    {
        var host = TestWorld.WithScene();
        var a = host.World.CreateObject("a");
        a.AddComponent<Marker>();
        var b = host.World.CreateObject("b", a.Transform);
        b.AddComponent<Marker>();
        // Only the child is switched off; its parent stays active and is the single default
        // result.
        b.SetActive(false);
        Assert.Single(host.World.FindObjectsOfType<Marker>());
        Assert.Equal(2, host.World.FindObjectsOfType<Marker>(includeInactive: true).Count);
    }
}
