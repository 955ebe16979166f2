using System.Text;

namespace Ostrel.Engine;

/// <summary>
/// A text stream to the console that nothing outside can make throw: a full disk or a file-size
/// limit under a redirect, a pipe whose reader has gone. What the stream does not take is
/// dropped and counted; the log file and the screen still have it, and the program goes on.
/// </summary>
public sealed class UnfailingWriter : TextWriter
{
    private readonly TextWriter _inner;

    public UnfailingWriter(TextWriter inner) => _inner = inner;

    /// <summary>The writes the stream refused so far.</summary>
    public int Failures { get; private set; }

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    /// <summary>What the stream refuses: .NET reports a write past a file-size limit as an argument out of range.</summary>
    private static bool IsRefusal(Exception e) => e is IOException or ArgumentException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException;

    public override void Write(char value)
    {
        try { _inner.Write(value); }
        catch (Exception e) when (IsRefusal(e)) { Failures++; }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        try { _inner.Write(buffer, index, count); }
        catch (Exception e) when (IsRefusal(e)) { Failures++; }
    }

    public override void Write(string? value)
    {
        try { _inner.Write(value); }
        catch (Exception e) when (IsRefusal(e)) { Failures++; }
    }

    public override void WriteLine(string? value)
    {
        try { _inner.WriteLine(value); }
        catch (Exception e) when (IsRefusal(e)) { Failures++; }
    }

    public override void Flush()
    {
        try { _inner.Flush(); }
        catch (Exception e) when (IsRefusal(e)) { Failures++; }
    }
}
