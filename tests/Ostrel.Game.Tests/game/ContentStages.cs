using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>The game's own stages as the content the test runs read holds them.</summary>
internal static class ContentStages
{
    /// <summary>The number of stage templates, Stages/000 onwards, as the game counts them.</summary>
    public static int Count => StageFolder.Count(ContentLibrary.FindDefaultRoot()!, GameContent.STAGES_FOLDER);
}
