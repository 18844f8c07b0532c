/*
 * Exercises the small input widgets: a pager, buttons with their own click rules, a search box,
 * tabs, a dropdown with data behind its options, and the toggle group. Widgets live in a UIWorld,
 * and clicks are sent to the centre of a control's rectangle, so a control must be laid out where
 * no other covers it. Widgets with several parts are wired up on an inactive node and activated
 * last, because they read those parts when they wake. The toggle group tests reach a selection in
 * several ways: by adding, clicking, index or preset.
 */
using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.presentation.Common;

public sealed class InputWidgetTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The count is written before the index, so that the index is set when the number of pages is
    /// known.
    /// </summary>
    private Pager BuildPager(int count, int index)
    {
        var node = _world.Root.CreateUIChild("Pager").Node;
        node.SetActive(false);
        var pager = node.AddComponent<Pager>();
        pager.addButton = UIFactory.Button(node, "Next", ">", new Vector2(200, 0), new Vector2(80, 60));
        pager.subtractButton = UIFactory.Button(node, "Previous", "<", new Vector2(-200, 0), new Vector2(80, 60));
        pager.pageText = UIFactory.Text(node, "Page", "");
        node.SetActive(true);
        pager.PageCount = count;
        pager.PageIndex = index;
        return pager;
    }

    /// <summary>
    /// The shown number is the index plus one: index 9 of 12 gives 10/12. Two counts are special:
    /// -1 shows question marks for both numbers, and 0 shows 0/0 instead of 1/0. The static
    /// formatter and a built pager must agree.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "?/?")]
    [InlineData(0, 0, "0/0")]
    [InlineData(3, 0, "1/3")]
    [InlineData(3, 2, "3/3")]
    [InlineData(12, 9, "10/12")]
    public void Pager_texts(int count, int index, string expected)
    {
        Assert.Equal(expected, Pager.FormatPage(index, count));
        Assert.Equal(expected, BuildPager(count, index).pageText!.Value);
    }

    [Fact]
    public void Pager_buttons_turn_pages_within_the_count_and_only_they_raise_the_event()
    {
        var pager = BuildPager(3, 1);
        var raised = new List<int>();
        pager.PageChanged += raised.Add;
        pager.PageIndex = 2; // writing raises nothing
        Assert.Empty(raised);
        _world.Click(_world.CentreOf(pager.addButton!.RectTransform()!));
        Assert.Empty(raised); // already on the last page
        Assert.Equal("3/3", pager.pageText!.Value);
        // Three clicks from index 2 give two events, for 1 and 0; the third finds the first page
        // and is swallowed.
        _world.Click(_world.CentreOf(pager.subtractButton!.RectTransform()!));
        _world.Click(_world.CentreOf(pager.subtractButton!.RectTransform()!));
        _world.Click(_world.CentreOf(pager.subtractButton!.RectTransform()!));
        Assert.Equal([1, 0], raised);
        Assert.Equal("1/3", pager.pageText.Value);
        // UpdatePage raises the event for the current index even though the page has not moved,
        // which adds the second 0.
        pager.UpdatePage();
        Assert.Equal([1, 0, 0], raised);
    }

    [Theory]
    // finger 0 is the mouse (pointer -1), finger 1 the first touch (pointer 0), finger 2 the second touch (pointer 1)
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    public void ExclusiveButton_answers_only_the_mouse_and_the_first_touch(int finger, int expected)
    {
        var image = UIFactory.Image(_world.Root, "Exclusive", UIFactory.Control, Vector2.Zero, new Vector2(200, 80));
        var button = image.Node.AddComponent<ExclusiveButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _world.Click(_world.CentreOf(image.RectTransform), finger);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void PointerClickHandler_relays_clicks_while_interactable()
    {
        var image = UIFactory.Image(_world.Root, "Cell", UIFactory.Control, Vector2.Zero, new Vector2(200, 80));
        var handler = image.Node.AddComponent<PointerClickHandler>();
        var triggers = 0;
        handler.onTrigger.AddListener(() => triggers++);
        var p = _world.CentreOf(image.RectTransform);
        _world.Click(p);
        handler.interactable = false;
        _world.Click(p);
        Assert.Equal(1, triggers);
    }

    [Fact]
    public void SearchBox_close_empties_the_field_and_apply_hands_on_the_text()
    {
        var node = _world.Root.CreateUIChild("Search").Node;
        node.SetActive(false);
        var box = node.AddComponent<SearchBoxManager>();
        box.inputText = UIFactory.InputField(node, "Input", "Search", position: new Vector2(0, 100));
        box.applyButton = UIFactory.Button(node, "Apply", "Go", new Vector2(-200, -100));
        box.closeButton = UIFactory.Button(node, "Close", "X", new Vector2(200, -100));
        node.SetActive(true);
        var events = new List<string>();
        box.onApply.AddListener(t => events.Add("apply " + t));
        box.onClose.AddListener(() => events.Add("close"));
        // The text carries markup to show that apply passes it on as typed. Apply is clicked first
        // because closing empties the field.
        box.inputText.Text = "<b>Amy</b>";
        _world.Click(_world.CentreOf(box.applyButton.RectTransform()!));
        _world.Click(_world.CentreOf(box.closeButton.RectTransform()!));
        Assert.Equal(["apply <b>Amy</b>", "close"], events);
        Assert.Equal("", box.inputText.Text);
    }

    [Fact]
    public void TabControl_shows_the_default_page_and_the_clicked_one()
    {
        var node = _world.Root.CreateUIChild("Tabs").Node;
        node.SetActive(false);
        var tabs = node.AddComponent<TabControl>();
        var pages = new List<Node>();
        var items = new List<TabControl.Item>();
        for (var i = 0; i < 3; i++)
        {
            var page = node.CreateUIChild("Page " + i).Node;
            pages.Add(page);
            // Buttons are 200 wide and 300 apart, so they do not overlap and a click reaches just
            // one tab.
            items.Add(new TabControl.Item { button = UIFactory.Button(node, "Tab " + i, "Tab", new Vector2(-300 + 300 * i, 300), new Vector2(200, 60)), target = page });
        }
        tabs.items = items.ToArray();
        // The items and the default page have to be set before activation, when the control opens
        // that page.
        tabs.defaultPage = 1;
        node.SetActive(true);
        Assert.Same(pages[1], tabs.CurrentPage);
        Assert.True(pages[1].ActiveSelf);
        _world.Click(_world.CentreOf(items[2].button!.RectTransform()!));
        Assert.Equal([true, false, true], pages.Select(p => p.ActiveSelf)); // page 0 was never hidden by the control
        Assert.Same(pages[2], tabs.CurrentPage);
    }

    [Fact]
    public void DropdownDataContainer_keeps_data_with_each_option()
    {
        var dropdown = UIFactory.Dropdown(_world.Root, "Dropdown", []);
        var container = dropdown.Node.AddComponent<DropdownDataContainer>();
        // One boxed object is kept in a variable, because boxing 2 again makes a different object
        // and FindIndex compares references.
        var boxed = (object)2;
        container.SetOptions(new[] { new DropdownData<int>("Easy", 1), new DropdownData<int>(new OptionData("Hard"), 2) });
        Assert.Equal(["Easy", "Hard"], dropdown.Options.Select(o => o.Text));
        container.CurrentIndex = 1;
        Assert.Equal(2, ((DropdownData<int>)container.CurrentData).Data);
        Assert.Equal(1, container.GetOptionsData<int>(0));
        // Data is cast back to the requested type, so asking for a string where an int is stored
        // throws instead of giving null.
        Assert.Throws<InvalidCastException>(() => container.GetOptionsData<string>(0));
        Assert.Equal(-1, container.FindIndex(boxed)); // identity, not equality
        var entries = new List<DropdownDataContainer.DropdownData> { new(new OptionData("Same"), boxed) };
        container.options = entries;
        Assert.Equal(0, container.FindIndex(boxed));
        Assert.Equal(["Same"], dropdown.Options.Select(o => o.Text));
        // Clearing empties the dropdown's list; the container's own options still hold the entry.
        container.ClearOptions();
        Assert.Empty(dropdown.Options);
        Assert.Single(container.options);
    }
}

