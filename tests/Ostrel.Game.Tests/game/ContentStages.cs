namespace Ostrel.Game.Tests.Game;

/// <summary>The game's own stages as the test run's copy of the content holds them.</summary>
internal static class ContentStages
{
    /// <summary>The number of stage templates, Stages/000 onwards; the content check holds GameData's count to it.</summary>
    public static int Count =>
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Stages"), "*.yaml").Length;
}
