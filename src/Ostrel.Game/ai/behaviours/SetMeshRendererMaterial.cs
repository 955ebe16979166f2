using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>Puts <see cref="matToSet"/> into slot <see cref="indexOfMaterial"/> of the renderer's materials when its state is entered.</summary>
public class SetMeshRendererMaterial : AgentBehaviour, IContentValidation
{
    public ShapeRenderer? renderer;
    public Material? matToSet;
    public int indexOfMaterial;

    public override void StartRunning(Agent agent)
    {
        if (renderer == null)
        {
            World.Log.Error($"SetMeshRendererMaterial on '{SceneObject.HierarchyPath}' has no renderer");
            return;
        }
        // The renderer's array is its own (copies of an object get copies of it), so the slot is set in place.
        var materials = renderer.materials;
        if (materials == null || indexOfMaterial < 0 || indexOfMaterial >= materials.Length)
        {
            World.Log.Error($"SetMeshRendererMaterial on '{SceneObject.HierarchyPath}': the renderer on '{renderer.SceneObject.HierarchyPath}' has {materials?.Length ?? 0} materials, so there is no slot {indexOfMaterial}");
            return;
        }
        materials[indexOfMaterial] = matToSet!;
    }

    public void ValidateContent(List<string> problems)
    {
        if (renderer == null) problems.Add("renderer is not set");
        if (matToSet == null) problems.Add("matToSet is not set");
        if (indexOfMaterial < 0) problems.Add($"indexOfMaterial {indexOfMaterial} is below 0");
    }
}
