using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rendering;

/// <summary>
/// What the 3D pass draws this frame, worked out from the switched-on renderers without touching the GPU:
/// renderers outside the camera's frustum or beyond the fog's end are left out (a render group is tested
/// by its box first, so a group out of view costs one test); the rest become batches, each one draw of
/// one mesh with one <see cref="DrawMaterial"/> and many parts, each part with its own matrix and colour.
/// Renderers sharing a mesh and a material become instances of one batch; a render group's parts are
/// merged into one mesh per material. Opaque batches come sorted by material, and nearest first within
/// a material; transparent ones farthest first. No batch holds more than <see cref="MaxParts"/> parts.
/// A renderer or group far enough away is drawn with its meshes' low-detail stand-ins (<see cref="Mesh.LowDetail"/>).
/// Only the renderers on the camera's layers are drawn (<see cref="Camera.cullingMask"/>, a group by its own
/// object's layer); those on other layers are passed over untouched, their <see cref="Renderer.IsVisible"/>
/// left as the list of the camera that draws them set it. Allocation-free once its buffers have grown, except when a group's make-up changes. Main thread only.
/// </summary>
public sealed class DrawList
{
    /// <summary>One merged mesh of a render group and the members it places, in part order (a stretch of the group's <see cref="RenderGroup.Order"/>).</summary>
    internal readonly struct Segment(Mesh mesh, Mesh? lowDetail, float lowDetailError, int material, int first, int count)
    {
        public readonly Mesh Mesh = mesh;

        /// <summary>The merge of the members' low-detail stand-ins (each member's own mesh where it has none); null when none has one.</summary>
        public readonly Mesh? LowDetail = lowDetail;

        /// <summary>The largest <see cref="Mesh.LowDetailError"/> of the members merged into <see cref="LowDetail"/>.</summary>
        public readonly float LowDetailError = lowDetailError;
        public readonly int Material = material;
        public readonly int First = first;
        public readonly int Count = count;
    }

    /// <summary>One draw: <see cref="Instances"/> copies of <see cref="Mesh"/>, each of <see cref="PartsPerInstance"/> parts.</summary>
    public readonly record struct Batch(Mesh Mesh, int Material, int FirstPart, int PartCount, int PartsPerInstance)
    {
        public int Instances => PartCount / PartsPerInstance;
    }

    private struct Item
    {
        public Mesh Mesh;
        public int Material;
        public int FirstPart;
        public int Parts;
        public float Distance;
    }

    private static readonly Material _fallbackMaterial = new("Default");

    private readonly List<MeshRenderer> _loose = new(256);
    private readonly List<RenderGroup> _groups = new(16);
    private readonly Mesh[] _mergeBuffer;
    private long[] _layoutKeys = new long[64];
    private int _registryVersion = -1;
    private int _hierarchyVersion = -1;

    private Item[] _items = new Item[256];
    private long[] _keys = new long[256];
    private int[] _order = new int[256];
    private int _itemCount;
    private Item[] _transparentItems = new Item[32];
    private int _transparentCount;
    private Matrix4x4[] _itemModels = new Matrix4x4[512];
    private Color[] _itemColors = new Color[512];
    private int _itemParts;

    private Batch[] _opaque = new Batch[128];
    private long[] _batchKeys = new long[128];
    private Batch[] _opaqueSorted = new Batch[128];
    private int _opaqueCount;
    private Batch[] _transparent = new Batch[32];
    private int _transparentBatchCount;
    private Matrix4x4[] _models = new Matrix4x4[512];
    private Color[] _colors = new Color[512];
    private int _partCount;

    /// <param name="maxParts">The most parts one draw can place (the backend's uniform room).</param>
    public DrawList(int maxParts)
    {
        MaxParts = Math.Max(1, maxParts);
        _mergeBuffer = new Mesh[MaxParts];
    }

    public int MaxParts { get; }

    /// <summary>Opaque batches in drawing order.</summary>
    public ReadOnlySpan<Batch> Opaque => _opaque.AsSpan(0, _opaqueCount);

    /// <summary>Transparent batches in drawing order (farthest first).</summary>
    public ReadOnlySpan<Batch> Transparent => _transparent.AsSpan(0, _transparentBatchCount);

