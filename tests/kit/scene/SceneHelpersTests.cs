/*
 * Covers small scene helpers: the interface reference IRef, RendererHandle's switching of a
 * renderer by the camera's view, CollisionMsgSender's following and trigger forwarding, and the
 * refresh extensions for labels and layout groups. Every test begins with TestHost.Create and
 * builds its own objects. Tests of per-frame or physics behaviour keep the returned host and step
 * it before asserting, while the others call the helper directly.
 */
using System.Numerics;
using System.Text.Json;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.UI;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit.Scene;

public class SceneHelpersTests
{
    private interface IPrice
    {
        int Price { get; }
    }

    private sealed class Shop : Behaviour, IPrice
    {
        public int Price => 7;
    }

    private sealed class Holder
    {
        public IRef<IPrice> provider = new();
    }

    [Fact]
    public void An_interface_reference_stores_the_first_component_that_implements_it()
    {
        TestHost.Create();
        var go = new GameObject("Shop");
        // Recorder is added first and does not implement IPrice, so the search has to pass over it
        // to reach Shop.
        go.AddComponent<Recorder>();
        var shop = go.AddComponent<Shop>();
        var holder = new Holder { provider = new IRef<IPrice>(go) };

        Assert.Null(holder.provider.I);
        Assert.True(holder.provider);

        // Storing the record replaces the object by its component.
        _ = JsonSerializer.Serialize(holder.provider, new JsonSerializerOptions { TypeInfoResolver = new FieldlessResolver() });
        Assert.Same(shop, holder.provider.target);
        Assert.Equal(7, holder.provider.I!.Price);
    }

    [Fact]
    public void An_interface_reference_to_an_object_without_it_becomes_empty_and_other_targets_stay()
    {
        TestHost.Create();
        var plain = new GameObject("Plain");
        var empty = new IRef<IPrice>(plain);
        // OnDesignerEdit does the same resolving without the serialiser. A GameObject with no
        // IPrice component is dropped, which leaves target null.
        empty.OnDesignerEdit();
        Assert.False(empty);
        Assert.Null(empty.target);

        var recorder = new GameObject("Other").AddComponent<Recorder>();
        var other = new IRef<IPrice>(recorder);
        other.OnDesignerEdit();
        Assert.Same(recorder, other.target);
        Assert.Null(other.I);

        // Nothing reassigns target here, yet the reference turns false, so its conversion must
        // also treat a destroyed component as missing.
        EngineObject.DestroyImmediate(recorder.GameObject);
        Assert.False(other);
    }

    /// <summary>
    /// The camera stands at the origin looking along +Z. A box 20 ahead is seen; one 20 behind, one
    /// 200 to the side and one 1100 ahead, past the far end of the view, are not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true)]
    [InlineData(0f, 0f, -20f, false)]
    [InlineData(200f, 0f, 20f, false)]
    [InlineData(0f, 0f, 1100f, false)]
    public void A_renderer_handle_draws_its_renderer_only_inside_the_main_cameras_view(float x, float y, float z, bool visible)
    {
        var host = TestHost.Create();
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(x, y, z);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateBox(Vector3.One);
        var handle = box.AddComponent<RendererHandle>();

        host.Step();

        Assert.Same(renderer, handle.myRenderer);
        Assert.Equal(visible, renderer.Enabled);
        Assert.Equal(visible, renderer.IsVisibleFrom(Camera.Main!));

        // Turning the camera round brings it back (or hides it).
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Step();
        // Half a turn about Y makes the camera look along -Z, so only the box at (0, 0, -20) is
        // now in view. Its renderer was off until this step, so the handle has to keep testing the
        // view while the renderer is disabled.
        Assert.Equal(z < 0f && x == 0f, renderer.Enabled);
    }

    [Fact]
    public void The_contact_forwarder_follows_its_target_sideways_only()
    {
        var host = TestHost.Create();
        var targetParent = new GameObject("Board Parent");
        targetParent.Transform.Position = new Vector3(2f, 0f, 0f);
        var target = new GameObject("Board");
        target.Transform.SetParent(targetParent.Transform, false);
        // The 9s in y and z would show up in the skate's position if anything but the sideways
        // axis were followed.
        target.Transform.LocalPosition = new Vector3(1.5f, 9f, 9f);
        var ownParent = new GameObject("Skate Parent");
        ownParent.Transform.Position = new Vector3(-1f, 0f, 0f);
        var skate = new GameObject("Skate");
        skate.Transform.SetParent(ownParent.Transform, false);
        skate.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
        var sender = skate.AddComponent<CollisionMsgSender>();

        host.Step();
        // Without a target the component leaves its own position untouched.
        Assert.Equal(new Vector3(0f, 1f, 2f), skate.Transform.LocalPosition);

        sender.target = target.Transform;
        host.Step();
        // The board's world x is 2 + 1.5 = 3.5. The skate's parent stands at -1, so the matching
        // local x is 3.5 - (-1) = 4.5, while y and z keep their 1 and 2.
        Assert.Equal(new Vector3(4.5f, 1f, 2f), skate.Transform.LocalPosition);
    }

