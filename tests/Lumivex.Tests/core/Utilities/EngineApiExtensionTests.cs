/*
 * Checks the helpers that find nodes and components by loosely matched names, and the errors they
 * raise when nothing fits. Most tests share the small node tree built by Tree, which needs no
 * running host. The last two start a headless host, because loaded scenes and lifecycle callbacks
 * exist only there. Lookups that take a flag either return null or throw a message saying what was
 * missing, and the tests pin those messages word for word.
 */
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Utilities;

namespace Lumivex.Tests.Core.Utilities;

public class EngineApiExtensionTests
{
    private sealed class Marker : Component
    {
    }

    private sealed class Other : Component
    {
    }

    /// <summary>
    /// Keeps the value passed to OnInitialize so that a test can see what AddChild handed over.
    /// </summary>
    private sealed class ChildPart : Component, ISceneComponentChild
    {
        public object? Property;
        public void OnInitialize(object? property) => Property = property;
    }

    /// <summary>Root / "Main Panel" / ("Song List" / "Item Card", "song list" / "Deep").</summary>
    private static (Node Root, Node Panel, Node List, Node Card, Node Twin) Tree()
    {
        var root = new Node("Root");
        var panel = new Node("Main Panel", root);
        var list = new Node("Song List", panel);
        var card = new Node("Item Card", list);
        card.AddComponent<Marker>();
        // Differs from the list only in case, so both match the same search. It is created second,
        // which makes it the one that must lose.
        var twin = new Node("song list", panel);
        new Node("Deep", twin);
        return (root, panel, list, card, twin);
    }

    /// <summary>
    /// Tabs count as blanks as well as spaces, and a string made only of blanks equals the empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData("a b", "AB", true)]
    [InlineData(" Item\tCard ", "itemcard", true)]
    [InlineData("abc", "abd", false)]
    [InlineData("", " ", true)]
    public void Names_compare_without_blanks_ignoring_case(string l, string r, bool equal)
    {
        Assert.Equal(equal, EngineApiExtension.CompareStringIgnoreCaseAndSpace(l, r));
    }

    [Fact]
    public void FindChildInPath_follows_first_matching_children_with_stripped_names()
    {
        var t = Tree();
        // The path starts with a child of the node, not with the node itself. Blanks are stripped
        // from node names but not from the path's segments, unlike FindFirstChild, which accepts
        // SONG LIST.
        Assert.Same(t.Card, t.Root.FindChildInPath("mainpanel/SONGLIST/itemcard", false));
        Assert.Same(t.List, t.Root.FindChildInPath("MainPanel/songlist", false)); // the first match wins
        Assert.Null(t.Root.FindChildInPath("Main Panel", false)); // a segment with a blank never matches
        Assert.Null(((Node?)null).FindChildInPath("x", true));
        // A destroyed node behaves like a null one: the lookup returns null even though throwing
        // was asked for.
        Node.DestroyImmediate(t.Panel);
        Assert.Null(t.Panel.FindChildInPath("songlist", true));
    }

    [Fact]
    public void FindChildInPath_names_the_missing_segment_and_the_path()
    {
        var t = Tree();
        // The message names the first segment that fails, here Nothing, so ItemCard after it is
        // never reached.
        var e = Assert.Throws<Exception>(() => t.Root.FindChildInPath("MainPanel/Nothing/ItemCard", true));
        Assert.Equal("Cannot find child Nothing with full path MainPanel/Nothing/ItemCard", e.Message);
        Assert.NotNull(t.Root.FindChildInPath<Marker>("MainPanel/SongList/ItemCard", true));
    }

    [Fact]
    public void FindFirstChild_searches_depth_first_and_compares_each_child_before_its_subtree()
    {
        var t = Tree();
        Assert.Same(t.Card, t.Root.FindFirstChild("itemcard", false));
        // The list and its twin both match; the list was added to the panel first and is therefore
        // visited first.
        Assert.Same(t.List, t.Root.FindFirstChild("SONG LIST", false));
        Assert.Equal("Deep", t.Root.FindFirstChild("deep", true)!.Name);
        Assert.Null(t.Root.FindFirstChild("missing", false));
        Assert.Equal("Cannot find child with name missing", Assert.Throws<Exception>(() => t.Root.FindFirstChild("missing", true)).Message);
    }

    [Fact]
    public void GetComponentWithThrow_explains_where_it_looked()
    {
        var t = Tree();
        // A second component shows that the hint lists them all, in the order they were added.
        t.Card.AddComponent<Other>();
        Assert.NotNull(t.Card.ResolveComponent<Marker>());
        Assert.Equal("transform is null", Assert.Throws<NullReferenceException>(() => ((Node?)null).GetComponentWithThrow<Marker>()).Message);

        var e = Assert.Throws<InvalidCastException>(() => t.Card.GetComponentWithThrow<ChildPart>());
        Assert.Equal(
            "component not match - trying to get ChildPart from Item Card\n" +
            "Hint: transform path\n" +
            "Root -> Main Panel -> Song List -> Item Card\n" +
            "Hint: component list\n" +
            " - Marker\n" +
            " - Other\n", e.Message);
        Assert.Equal(new[] { "Root", "Main Panel", "Song List", "Item Card" }, t.Card.GetTransformPath());
    }

    [Fact]
    public void FindFirstObjectByTypeWithThrow_looks_through_the_loaded_scenes()
    {
        using var host = EngineTestKit.StartHost();
        var hidden = host.Engine.CreateNode("hidden");
        // With the flag false, components on inactive nodes are skipped, so the same search fails
        // first and then succeeds with true.
        hidden.SetActive(false);
        var marker = hidden.AddComponent<Marker>();

        var e = Assert.Throws<NullReferenceException>(() => EngineApiExtension.FindFirstObjectByTypeWithThrow<Marker>(false));
        Assert.Equal("Cannot find object of type Marker in scene", e.Message);
        Assert.Same(marker, EngineApiExtension.FindFirstObjectByTypeWithThrow<Marker>(true));
        Assert.Contains(hidden, EngineApiExtension.GetTopObjectsInCurrent());
    }

    [Fact]
    public void AddChild_initialises_the_new_component_and_ForceActivate_runs_creation_but_restores_the_state()
    {
        using var host = EngineTestKit.StartHost();
        var node = host.Engine.CreateNode("n");
        // Keeping the node inactive holds back the creation callbacks, so every entry in the log
        // comes from ForceActivate.
        node.SetActive(false);
        var owner = node.AddComponent<Marker>();
        var log = new List<string>();
        node.AddRecorder(log, "r", updates: false);

        // OnInitialize runs inside AddChild even on an inactive node, so the value is there at
        // once.
        var child = owner.AddChild<ChildPart>(42);
        Assert.Equal(42, child.Property);
        Assert.Same(node, child.Node);

        Assert.Same(owner, owner.ForceActivate());
        Assert.False(node.ActiveSelf);
        // Activation runs Awake and OnEnable, and restoring the inactive state adds OnDisable.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:OnDisable" }, log);
    }
}
