namespace Ostrel;

/// <summary>Ease curves for code that eases by hand.</summary>
public class EaseFuncs
{
    /// <summary>1 - (1 - input)³: 0 at 0, 0.875 at 0.5, 1 at 1.</summary>
    public static float OutCubic(float input)
    {
        float u = 1f - input;
        return 1f - u * u * u;
    }
}