    [Fact]
    public void The_contact_forwarder_passes_trigger_entries_and_exits_to_its_subscribers()
    {
        var host = TestHost.Create();
        var volume = new GameObject("Ramp Trigger");
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var sender = volume.AddComponent<CollisionMsgSender>();
        var entered = new List<string>();
        var exited = new List<string>();
        sender.onTriggerEnter += c => entered.Add(c.GameObject.Name);
        sender.onTriggerExit += c => exited.Add(c.GameObject.Name);

        var board = new GameObject("Board");
        board.Transform.Position = new Vector3(10f, 0f, 0f);
        board.AddComponent<SphereCollider>();
        var body = board.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity, so the board stays 10 units off until the test
        // moves it. An entry reported during these first frames would show up as an extra item in
        // entered.
        body.IsKinematic = true;
        host.StepFrames(3);

        // Body and transform are both moved, so that physics and scene agree on the board's place
        // before the next steps.
        body.Position = Vector3.Zero;
        board.Transform.Position = Vector3.Zero;
        host.StepFrames(3);
        Assert.Equal(["Board"], entered);

        board.Transform.Position = new Vector3(10f, 0f, 0f);
        body.Position = new Vector3(10f, 0f, 0f);
        host.StepFrames(3);
        Assert.Equal(["Board"], exited);
    }

    [Fact]
    public void Refreshing_a_label_rebuilds_it_without_parsing_again_even_when_inactive()
    {
        TestHost.Create();
        var go = new GameObject("Label");
        var label = go.AddComponent<TextLabel>();
        label.Text = "<b>Hi</b>";
        // Reading ParsedText makes sure the text has been parsed before ParseCount is noted, so a
        // later parse would show as a higher count.
        _ = label.ParsedText.Length;
        var parses = label.ParseCount;
        go.SetActive(false);
        label.FontMaterial.EnableKeyword(TextLabel.OutlineOnKeyword);
        label.FontMaterial.SetFloat(TextLabel.OutlineWidthProperty, 0.4f);
        // Read after the material changes, and no frame is stepped afterwards, so a higher version
        // can only come from UpdateAll.
        var version = label.MeshVersion;

        label.UpdateAll();

        Assert.Equal(0.4f, label.MeshPadding);
        Assert.True(label.MeshVersion > version);
        Assert.Equal(parses, label.ParseCount);
    }

    [Fact]
    public void Updating_a_layout_places_a_child_added_since_at_once()
    {
        TestHost.Create();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var row = new GameObject("Row");
        RectTransform.Of(row).SizeDelta = new Vector2(600f, 100f);
        row.Transform.SetParent(canvas.Transform, false);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10f;
        var first = Child(row, "A");
        // Laying out with A alone first makes B a child that arrives after a finished layout.
        group.LayoutChildren();
        var second = Child(row, "B");

        group.UpdateLayout();

        // A's width of 100 plus the spacing of 10 puts B 110 to its right, without a host step in
        // between.
        Assert.Equal(RectTransform.Of(first).AnchoredPosition.X + 110f, RectTransform.Of(second).AnchoredPosition.X, 3);
        Assert.True(group.Enabled);
    }

    /// <summary>
    /// Gives the child a fixed size of 100 by 100, which the expected offset of 110 relies on.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        var rect = RectTransform.Of(go);
        go.Transform.SetParent(parent.Transform, false);
        rect.SizeDelta = new Vector2(100f, 100f);
        return go;
    }

    /// <summary>Serialises the reference record only (its target object is not data the serialiser can write).</summary>
    private sealed class FieldlessResolver : System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
    {
        /// <summary>
        /// Clearing the properties makes the serialiser write an empty object without reading
        /// target, while the type information from the base resolver keeps any callback that runs
        /// on serialising. The swap of the target therefore still happens.
        /// </summary>
        public override System.Text.Json.Serialization.Metadata.JsonTypeInfo GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            var info = base.GetTypeInfo(type, options);
            if (info.Kind == System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object)
            {
                info.Properties.Clear();
            }

            return info;
        }
    }
}
