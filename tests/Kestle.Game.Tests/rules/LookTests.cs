/*
 * Checks how a level picks its look from the number of levels won and what that look changes in
 * the scene. The index rule is tested alone as a pure function, then through a whole level whose
 * copied content is edited to hold four looks, and last on a bare runtime with settings made by
 * hand. In both scene tests LocalVisualController applies the look as the level starts or its
 * object wakes, so settings and content must be ready before that.
 */
using System.Text.Json.Nodes;
using Kestle.Engine;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Game.Tests.spline;

namespace Kestle.Game.Tests.rules;

public sealed class LookTests
{
    /// <summary>
    /// The index is passed / perLook in whole numbers, modulo looks: 7 / 3 = 2 and 2 % 4 = 2, while
    /// 12 / 3 = 4 wraps round to 0. A perLook of 0 counts as 1, so 5 gives 5 % 3 = 2. An empty
    /// table gives -1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4, 0)]
    [InlineData(2, 3, 4, 0)]
    [InlineData(3, 3, 4, 1)]
    [InlineData(7, 3, 4, 2)]
    [InlineData(12, 3, 4, 0)]
    [InlineData(5, 1, 3, 2)]
    [InlineData(5, 0, 3, 2)]
    [InlineData(4, 3, 0, -1)]
    public void The_look_is_the_won_levels_divided_by_the_levels_a_look_serves_round_the_table(int passed, int perLook, int looks, int index) =>
        Assert.Equal(index, LocalVisualController.lookIndex(passed, perLook, looks));

    /// <summary>The shipped rig with a table of four looks (day, dusk, night, day again), each serving three won levels.</summary>
    private static RulesLevel WithFourLooks(int passed, bool debug = false, int debugPassed = 0)
    {
        string prefs = $$"""{"GLOBAL_SETTINGS_INITIALIZED": 1, "TOTAL_LEVELS_PASSED": {{passed}}, "SOUND": 1, "VIBRATION": 1}""";
        // The empty array matters: for null, RulesLevel would pass --fresh, and this level has to
        // start from the prefs given here. The edit runs on the copied content before the session
        // opens.
        return new RulesLevel(args: [], prefs: prefs, editContent: root =>
        {
            string looks = Path.Combine(root, "settings", "level", "looks.json");
            var table = JsonNode.Parse(File.ReadAllText(looks))!;
            table["fields"]!["ChangeSettingsDataByLevelCount"] = 3;
            // The shipped table has three looks, so the added day look becomes the fourth, at
            // index 3.
            table["fields"]!["LocalLevelSettingsData"]!.AsArray().Add(JsonNode.Parse("""{"EnvironmentSettings": "settings/level/look_day.json"}"""));
            File.WriteAllText(looks, table.ToJsonString());
            // The debug fields live in the rig template, so they are set there, on the component
            // found by object name and type. First throws if either is missing.
            if (debug)
            {
                string rig = Path.Combine(root, "templates", "level", "rig.json");
                var template = JsonNode.Parse(File.ReadAllText(rig))!;
                var controller = template["template"]!["children"]!.AsArray().First(o => (string?)o!["name"] == "LocalController")!;
                var visual = controller["components"]!.AsArray().First(c => (string?)c!["type"] == "LocalVisualController")!;
                visual["fields"]!["_useDebugSettings"] = true;
                visual["fields"]!["_debugLevelsPassedCount"] = debugPassed;
                File.WriteAllText(rig, template.ToJsonString());
            }
        });
    }

