/*
 * Checks how a material keeps its colours, numbers, textures, keywords and queue, and how a
 * renderer chooses between a shared material and a copy of its own. Reading a renderer's Material
 * makes the copy on first use, while SharedMaterial and DrawMaterial only report. The order of
 * reads in the renderer tests therefore matters: what is drawn must be checked before Material is
 * touched. The constructor sets up a host before each test because the renderer helper creates
 * game objects.
 */
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

public class MaterialTests
{
    public MaterialTests() => TestHost.Create();

    /// <summary>
    /// Passing null leaves the renderer with no material at all, the case in which its copy has
    /// nothing to start from.
    /// </summary>
    private static MeshRenderer Renderer(Material? shared)
    {
        var renderer = new GameObject("r").AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateBox(System.Numerics.Vector3.One);
        renderer.SharedMaterial = shared;
        return renderer;
    }

    [Fact]
    public void ReadingTheMaterialMakesOneCopyAndLeavesTheSharedOneUntouched()
    {
        var shared = new Material("City") { Color = Color.Gray };
        var a = Renderer(shared);
        var b = Renderer(shared);

        // This first read makes the copy; the reads after it return the same object, so both edits
        // land in one place.
        a.Material.Color = Color.Red;
        a.Material.SetFloat("_Glow", 2f);

        Assert.Same(a.Material, a.Material);
        Assert.NotSame(shared, a.Material);
        Assert.Equal("City (Instance)", a.Material.Name);
        Assert.Equal(Color.Gray, shared.Color);
        // Setting an unknown name on the copy must not make it exist on the shared material.
        Assert.False(shared.HasProperty("_Glow"));
        Assert.Same(shared, a.SharedMaterial);
        // The other renderer still draws the shared material, and its own copy starts from it.
        Assert.Same(shared, b.DrawMaterial);
        Assert.Same(a.Material, a.DrawMaterial);
        // Reading b's Material here makes its copy, so the check that b draws the shared one has
        // to come first. The copy is gray and not red, because it starts from the shared material
        // and not from a's.
        Assert.Equal(Color.Gray, b.Material.Color);
        Assert.NotSame(a.Material, b.Material);
    }

    [Fact]
    public void AssigningASharedMaterialDropsTheCopy()
    {
        var first = new Material("First");
        var renderer = Renderer(first);
        renderer.Material.Color = Color.Blue;
        var second = new Material("Second");

        renderer.SharedMaterial = second;

        // Checked before Material is read again, since that read would make a new copy.
        Assert.False(renderer.HasMaterialInstance);
        Assert.Same(second, renderer.DrawMaterial);
        // White is a new material's colour, so the blue went with the dropped copy.
        Assert.Equal(Color.White, renderer.Material.Color);
    }

    [Fact]
    public void ARendererWithoutASharedMaterialGetsAPlainLitCopy()
    {
        var renderer = Renderer(null);
        // Asking what is drawn makes no copy; null stays null until Material is read.
        Assert.Null(renderer.DrawMaterial);

        var own = renderer.Material;

        Assert.Equal(ShaderKind.Lit, own.Shader);
        Assert.Equal(Color.White, own.Color);
        Assert.Same(own, renderer.DrawMaterial);
    }

    [Fact]
    public void TheCopyConstructorCopiesEverythingButSharesNoState()
    {
        var texture = new Texture2D(2, 2);
        // The queue is set by hand to a value of its own, so the copy must carry it over and not
        // take the shader's default.
        var source = new Material("Text", ShaderKind.Unlit) { Color = Color.Yellow, EmissionColor = Color.Green, MainTexture = texture, RenderQueue = 250 };
        source.SetColor("_OutlineColor", Color.Black);
        source.SetFloat("_OutlineWidth", 0.2f);
        source.EnableKeyword("OUTLINE_ON");

        var copy = new Material(source);
        // Each kind of stored value is changed on the copy, so a table shared between the two
        // would show up in the source.
        copy.SetColor("_OutlineColor", Color.White);
        copy.SetFloat("_OutlineWidth", 0.5f);
        copy.DisableKeyword("OUTLINE_ON");
        copy.EnableKeyword("UNDERLAY_ON");
        copy.Color = Color.Red;

        Assert.Equal(ShaderKind.Unlit, copy.Shader);
        Assert.Equal(250, copy.RenderQueue);
        Assert.Equal(Color.Green, copy.EmissionColor);
        // The texture is the same object in both: the copy takes the reference, not the pixels.
        Assert.Same(texture, copy.MainTexture);
        // Each material has its own id, even when its contents were copied.
        Assert.NotEqual(source.Id, copy.Id);
        Assert.Equal(Color.Yellow, source.Color);
        Assert.Equal(Color.Black, source.GetColor("_OutlineColor"));
        Assert.Equal(0.2f, source.GetFloat("_OutlineWidth"));
        Assert.True(source.IsKeywordEnabled("OUTLINE_ON"));
        Assert.False(source.IsKeywordEnabled("UNDERLAY_ON"));
        Assert.True(copy.IsKeywordEnabled("UNDERLAY_ON"));
        Assert.False(copy.IsKeywordEnabled("OUTLINE_ON"));
    }

