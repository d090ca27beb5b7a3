using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Flow;

/// <summary>
/// Applies the current level's environment when the scene starts (sky, city colour, fog colour) and
/// places the finish area at the end of the track.
/// </summary>
public class EnvironmentManager : Behaviour
{
    public const string FogColorProperty = Material.BaseColorProperty;

    public static EnvironmentManager? instance;

    /// <summary>Parent of the city scenery; every active mesh renderer below it is recoloured.</summary>
    public GameObject? citiesParent;

    /// <summary>The vertical fog band; its material's "_BaseColor" takes the fog colour.</summary>
    public MeshRenderer? verticalFogMesh;

    /// <summary>The finish area, moved to the end of the track.</summary>
    public GameObject? finishArea;

    private readonly List<MeshRenderer> _renderers = new(64);

    static EnvironmentManager()
    {
        Host.AddResetHook(static () => instance = null);
    }

    /// <summary>The environment applied last.</summary>
    public EnvironmentInfo? Applied { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => ChangeEnvironment(null);

    /// <summary>
    /// Applies <paramref name="overridenInfo"/> (a designer's preview, written to the shared materials),
    /// or the current level's environment (written to per-renderer material instances, so the shared
    /// materials stay untouched). The scene's distance fog takes the sky's horizon colour, so that far
    /// scenery melts into the sky.
    /// </summary>
    public void ChangeEnvironment(EnvironmentInfo? overridenInfo)
    {
        var info = overridenInfo ?? GameManager.CurrentLevelInfo?.Environment ?? EnvironmentInfo.Fallback;
        var preview = overridenInfo is not null;
        Applied = info;

        var sky = info.Sky;
        RenderSettings.Skybox = sky;
        RenderSettings.FogColor = sky.GetColor(Material.HorizonColorProperty);

        if (citiesParent != null)
        {
            // Every renderer on an active object, also one switched off for now, so that it shows
            // this level's colour once it is switched on.
            citiesParent.GetComponentsInChildren(_renderers, includeInactive: false);
            for (var i = 0; i < _renderers.Count; i++)
            {
                var renderer = _renderers[i];
                var material = preview ? renderer.SharedMaterial : renderer.Material;
                if (material is not null)
                {
                    material.Color = info.cityColor;
                }
            }

            _renderers.Clear();
        }

        if (verticalFogMesh != null)
        {
            var material = preview ? verticalFogMesh.SharedMaterial : verticalFogMesh.Material;
            material?.SetColor(FogColorProperty, info.verticalFogColor);
        }
    }

    /// <summary>Moves the finish area to <paramref name="position"/>, turned by <paramref name="rotation"/> (the sample at the end of the track).</summary>
    public void SetFinishAreaTransform(Vector3 position, Quaternion rotation)
    {
        if (finishArea == null)
        {
            return;
        }

        finishArea.Transform.SetPositionAndRotation(position, rotation);
    }
}
