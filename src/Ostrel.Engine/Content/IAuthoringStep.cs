namespace Ostrel.Engine;

/// <summary>
/// A component with a step that the authoring tool runs on the content file that holds it (filling
/// lists, building a track from its code). Play never runs it; it uses what the step stored.
/// </summary>
public interface IAuthoringStep
{
    void RunAuthoringStep(AuthoringContext context);
}