    [Theory]
    [InlineData(ShaderKind.Lit, Material.BaseColorProperty, true)]
    [InlineData(ShaderKind.Lit, Material.EmissionColorProperty, true)]
    [InlineData(ShaderKind.Lit, Material.BaseMapProperty, true)]
    [InlineData(ShaderKind.Unlit, Material.EmissionColorProperty, false)]
    [InlineData(ShaderKind.Transparent, Material.BaseColorProperty, true)]
    [InlineData(ShaderKind.Sky, Material.BaseColorProperty, false)]
    [InlineData(ShaderKind.Sky, Material.TopColorProperty, true)]
    [InlineData(ShaderKind.Sky, Material.ExponentProperty, true)]
    [InlineData(ShaderKind.Lit, Material.TopColorProperty, false)]
    [InlineData(ShaderKind.Lit, "_OutlineWidth", false)]
    public void HasPropertyKnowsEachShadersProperties(ShaderKind shader, string property, bool expected)
    {
        // Nothing has been set on this material, so the answer comes from the shader kind alone; a
        // name like _OutlineWidth exists only once it is given a value.
        Assert.Equal(expected, new Material("m", shader).HasProperty(property));
    }

    [Theory]
    [InlineData(Material.EmissionColorProperty)]
    [InlineData("_OutlineColor")]
    [InlineData(Material.BaseColorProperty)]
    public void AnyColourThatIsSetExistsAndReadsBack(string property)
    {
        // The sky shader has no base colour of its own, as the cases above show, so that property
        // can exist here only because it was set.
        var material = new Material("m", ShaderKind.Sky);
        var colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);

        material.SetColor(property, colour);

        Assert.True(material.HasProperty(property));
        Assert.Equal(colour, material.GetColor(property));
    }

    [Fact]
    public void UnsetPropertiesReadAsZero()
    {
        var material = new Material("m");
        // A missing name is not an error: colours read as clear, numbers as 0 and textures as
        // null.
        Assert.Equal(Color.Clear, material.GetColor("_Nothing"));
        Assert.Equal(0f, material.GetFloat("_Nothing"));
        Assert.Null(material.GetTexture("_Nothing"));
        Assert.Null(material.MainTexture);
    }

    [Fact]
    public void ColorAndMainTextureAreTheNamedProperties()
    {
        var material = new Material("m");
        var texture = new Texture2D(1, 1);

        // Values go in by name and come out through the property, and the other way round for
        // emission, so both must use one store.
        material.SetColor(Material.BaseColorProperty, Color.Red);
        material.SetTexture(Material.BaseMapProperty, texture);
        material.EmissionColor = Color.Blue;

        Assert.Equal(Color.Red, material.Color);
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(Color.Blue, material.GetColor(Material.EmissionColorProperty));
    }

    [Theory]
    [InlineData(ShaderKind.Lit, RenderQueue.Opaque, false)]
    [InlineData(ShaderKind.Unlit, RenderQueue.Opaque, false)]
    [InlineData(ShaderKind.Transparent, RenderQueue.Transparent, true)]
    public void EachShaderStartsInItsQueue(ShaderKind shader, int queue, bool transparent)
    {
        var material = new Material("m", shader);
        Assert.Equal(queue, material.RenderQueue);
        // Transparent follows from the starting queue, with no further setting.
        Assert.Equal(transparent, material.IsTransparent);
    }

    [Fact]
    public void ALateQueueMakesAnyMaterialTransparentAndChangingTheShaderMovesItsQueue()
    {
        // The queue alone decides: past the transparent mark, the material counts as transparent
        // whatever its shader.
        var material = new Material("m") { RenderQueue = RenderQueue.Transparent + 10 };
        Assert.True(material.IsTransparent);

        // Assigning a shader puts the queue back to that shader's own, which discards the value
        // set by hand above.
        material.Shader = ShaderKind.Lit;
        Assert.Equal(RenderQueue.Opaque, material.RenderQueue);
        Assert.False(material.IsTransparent);

        material.Shader = ShaderKind.Transparent;
        Assert.True(material.IsTransparent);
    }

    [Fact]
    public void EveryEditChangesTheVersionButARepeatedKeywordDoesNot()
    {
        var material = new Material("m");
        var versions = new List<int> { material.Version };
        material.Color = Color.Red;
        versions.Add(material.Version);
        material.SetFloat("_X", 1f);
        versions.Add(material.Version);
        // Setting a texture to null on a name never used still counts as an edit.
        material.SetTexture("_Mask", null);
        versions.Add(material.Version);
        material.EnableKeyword("K");
        versions.Add(material.Version);
        // The starting version and four edits must give five different numbers; how they grow is
        // left open.
        Assert.Equal(versions.Count, versions.Distinct().Count());

        material.EnableKeyword("K");
        // Switching off a keyword that was never on changes nothing, just like switching one on
        // twice, so the version stays at its last value.
        material.DisableKeyword("Other");
        Assert.Equal(versions[^1], material.Version);
    }

    [Fact]
    public void TheSkyFactorySetsTheGradient()
    {
        // The colours go from top to horizon to bottom, followed by the exponent. All three
        // differ, so swapped arguments would be noticed.
        var sky = Material.CreateSky("Dusk", Color.Blue, Color.Yellow, Color.Black, 2f);

        Assert.Equal(ShaderKind.Sky, sky.Shader);
        Assert.Equal(Color.Blue, sky.GetColor(Material.TopColorProperty));
        Assert.Equal(Color.Yellow, sky.GetColor(Material.HorizonColorProperty));
        Assert.Equal(Color.Black, sky.GetColor(Material.BottomColorProperty));
        Assert.Equal(2f, sky.GetFloat(Material.ExponentProperty));
    }
}
