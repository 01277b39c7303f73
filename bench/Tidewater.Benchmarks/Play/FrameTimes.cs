namespace Tidewater.Benchmarks.Play;

/// <summary>Frame times of one screen: a fixed ring of the latest frames (sized up front, so keeping them grows no heap).</summary>
public sealed class FrameTimes
{
    private readonly double[] _ring = new double[1 << 15];

    public long Count { get; private set; }

    public double TotalMs { get; private set; }

    public void Add(double ms)
    {
        _ring[Count++ % _ring.Length] = ms;
        TotalMs += ms;
    }

    public double MeanMs => Count == 0 ? 0 : TotalMs / Count;

    /// <summary>The 95th percentile over the frames the ring still holds.</summary>
    public double P95Ms()
    {
        int n = (int)Math.Min(Count, _ring.Length);
        if (n == 0) return 0;
        var kept = _ring[..n];
        Array.Sort(kept);
        return kept[(int)(n * 0.95)];
    }
}
