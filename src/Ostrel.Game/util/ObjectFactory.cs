using Ostrel.Engine;

namespace Ostrel;

/// <summary>Spawns copies of <see cref="template"/> as top-level objects at given positions.</summary>
public class ObjectFactory : Component, IContentValidation
{
    public SceneObject? template;

    /// <summary>Designer-wired (fits a position channel's listener); nothing without a template.</summary>
    public void CreateObjectAtPosition(Vec3 position)
    {
        if (template == null) return;
        var copy = World.Instantiate(template);
        copy.Transform.Position = position;
    }

    public void ValidateContent(List<string> problems)
    {
        if (template == null) problems.Add("ObjectFactory.template is not set");
    }
}
