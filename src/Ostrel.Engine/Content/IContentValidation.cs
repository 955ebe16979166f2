namespace Ostrel.Engine;

/// <summary>
/// A component or asset that checks its own designer data once the loader has filled it (names
/// that must match, values that must agree). Each problem becomes a content error at the
/// component's entry or the asset's file, so a check or a load reports it with file and line.
/// </summary>
public interface IContentValidation
{
    void ValidateContent(List<string> problems);
}
