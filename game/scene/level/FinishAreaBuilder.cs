/*
 * Builds the finish area as three child objects under one root, each with its own mesh and
 * material because the line is unlit, the posts are plain and the banner glows. Positions are
 * local to the root, with x centred on the road and the line running from z = 0 forwards. The
 * caller gets the root back and can move the whole area with it.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Scene.Level;

/// <summary>The finish area: a chequered line across the road between two posts under a glowing banner.</summary>
public static class FinishAreaBuilder
{
    public const float Width = 12f;

    public static GameObject Build(Transform parent)
    {
        var root = new GameObject("Finish Area");
        root.Transform.SetParent(parent, false);

        var squares = new MeshBuilder();
        // The squares' side comes from the width, 12 / 8 = 1.5, and the depth is then rounded to
        // whole rows: 3 / 1.5 gives 2. A depth that does not divide evenly gives a line slightly
        // shorter or longer than FinishDepth.
        var size = Width / LevelDesign.FinishSquares;
        var rows = (int)MathF.Round(LevelDesign.FinishDepth / size);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < LevelDesign.FinishSquares; c++)
            {
                var x0 = -Width * 0.5f + c * size;
                var z0 = r * size;
                var colour = (r + c) % 2 == 0 ? Color.White : new Color(0.08f, 0.08f, 0.1f);
                // The height of 0.02 lifts the squares off the road so the two surfaces do not
                // flicker through each other.
                squares.AddGround(x0, x0 + size, z0, z0 + size, 0.02f, colour);
            }
        }

        Add(root, "Finish Line", squares.Build("Finish Line"), new Material("Finish Line", ShaderKind.Unlit));

        var frame = new MeshBuilder();
        var post = new Vector3(0.5f, LevelDesign.FinishPostHeight, 0.5f);
        var white = new Color(0.9f, 0.9f, 0.95f);
        frame.AddBox(new Vector3(-Width * 0.5f - 0.5f, 0f, 0.5f), post, white * 0.7f, white);
        frame.AddBox(new Vector3(Width * 0.5f + 0.5f, 0f, 0.5f), post, white * 0.7f, white);
        Add(root, "Finish Posts", frame.Build("Finish Posts"), new Material("Finish Posts"));

        var banner = new MeshBuilder();
        // The width of 13.5 reaches 6.75 to each side, flush with the posts' outer faces (6.5 +
        // 0.25).
        banner.AddBox(new Vector3(0f, LevelDesign.FinishPostHeight - 1.6f, 0.5f), new Vector3(Width + 1.5f, 1.6f, 0.3f), LevelDesign.FinishBanner, LevelDesign.FinishBanner);
        var bannerMaterial = new Material("Finish Banner") { EmissionColor = LevelDesign.FinishGlow };
        Add(root, "Finish Banner", banner.Build("Finish Banner"), bannerMaterial);
        return root;
    }

    private static void Add(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
