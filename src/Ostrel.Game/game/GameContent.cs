namespace Ostrel;

/// <summary>Where the game's own content lives: the main scene it loads at start and the stage templates.</summary>
public static class GameContent
{
    /// <summary>The content path of the main scene.</summary>
    public const string MAIN_SCENE = "Main";
    /// <summary>The folder of the stage templates; stage K is this + "/" + K with at least three digits.</summary>
    public const string STAGES_FOLDER = "Stages";

    /// <summary>The designer's command that runs the authoring steps of the content file at a content path (and so builds what it asks for).</summary>
    public static string AuthorCommand(string contentPath) => $"dotnet run --project src/Ostrel.Tools -- author content/{contentPath}.yaml";
}
