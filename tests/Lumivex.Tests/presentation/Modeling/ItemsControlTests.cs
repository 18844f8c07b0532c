/*
 * Checks how an ItemsControl turns its Items into views made from an inactive template, and how
 * GetViewModel casts what a view was given. xUnit builds the class anew for each test, so each
 * starts with a fresh world and a control that has created no view. A test binds Items, calls
 * NotifyUpdate once, and then reads the result through Shown and Active; an ObservableCollection
 * is followed from there without another call. Views that are no longer needed stay in Children as
 * inactive spares behind the enabled ones, so the count of _created tells reuse from creation.
 */
using System.Collections.ObjectModel;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;

namespace Lumivex.Tests.presentation.Modeling;

/// <summary>Records what it was asked to show.</summary>
public sealed class RecordingView : ViewModelReceiver
{
    public int Updates { get; private set; }
    public object? Shown { get; private set; }

    /// <summary>
    /// Copies the view model only when notified, so Shown lags behind ViewModel until an update
    /// arrives. A control that assigned the model without notifying the view would therefore fail
    /// the tests.
    /// </summary>
    public override void NotifyUpdate()
    {
        Updates++;
        Shown = ViewModel;
    }
}

public sealed class ItemsControlTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly ItemsControl _control;
    /// <summary>
    /// Filled by the OnInstantiate handler alone. Its count grows when a view is made, not when a
    /// spare is taken back.
    /// </summary>
    private readonly List<ViewModelReceiver> _created = new();

    public ItemsControlTests()
    {
        var templateNode = _world.Root.CreateUIChild("Template").Node;
        templateNode.SetActive(false);
        var template = templateNode.AddComponent<RecordingView>();
        var node = _world.Root.CreateUIChild("Items").Node;
        _control = node.AddComponent<ItemsControl>();
        _control.template = template;
        // Subscribed before any items are bound, so no view can be created unrecorded.
        _control.OnInstantiate += v => _created.Add(v);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Stops at EnabledControlCount because the children behind it are spares, and what they last
    /// showed is no part of the result.
    /// </summary>
    private string[] Shown() =>
        _control.Children.Take(_control.EnabledControlCount).Select(v => (string)((RecordingView)v).Shown!).ToArray();

    /// <summary>
    /// Covers the spares too: after going from five items to two it gives two true and three false.
    /// </summary>
    private bool[] Active() => _control.Children.Select(v => v.Node.ActiveSelf).ToArray();

    [Fact]
    public void New_lists_of_five_two_and_three_items_reuse_the_spare_views()
    {
        _control.Items = new[] { "a", "b", "c", "d", "e" };
        _control.NotifyUpdate();
        Assert.Equal(5, _created.Count);
        Assert.Equal(["a", "b", "c", "d", "e"], Shown());

        _control.Items = new[] { "f", "g" };
        _control.NotifyUpdate();
        Assert.Equal(2, _control.EnabledControlCount);
        Assert.Equal([true, true, false, false, false], Active());

        // Growing from two to three has to wake the third child again, which still exists as a
        // spare; a sixth entry in _created would mean it was not reused.
        _control.Items = new[] { "h", "i", "j" };
        _control.NotifyUpdate();
        Assert.Equal(3, _control.EnabledControlCount);
        Assert.Equal(["h", "i", "j"], Shown());
        Assert.Equal([true, true, true, false, false], Active());
        Assert.Equal(5, _created.Count); // no view was created

        // A null list counts as an empty one: the five views stay as children but are all switched
        // off.
        _control.Items = null;
        _control.NotifyUpdate();
        Assert.Equal(0, _control.EnabledControlCount);
        Assert.All(_control.Children, v => Assert.False(v.Node.ActiveSelf));
    }

    [Fact]
    public void Views_are_created_under_the_viewport_and_raise_the_event_once_each()
    {
        var viewport = _world.Root.CreateUIChild("Viewport");
        // Set before the first update, because the views get their parent when they are created.
        // With no viewport they go under the control's own node, which the sibling order test
        // relies on.
        _control.viewport = viewport;
        _control.Items = new[] { "a", "b", "c" };
        _control.NotifyUpdate();
        Assert.Equal(3, _created.Count);
        Assert.All(_created, v => Assert.Same(viewport.Node, v.Node.Parent));
        Assert.Equal(_control.Children, _created);
    }

    [Fact]
    public void Observable_changes_are_followed_item_by_item()
    {
        var items = new ObservableCollection<string>(["a", "b", "c"]);
        _control.Items = items;
        _control.NotifyUpdate();
        // Kept to prove at the end that the view of "a" outlived its item.
        var originals = _control.Children.ToArray();

        // (change, expected items shown, views created so far)
        var steps = new (Action Change, string[] Shown, int Created)[]
        {
            (() => items.Insert(1, "x"), ["a", "x", "b", "c"], 4),
            (() => items.RemoveAt(0), ["x", "b", "c"], 4),
            (() => items[2] = "z", ["x", "b", "z"], 4),
            (() => items.Move(0, 2), ["b", "z", "x"], 4),
            (() => items.Add("y"), ["b", "z", "x", "y"], 4), // the spare left by the removal
            (() => items.Clear(), [], 4),
            (() => items.Add("q"), ["q"], 4),
        };
        // The steps build on one another, and NotifyUpdate is not called between them. The insert
        // needs a fourth view; from then on removal and clearing only make spares, so the count
        // stays at 4 to the end. Move(0, 2) takes "x" from the front of x, b, z and gives b, z, x.
        foreach (var (change, shown, created) in steps)
        {
            change();
            Assert.Equal(shown, Shown());
            Assert.Equal(created, _created.Count);
            // the enabled views are the first ones and in the order of their nodes
            Assert.All(_control.Children.Take(_control.EnabledControlCount), v => Assert.True(v.Node.ActiveSelf));
            Assert.All(_control.Children.Skip(_control.EnabledControlCount), v => Assert.False(v.Node.ActiveSelf));
        }
        // RemoveAt(0) took away the item this view showed, yet the view was kept as a spare and
        // not destroyed.
        Assert.Contains(originals[0], _control.Children);
    }

    [Fact]
    public void Sibling_order_follows_inserts_and_moves()
    {
        var items = new ObservableCollection<string>(["a", "b", "c"]);
        _control.Items = items;
        _control.NotifyUpdate();
        items.Insert(0, "first");
        // The list is now first, a, b, c; moving index 3 to index 1 puts "c" right behind "first".
        items.Move(3, 1);
        // Reads the scene nodes and not Children, since the two orders are held apart and both
        // must follow the list.
        var byNodeOrder = _control.Node.Children.Select(n => (string)n.GetComponent<RecordingView>()!.Shown!).ToArray();
        Assert.Equal(["first", "c", "a", "b"], byNodeOrder);
        Assert.Equal(["first", "c", "a", "b"], Shown());
    }

    [Fact]
    public void A_list_that_is_no_longer_bound_is_let_go()
    {
        var old = new ObservableCollection<string>(["a"]);
        _control.Items = old;
        _control.NotifyUpdate();
        _control.Items = new ObservableCollection<string>(["b", "c"]);
        _control.NotifyUpdate();
        // Had the control kept its subscription to the first list, this change would disturb the
        // views of the second.
        old.Add("ignored");
        Assert.Equal(["b", "c"], Shown());

        // destroying the control unsubscribes from the bound list
        var bound = (ObservableCollection<string>)_control.Items!;
        // The list was fetched beforehand because Items reads null once the control is destroyed.
        Node.Destroy(_control.Node);
        _world.Step();
        // The collection calls its handlers synchronously, so an exception from a handler left
        // behind would surface here and fail the test.
        bound.Add("after");
        Assert.Null(_control.Items);
    }

    [Fact]
    public void Enabling_the_control_runs_the_full_update()
    {
        // Assigning Items creates nothing by itself. The views appear when the node is switched on
        // again, without a call to NotifyUpdate.
        _control.Items = new[] { "a", "b" };
        _control.Node.SetActive(false);
        Assert.Empty(_created);
        _control.Node.SetActive(true);
        Assert.Equal(["a", "b"], Shown());
    }

    [Theory]
    [InlineData(null, "null")]
    [InlineData("text", "text")]
    [InlineData(3, "cast")]
    public void GetViewModel_of_a_reference_type_gives_null_the_item_or_a_cast_failure(object? item, string expected)
    {
        var view = _world.Root.CreateUIChild("View").Node.AddComponent<RecordingView>();
        view.ViewModel = item;
        // The words "null" and "cast" select the outcome to check; another word, such as "text",
        // is itself the value expected.
        if (expected == "cast")
            Assert.Throws<InvalidCastException>(() => view.GetViewModel<string>());
        else
            Assert.Equal(expected == "null" ? null : expected, view.GetViewModel<string>());
    }

    [Fact]
    public void GetViewModel_of_a_value_type_fails_without_an_item_of_that_type()
    {
        var view = _world.Root.CreateUIChild("View").Node.AddComponent<RecordingView>();
        view.ViewModel = 7;
        Assert.Equal(7, view.GetViewModel<int>());
        view.ViewModel = "7";
        Assert.Throws<InvalidCastException>(() => view.GetViewModel<int>());
        view.ViewModel = null;
        // Accepts any exception type, unlike the exact InvalidCastException above, because a null
        // cannot be unboxed to int and fails differently from an item of the wrong type.
        Assert.ThrowsAny<Exception>(() => view.GetViewModel<int>());
    }
}
