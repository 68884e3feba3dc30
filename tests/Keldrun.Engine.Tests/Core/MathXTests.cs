using Keldrun.Engine.Core;

namespace Keldrun.Engine.Tests.Core;

public class MathXTests
{
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(9f, 10f, 3f, 10f)]                         // no overshoot
    [InlineData(float.NaN, 10f, 3f, 10f)]                  // a broken current recovers to the target
    [InlineData(4f, float.NaN, 3f, 4f)]                    // a broken target leaves the value alone
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, 3f, float.PositiveInfinity)]
    public void MoveTowards_steps_by_at_most_the_limit_and_survives_NaN(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, MathX.MoveTowards(current, target, maxDelta));
    }
}
