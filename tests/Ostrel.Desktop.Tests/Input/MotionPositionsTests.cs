using Ostrel.Desktop.Input;

namespace Ostrel.Desktop.Tests.Input;

public class MotionPositionsTests
{
    [Fact]
    public void A_device_whose_values_are_screen_pixels_is_placed_where_it_went_not_where_it_was()
    {
        var positions = new MotionPositions();
        // Each event's screen position is the pointer's before the move; the values say where it went.
        Assert.Equal((640.0, 499.0), positions.Of(4, 640, 500, 640, 499));
        Assert.Equal((640.0, 498.0), positions.Of(4, 640, 499, 640, 498));
        Assert.Equal((640.0, 497.0), positions.Of(4, 640, 498, 640, 497));
    }

    [Fact]
    public void A_device_with_values_in_its_own_range_falls_back_to_the_screen_position()
    {
        var positions = new MotionPositions();
        positions.Of(9, 100, 100, 16000, 9000);
        Assert.Equal((101.0, 100.0), positions.Of(9, 101, 100, 16100, 9000));
        Assert.Equal((102.0, 100.0), positions.Of(9, 102, 100, 16200, 9000));
        // Another device keeps its own judgement.
        positions.Of(4, 10, 10, 11, 10);
        Assert.Equal((12.0, 10.0), positions.Of(4, 11, 10, 12, 10));
    }
}