    /// <summary>
    /// With three levels to a look, 7 won gives index 2, night, and 12 gives 4 % 4 = 0, day. In the
    /// last case the debug count 5 gives index 1, dusk, and must win over the 12 in the prefs.
    /// </summary>
    [Theory]
    [InlineData(7, false, 0, "look_night", "sky_night")]
    [InlineData(12, false, 0, "look_day", "sky_day")]
    [InlineData(12, true, 5, "look_dusk", "sky_dusk")]
    public void A_level_takes_the_look_of_the_levels_won_or_of_the_debug_count(int passed, bool debug, int debugPassed, string look, string sky)
    {
        using var level = WithFourLooks(passed, debug, debugPassed);
        var visual = level.Runtime.Singletons.Get<LocalController>()!.GetComponent<LocalVisualController>()!;
        var local = visual.Get<LocalSettings>("_localSettings");
        var chosen = local.EnvironmentSettings!;
        Assert.Equal(look, chosen.Name);
        Assert.Equal(sky, level.Runtime.Render.Skybox!.Name);
        Assert.Equal(chosen.FogColor, level.Runtime.Render.FogColor);
        Assert.Equal((chosen.FogStart, chosen.FogEnd, true), (level.Runtime.Render.FogStartDistance, level.Runtime.Render.FogEndDistance, level.Runtime.Render.Fog));
        // The camera's background takes the fog colour, not a sky colour.
        Assert.Equal(chosen.FogColor, level.Runtime.Cameras.Main!.BackgroundColor);
        Assert.Equal(chosen.SkyboxTopColor, level.Runtime.Render.Skybox.GetColor(RenderSettings.TopColor));
        Assert.Equal(visual.SelectedIndex, local.LevelSettings!.SelectedSettingsIndex);
        var trail = local.TrailSettings!;
        Assert.Equal(chosen.BlockColors, trail.BlockColors);
        // Ranks start at 1 and colours at 0, so rank r takes BlockColors[r - 1].
        Assert.Equal(chosen.BlockColors[0], trail.PlayerTrailRankDataDictionary[1].RankColor);
        Assert.Equal(chosen.BlockColors[2], trail.PlayerTrailRankDataDictionary[3].RankColor);
        Assert.All(chosen.MaterialsWithColor, m => Assert.Equal(m.MaterialColor, m.Material!.Color));
    }

    [Fact]
    public void A_look_writes_only_the_sky_properties_its_material_has_and_shows_the_fog_plane_only_with_fog()
    {
        using var rt = SplineScene.NewRuntime();
        var sky = new Material { Shader = RenderSettings.SkyShader };
        // Only the bottom colour is set, so it is the one sky property of the three checked that
        // this material has. The look gives a top colour too, which must not be added.
        sky.SetColor(RenderSettings.BottomColor, Color.Black);
        var fog = new Material();
        var look = new LocalEnvironmentSettingsData
        {
            SkyboxMaterial = sky,
            SkyboxTopColor = Color.Red,
            SkyboxBottomColor = Color.Blue,
            FogEnabled = false,
            FogColor = Color.Green,
            FogIntensity = 0.5f,
            FogMaterial = fog,
        };
        // With a single look in the table the index is 0 whatever number of levels is won.
        var settings = new LocalSettings { LevelSettings = new LevelSettings { LocalLevelSettingsData = [new LocalLevelSettingsData { EnvironmentSettings = look }] } };
        var plane = rt.CreateObject("fog");
        plane.AddComponent<FogPlane>();
        // The fog plane exists and the settings are assigned before Wake, since nothing runs
        // between Wake and the checks.
        var holder = rt.CreateDormant("look", rt.Scenes.ActiveScene);
        holder.Add<LocalVisualController>("_localSettings", settings);
        rt.Wake(holder);

        Assert.False(sky.HasProperty(RenderSettings.TopColor));
        Assert.False(sky.HasProperty(RenderSettings.Intensity));
        Assert.Equal(Color.Blue, sky.GetColor(RenderSettings.BottomColor));
        Assert.Same(sky, rt.Render.Skybox);
        Assert.False(rt.Render.Fog);
        Assert.False(plane.ActiveSelf);
        // The fog material gets its colour and intensity even though the look turns fog off.
        Assert.Equal((Color.Green, 0.5f), (fog.Color, fog.GetFloat(Material.IntensityProperty)));
        Assert.Same(look, settings.EnvironmentSettings);
    }
}
