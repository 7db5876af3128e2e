using Tumblemoor.Engine.Core;

namespace Tumblemoor.Engine.Rendering;

/// <summary>Shows a mesh with a shared material at its object's transform.</summary>
public sealed class MeshHolder : Component
{
    public Mesh Mesh { get; set; } = new();
    public Material? Material { get; set; }

    /// <summary>The density field the mesh was traced from, for meshes of sand; null for every other mesh.</summary>
    public SandField? Sand { get; set; }
}
