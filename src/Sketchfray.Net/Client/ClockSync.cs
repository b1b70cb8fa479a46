namespace Sketchfray.Net.Client;

/// <summary>Estimates the server clock from ping round trips: the median offset of recent samples, so one slow trip does not move it.</summary>
internal sealed class ClockSync
{
    const int Window = 9;
    readonly double[] _offsets = new double[Window];
    readonly double[] _rtts = new double[Window];
    readonly double[] _scratch = new double[Window];
    int _count;
    int _next;

    public bool HasSample => _count > 0;
    public double Offset { get; private set; }
    public double RoundTrip { get; private set; }

    /// <summary>Takes the server's stamp before any ping has returned.</summary>
    public void Seed(double serverTime, double localNow)
    {
        if (_count == 0) Offset = serverTime - localNow;
    }

    public void AddSample(double sentLocal, double serverTime, double receivedLocal)
    {
        var rtt = Math.Max(0, receivedLocal - sentLocal);
        _offsets[_next] = serverTime + rtt / 2 - receivedLocal;
        _rtts[_next] = rtt;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        Offset = Median(_offsets);
        RoundTrip = Median(_rtts);
    }

    double Median(double[] values)
    {
        Array.Copy(values, _scratch, _count);
        Array.Sort(_scratch, 0, _count);
        return _count % 2 == 1 ? _scratch[_count / 2] : (_scratch[_count / 2 - 1] + _scratch[_count / 2]) / 2;
    }

    public void Reset()
    {
        _count = 0;
        _next = 0;
        Offset = 0;
        RoundTrip = 0;
    }
}
