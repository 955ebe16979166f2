using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

internal enum FileKind { Scene, Template, Asset, Any }

/// <summary>What a content file built into, with the YAML node of each object and component it wrote.</summary>
internal sealed class LoadedFile
{
    public LoadedFile(ContentFile file) { File = file; }

    public ContentFile File { get; }
    /// <summary>True for a file of top-level "objects:", false for a single "object:" or an asset.</summary>
    public bool IsScene { get; set; }
    public List<SceneObject> Roots { get; } = new();
    public Asset? Asset { get; set; }
    public YamlMappingNode? AssetNode { get; set; }
    public Dictionary<SceneObject, YamlMappingNode> ObjectNodes { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<Component, YamlMappingNode> ComponentNodes { get; } = new(ReferenceEqualityComparer.Instance);
    /// <summary>The top object of each template instance in the file.</summary>
    public HashSet<SceneObject> InstanceRoots { get; } = new(ReferenceEqualityComparer.Instance);
    /// <summary>Entries naming a built file of this file that is missing (loads for authoring only), by the path they name.</summary>
    public Dictionary<SceneObject, string> MissingBuilds { get; } = new(ReferenceEqualityComparer.Instance);
    /// <summary>The template each instance's top object was copied from.</summary>
    public Dictionary<SceneObject, string> InstancePaths { get; } = new(ReferenceEqualityComparer.Instance);
}
