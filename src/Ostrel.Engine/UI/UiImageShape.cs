namespace Ostrel.Engine;

public enum UiImageShape
{
    /// <summary>The rectangle, its corners rounded by the image's corner radius.</summary>
    Rectangle,
    /// <summary>The ellipse inscribed in the rectangle.</summary>
    Ellipse,
}