/// <summary>
/// The EngineLog collection keeps these tests from running beside others that capture the engine
/// log, since two of them count or search its entries.
/// </summary>
[Collection("EngineLog")]
public sealed class ToggleGroupExTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes a button and puts a ToggleEx on the same node. The node is inactive meanwhile, which
    /// is why the label lookup passes true. Callers space the toggles further apart than their
    /// width of 160, so a click hits one of them.
    /// </summary>
    private ToggleEx Toggle(string name, float x)
    {
        var button = UIFactory.Button(_world.Root, name, name, new Vector2(x, 0), new Vector2(160, 60));
        button.Node.SetActive(false);
        var toggle = button.Node.AddComponent<ToggleEx>();
        toggle.button = button;
        toggle.graphic = button.Image;
        toggle.text = button.Node.GetComponentInChildren<UIText>(true);
        button.Node.SetActive(true);
        return toggle;
    }

    [Fact]
    public void Adding_the_first_toggle_selects_it_and_later_ones_keep_the_selection()
    {
        var group = _world.Root.CreateUIChild("Group").Node.AddComponent<ToggleGroupEx>();
        var log = new List<string>();
        group.onToggle.AddListener((from, to) => log.Add($"{from?.Name ?? "none"}->{to.Name}"));
        var a = Toggle("A", -200);
        var b = Toggle("B", 0);
        group.AddToggle(a);
        group.AddToggle(b);
        // The repeated add is ignored: it raises no event and the count stays at 2.
        group.AddToggle(a);
        Assert.Equal(["none->A"], log);
        Assert.Equal(2, group.ToggleCount);
        Assert.Same(a, group.selectedToggle);
        Assert.Same(group, b.Group);
    }

    [Fact]
    public void Clicks_select_through_the_group_and_fade_the_looks()
    {
        var group = _world.Root.CreateUIChild("Group").Node.AddComponent<ToggleGroupEx>();
        var toggles = new[] { Toggle("A", -300), Toggle("B", 0), Toggle("C", 300) };
        foreach (var t in toggles)
            group.AddToggle(t);
        // Listening starts after the toggles are added, so the selection of A by the first add is
        // not in the log.
        var log = new List<string>();
        group.onToggle.AddListener((from, to) => log.Add($"{from?.Name}->{to.Name}"));
        _world.Click(_world.CentreOf(toggles[2].button!.RectTransform()!));
        _world.Click(_world.CentreOf(toggles[2].button!.RectTransform()!));
        Assert.Equal(["A->C", "C->C"], log);
        _world.Step(20); // the 0.2 s fades
        // Twenty steps are a third of a second, longer than the fade, so the alphas have settled
        // at 0.5 for unselected and 1 for selected.
        Assert.Equal([0.5f, 0.5f, 1f], toggles.Select(t => t.graphic!.RendererColor.A));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsSelected));

        // with the flag, a click on the selected toggle raises nothing
        toggles[2].allowTriggerWhenStateNotChanged = true;
        _world.Click(_world.CentreOf(toggles[2].button!.RectTransform()!));
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void SetSelection_out_of_range_warns_and_removing_keeps_the_selection()
    {
        using var capture = new Lumivex.Tests.presentation.Furniture.EngineLogCapture();
        var group = _world.Root.CreateUIChild("Group").Node.AddComponent<ToggleGroupEx>();
        var toggles = new[] { Toggle("A", -300), Toggle("B", 0), Toggle("C", 300) };
        foreach (var t in toggles)
            group.AddToggle(t);
        // Valid indices for three toggles are 0 to 2; one try above and one below each log a
        // warning and leave A selected.
        group.SetSelection(5);
        group.SetSelection(-1);
        Assert.Equal(2, capture.Entries.Count(e => e.Text == "ToggleGroupEx.SetSelection: index out of range."));
        Assert.Same(toggles[0], group.selectedToggle);
        group.SetSelection(1);
        // Removing a toggle clears its Group but not the group's selection, so selectedToggle can
        // be one that the group no longer counts.
        group.RemoveToggle(toggles[1]);
        Assert.Same(toggles[1], group.selectedToggle);
        Assert.Null(toggles[1].Group);
        Assert.Equal(2, group.ToggleCount);
        // Destroying a toggle's node also takes it out of the group; the step gives that time to
        // happen, leaving only A.
        Node.Destroy(toggles[2].Node);
        _world.Step();
        Assert.Equal(1, group.ToggleCount);
    }

    [Fact]
    public void A_group_registers_its_preset_toggles_and_selects_the_first_enabled_one()
    {
        var toggles = new[] { Toggle("A", -300), Toggle("B", 0) };
        // A disabled toggle is passed over as the default selection but is still registered, hence
        // the count of 2.
        toggles[0].Enabled = false;
        var node = _world.Root.CreateUIChild("Group").Node;
        node.SetActive(false);
        var group = node.AddComponent<ToggleGroupEx>();
        group.presetToggles.AddRange(toggles);
        node.SetActive(true);
        Assert.Same(toggles[1], group.selectedToggle);
        Assert.Equal(2, group.ToggleCount);
    }

    [Fact]
    public void A_selection_made_before_the_group_wakes_holds_once_its_panel_is_shown()
    {
        using var capture = new Lumivex.Tests.presentation.Furniture.EngineLogCapture();
        var toggles = new[] { Toggle("A", -300), Toggle("B", 0), Toggle("C", 300) };
        var node = _world.Root.CreateUIChild("Group").Node;
        node.SetActive(false);
        var group = node.AddComponent<ToggleGroupEx>();
        group.presetToggles.AddRange(toggles);
        // The index is accepted although the presets are not registered yet: it must not warn, and
        // waking must not replace it with the first toggle.
        group.SetSelection(2);
        node.SetActive(true);
        Assert.Same(toggles[2], group.selectedToggle);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsSelected));
        Assert.DoesNotContain(capture.Entries, e => e.Text.StartsWith("ToggleGroupEx", StringComparison.Ordinal));
    }
}
