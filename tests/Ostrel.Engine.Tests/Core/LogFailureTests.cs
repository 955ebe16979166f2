/*
 * Checks what Log does when its file cannot be written, and how it keeps notices. FullDisk refuses
 * a set number of writes, and the test compares what the log reports through LineWritten, Notices
 * and FileWriteFailures with the text that reached the stream.
 */
namespace Ostrel.Engine.Tests.Core;

public class LogFailureTests
{
    /// <summary>A file on a disk that is full for the first <see cref="failing"/> writes, then takes them.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public int failing;
        /// <summary>
        /// Passes span writes to the array overload, so both ways of writing meet the same
        /// countdown.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (failing > 0) { failing--; throw new IOException("No space left on device"); }
            base.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_file_the_disk_will_not_take_is_told_once_counted_and_tried_again()
    {
        var log = new Log { ToConsole = false };
        var told = new List<string>();
        log.LineWritten += (level, text) => { if (level == LogLevel.Error) told.Add(text); };
        var disk = new FullDisk { failing = 3 };
        log.UseFile(disk, "/data/Player.log");

        for (int i = 0; i < 5; i++) log.Info("line " + i);
        log.Dispose();

        var notice = Assert.Single(told);
        Assert.Contains("/data/Player.log", notice);
        Assert.Contains("No space left on device", notice);
        Assert.Equal(new[] { notice }, log.Notices);
        Assert.Equal(4, log.FileWriteFailures); // three lines and the closing
        Assert.Equal("line 3\nline 4\n", System.Text.Encoding.UTF8.GetString(disk.ToArray()));
        // Five info lines and the one error line that carries the notice.
        Assert.Equal(6, log.Lines.Count);
    }

    [Fact]
    public void A_notice_is_an_error_line_each_time_and_kept_for_the_screen_once()
    {
        var log = new Log { ToConsole = false };
        log.Notice("Could not write the save file");
        log.Notice("Could not write the save file");

        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Single(log.Notices);
    }
}
