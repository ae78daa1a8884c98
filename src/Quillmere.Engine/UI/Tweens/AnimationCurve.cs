namespace Quillmere.Engine.UI.Tweens;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per time) on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

public enum CurveInterpolation
{
    /// <summary>Straight lines between keys; tangents are ignored.</summary>
    Linear,

    /// <summary>Cubic Hermite segments through the keys with their tangents.</summary>
    Smooth,
}

/// <summary>
/// A curve through keyframes. Before the first key it holds the first value and after the last key the last value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(CurveInterpolation interpolation, IEnumerable<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // Stable sort: two keys at one time make a step.
        _keys = [.. keys.OrderBy(k => k.Time)];
        if (_keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key", nameof(keys));
        }

        Interpolation = interpolation;
    }

    public AnimationCurve(params Keyframe[] keys)
        : this(CurveInterpolation.Smooth, keys)
    {
    }

    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Straight lines through the points.</summary>
    public static AnimationCurve Linear(params (float Time, float Value)[] points) =>
        new(CurveInterpolation.Linear, points.Select(p => new Keyframe(p.Time, p.Value)));

    /// <summary>
    /// A smooth curve through the points that never overshoots them: each inner key takes the slope between its
    /// neighbours, except a peak or a trough, which is flat; the end keys are flat.
    /// </summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float slope = 0;
            if (i > 0 && i < sorted.Length - 1)
            {
                var (t0, v0) = sorted[i - 1];
                var (t1, v1) = sorted[i + 1];
                var v = sorted[i].Value;
                bool extremum = (v >= v0 && v >= v1) || (v <= v0 && v <= v1);
                slope = extremum || t1 <= t0 ? 0 : (v1 - v0) / (t1 - t0);
            }

            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }

        return new AnimationCurve(CurveInterpolation.Smooth, keys);
    }

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        if (time >= _keys[^1].Time)
        {
            return _keys[^1].Value;
        }

        // The last key at or before the time; the segment runs to the next one.
        int lo = 0, hi = _keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        Keyframe a = _keys[lo], b = _keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0)
        {
            return b.Value;
        }

        float s = (time - a.Time) / span;
        if (Interpolation == CurveInterpolation.Linear)
        {
            return a.Value + ((b.Value - a.Value) * s);
        }

        float s2 = s * s, s3 = s2 * s;
        float h00 = (2 * s3) - (3 * s2) + 1;
        float h10 = s3 - (2 * s2) + s;
        float h01 = (-2 * s3) + (3 * s2);
        float h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * span * a.OutTangent) + (h01 * b.Value) + (h11 * span * b.InTangent);
    }
}
