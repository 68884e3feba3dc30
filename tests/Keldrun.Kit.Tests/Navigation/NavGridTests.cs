/*
 * Checks the walking grid built from a world's boxes: which cells are open, how paths run over
 * them, and how grids and searches are shared. WallWorld sets up the common scene and builds the
 * grid last, once all its boxes stand. The path tests pass a list for FindPath to fill with the
 * points after the start, and read its result together with that list.
 */
using System.Numerics;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Tests.Characters;

namespace Keldrun.Kit.Tests.Navigation;

public class NavGridTests
{
    private static (KitTestWorld w, NavGrid grid) WallWorld()
    {
        // The default ground is left out for a smaller one reaching 20 each way, so that a point
        // at x 25 lies off it.
        var w = new KitTestWorld(ground: false);
        w.AddBox("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The wall spans x -6 to 6 and z -0.2 to 0.2. The kerb's top is at 0.2, and the beam's
        // underside at 2.45.
        w.AddBox("wall", new Vector3(0, 1.5f, 0), new Vector3(12, 3, 0.4f));
        w.AddBox("kerb", new Vector3(10, 0.1f, 10), new Vector3(4, 0.2f, 4));     // stepped over
        w.AddBox("beam", new Vector3(-10, 2.6f, -10), new Vector3(4, 0.3f, 4));   // walked under
        return (w, NavGrid.Build(w.World));
    }

    [Theory]
    [InlineData(0f, 0f, false)]        // inside the wall
    [InlineData(3f, 0.3f, false)]      // within a walker's radius of it
    [InlineData(3f, 1.2f, true)]
    [InlineData(6.6f, 0f, true)]       // past its end
    [InlineData(10f, 10f, true)]       // on the kerb
    [InlineData(-10f, -10f, true)]     // under the beam
    [InlineData(25f, 0f, false)]       // off the ground
    public void Cells_are_open_over_floor_and_closed_where_boxes_stand(float x, float z, bool open)
    {
        var (_, grid) = WallWorld();
        Assert.Equal(open, grid.IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void A_path_leads_round_the_wall_in_a_few_straight_legs()
    {
        var (_, grid) = WallWorld();
        var path = new List<Vector3>();
        var from = new Vector3(0, 0, 6);
        var to = new Vector3(0, 0, -6);

        Assert.True(grid.FindPath(from, to, path));

        Assert.InRange(path.Count, 2, 4);
        Assert.Equal(to.X, path[^1].X, 3);
        Assert.Equal(to.Z, path[^1].Z, 3);
        // The path does not hold its start, so the first leg has to be checked from the starting
        // point.
        var prev = from;
        foreach (var p in path)
        {
            Assert.True(grid.IsClearLine(prev, p), $"leg {prev} -> {p} crosses a closed cell");
            prev = p;
        }
        // The wall ends at x 6 on both sides, so a true way round needs a point beyond that;
        // either side will do.
        Assert.Contains(path, p => MathF.Abs(p.X) > 6f);
    }

    [Fact]
    public void An_open_line_needs_no_search()
    {
        var (_, grid) = WallWorld();
        var path = new List<Vector3>();
        // This line stays at z 4 or more and passes clear of the wall, so the goal is the only
        // point needed.
        Assert.True(grid.FindPath(new Vector3(-8, 0, 8), new Vector3(8, 0, 4), path));
        Assert.Single(path);
    }

    [Fact]
    public void An_unreachable_goal_gives_the_nearest_reach()
    {
        var w = new KitTestWorld(ground: false);
        w.AddBox("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // a closed pen round the goal
        w.AddBox("n", new Vector3(0, 1, -4), new Vector3(8.4f, 2, 0.4f));
        // The sides are 8.4 long and stand 4 from the middle, so they overlap at the corners and
        // leave no gap.
        w.AddBox("s", new Vector3(0, 1, 4), new Vector3(8.4f, 2, 0.4f));
        w.AddBox("e", new Vector3(4, 1, 0), new Vector3(0.4f, 2, 8.4f));
        w.AddBox("west", new Vector3(-4, 1, 0), new Vector3(0.4f, 2, 8.4f));
        var grid = NavGrid.Build(w.World);
        var path = new List<Vector3>();

        // False means the goal was not reached, yet the list is still filled with a way to the
        // closest point.
        Assert.False(grid.FindPath(new Vector3(0, 0, 12), Vector3.Zero, path));
        Assert.NotEmpty(path);
        // The pen's outer face is at z 4.2; the path must end near it, on the side it came from.
        Assert.InRange(Vector3.Distance(path[^1], new Vector3(0, 0, 4.9f)), 0f, 1.5f);
    }

    [Fact]
    public void Searches_are_shared_out_over_frames()
    {
        var (_, grid) = WallWorld();
        grid.MaxSearchesPerFrame = 2;
        // The argument is the frame number: two searches use up frame 5, the third is refused, and
        // frame 6 starts a new count.
        Assert.True(grid.TryTakeSearch(5));
        Assert.True(grid.TryTakeSearch(5));
        Assert.False(grid.TryTakeSearch(5));
        Assert.True(grid.TryTakeSearch(6));
    }

    [Fact]
    public void The_world_keeps_one_grid_for_all_walkers()
    {
        var (w, _) = WallWorld();
        var a = NavGrid.GetOrBuild(w.World);
        Assert.Same(a, NavGrid.GetOrBuild(w.World));
        // Building for the environment replaces the kept grid, so walkers must ask again and not
        // hold on to the old one.
        var b = NavGrid.BuildForEnvironment(w.World);
        Assert.NotSame(a, b);
        Assert.Same(b, NavGrid.Active(w.World));
    }
}
