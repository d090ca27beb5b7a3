using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.Level;

/// <summary>Turns a level record's content into the template that the game manager copies into the scene.</summary>
public static class LevelTemplate
{
    public static Template Create(LevelContent content) => new("Level", () => Build(content));

    private static GameObject Build(LevelContent content)
    {
        var root = new GameObject("Level");
        var track = root.AddComponent<PlaceholderTrack>();
        track.length = content.roadLength;

        var half = content.roadWidth * 0.5f;
        var z0 = -LevelDesign.RoadBehindStart;
        var z1 = content.roadLength + LevelDesign.FinishDepth * 4f;

        var surface = new MeshBuilder();
        surface.AddGround(-half, half, z0, z1, 0f, LevelDesign.Asphalt);
        var sidewalk = LevelDesign.Sidewalk;
        var curb = new Vector3(LevelDesign.SidewalkWidth, LevelDesign.SidewalkHeight, z1 - z0);
        surface.AddBox(new Vector3(-half - LevelDesign.SidewalkWidth * 0.5f, 0f, (z0 + z1) * 0.5f), curb, sidewalk * 0.8f, sidewalk);
        surface.AddBox(new Vector3(half + LevelDesign.SidewalkWidth * 0.5f, 0f, (z0 + z1) * 0.5f), curb, sidewalk * 0.8f, sidewalk);
        AddRenderer(root, "Road", surface.Build("Road"), new Material("Road"));

        var markings = new MeshBuilder();
        var w = LevelDesign.MarkingWidth * 0.5f;
        const float lift = 0.01f;
        markings.AddGround(-half + 0.3f - w, -half + 0.3f + w, z0, z1, lift, LevelDesign.Marking);
        markings.AddGround(half - 0.3f - w, half - 0.3f + w, z0, z1, lift, LevelDesign.Marking);
        for (var z = z0; z < z1; z += LevelDesign.DashLength + LevelDesign.DashGap)
        {
            markings.AddGround(-w, w, z, MathF.Min(z + LevelDesign.DashLength, z1), lift, LevelDesign.Marking);
        }

        AddRenderer(root, "Road Markings", markings.Build("Road Markings"), new Material("Road Markings", ShaderKind.Unlit));
        return root;
    }

    private static void AddRenderer(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
