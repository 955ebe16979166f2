namespace Ostrel.Engine;

/// <summary>
/// A component whose check looks at the components of other objects, which a file that uses a
/// template may still add: an instance entry can give the template's top object more components.
/// The loader asks it once the file holding it is built, and again on every copy that another
/// file makes of a template holding it, as that file has completed the copy. Each problem becomes
/// a content error at the component's entry, or for a copy at the entry that made the copy.
/// </summary>
public interface IAssembledContentValidation
{
    void ValidateAssembled(AssembledContent content, List<string> problems);
}

/// <summary>What an assembled check may ask of the file it runs in.</summary>
public sealed class AssembledContent
{
    private readonly SceneObject? _openTop;

    internal AssembledContent(SceneObject? openTop) { _openTop = openTop; }

    /// <summary>
    /// Whether the object's components are all there: false only for the top object of a template
    /// file being built, which the files that use the template may still give more.
    /// </summary>
    public bool IsFinal(SceneObject obj) => obj != _openTop;
}
