using Keldrun.Engine.Core;

namespace Keldrun.Game.Hud;

/// <summary>How the scene builders give a panel its slide-in: one call per panel box.</summary>
public static class SlideIn
{
    /// <summary>A <see cref="curveMove"/> on <paramref name="box"/> (laid out already), easing in and settling.</summary>
    public static curveMove Add(GameObject box, params GameObject[] followUps)
    {
        var mover = box.AddComponent<curveMove>();
        mover.curve = EaseCurve.Settle();
        mover.next_obj.AddRange(followUps);
        return mover;
    }

    /// <summary>A <see cref="CurveMoveNew"/>, held back while <paramref name="rateUsPanel"/> is shown.</summary>
    public static CurveMoveNew AddHeldByRateUs(GameObject box, GameObject? rateUsPanel, params GameObject[] followUps)
    {
        var mover = box.AddComponent<CurveMoveNew>();
        mover.curve = EaseCurve.Settle();
        mover.RateUsPanel = rateUsPanel;
        mover.next_obj.AddRange(followUps);
        return mover;
    }
}
