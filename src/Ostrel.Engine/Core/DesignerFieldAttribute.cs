namespace Ostrel.Engine;

/// <summary>
/// Marks a non-public field as designer data: content sets it and copying an object copies it.
/// Public fields are designer data unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerFieldAttribute : Attribute
{
}
