/*
 * Checks how the environment of a level reaches the running scene: sky, fog, city colours, the
 * finish area and the placing of the buildings. A test starts a run, optionally with stored
 * progress that selects the record, then compares the static EnvironmentManager instance and
 * RenderSettings with the current level's data. City renderers are gathered anew from the live
 * scene, since a new start replaces what the static instance refers to. Colour checks distinguish
 * between a renderer's own material instance and the shared material behind it.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.City;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

public class EnvironmentManagerTests
{
    private static List<MeshRenderer> CityRenderers()
    {
        var list = new List<MeshRenderer>();
        EnvironmentManager.instance!.citiesParent!.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Two_levels_with_different_environments_show_different_skies_city_and_fog_colours()
    {
        var looks = new List<(Color Horizon, Color City, Color Fog)>();
        // Starts a separate run for records 1 and 3 and keeps their colours, because the static
        // scene state of the first run is gone once the second has started.
        foreach (var record in new[] { 1, 3 })
        {
            GameRun.Start(settings: () => GameRun.Store(record, record));
            var info = GameManager.CurrentLevelInfo!.Environment;
            var environment = EnvironmentManager.instance!;

            Assert.Same(info.Sky, RenderSettings.Skybox);
            // The distance fog takes the sky's horizon colour, so far geometry fades into the sky
            // without a visible edge.
            Assert.Equal(info.Sky.GetColor(Material.HorizonColorProperty), RenderSettings.FogColor);
            var renderers = CityRenderers();
            Assert.True(renderers.Count > 10);
            Assert.All(renderers, r => Assert.Equal(info.cityColor, r.Material.Color));
            Assert.Equal(info.verticalFogColor, environment.verticalFogMesh!.Material.GetColor(EnvironmentManager.FogColorProperty));
            looks.Add((info.Sky.GetColor(Material.HorizonColorProperty), info.cityColor, info.verticalFogColor));
        }

        Assert.NotEqual(looks[0].Horizon, looks[1].Horizon);
        Assert.NotEqual(looks[0].City, looks[1].City);
        Assert.NotEqual(looks[0].Fog, looks[1].Fog);
    }

    [Fact]
    public void In_play_the_colours_go_to_instances_and_a_preview_writes_the_shared_materials()
    {
        GameRun.Start();
        var renderer = CityRenderers()[0];
        var shared = renderer.SharedMaterial!;
        var fog = EnvironmentManager.instance!.verticalFogMesh!;

        Assert.True(renderer.HasMaterialInstance);
        // White shows that the level's colour went into the instance only. Writing to the shared
        // material would tint whatever else uses it and would outlast the level.
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, fog.SharedMaterial!.Color);

        var preview = new EnvironmentInfo { name = "Preview", cityColor = Color.Green, verticalFogColor = Color.Blue };
        // Applies an environment outside the normal level load. This path writes the shared
        // materials, so the same references that were white above must now hold the preview's
        // colours.
        preview.TryEnvironment();
        Assert.Equal(Color.Green, shared.Color);
        Assert.Equal(Color.Blue, fog.SharedMaterial!.Color);
        Assert.Same(preview, EnvironmentManager.instance.Applied);
    }

    /// <summary>
    /// The active state of the object decides, not the enabled flag of the renderer: inactive with
    /// an enabled renderer stays red, active with a disabled renderer is recoloured.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Renderers_on_inactive_objects_keep_their_colour_and_switched_off_ones_on_active_objects_take_it(bool objectActive, bool rendererEnabled, bool recoloured)
    {
        // Stops before the step into the menu, so the extra block is already in the city when that
        // step applies the colours.
        var run = GameRun.Start(stepIntoMenu: false);
        var cities = EnvironmentManager.instance!.citiesParent!.Transform;
        var block = new GameObject("Extra Block");
        block.Transform.SetParent(cities, false);
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Block") { Color = Color.Red };
        renderer.Enabled = rendererEnabled;
        block.SetActive(objectActive);

        run.Host.Step();

        // A renderer switched on later then shows the level's colour, not the asset's.
        renderer.Enabled = true;
        Assert.Equal(recoloured, renderer.HasMaterialInstance);
        Assert.Equal(recoloured ? GameManager.CurrentLevelInfo!.Environment.cityColor : Color.Red, renderer.DrawMaterial!.Color);
        Assert.Equal(Color.Red, renderer.SharedMaterial!.Color);
    }

    // A record of stages (1 bends; 3 ends on a road that turns) and one of a single straight road (4).
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_finish_area_ends_up_at_the_end_of_the_last_road_turned_like_it(int record)
    {
        GameRun.Start(settings: () => GameRun.Store(record, record));
        var points = GameManager.CurrentLevelInfo!.Content.Stages[^1].road.points;
        var end = points[^1];
        // Direction of the last road segment, from the second-last point to the last. On a road
        // that turns, this differs from the direction in which the road began.
        var along = Vector3.Normalize(end - points[^2]);
        var finish = EnvironmentManager.instance!.finishArea!.Transform;

        Assert.True(Vector3.Distance(end, finish.Position) < 1e-3f, $"finish at {finish.Position}, road ends at {end}");
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.999 allows about 2.6 degrees.
        Assert.True(Vector3.Dot(finish.Forward, along) > 0.999f, $"finish faces {finish.Forward}, road ends along {along}");
    }

    [Fact]
    public void The_city_is_a_street_of_blocks_on_both_sides_of_the_road()
    {
        GameRun.Start();
        // The road is centred on x = 0, so its edges lie at plus and minus half its width.
        var half = GameManager.CurrentLevelInfo!.Content.roadWidth * 0.5f;
        var left = 0;
        var right = 0;
        foreach (var r in CityRenderers())
        {
            var b = r.Bounds;
            // No block stands on the road.
            Assert.True(b.Min.X > half || b.Max.X < -half, $"{r.GameObject.Name} reaches the road");
            // No block crosses the road, as just asserted, so the sign of its centre is enough to
            // tell its side.
            if (b.Center.X < 0f)
            {
                left++;
            }
            else
            {
                right++;
            }
        }

        Assert.True(left > 3 && right > 3);
        Assert.InRange(CityBuilder.BuildingCount, 300, 600);
    }
}
