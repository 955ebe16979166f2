using System.Globalization;
using System.Text;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// The development build's line at the top of the screen: frame rate (over the last few frames), frame, game time, shapes
/// drawn and managed bytes allocated per frame. Formatted into fixed buffers, so that drawing
/// it allocates nothing.
/// </summary>
internal sealed class DebugLine
{
    private const int REFRESH_FRAMES = 15;
    private readonly char[] _chars = new char[160];
    private readonly byte[] _bytes = new byte[161];
    private int _sinceRefresh = REFRESH_FRAMES;
    private long _allocatedAtRefresh = GC.GetAllocatedBytesForCurrentThread();
    private long _timeAtRefresh = System.Diagnostics.Stopwatch.GetTimestamp();

    public unsafe void Draw(World world, bool debugView)
    {
        if (++_sinceRefresh >= REFRESH_FRAMES)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int frames = Math.Max(_sinceRefresh, 1);
            long perFrame = (allocated - _allocatedAtRefresh) / frames;
            // Drawn frames over real time: the game may run several steps a frame, or none while held.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double seconds = (now - _timeAtRefresh) / (double)System.Diagnostics.Stopwatch.Frequency;
            int fps = seconds > 0 ? (int)Math.Round(frames / seconds) : 0;
            _allocatedAtRefresh = allocated;
            _timeAtRefresh = now;
            _sinceRefresh = 0;
            Format(world, debugView, fps, perFrame);
        }
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), 18, new Raylib_cs.Color(0, 0, 0, 110));
        fixed (byte* text = _bytes) Raylib.DrawText((sbyte*)text, 5, 4, 10, new Raylib_cs.Color(235, 235, 235, 255));
    }

    /// <summary>Shows a change at once rather than at the next refresh.</summary>
    public void Refresh() => _sinceRefresh = REFRESH_FRAMES;

    private void Format(World world, bool debugView, int fps, long allocatedPerFrame)
    {
        var w = new Writer(_chars);
        w.Int(fps); w.Text(" fps  frame "); w.Int(world.Clock.FrameCount);
        w.Text("  t "); w.Float((float)world.Clock.Time); w.Text("s  shapes "); w.Int(world.Renderables.Shapes.Count);
        w.Text("  alloc "); w.Int(allocatedPerFrame); w.Text(" B/frame  F1 debug"); w.Text(debugView ? " [on]" : "");
        int n = Encoding.ASCII.GetBytes(_chars.AsSpan(0, w.Length), _bytes);
        _bytes[n] = 0;
    }

    private ref struct Writer
    {
        private readonly Span<char> _buffer;
        public int Length;

        public Writer(Span<char> buffer) { _buffer = buffer; Length = 0; }

        public void Text(string s)
        {
            int n = Math.Min(s.Length, _buffer.Length - Length);
            s.AsSpan(0, n).CopyTo(_buffer[Length..]);
            Length += n;
        }

        public void Int(long v)
        {
            if (v.TryFormat(_buffer[Length..], out int n, default, CultureInfo.InvariantCulture)) Length += n;
        }

        public void Float(float v)
        {
            if (v.TryFormat(_buffer[Length..], out int n, "0.0", CultureInfo.InvariantCulture)) Length += n;
        }
    }
}