    /// <summary>Every part's world matrix (the scene's left-handed space); batches index into it.</summary>
    public ReadOnlySpan<Matrix4x4> Models => _models.AsSpan(0, _partCount);

    /// <summary>Every part's material colour; batches index into it.</summary>
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, _partCount);

    /// <summary>Renderers that passed the tests this frame.</summary>
    public int VisibleRenderers { get; private set; }

    /// <summary>
    /// A mesh is drawn by its low-detail stand-in (and that by its own, and so on) where the stand-in's
    /// outline, seen from the camera, strays from the full shape by less than this many pixels of the view.
    /// A switch between the two is then not seen. 0 turns the stand-ins off.
    /// </summary>
    public float LowDetailPixels { get; set; } = 1f;

    // This frame's view: pixels per unit of size at distance 1 (0 without a view height: no stand-ins).
    private float _pixelsAtUnitDistance;

    /// <summary>
    /// Works out this frame's batches as seen from <paramref name="camera"/>, into a view
    /// <paramref name="viewHeight"/> pixels tall (0: of no known size, drawn without low-detail stand-ins).
    /// </summary>
    public void Build(Camera camera, float viewHeight = 0f)
    {
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        var eye = camera.Transform.Position;
        var reach = RenderSettings.Fog ? RenderSettings.FogEndDistance : float.PositiveInfinity;
        var tanHalf = MathF.Tan(Math.Clamp(camera.fieldOfView, 1e-3f, 179f) * 0.5f * Rotations.Deg2Rad);
        _pixelsAtUnitDistance = viewHeight > 0f && LowDetailPixels > 0f ? viewHeight / (2f * tanHalf) : 0f;
        Regroup();
        var mask = camera.cullingMask;

        _itemCount = 0;
        _transparentCount = 0;
        _itemParts = 0;
        VisibleRenderers = 0;
        for (var i = 0; i < _loose.Count; i++)
        {
            var renderer = _loose[i];
            if (mask != ~0 && (mask & (1 << renderer.GameObject.Layer)) == 0)
            {
                continue;
            }

            var own = renderer.Mesh;
            if (own is null || own.TriangleCount == 0)
            {
                renderer.IsVisible = false;
                continue;
            }

            var mesh = MeshCache.Resolve(own);

            var bounds = renderer.Bounds;
            var visible = InReach(bounds, eye, reach) && Camera.TestPlanesAabb(planes, bounds);
            renderer.IsVisible = visible;
            if (visible)
            {
                var distance = Vector3.Distance(eye, bounds.Center);
                if (own.LowDetail is not null && _pixelsAtUnitDistance > 0f)
                {
                    // The coarsest stand-in that still looks the same from here.
                    var scale = MaxScale(renderer.Transform.LocalToWorldMatrix);
                    var shown = own;
                    while (shown.LowDetail is { } stand && LooksTheSame(shown.LowDetailError * scale, bounds, distance))
                    {
                        shown = stand;
                    }

                    mesh = MeshCache.Resolve(shown);
                }

                AddSingle(renderer, mesh, DrawMaterials.IdOf(renderer.DrawMaterial ?? _fallbackMaterial), distance);
                VisibleRenderers++;
            }
        }

        for (var g = 0; g < _groups.Count; g++)
        {
            if (mask == ~0 || (mask & (1 << _groups[g].GameObject.Layer)) != 0)
            {
                AddGroup(_groups[g], planes, eye, reach);
            }
        }

        BuildOpaqueBatches();
        BuildTransparentBatches();
    }

    /// <summary>
    /// Whether an outline that strays by <paramref name="error"/> (world units) strays by less than
    /// <see cref="LowDetailPixels"/> seen from <paramref name="distance"/> to the middle of <paramref name="bounds"/>
    /// (from its nearest side, to be safe; never from inside it).
    /// </summary>
    private bool LooksTheSame(float error, Bounds bounds, float distance)
    {
        var nearest = distance - bounds.Extents.Length();
        return nearest > 0f && error * _pixelsAtUnitDistance < LowDetailPixels * nearest;
    }

    /// <summary>The largest stretch of a transform's axes.</summary>
    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    private static bool InReach(Bounds bounds, Vector3 eye, float reach) =>
        float.IsPositiveInfinity(reach) || Vector3.Max(Vector3.Abs(eye - bounds.Center) - bounds.Extents, Vector3.Zero).Length() <= reach;

    /// <summary>Sorts the switched-on renderers into groups and loose ones again when either side has changed.</summary>
    private void Regroup()
    {
        if (RenderRegistry.Version == _registryVersion && Transform.HierarchyVersion == _hierarchyVersion)
        {
            return;
        }

        _registryVersion = RenderRegistry.Version;
        _hierarchyVersion = Transform.HierarchyVersion;
        _loose.Clear();
        _groups.Clear();
        var groups = RenderRegistry.Groups;
        for (var i = 0; i < groups.Length; i++)
        {
            groups[i].Members.Clear();
            _groups.Add(groups[i]);
        }

        var renderers = RenderRegistry.Renderers;
        for (var i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not MeshRenderer renderer)
            {
                renderers[i].IsVisible = false;
                continue;
            }

            var group = FindGroup(renderer.Transform);
            if (group is null)
            {
                _loose.Add(renderer);
            }
            else
            {
                group.Members.Add(renderer);
            }
        }
    }

    private static RenderGroup? FindGroup(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<RenderGroup>();
            if (group is not null && group.IsActiveAndEnabled)
            {
                return group;
            }
        }

        return null;
    }

    private void AddGroup(RenderGroup group, ReadOnlySpan<Plane> planes, Vector3 eye, float reach)
    {
        var members = group.Members;
        var hash = 17;
        var any = false;
        var bounds = default(Bounds);
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var mesh = member.Mesh;
            if (mesh is null || mesh.TriangleCount == 0)
            {
                continue;
            }

            var b = member.Bounds;
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
            var shown = MeshCache.Resolve(mesh);
            hash = HashCode.Combine(hash, shown.Id, shown.Version, DrawMaterials.IdOf(member.DrawMaterial ?? _fallbackMaterial));
        }

        var visible = any && InReach(bounds, eye, reach) && Camera.TestPlanesAabb(planes, bounds);
        for (var i = 0; i < members.Count; i++)
        {
            members[i].IsVisible = visible && members[i].Mesh is { TriangleCount: > 0 };
        }

        if (!visible)
        {
            return;
        }

        if (!group.HasLayout || group.LayoutHash != hash)
        {
            Layout(group);
            group.LayoutHash = hash;
            group.HasLayout = true;
        }

        var distance = Vector3.Distance(eye, bounds.Center);
        var segments = group.Segments;
        var groupScale = _pixelsAtUnitDistance > 0f ? MaxScale(group.Transform.LocalToWorldMatrix) : 0f;
        for (var s = 0; s < segments.Count; s++)
        {
            var segment = segments[s];
            var order = group.Order;
            EnsureItemParts(_itemParts + segment.Count);
            for (var p = 0; p < segment.Count; p++)
            {
                var member = members[order[segment.First + p]];
                _itemModels[_itemParts + p] = member.Transform.LocalToWorldMatrix;
                _itemColors[_itemParts + p] = (member.DrawMaterial ?? _fallbackMaterial).Color;
            }

            var shown = segment.LowDetail is { } stand && _pixelsAtUnitDistance > 0f &&
                LooksTheSame(segment.LowDetailError * groupScale, bounds, distance) ? stand : segment.Mesh;
            AddItem(ref _items, ref _itemCount, MeshCache.Resolve(shown), segment.Material, segment.Count, distance);
            VisibleRenderers += segment.Count;
        }

        // Transparent members are sorted with the other transparent renderers, one by one.
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var material = member.DrawMaterial ?? _fallbackMaterial;
            if (material.IsTransparent && member.Mesh is { TriangleCount: > 0 } mesh)
            {
                AddSingle(member, MeshCache.Resolve(mesh), DrawMaterials.IdOf(material), Vector3.Distance(eye, member.Bounds.Center));
                VisibleRenderers++;
            }
        }
    }

    /// <summary>Merges the group's opaque members into one mesh per material (split where a draw would overflow).</summary>
    private void Layout(RenderGroup group)
    {
        group.ReleaseSegments();
        var members = group.Members;
        var order = group.Order;
        order.Clear();
        if (_layoutKeys.Length < members.Count)
        {
            _layoutKeys = new long[Math.Max(members.Count, _layoutKeys.Length * 2)];
        }

        // By material, then by mesh content, so that groups made of the same parts merge into the same mesh,
        // in a rebuilt level too.
        for (var i = 0; i < members.Count; i++)
        {
            var material = members[i].DrawMaterial ?? _fallbackMaterial;
            if (members[i].Mesh is { TriangleCount: > 0 } mesh && !material.IsTransparent)
            {
                _layoutKeys[order.Count] = (long)DrawMaterials.IdOf(material) << 32 | MeshCache.OrderOf(mesh);
                order.Add(i);
            }
        }

        var keys = _layoutKeys.AsSpan(0, order.Count);
        keys.Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(order));
        var start = 0;
        while (start < order.Count)
        {
            var material = (int)(keys[start] >> 32);
            var end = start;
            var vertices = 0;
            while (end < order.Count && end - start < MaxParts)
            {
                var member = members[order[end]];
                if ((int)(keys[end] >> 32) != material || vertices + member.Mesh!.VertexCount > Mesh.MaxVertices)
                {
                    break;
                }

                vertices += member.Mesh.VertexCount;
                _mergeBuffer[end - start] = MeshCache.Resolve(member.Mesh);
                end++;
            }

            var mesh = MergedMeshes.Acquire(_mergeBuffer.AsSpan(0, end - start));

            // The same members merged from their stand-ins, drawn while the group is far enough away. The
            // members are taken at the group's scale (a humanoid's parts are sized by their shapes).
            Mesh? lowDetail = null;
            var error = 0f;
            for (var i = start; i < end; i++)
            {
                var own = members[order[i]].Mesh!;
                if (own.LowDetail is { } stand)
                {
                    _mergeBuffer[i - start] = MeshCache.Resolve(stand);
                    error = MathF.Max(error, own.LowDetailError);
                }
            }

            if (error > 0f)
            {
                lowDetail = MergedMeshes.Acquire(_mergeBuffer.AsSpan(0, end - start));
            }

            group.Segments.Add(new Segment(mesh, lowDetail, error, material, start, end - start));
            start = end;
        }

        Array.Clear(_mergeBuffer);
    }

    private void AddSingle(MeshRenderer renderer, Mesh mesh, int material, float distance)
    {
        EnsureItemParts(_itemParts + 1);
        _itemModels[_itemParts] = renderer.Transform.LocalToWorldMatrix;
        _itemColors[_itemParts] = (renderer.DrawMaterial ?? _fallbackMaterial).Color;
        if (DrawMaterials.Get(material).Transparent)
        {
            AddItem(ref _transparentItems, ref _transparentCount, mesh, material, 1, distance);
        }
        else
        {
            AddItem(ref _items, ref _itemCount, mesh, material, 1, distance);
        }
    }

    private void AddItem(ref Item[] items, ref int count, Mesh mesh, int material, int parts, float distance)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }

        items[count++] = new Item { Mesh = mesh, Material = material, FirstPart = _itemParts, Parts = parts, Distance = distance };
        _itemParts += parts;
    }

    private void EnsureItemParts(int count)
    {
        if (count > _itemModels.Length)
        {
            var size = Math.Max(count, _itemModels.Length * 2);
            Array.Resize(ref _itemModels, size);
            Array.Resize(ref _itemColors, size);
        }
    }

    private void EnsureParts(int count)
    {
        if (count > _models.Length)
        {
            var size = Math.Max(count, _models.Length * 2);
            Array.Resize(ref _models, size);
            Array.Resize(ref _colors, size);
        }
    }

    private static long DistanceBits(float distance) => (long)Math.Clamp(distance * 256f, 0f, 0xFFFFFF);

    private void BuildOpaqueBatches()
    {
        if (_keys.Length < _itemCount)
        {
            _keys = new long[_items.Length];
            _order = new int[_items.Length];
        }

        // Items of one material and mesh side by side, nearest first.
        for (var i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            _keys[i] = (long)item.Material << 48 | (long)(item.Mesh.Id & 0xFFFFFF) << 24 | DistanceBits(item.Distance);
            _order[i] = i;
        }

        Array.Sort(_keys, _order, 0, _itemCount);
        _partCount = 0;
        _opaqueCount = 0;
        EnsureParts(_itemParts);
        var open = false;
        var batch = default(Batch);
        var nearest = 0f;
        for (var k = 0; k < _itemCount; k++)
        {
            ref var item = ref _items[_order[k]];
            var fits = open && ReferenceEquals(batch.Mesh, item.Mesh) && batch.Material == item.Material &&
                batch.PartsPerInstance == item.Parts && batch.PartCount + item.Parts <= MaxParts;
            if (!fits)
            {
                if (open)
                {
                    AddOpaque(batch, nearest);
                }

                batch = new Batch(item.Mesh, item.Material, _partCount, 0, item.Parts);
                nearest = item.Distance;
                open = true;
            }

            _itemModels.AsSpan(item.FirstPart, item.Parts).CopyTo(_models.AsSpan(_partCount));
            _itemColors.AsSpan(item.FirstPart, item.Parts).CopyTo(_colors.AsSpan(_partCount));
            _partCount += item.Parts;
            batch = batch with { PartCount = batch.PartCount + item.Parts };
        }

        if (open)
        {
            AddOpaque(batch, nearest);
        }

        // Batches by material, and within a material the one with the nearest instance first.
        if (_opaqueSorted.Length < _opaque.Length)
        {
            _opaqueSorted = new Batch[_opaque.Length];
        }

        _opaque.AsSpan(0, _opaqueCount).CopyTo(_opaqueSorted);
        var order = _order.Length >= _opaqueCount ? _order : _order = new int[_opaque.Length];
        for (var i = 0; i < _opaqueCount; i++)
        {
            order[i] = i;
        }

        Array.Sort(_batchKeys, order, 0, _opaqueCount);
        for (var i = 0; i < _opaqueCount; i++)
        {
            _opaque[i] = _opaqueSorted[order[i]];
        }
    }

    private void AddOpaque(in Batch batch, float nearest)
    {
        if (_opaqueCount == _opaque.Length)
        {
            Array.Resize(ref _opaque, _opaqueCount * 2);
            Array.Resize(ref _batchKeys, _opaqueCount * 2);
        }

        _batchKeys[_opaqueCount] = (long)batch.Material << 32 | DistanceBits(nearest);
        _opaque[_opaqueCount++] = batch;
    }

    private void BuildTransparentBatches()
    {
        _transparentBatchCount = 0;
        if (_transparentCount == 0)
        {
            return;
        }

        if (_keys.Length < _transparentCount)
        {
            _keys = new long[_transparentItems.Length];
            _order = new int[_transparentItems.Length];
        }

        for (var i = 0; i < _transparentCount; i++)
        {
            _keys[i] = -DistanceBits(_transparentItems[i].Distance);
            _order[i] = i;
        }

        Array.Sort(_keys, _order, 0, _transparentCount);
        EnsureParts(_partCount + _itemParts);
        var open = false;
        var batch = default(Batch);
        for (var k = 0; k < _transparentCount; k++)
        {
            ref var item = ref _transparentItems[_order[k]];
            var fits = open && ReferenceEquals(batch.Mesh, item.Mesh) && batch.Material == item.Material &&
                batch.PartCount + item.Parts <= MaxParts;
            if (!fits)
            {
                if (open)
                {
                    AddTransparent(batch);
                }

                batch = new Batch(item.Mesh, item.Material, _partCount, 0, item.Parts);
                open = true;
            }

            _itemModels.AsSpan(item.FirstPart, item.Parts).CopyTo(_models.AsSpan(_partCount));
            _itemColors.AsSpan(item.FirstPart, item.Parts).CopyTo(_colors.AsSpan(_partCount));
            _partCount += item.Parts;
            batch = batch with { PartCount = batch.PartCount + item.Parts };
        }

        if (open)
        {
            AddTransparent(batch);
        }
    }

    private void AddTransparent(in Batch batch)
    {
        if (_transparentBatchCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparentBatchCount * 2);
        }

        _transparent[_transparentBatchCount++] = batch;
    }
}
