namespace Ostrel.Desktop.Input;

/// <summary>
/// Where the pointer went in a pointing device's own motion event. The screen position such an
/// event carries is the pointer's before the move (the server moves the pointer only after it
/// has sent the device's event); the device's x and y values carry where it went, in screen
/// pixels for a mouse or the server's test pointer, but in the device's own range for a tablet.
/// Per device this learns which it is: when the screen position of each event matches the
/// values of the one before, the values are screen pixels and are taken; otherwise the screen
/// position is, one move late.
/// </summary>
internal sealed unsafe class MotionPositions
{
    private const int MAX_DEVICES = 256;
    private readonly Device[] _devices = new Device[MAX_DEVICES];

    private struct Device
    {
        public double X, Y;
        public bool Seen;
        public int Agreed, Disagreed;
    }

    /// <summary>The position after a move of <paramref name="device"/> reported at root (<paramref name="rootX"/>, <paramref name="rootY"/>) with the given valuators.</summary>
    public (double X, double Y) Of(int device, double rootX, double rootY, int maskLength, byte* mask, double* values)
    {
        if ((uint)device >= MAX_DEVICES) return (rootX, rootY);
        ref var d = ref _devices[device];
        double x = d.Seen ? d.X : rootX, y = d.Seen ? d.Y : rootY;
        // The values present are packed in axis order; x is axis 0, y axis 1.
        int k = 0;
        if (maskLength > 0 && mask != null && values != null)
        {
            if ((mask[0] & 1) != 0) x = values[k++];
            if ((mask[0] & 2) != 0) y = values[k];
        }
        return Judge(ref d, rootX, rootY, x, y);
    }

    /// <summary>The same, from values already unpacked (for tests).</summary>
    public (double X, double Y) Of(int device, double rootX, double rootY, double valueX, double valueY)
    {
        if ((uint)device >= MAX_DEVICES) return (rootX, rootY);
        return Judge(ref _devices[device], rootX, rootY, valueX, valueY);
    }

    private static (double X, double Y) Judge(ref Device d, double rootX, double rootY, double x, double y)
    {
        if (d.Seen)
        {
            if (Math.Abs(rootX - d.X) < 0.5 && Math.Abs(rootY - d.Y) < 0.5) d.Agreed++;
            else d.Disagreed++;
        }
        d.X = x;
        d.Y = y;
        d.Seen = true;
        return d.Agreed >= d.Disagreed ? (x, y) : (rootX, rootY);
    }
}
