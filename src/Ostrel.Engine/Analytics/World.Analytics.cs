namespace Ostrel.Engine;

public sealed partial class World
{
    private AnalyticsService? _analytics;

    /// <summary>The publisher's analytics service (recorded to a file in the data directory).</summary>
    public AnalyticsService Analytics => _analytics ??= new AnalyticsService(this);
}
