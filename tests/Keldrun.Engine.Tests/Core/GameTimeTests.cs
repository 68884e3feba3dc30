/*
 * Checks how the clock turns host frame lengths into scaled and unscaled time, and how animators
 * read the two. The tests set a scale or pass a frame length, step the world, and compare the
 * accumulated times. Frames are counted even when no time passes.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Tests.Support;
using Keldrun.Engine.UI;

namespace Keldrun.Engine.Tests.Core;

public class GameTimeTests
{
    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(0.5f, 0.5f / 60f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f / 60f)]
    [InlineData(-1f, 0f)]            // a bad scale pauses rather than running time backwards
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Game_time_runs_at_the_time_scale_and_real_time_does_not_care(float scale, float delta)
    {
        var host = TestWorld.Host();
        host.World.Time.TimeScale = scale;
        // Sixty frames make one real second, so a scale of 0.5 must give 0.5 s of game time and 1
        // s of unscaled time.
        host.Steps(60);
        var t = host.World.Time;
        Assert.Equal(delta, t.DeltaTime, 6);
        Assert.Equal(1f / 60f, t.UnscaledDeltaTime, 6);
        Assert.Equal(delta * 60, t.Time, 4);
        Assert.Equal(1.0, t.UnscaledTime, 4);
        Assert.Equal(60, t.FrameCount);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_bad_frame_length_from_the_host_counts_as_no_time(float realDelta)
    {
        var w = TestWorld.Host().World;
        // Steps the world directly, because the test needs to supply the raw frame length itself.
        w.Step(realDelta);
        Assert.Equal(0f, w.Time.DeltaTime);
        Assert.Equal(0.0, w.Time.UnscaledTime);
        Assert.Equal(1, w.Time.FrameCount);
    }

    [Fact]
    public void Animator_counts_game_or_real_time_and_keeps_triggers_until_consumed()
    {
        var host = TestWorld.WithScene();
        var game = host.World.CreateObject("a").AddComponent<Animator>();
        var real = host.World.CreateObject("b").AddComponent<Animator>();
        real.UnscaledTime = true;
        game.Play("SlideIn");
        host.Steps(30);
        host.World.Time.TimeScale = 0f;
        // Half a second ran at normal speed and half a second frozen, so the game-time animator
        // stays at 0.5 while the unscaled one reaches 1.
        host.Steps(30);
        Assert.Equal("SlideIn", game.State);
        Assert.Equal(0.5f, game.StateTime, 3);
        Assert.Equal(1f, real.StateTime, 3);

        game.SetTrigger("Open");
        Assert.True(game.HasTrigger("Open"));
        Assert.True(game.ConsumeTrigger("Open"));
        // The first consume clears the trigger, so a second one finds nothing.
        Assert.False(game.ConsumeTrigger("Open"));
        game.SetBool("visible", true);
        Assert.True(game.GetBool("visible"));
        Assert.False(game.GetBool("never set"));
    }
}
