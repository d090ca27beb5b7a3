using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// Marks the object's subtree as one thing to draw, such as a humanoid made of rigid parts or a stretch of
/// road: its mesh renderers are culled together by the box around them all, and those whose materials
/// agree are merged into one mesh drawn at once, each part with its own matrix and colour (so a part can
/// still move, change colour or be switched off). Transparent parts are drawn on their own. A renderer
/// belongs to the nearest enabled group above it, its own object included.
/// </summary>
public sealed class RenderGroup : Behaviour
{
    /// <summary>The group's mesh renderers with a mesh, in hierarchy order; kept by the draw list.</summary>
    internal readonly List<MeshRenderer> Members = new(48);

    /// <summary>The opaque members' indices in merge order; each segment is a stretch of it. Kept by the draw list.</summary>
    internal readonly List<int> Order = new(48);

    /// <summary>The merged meshes drawn for the members, one per material; kept by the draw list.</summary>
    internal readonly List<DrawList.Segment> Segments = new(2);

    /// <summary>A hash of what the segments were made from (each member's mesh and material), to notice changes.</summary>
    internal int LayoutHash;

    internal bool HasLayout;

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.Remove(this);
        ReleaseSegments();
    }

    protected override void OnDestroy()
    {
        RenderRegistry.Remove(this);
        ReleaseSegments();
    }

    internal void ReleaseSegments()
    {
        foreach (var segment in Segments)
        {
            MergedMeshes.Release(segment.Mesh);
            if (segment.LowDetail is { } lowDetail)
            {
                MergedMeshes.Release(lowDetail);
            }
        }

        Segments.Clear();
        HasLayout = false;
    }
}
