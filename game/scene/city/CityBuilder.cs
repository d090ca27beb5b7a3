using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Scene.City;

/// <summary>
/// Builds the city at dusk from its layout (<see cref="CityLayout"/>): rows of blocks on both sides of
/// the road (merged into one mesh per stretch, under the cities parent so the environment can recolour
/// them), lit windows on the facades that face the road and the camera (kept apart, so they keep their
/// glow), the ground, and the vertical fog band on the horizon.
/// </summary>
public static class CityBuilder
{
    /// <summary>How many blocks the last <see cref="BuildCity"/> laid out.</summary>
    public static int BuildingCount { get; private set; }

    /// <summary>Builds the blocks of <see cref="CityLayout"/> under <paramref name="citiesParent"/> and their windows under <paramref name="lightsParent"/>.</summary>
    public static void BuildCity(Transform citiesParent, Transform lightsParent)
    {
        var cityMaterial = new Material("City");
        var windowMaterial = new Material("Windows", ShaderKind.Unlit);
        var blocks = new MeshBuilder();
        var windows = new MeshBuilder();
        var laid = CityLayout.Blocks;
        var shades = CityLayout.Shades;
        var lit = CityLayout.Windows;
        foreach (var stretch in CityLayout.Stretches)
        {
            for (var i = stretch.FirstBlock; i < stretch.FirstBlock + stretch.BlockCount; i++)
            {
                var top = new Color(shades[i], shades[i], shades[i]);
                var foot = top * CityDesign.FootShade;
                blocks.AddBox(laid[i].Foot, laid[i].Size, foot.WithAlpha(1f), top);
            }

            for (var i = stretch.FirstWindow; i < stretch.FirstWindow + stretch.WindowCount; i++)
            {
                var w = lit[i];
                windows.AddQuad(w.A, w.B, w.C, w.D, w.Normal, w.Colour, w.Colour);
            }

            Flush(blocks, cityMaterial, citiesParent, $"Blocks {stretch.Side} {stretch.Row} {stretch.StartZ:0}");
            Flush(windows, windowMaterial, lightsParent, $"Windows {stretch.Side} {stretch.Row} {stretch.StartZ:0}");
        }

        BuildingCount = laid.Length;
    }

    /// <summary>A large dark ground plane under the whole city.</summary>
    public static MeshRenderer BuildGround(Transform parent)
    {
        var builder = new MeshBuilder();
        builder.AddGround(-600f, 600f, CityDesign.StartZ - 200f, CityDesign.FogBandZ + 50f, -0.05f, Color.White);
        var go = new GameObject("Ground");
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("Ground");
        renderer.SharedMaterial = new Material("Ground") { Color = CityDesign.GroundColor };
        return renderer;
    }

    /// <summary>The vertical fog band: a tall transparent wall on the horizon, solid at its foot and clear at its top.</summary>
    public static MeshRenderer BuildFogBand(Transform parent)
    {
        var builder = new MeshBuilder();
        var w = CityDesign.FogBandWidth * 0.5f;
        var h = CityDesign.FogBandHeight;
        var solid = Color.White;
        var clear = new Color(1f, 1f, 1f, 0f);
        builder.AddQuad(new(-w, -2f, 0f), new(-w, h, 0f), new(w, h, 0f), new(w, -2f, 0f), -Vector3.UnitZ, solid, clear);
        var go = new GameObject("Vertical Fog");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, CityDesign.FogBandZ);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("Vertical Fog");
        renderer.SharedMaterial = new Material("Vertical Fog", ShaderKind.Transparent);
        return renderer;
    }

    private static void Flush(MeshBuilder builder, Material material, Transform parent, string name)
    {
        if (builder.VertexCount == 0)
        {
            return;
        }

        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.SharedMaterial = material;
        builder.Clear();
    }
}
