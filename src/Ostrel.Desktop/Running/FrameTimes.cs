using System.Diagnostics;
using System.Globalization;

namespace Ostrel.Desktop;

/// <summary>
/// Where the window's frames go, for the window benchmark: simulation (device input and the
/// world's frame), drawing (issuing the scene, texts and panels, up to the last batch handed to
/// the driver) and presenting (the buffer swap, which under a software renderer includes
/// finishing the rasterising, and the window library's event poll). The first frames are left
/// out: they load meshes and fonts.
/// </summary>
internal sealed class FrameTimes
{
    public const int WARM_UP_FRAMES = 30;

    private long _simulation, _scene, _drawing, _presenting, _mark, _start;
    private int _frames, _seen;

    public void BeginFrame() => _mark = Stopwatch.GetTimestamp();

    public void SimulationDone() => Add(ref _simulation);
    /// <summary>The 3D scene is issued (and smoothed); what follows until <see cref="DrawingDone"/> is the screen's texts and panels.</summary>
    public void SceneDone() => Add(ref _scene);
    public void DrawingDone() => Add(ref _drawing);

    public void PresentingDone()
    {
        Add(ref _presenting);
        if (++_seen == WARM_UP_FRAMES)
        {
            _simulation = _scene = _drawing = _presenting = 0;
            _frames = 0;
            _start = Stopwatch.GetTimestamp();
        }
        else if (_seen > WARM_UP_FRAMES) _frames++;
    }

    private void Add(ref long slot)
    {
        long now = Stopwatch.GetTimestamp();
        slot += now - _mark;
        _mark = now;
    }

    /// <summary>"Ostrel window: frames=N fps=F simulation=S ms drawing=D ms presenting=P ms (per frame)".</summary>
    public string Summary(string scene, string? renderer, string antiAliasing)
    {
        if (_frames == 0) return $"Ostrel window: {scene}: too few frames to measure (more than {WARM_UP_FRAMES} needed)";
        double seconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"Ostrel window: {scene}: frames={_frames} fps={_frames / seconds:0.0} simulation={Ms(_simulation):0.00} ms drawing={Ms(_scene + _drawing):0.00} ms (scene {Ms(_scene):0.00}, texts and panels {Ms(_drawing):0.00}) presenting={Ms(_presenting):0.00} ms (per frame) renderer={renderer ?? "unknown"} anti-aliasing={antiAliasing}");
    }
}
