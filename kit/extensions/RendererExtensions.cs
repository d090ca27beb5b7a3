using Skyrail.Engine.Cameras;
using Skyrail.Engine.Rendering;

namespace OvrinTemplate.Extensions;

public static class RendererExtensions
{
    /// <summary>True when the renderer's world bounding box meets the camera's view frustum (its six planes).</summary>
    public static bool IsVisibleFrom(this Renderer renderer, Camera camera) => camera.IsVisible(renderer.Bounds);
}
