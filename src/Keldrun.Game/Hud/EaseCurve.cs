namespace Keldrun.Game.Hud;

/// <summary>
/// An easing curve: progress (0..1) to an interpolation factor, through keys joined by eased
/// (flat-tangent) segments; progress outside the keys takes the nearest key's value. Evaluating
/// allocates nothing.
/// </summary>
public sealed class EaseCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <param name="keys">(progress, factor) pairs, in rising progress.</param>
    public EaseCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, 0f), (1f, 1f) };
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && !(keys[i].Time > keys[i - 1].Time))
                throw new ArgumentException($"key {i} of an easing curve does not follow key {i - 1} in time", nameof(keys));
            _times[i] = keys[i].Time;
            _values[i] = keys[i].Value;
        }
    }

    /// <summary>From 0 to 1, slow at both ends.</summary>
    public static EaseCurve EaseInOut() => new((0f, 0f), (1f, 1f));

    /// <summary>A slide that overshoots a little and settles (panels).</summary>
    public static EaseCurve Settle() => new((0f, 0f), (0.6f, 1.06f), (1f, 1f));

    public float Evaluate(float t)
    {
        if (!(t > _times[0])) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        int i = 1;
        while (_times[i] < t) i++;
        float u = (t - _times[i - 1]) / (_times[i] - _times[i - 1]);
        float s = u * u * (3f - 2f * u);
        return _values[i - 1] + (_values[i] - _values[i - 1]) * s;
    }
}
