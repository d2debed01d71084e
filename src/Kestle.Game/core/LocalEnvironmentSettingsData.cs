using Kestle.Engine.Rendering;

namespace Kestle.Game;

/// <summary>One look of a level: its sky, its fog, the trail's cube colours and the colours of shared materials.</summary>
public sealed class LocalEnvironmentSettingsData : Asset
{
    public float SkyboxIntensity = 1f;
    public Color SkyboxTopColor = Color.White;
    public Color SkyboxBottomColor = Color.White;
    public Material? SkyboxMaterial;
    public bool FogEnabled = true;
    public float FogStart = 75f;
    public float FogEnd = 150f;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = Color.White;
    public float FogIntensity = 0.015f;
    public Material? FogMaterial;
    public Color[] BlockColors = [];
    public MaterialWithColor[] MaterialsWithColor = [];
}
