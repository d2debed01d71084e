using Kestle.Engine.Rendering;

namespace Kestle.Game;

/// <summary>
/// Picks the level's look from the number of levels won (each look serves a few won levels, in a cycle)
/// and applies it when the level is created: fog, camera background, fog plane, sky, the colours of
/// shared materials, and the trail's cube colours. Place it after the main camera, whose background it
/// sets, and before the level's cubes, which take their colours when they are created.
/// </summary>
public sealed class LocalVisualController : Component
{
    private LocalSettings? _localSettings;
    private bool _useDebugSettings;
    private int _debugLevelsPassedCount;
    private int _debugLevelSettingsIndexDBG;
    private FogPlane? _fogPlane;
    private LocalLevelSettingsData? _localLevelSettingsData;

    /// <summary>The index of the look chosen.</summary>
    public int SelectedIndex => _debugLevelSettingsIndexDBG;

    public LocalLevelSettingsData? Selected => _localLevelSettingsData;

    /// <summary>The index of the look for <paramref name="passed"/> won levels: (passed ÷ per look) modulo the looks, within the table.</summary>
    public static int lookIndex(int passed, int perLook, int looks)
    {
        if (looks <= 0)
        {
            return -1;
        }
        int index = passed / Math.Max(1, perLook) % looks;
        return Math.Clamp(index, 0, looks - 1);
    }

    /// <summary>Applies the chosen look's materials again.</summary>
    public void manualUpdateLocalGameMaterials()
    {
        var environment = _localLevelSettingsData?.EnvironmentSettings;
        if (environment != null)
        {
            applyMaterials(environment);
        }
    }

    protected override void Awake()
    {
        string where = $"{Transform.Path} ({nameof(LocalVisualController)})";
        var levels = _localSettings?.LevelSettings;
        if (_localSettings == null || levels == null)
        {
            Runtime.Log.Error($"{where}: {(_localSettings == null ? "_localSettings" : "_localSettings.LevelSettings")} is not set; the level keeps its own look.");
            return;
        }
        if (levels.ChangeSettingsDataByLevelCount < 1)
        {
            Runtime.Log.Warning($"{where}: {levels} ChangeSettingsDataByLevelCount {levels.ChangeSettingsDataByLevelCount} must be 1 or more; every won level changes the look.");
        }
        var looks = levels.LocalLevelSettingsData ?? [];
        int index = lookIndex(passedCount(), levels.ChangeSettingsDataByLevelCount, looks.Length);
        if (index < 0 || looks[index]?.EnvironmentSettings is not { } environment)
        {
            Runtime.Log.Error($"{where}: {levels} LocalLevelSettingsData has no look {(index < 0 ? "at all" : $"at {index}")}; the level keeps its own look.");
            return;
        }
        _debugLevelSettingsIndexDBG = index;
        levels.SelectedSettingsIndex = index;
        _localLevelSettingsData = looks[index];
        _localSettings.EnvironmentSettings = environment;
        _fogPlane = findFogPlane();
        applyMaterials(environment);
        var trail = _localSettings.TrailSettings;
        if (trail != null)
        {
            trail.BlockColors = environment.BlockColors ?? [];
            trail.updateRankColors();
        }
    }

    private int passedCount()
    {
        if (_useDebugSettings)
        {
            return _debugLevelsPassedCount;
        }
        return GameController.Instance?.GameSettings.TotalLevelsPassed ?? 0;
    }

    private void applyMaterials(LocalEnvironmentSettingsData look)
    {
        var render = Runtime.Render;
        render.FogColor = look.FogColor;
        render.FogStartDistance = look.FogStart;
        render.FogEndDistance = look.FogEnd;
        render.FogMode = look.FogMode;
        render.Fog = look.FogEnabled;
        var camera = Runtime.Cameras.Main;
        if (camera != null)
        {
            camera.BackgroundColor = look.FogColor;
        }
        if (look.FogMaterial != null)
        {
            look.FogMaterial.Color = look.FogColor;
            look.FogMaterial.SetFloat(Material.IntensityProperty, look.FogIntensity);
        }
        _fogPlane?.Owner.SetActive(look.FogEnabled);
        var sky = look.SkyboxMaterial;
        if (sky != null)
        {
            if (sky.HasProperty(RenderSettings.Intensity))
            {
                sky.SetFloat(RenderSettings.Intensity, look.SkyboxIntensity);
            }
            if (sky.HasProperty(RenderSettings.TopColor))
            {
                sky.SetColor(RenderSettings.TopColor, look.SkyboxTopColor);
            }
            if (sky.HasProperty(RenderSettings.BottomColor))
            {
                sky.SetColor(RenderSettings.BottomColor, look.SkyboxBottomColor);
            }
        }
        render.Skybox = sky;
        foreach (var entry in look.MaterialsWithColor ?? [])
        {
            if (entry?.Material != null)
            {
                entry.Material.Color = entry.MaterialColor;
            }
        }
    }

    private FogPlane? findFogPlane()
    {
        var found = new List<FogPlane>(1);
        foreach (var root in Owner.Scene?.Roots ?? [])
        {
            root.GetComponentsInChildren(found, includeInactive: true);
            if (found.Count > 0)
            {
                return found[0];
            }
        }
        return null;
    }
}
