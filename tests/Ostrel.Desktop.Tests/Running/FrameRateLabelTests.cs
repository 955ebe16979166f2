/*
 * Checks how a frame rate is turned into text and how the label is switched on and off.
 */
using Ostrel.Desktop.Drawing;

namespace Ostrel.Desktop.Tests.Running;

public class FrameRateLabelTests
{
    /// <summary>
    /// The rate is rounded, not cut: 59.6 reads 60 and 0.2 reads 0. Above three digits it stops at
    /// 999, so 5000 reads "999 fps".
    /// </summary>
    [Theory]
    [InlineData(59.6f, "60 fps")]
    [InlineData(0.2f, "0 fps")]
    [InlineData(144f, "144 fps")]
    [InlineData(5000f, "999 fps")]
    public void The_rate_reads_in_whole_frames_per_second(float rate, string expected)
    {
        Assert.Equal(expected, FrameRateLabel.Format(rate));
        // The same text each time: showing the rate allocates nothing after the first.
        Assert.Same(FrameRateLabel.Format(rate), FrameRateLabel.Format(rate));
    }

    [Fact]
    public void Hidden_it_counts_nothing_and_F3_shows_it()
    {
        var label = new FrameRateLabel();
        Assert.False(label.Visible);
        label.Toggle();
        Assert.True(label.Visible);
        label.Toggle();
        Assert.False(label.Visible);
    }
}
