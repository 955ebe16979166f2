namespace Ostrel.Engine;

/// <summary>
/// The drawables of this class are listed in the order they were enabled and keep that order
/// as others leave, so the earliest one still enabled comes first (the camera and the light
/// that count). Without it a leaving drawable's place is taken by the last one in the list.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class EnableOrderAttribute : Attribute
{
}
