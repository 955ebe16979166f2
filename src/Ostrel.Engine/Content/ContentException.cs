namespace Ostrel.Engine;

/// <summary>
/// Content could not be loaded. Nothing of the failed load was made live; <see cref="Errors"/>
/// lists every problem found, each with its file, line and column.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : base(Describe(errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 1) return errors[0].ToString();
        return $"{errors.Count} content errors:{Environment.NewLine}{string.Join(Environment.NewLine, errors)}";
    }
}
