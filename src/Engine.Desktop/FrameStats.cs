namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// Frame times of the last <see cref="WindowSeconds"/> of real time: frames per second, the median and the
/// worst frame. The overlay and the <c>frame_stats</c> trace event read it. A fixed ring of samples, so
/// recording a frame allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    private readonly double[] _time;   // when each frame ended, seconds
    private readonly double[] _length; // how long it took, seconds
    private readonly double[] _scratch;
    private int _head, _count;

    public FrameStats(double windowSeconds = 2.0, int capacity = 4096)
    {
        if (windowSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        WindowSeconds = windowSeconds;
        _time = new double[capacity];
        _length = new double[capacity];
        _scratch = new double[capacity];
    }

    public double WindowSeconds { get; }

    /// <summary>Frames inside the window after the last <see cref="Compute"/>.</summary>
    public int Frames { get; private set; }
    public double Fps { get; private set; }
    public double MedianMs { get; private set; }
    public double WorstMs { get; private set; }

    /// <summary>A frame that took <paramref name="seconds"/> and ended at <paramref name="now"/> (seconds, rising).</summary>
    public void Add(double now, double seconds)
    {
        int slot = (_head + _count) % _time.Length;
        if (_count == _time.Length) _head = (_head + 1) % _time.Length;
        else _count++;
        _time[slot] = now;
        _length[slot] = Math.Max(0, seconds);
        // Forget what fell out of the window.
        while (_count > 0 && _time[_head] <= now - WindowSeconds)
        {
            _head = (_head + 1) % _time.Length;
            _count--;
        }
    }

    /// <summary>Updates <see cref="Fps"/>, <see cref="MedianMs"/> and <see cref="WorstMs"/> from the frames in the window.</summary>
    public void Compute()
    {
        Frames = _count;
        if (_count == 0)
        {
            Fps = MedianMs = WorstMs = 0;
            return;
        }
        double sum = 0, worst = 0;
        for (int i = 0; i < _count; i++)
        {
            double l = _length[(_head + i) % _length.Length];
            _scratch[i] = l;
            sum += l;
            worst = Math.Max(worst, l);
        }
        Array.Sort(_scratch, 0, _count);
        double median = _count % 2 == 1 ? _scratch[_count / 2] : 0.5 * (_scratch[_count / 2 - 1] + _scratch[_count / 2]);
        // Frames per second from the time the frames in the window took, not from the window's length:
        // right after start-up the window is not full yet.
        Fps = sum > 0 ? _count / sum : 0;
        MedianMs = median * 1000.0;
        WorstMs = worst * 1000.0;
    }
}
