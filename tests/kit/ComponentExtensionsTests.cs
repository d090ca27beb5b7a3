/*
 * Checks the order in which a component lookup walks the hierarchy. Chain builds five nested
 * objects, puts a Marker on the named ones and a Probe on the middle one, and each search starts
 * from that Probe. The label of the marker found tells which object won.
 */
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit;

public class ComponentExtensionsTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each case, so every hierarchy is
    /// built in a fresh host.
    /// </summary>
    public ComponentExtensionsTests() => TestHost.Create();

    /// <summary>
    /// Lets the same search be made by interface as well as by component class; both must find the
    /// same object.
    /// </summary>
    public interface IMarked
    {
        string Label { get; }
    }

    public sealed class Marker : Component, IMarked
    {
        public string label = "";

        public string Label => label;
    }

    public sealed class Probe : Component
    {
    }

    /// <summary>root → middle → self → child → grandchild, with markers where the case puts them.</summary>
    private static (Probe Self, Dictionary<string, GameObject> Objects) Chain(params string[] marked)
    {
        var names = new[] { "root", "middle", "self", "child", "grandchild" };
        var objects = new Dictionary<string, GameObject>();
        Transform? parent = null;
        foreach (var name in names)
        {
            var go = new GameObject(name);
            // The first pass has no parent yet, which makes root a top-level object; each later
            // object hangs under the one before it, so the order of the names is the depth.
            go.Transform.SetParent(parent, false);
            if (marked.Contains(name))
            {
                go.AddComponent<Marker>().label = name;
            }

            objects[name] = go;
            parent = go.Transform;
        }

        // The search starts from a component of another type, so a marker on self is found as a
        // neighbour on the same object and not as the caller itself.
        return (objects["self"].AddComponent<Probe>(), objects);
    }

    [Theory]
    [InlineData(new[] { "root", "child" }, "root")]          // ancestors before descendants
    [InlineData(new[] { "root", "middle" }, "middle")]       // the nearest ancestor
    [InlineData(new[] { "self", "root", "child" }, "self")]  // the component's own object first
    [InlineData(new[] { "grandchild", "child" }, "child")]   // the nearest descendant
    [InlineData(new[] { "grandchild" }, "grandchild")]
    [InlineData(new string[0], null)]
    public void The_own_object_and_ancestors_come_first_then_descendants(string[] marked, string? expected)
    {
        var (self, _) = Chain(marked);

        Assert.Equal(expected, self.GetComponentInChildsOrParents<Marker>()?.label);
        Assert.Equal(expected, self.GetComponentInChildsOrParents<IMarked>()?.Label);
    }

    [Fact]
    public void Inactive_objects_are_searched_only_when_asked()
    {
        var (self, objects) = Chain("child");
        objects["child"].SetActive(false);

        // The only marker sits on the inactive object, so the default search ends with null
        // instead of an error.
        Assert.Null(self.GetComponentInChildsOrParents<Marker>());
        Assert.Equal("child", self.GetComponentInChildsOrParents<Marker>(includeInactive: true)?.label);
    }
}
