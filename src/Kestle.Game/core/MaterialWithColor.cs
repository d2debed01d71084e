using Kestle.Engine.Rendering;

namespace Kestle.Game;

/// <summary>A shared material and the main colour a look gives it.</summary>
[Serializable]
public sealed class MaterialWithColor
{
    public Material? Material;
    public Color MaterialColor = Color.White;
}
