namespace GeoDrops.Desktop.location;

/// <summary>
/// The error of a phone's receiver: an offset of a few metres that drifts from one second to the next instead of
/// jumping about. Its length wanders (reflected at the bounds) and its direction turns a little each step, so
/// consecutive fixes differ by at most <see cref="MaxStepChangeMeters"/> while the error stays inside its bounds.
/// </summary>
internal sealed class CorrelatedGpsNoise
{
    private const double MaxLengthChangeMeters = 0.6;
    private const double MaxTurnRadians = 0.3;

    private readonly Random _random;
    private readonly double _min;
    private readonly double _max;
    private double _length;
    private double _bearing;

    public CorrelatedGpsNoise(int seed, double minMeters, double maxMeters)
    {
        _min = double.IsFinite(minMeters) ? Math.Max(0, minMeters) : 0;
        _max = double.IsFinite(maxMeters) ? Math.Max(0, maxMeters) : 0;
        if (_min > _max)
        {
            (_min, _max) = (_max, _min);
        }
        // A seeded Random always yields the same sequence, which is what makes a walk repeatable.
        _random = new Random(seed);
        _length = _min + ((_max - _min) * _random.NextDouble());
        _bearing = 2 * Math.PI * _random.NextDouble();
    }

    /// <summary>The largest distance between the offsets of two consecutive steps.</summary>
    public double MaxStepChangeMeters => MaxLengthChangeMeters + (_max * MaxTurnRadians);

    public double LengthMeters => _length;

    public double EastMeters => _length * Math.Sin(_bearing);

    public double NorthMeters => _length * Math.Cos(_bearing);

    public void Step()
    {
        _length += MaxLengthChangeMeters * ((2 * _random.NextDouble()) - 1);
        // Reflect rather than clamp, so the error does not stick at a bound.
        if (_length > _max)
        {
            _length = _max - (_length - _max);
        }
        if (_length < _min)
        {
            _length = _min + (_min - _length);
        }
        _length = Math.Clamp(_length, _min, _max);
        _bearing += MaxTurnRadians * ((2 * _random.NextDouble()) - 1);
    }
}
