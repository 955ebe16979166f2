namespace Ostrel.Engine.Tests.Content;

/// <summary>A content folder of its own, read by a world that knows this project's test classes.</summary>
public sealed class TestContent : ContentFixture
{
    public TestContent() : base(seed: 1, typeof(TestContent).Assembly) { }
}
