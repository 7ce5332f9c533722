using System.Diagnostics;

namespace Volleo.Desktop;

/// <summary>Counts drawn frames and reports the rate over each period of a few seconds.</summary>
public sealed class FpsCounter(double periodSeconds = 3.0)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _periodStart;
    private int _frames;
    private double _worstFrame;
    private double _lastFrame;

    /// <summary>Frames per second over the last complete period (0 before the first one).</summary>
    public double Fps { get; private set; }
    /// <summary>Longest frame of the last complete period, in milliseconds.</summary>
    public double WorstMs { get; private set; }

    /// <summary>Counts one frame; returns true when a period has just completed.</summary>
    public bool Tick()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (_frames > 0) _worstFrame = Math.Max(_worstFrame, now - _lastFrame);
        _lastFrame = now;
        _frames++;
        if (now - _periodStart < periodSeconds) return false;
        Fps = _frames / (now - _periodStart);
        WorstMs = _worstFrame * 1000;
        _periodStart = now;
        _frames = 0;
        _worstFrame = 0;
        return true;
    }
}
