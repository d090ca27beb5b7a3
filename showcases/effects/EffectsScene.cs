/*
 * Sets up a small scene for looking at particles and a trail, entered through the build callback
 * that Register hands to the scene manager. Build sets the ambient light and sky, then creates a
 * camera, a light and a floor. EffectsShowcase.Build adds the effects last, round the world
 * origin, with the camera aimed just above it.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

namespace Skyrail.Showcases.Effects;

/// <summary>The effects showcase on its own: the fountain, the bursts and the trail over a plain floor under a dusk sky.</summary>
public static class EffectsScene
{
    public const int BuildIndex = 101;
    public const string Name = "Effects";

    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    public static void Build()
    {
        RenderSettings.AmbientColor = new Color(0.4f, 0.4f, 0.46f);
        RenderSettings.Skybox = Material.CreateSky("Effects Sky", new Color(0.1f, 0.12f, 0.3f), new Color(0.45f, 0.35f, 0.45f), new Color(0.2f, 0.2f, 0.22f), 0.8f);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 3f, -8f);
        cameraObject.Transform.LookAt(new Vector3(0f, 2f, 0f));
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 0.8f;

        var floor = new GameObject("Floor");
        // The box is centred half its 0.1 height below zero, so its top face lies at y = 0, level
        // with the fountain's base.
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(30f, 0.1f, 30f);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateBox(Vector3.One);
        renderer.SharedMaterial = new Material("Effects Floor") { Color = new Color(0.3f, 0.3f, 0.34f) };

        EffectsShowcase.Build(Vector3.Zero);
    }
}
