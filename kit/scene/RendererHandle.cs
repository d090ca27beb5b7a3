using OvrinTemplate.Extensions;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

/// <summary>
/// Switches the renderer on its object on exactly while it lies in the main camera's view, after all
/// per-frame updates, so that what the camera cannot see is not drawn.
/// </summary>
public sealed class RendererHandle : Behaviour
{
    /// <summary>The renderer on the same object, found when created.</summary>
    public Renderer? myRenderer;

    protected override void OnCreate() => myRenderer = GetComponent<Renderer>();

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main;
        if (myRenderer == null || camera is null)
        {
            return;
        }

        var visible = myRenderer.IsVisibleFrom(camera);
        if (myRenderer.Enabled != visible)
        {
            myRenderer.Enabled = visible;
        }
    }
}
