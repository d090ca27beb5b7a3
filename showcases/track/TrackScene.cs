/*
 * Registers and builds a still scene that shows off the track meshes. Register hands Build to the
 * scene manager under its index and name, and Build fills the scene in order: render settings,
 * camera, sun, city, ground, then the track. The road must come before the other track pieces,
 * because the ramp's points and both lanes are worked out from its spline. Spline creates the
 * object that carries a path, and Draw hangs the mesh parts made from that path beneath it.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Flow;
using Skyrail.Game.Scene.City;
using Skyrail.Game.Scene.Track;

namespace Skyrail.Showcases.Track;

/// <summary>
/// The track pieces in the city at dusk: a winding road with its kerbs and markings, a ramp on it,
/// and a cyan and an orange speed lane, seen from beside the start.
/// </summary>
public static class TrackScene
{
    public const int BuildIndex = 102;
    public const string Name = "Track";

    private static readonly Color SkyTop = new(0.16f, 0.14f, 0.32f);
    private static readonly Color SkyHorizon = new(0.95f, 0.64f, 0.36f);
    private static readonly Color SkyBottom = new(0.23f, 0.16f, 0.17f);
    private static readonly Color CityColor = new(0.48f, 0.36f, 0.3f);

    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    public static void Build()
    {
        RenderSettings.AmbientColor = CityDesign.AmbientColor;
        RenderSettings.Fog = true;
        // Fog, sky horizon and camera background share one colour, so distant geometry fades into
        // the sky. The fog ends at 420, inside the camera's far plane of 600, so things are fully
        // fogged before they are clipped.
        RenderSettings.FogColor = SkyHorizon;
        RenderSettings.FogStartDistance = CityDesign.FogStart;
        RenderSettings.FogEndDistance = 420f;
        RenderSettings.Skybox = Material.CreateSky("Track Sky", SkyTop, SkyHorizon, SkyBottom, 0.6f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-5f, 4.4f, -6f);
        cameraObject.Transform.LookAt(new Vector3(1f, 1.2f, 34f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 600f;
        camera.backgroundColor = SkyHorizon;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = CityDesign.SunEuler;
        var light = sun.AddComponent<Light>();
        light.color = CityDesign.SunColor;
        light.intensity = CityDesign.SunIntensity;

        var city = new GameObject("Cities");
        var lights = new GameObject("City Lights");
        CityBuilder.BuildCity(city.Transform, lights.Transform);
        var blocks = new List<MeshRenderer>();
        city.GetComponentsInChildren(blocks);
        foreach (var block in blocks)
        {
            // The pattern skips renderers without a material as well as those whose material has
            // another name.
            if (block.SharedMaterial is { Name: "City" } material)
            {
                material.Color = CityColor;
            }
        }

        // The ground joins the same parent only now, so its renderers are not among the blocks
        // gathered for recolouring.
        CityBuilder.BuildGround(city.Transform);

        var road = Spline("Road", [new(0f, 0f, -30f), new(0f, 0f, 30f), new(5f, 0f, 80f), new(-3f, 0f, 150f), new(0f, 0f, 230f), new(0f, 0f, 320f)]);
        Draw(road.GameObject, TrackMeshCache.Shared.Road(road, 8f));

        var ramp = Spline("Ramp", TrackLayout.RampPoints(road, 62f, 0f, 12f, 3f));
        Draw(ramp.GameObject, TrackMeshCache.Shared.Ramp(ramp, 3f));

        // Lane ends are chosen in metres along the road, here 36 to 58, and converted because
        // SpeedLane is given spline percents. The orange lane's offset has the opposite sign.
        Draw(road.GameObject, TrackMeshCache.Shared.SpeedLane(road, Percent(road, 36f), Percent(road, 58f), 2.2f, 1.6f));
        Draw(road.GameObject, TrackMeshCache.Shared.SpeedLane(road, Percent(road, 90f), Percent(road, 130f), -2.2f, 1.6f, SpeedLaneStyle.Orange));
    }

    private static double Percent(SplinePath road, float metres) => road.DistanceToPercent(metres);

    private static SplinePath Spline(string name, Vector3[] points)
    {
        var path = new GameObject(name).AddComponent<SplinePath>();
        path.SetPoints(points);
        return path;
    }

    private static void Draw(GameObject owner, TrackMesh mesh)
    {
        // Each part carries its own mesh and material, so each gets a child object with its own
        // renderer.
        foreach (var part in mesh.Parts)
        {
            var go = new GameObject(part.Name);
            go.Transform.SetParent(owner.Transform, false);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = part.Mesh;
            renderer.SharedMaterial = part.Material;
        }
    }
}
