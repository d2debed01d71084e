using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with one material per submesh (one for now).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The material shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: the shared one is copied on first use.</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial != null && !_ownsMaterial)
            {
                SharedMaterial = SharedMaterial.Clone();
                _ownsMaterial = true;
            }
            return SharedMaterial;
        }
        set
        {
            SharedMaterial = value;
            _ownsMaterial = value != null;
        }
    }

    private bool _ownsMaterial;
}
