/*
 * Posts actions to a world and checks when, where and in what order they run. Post only queues the
 * action; a later step of the host drains the queue on the thread that steps, ahead of Start and
 * Update. The tests record results in captured variables or the Journal.
 */
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

/// <summary>Work handed to the main thread from other threads runs at the start of the next frame.</summary>
public class PostTests
{
    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_main_thread_in_order()
    {
        var host = TestWorld.WithScene();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int value, int thread)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // Packs thread and sequence into one number: 3007 is item 7 of thread 3, and
                // dividing by 1000 gives the thread back. With 250 items a thread the ranges
                // cannot overlap.
                int v = t * 1000 + i;
                host.World.Post(() => ran.Add((v, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The posting threads have all finished, so an empty list proves that Post itself runs
        // nothing.
        Assert.Empty(ran);

        host.Steps(1);

        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        foreach (var group in ran.GroupBy(r => r.value / 1000))
            Assert.Equal(group.Select(g => g.value).Order(), group.Select(g => g.value)); // each thread's order kept
    }

    [Fact]
    public void Posted_action_runs_before_Start_and_Update_and_may_post_for_the_next_frame()
    {
        var host = TestWorld.WithScene();
        host.World.CreateObject("p").AddComponent<Probe>();
        host.World.Post(() =>
        {
            Journal.Write(host.World, "posted");
            // Posted while the queue is being drained, so it must wait: its line appears after the
            // first "|", which ends a frame.
            host.World.Post(() => Journal.Write(host.World, "posted again"));
        });
        host.Frames(2);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "posted", "p:Start", "p:Update", "p:LateUpdate", "|",
            "posted again", "p:Update", "p:LateUpdate", "|" }, Journal.Of(host.World));
    }

    [Fact]
    public void Posted_action_that_throws_is_logged_and_the_rest_still_run()
    {
        var host = TestWorld.WithScene();
        bool after = false;
        host.World.Post(() => throw new InvalidOperationException("handler broke"));
        host.World.Post(() => after = true);
        host.Steps(1);
        Assert.True(after);
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("handler broke", StringComparison.Ordinal));
    }
}
