using Ostrel.Engine;

namespace Ostrel;

public sealed partial class RecordableInput : IContentValidation
{
    /// <summary>The file name format is checked with the content, so a bad one is a load error rather than a failure at the R key.</summary>
    public void ValidateContent(List<string> problems) => NumberFormat.Validate(nameof(RecordableInput), nameof(filenameFormat), filenameFormat, problems);
}
