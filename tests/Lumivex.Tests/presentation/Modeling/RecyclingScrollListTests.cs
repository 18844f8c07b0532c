/*
 * Checks that RecyclingScrollList keeps views only for the rows near the viewport and reuses them
 * as the content moves. The constructor builds a real ScrollRect with viewport, content and row
 * template; a test then sets Items, steps the world and compares ActiveViews, which maps item
 * indexes to views, with positions worked out by hand. The offset changes in three ways: by
 * setting the content position, by ScrollToIndex, and by a simulated drag.
 */
using System.Collections.ObjectModel;
using System.Numerics;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;

namespace Lumivex.Tests.presentation.Modeling;

public sealed class RecyclingScrollListTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly ScrollRect _scroll;
    private readonly RecyclingScrollList _list;

    public RecyclingScrollListTests()
    {
        // a 600 × 600 view: rows of 80 + 8 spacing, so about seven rows show at once
        var view = UIFactory.Image(_world.Root, "Scroll", UIFactory.Panel, Vector2.Zero, new Vector2(600, 600));
        var viewport = view.Node.CreateUIChild("Viewport");
        viewport.Stretch();
        viewport.Node.AddComponent<RectMask2D>();
        var content = viewport.Node.CreateUIChild("Content");
        _scroll = view.Node.AddComponent<ScrollRect>();
        _scroll.Viewport = viewport;
        _scroll.Content = content;
        _scroll.Horizontal = false;
        // With no inertia and a clamped range the content does not drift on after a release, so
        // the offset depends only on what the test did.
        _scroll.Inertia = false;
        _scroll.MovementType = MovementType.Clamped;
        var templateNode = _world.Root.CreateUIChild("Row Template").Node;
        templateNode.SetActive(false);
        _list = view.Node.AddComponent<RecyclingScrollList>();
        _list.template = templateNode.AddComponent<RecordingView>();
        _list.cellSize = new Vector2(600, 80);
        _list.spacing = new Vector2(8, 8);
        // Lays out the stretched viewport before items are bound, since its size decides how many
        // rows are visible.
        _world.Layout();
    }

    public void Dispose() => _world.Dispose();

    private static string[] Numbers(int n) => Enumerable.Range(0, n).Select(i => "row " + i).ToArray();

    /// <summary>Every active view shows its item and sits where its row is.</summary>
    private void AssertConsistent()
    {
        // Rows are 88 apart in each test, 80 high plus 8 of spacing. With four columns, index 6
        // lies in row 6 / 4 = 1, at -88. The text check needs item i to be "row i", so it no
        // longer fits once something is inserted at the front.
        foreach (var (index, view) in _list.ActiveViews)
        {
            Assert.True(view.Node.ActiveSelf);
            Assert.Equal("row " + index, ((RecordingView)view).Shown);
            var row = index / _list.ColumnsInUse;
            Assert.Equal(-(row * 88f), view.GetTransform().AnchoredPosition.Y);
        }
    }

    [Fact]
    public void Only_the_visible_rows_of_ten_thousand_items_have_views_while_scrolling_to_the_end()
    {
        _list.Items = Numbers(10_000);
        _world.Step();
        // There is one gap fewer than there are rows: 800,000 + 79,992 = 879,992.
        Assert.Equal(10_000 * 80 + 9_999 * 8, _scroll.Content!.Size.Y);
        var firstScreen = _list.ActiveViews.Keys.Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 8), firstScreen); // rows 0-6 in view, one row of overscan below

        // Each step is shorter than the 600 high view, so no row is jumped over. The last offset,
        // 879,681, lies past the largest useful one of 879,392, which brings the final row into
        // view.
        for (var y = 0f; y < 880_000; y += 437)
        {
            _scroll.Content.AnchoredPosition = new Vector2(0, y);
            _world.Step();
        }
        AssertConsistent();
        // A view of 600 touches at most eight rows, for example rows 0 to 7 at offset 79; one row
        // of overscan on either side makes ten.
        Assert.True(_list.CreatedViewCount <= 10, "views created: " + _list.CreatedViewCount);
        Assert.Contains(9_999, _list.ActiveViews.Keys);

        _list.ScrollToIndex(5_000);
        AssertConsistent();
        // Row 5,000 sits at the top and 5,006 is the last one in view; overscan adds 4,999 and
        // 5,007, nine in all. No step is run first, so ScrollToIndex must refresh the views
        // itself.
        Assert.Equal(Enumerable.Range(4_999, 9), _list.ActiveViews.Keys.Order());
        Assert.True(_list.CreatedViewCount <= 10);
    }

    [Fact]
    public void A_drag_through_the_event_system_scrolls_and_reuses_rows()
    {
        _list.Items = Numbers(200);
        _world.Step();
        var centre = _world.CentreOf(_scroll.ViewRect);
        _world.Press(centre);
        for (var k = 1; k <= 10; k++)
            _world.Move(centre + new Vector2(0, 40 * k)); // screen y grows upwards: dragging up scrolls down
        _world.Release(centre + new Vector2(0, 400));
        _world.Step();
        var offset = _scroll.Content!.AnchoredPosition.Y;
        // The pointer travels 400, but the bound is looser so that the test does not depend on the
        // exact offset. Beyond 300 the first visible row is row 3, and even with overscan row 0
        // must have lost its view.
        Assert.True(offset > 300, "content offset " + offset);
        AssertConsistent();
        Assert.DoesNotContain(0, _list.ActiveViews.Keys);
        Assert.True(_list.CreatedViewCount <= 10);
    }

    [Fact]
    public void A_grid_fills_its_columns_and_follows_an_observable_list()
    {
        // Zero columns makes the list work out the number from the viewport width.
        _list.columns = 0;
        _list.cellSize = new Vector2(140, 80);
        _list.spacing = new Vector2(12, 8);
        var items = new ObservableCollection<string>(Numbers(50));
        _list.Items = items;
        _world.Step();
        Assert.Equal(4, _list.ColumnsInUse); // (600 + 12) / (140 + 12)
        // 50 items in 4 columns need 13 rows, the last only half filled: 1,040 + 96 = 1,136.
        Assert.Equal(13 * 80 + 12 * 8, _scroll.Content!.Size.Y);
        AssertConsistent();
        var view = _list.ActiveViews[6];
        // Index 6 is row 1, column 2, hence 2 × (140 + 12) = 304 across and 88 down.
        Assert.Equal(new Vector2(2 * 152, -88), view.GetTransform().AnchoredPosition);

        // An insert at the front shifts each later item by one index, so views already on screen
        // must be given new items.
        items.Insert(0, "new");
        _world.Step();
        Assert.Equal("new", ((RecordingView)_list.ActiveViews[0]).Shown);
        Assert.Equal("row 0", ((RecordingView)_list.ActiveViews[1]).Shown);
        items.Clear();
        _world.Step();
        Assert.Empty(_list.ActiveViews);
        Assert.Equal(0, _scroll.Content.Size.Y);
    }
}
