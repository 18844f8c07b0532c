/*
 * Builds a page of the game's own widgets over the platform gallery, together with the button that
 * shows and hides it. AddSwitch calls Build, which lays down an opaque cover and then three
 * columns for lists, inputs and displays, borrowing the column and heading helpers of
 * GalleryScene. Many widgets are wired in one order that matters: their node is made inactive, the
 * component is added and given its parts, and then the node is activated, so that the component
 * does not become active half set up. The small private components supply what the widgets need at
 * run time, such as row views, a counter and a typing loop. The sample data is made in the code,
 * and listeners report into labels beside the widgets.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using System.Numerics;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework;
using Lumivex.GameUI.Framework.Effects;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.GameUI.SafeArea;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.DevTools.Gallery;

/// <summary>The gallery's second page: the game's own controls, input widgets, text effects and indicators.</summary>
internal static class GameWidgetsPage
{
    public const string PageName = "Game Widgets";

    private static readonly string[] Difficulties = ["EZ", "HD", "IN", "AT"];

    /// <summary>The page over the platform widgets (shown at once with <paramref name="show"/>) and the button that switches between them.</summary>
    public static Node AddSwitch(Node root, bool show)
    {
        // The page comes before the button, so the button is the later sibling and stays reachable
        // while the page is open.
        var page = Build(root);
        page.SetActive(show);
        var button = UIFactory.Button(root, "Page Switch", "", new Vector2(-200, -50), new Vector2(320, 56), 22);
        var buttonRect = button.Node.GetRectTransform();
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(1, 1);
        var label = button.Node.GetComponentInChildren<UIText>(true)!;
        // The page's own active flag is the sole record of which page is showing, and the label is
        // worked out from it, so the two cannot drift apart. The label names the page a click
        // would lead to. It needs the call below because the button is created with empty text.
        void Refresh() => label.Value = page.ActiveSelf ? "◀ Platform widgets" : "Game widgets ▶";
        button.OnClick.AddListener(() =>
        {
            page.SetActive(!page.ActiveSelf);
            Refresh();
        });
        Refresh();
        return page;
    }

    public static Node Build(Node parent)
    {
        var page = parent.CreateUIChild(PageName);
        page.Stretch();
        page.Node.AddComponent<AutoSafeArea>();
        // covers the platform page below the title
        var cover = page.Node.CreateUIChild("Cover");
        cover.Stretch();
        // Leaves the top 84 units uncovered for the title and the switch button. The columns are
        // created after the cover and so lie over it.
        cover.OffsetMax = new Vector2(0, -84);
        cover.Node.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.14f, 1f);
        BuildLists(page.Node);
        BuildInputs(page.Node);
        BuildDisplays(page.Node);
        return page.Node;
    }

    private static RectTransform Column(Node root, string name, float x, float width) => GalleryScene.Column(root, name, x, width);

    private static void Heading(Node column, string text) => GalleryScene.Heading(column, text);

    /// <summary>
    /// Makes a strip that sets out its children from left to right in creation order. It stretches
    /// them to its height but leaves their widths alone, so each child must bring a width, and the
    /// caller must see that they fit.
    /// </summary>
    private static RectTransform Row(Node column, string name, float height, float spacing = 10)
    {
        var row = column.CreateUIChild(name);
        row.SizeDelta = new Vector2(560, height);
        var h = row.Node.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildControlHeight = true;
        h.ChildControlWidth = false;
        h.ChildForceExpandWidth = false;
        return row;
    }

    // ---- items ----

    /// <summary>A difficulty chip of the items control.</summary>
    private sealed class ChipView : ViewModelReceiver
    {
        public UIText? label;

        /// <summary>
        /// Reads the item the view currently stands for; a missing string shows as an empty chip.
        /// The label is checked because it is assigned after the component has been added.
        /// </summary>
        public override void NotifyUpdate()
        {
            if (label != null)
                label.Value = GetViewModel<string>() ?? "";
        }
    }

    /// <summary>A row of the recycling list: "Song 00042 · Lv.12".</summary>
    private sealed class SongRowView : ViewModelReceiver
    {
        public UIText? label;
        public Image? background;

        /// <summary>
        /// The item is the row's zero-based index. A recycled view is handed one index after
        /// another, so the text and the background are both set on each call; anything left out
        /// would still show the previous row's state.
        /// </summary>
        public override void NotifyUpdate()
        {
            var index = GetViewModel<int>();
            // Index 41 gives "Song 00042" with Lv.10, since 41 % 16 is 9. Levels run from 1 to 16
            // and then start again.
            if (label != null)
                label.SetOutsideText(string.Format(CultureInfo.InvariantCulture, "Song {0:00000}  ·  Lv.{1}", index + 1, index % 16 + 1));
            if (background != null)
                background.Color = index % 2 == 0 ? new Color(0.22f, 0.25f, 0.33f) : new Color(0.18f, 0.2f, 0.27f);
        }
    }

    private sealed class ViewCounter : Component
    {
        public RecyclingScrollList? list;
        public UIText? label;
        /// <summary>
        /// The count last written to the label. It starts at -1, which no real count equals, so the
        /// first Update with both fields set writes the label even when no view exists yet.
        /// </summary>
        private int _shown = -1;

        protected override void Update()
        {
            // Formats text just when the number of views has changed. The song count is read at
            // the same moment, so a change in the number of songs alone would not refresh the
            // label.
            if (list == null || label == null || list.CreatedViewCount == _shown)
                return;
            _shown = list.CreatedViewCount;
            label.Value = string.Format(CultureInfo.InvariantCulture, "{0} row views for {1:N0} songs", _shown, list.ItemCount);
        }
    }

    private static void BuildLists(Node root)
    {
        var column = Column(root, "Items Column", 40, 560).Node;
        Heading(column, "ItemsControl · observable list");
        var chips = Row(column, "Chips", 56, 8);
        // The template hangs under the page root rather than in the column, so the column's layout
        // leaves no room for it, and it is kept inactive because it serves as a pattern and not as
        // a visible chip.
        var templateNode = UIFactory.Image(root, "Chip Template", UIFactory.Control, size: new Vector2(90, 56)).Node;
        templateNode.SetActive(false);
        var chip = templateNode.AddComponent<ChipView>();
        chip.label = UIFactory.FillLabel(templateNode, "", 24, TextAnchor.MiddleCenter);
        var items = new ObservableCollection<string>(["EZ", "HD"]);
        // The control is given its template and items while inactive, so both are in place when it
        // is activated.
        chips.Node.SetActive(false);
        var control = chips.Node.AddComponent<ItemsControl>();
        control.template = chip;
        control.Items = items;
        chips.Node.SetActive(true);

        var buttons = Row(column, "Chip Buttons", 52);
        var add = UIFactory.Button(buttons.Node, "Add", "Add", size: new Vector2(130, 52), fontSize: 22);
        // Picks the next name by the current count: with the two starting chips it adds IN, then
        // AT, and with four it returns to EZ. The choice ignores what is already there, so after a
        // removal from the front a name can appear twice. The handlers change just the collection,
        // and the control follows its change notices.
        add.OnClick.AddListener(() => items.Add(Difficulties[items.Count % Difficulties.Length]));
        var remove = UIFactory.Button(buttons.Node, "Remove", "Remove", size: new Vector2(130, 52), fontSize: 22);
        // RemoveAt throws on an empty collection, so the check makes a further click do nothing.
        remove.OnClick.AddListener(() => { if (items.Count > 0) items.RemoveAt(0); });
        var move = UIFactory.Button(buttons.Node, "Move", "Move", size: new Vector2(130, 52), fontSize: 22);
        // Takes the first chip to the end. With one chip or none there is nothing to reorder, and
        // an empty collection would throw.
        move.OnClick.AddListener(() => { if (items.Count > 1) items.Move(0, items.Count - 1); });

        Heading(column, "Recycling scroll list · 10,000 rows");
        var scroll = UIFactory.ScrollView(column, "Song List", Vector2.Zero, new Vector2(520, 520), out var content);
        // the list places its rows itself
        Node.DestroyImmediate(content.Node.GetComponent<VerticalLayoutGroup>());
        Node.DestroyImmediate(content.Node.GetComponent<ContentSizeFitter>());
        var rowTemplate = UIFactory.Image(root, "Row Template", UIFactory.Control, size: new Vector2(500, 56)).Node;
        rowTemplate.SetActive(false);
        var rowView = rowTemplate.AddComponent<SongRowView>();
        rowView.background = rowTemplate.GetComponent<Image>();
        rowView.label = UIFactory.FillLabel(rowTemplate, "", 22, TextAnchor.MiddleLeft, 16);
        scroll.Node.SetActive(false);
        var list = scroll.Node.AddComponent<RecyclingScrollList>();
        list.scrollRect = scroll;
        list.template = rowView;
        // Matches the size of the row template above. The list positions rows by this number, so
        // the two have to be changed together.
        list.cellSize = new Vector2(500, 56);
        list.spacing = new Vector2(6, 6);
        scroll.Node.SetActive(true);
        // Each item is simply its own index from 0 to 9,999, which is what SongRowView reads as an
        // int. Its label adds one, so the list shows songs 00001 to 10000.
        list.Items = Enumerable.Range(0, 10_000).ToArray();
        var counter = UIFactory.Text(column, "Row Views", "", 20, size: new Vector2(520, 28));
        var count = counter.Node.AddComponent<ViewCounter>();
        // ViewCounter skips its update while either field is null, so the order of these two
        // assignments does not matter.
        count.list = list;
        count.label = counter;
    }

    // ---- input widgets ----

    private static LongPressButton StepButton(Node parent, string label)
    {
        var image = UIFactory.Image(parent, label, UIFactory.Control, size: new Vector2(64, 48));
        UIFactory.FillLabel(image.Node, label, 22, TextAnchor.MiddleCenter, 0);
        return image.Node.AddComponent<LongPressButton>();
    }

    /// <summary>
    /// Builds one slider row with its step buttons. The parts are created in the order they appear
    /// from left to right: large step down, small step down, slider, small step up, large step up,
    /// value. Moving a line here therefore moves the part on screen.
    /// </summary>
    private static SettingSlider Setting(Node column, string name, SliderMode mode, Vector2 range, float value)
    {
        var row = Row(column, name, 48, 8);
        row.Node.SetActive(false);
        var setting = row.Node.AddComponent<SettingSlider>();
        setting.sliderMode = mode;
        setting.valueRange = range;
        setting.reduceButtonExtend = StepButton(row.Node, "--");
        setting.reduceButton = StepButton(row.Node, "-");
        // Created with a plain range of 0 to 1; the range shown to the user is the one passed in
        // valueRange.
        setting.target = UIFactory.Slider(row.Node, "Slider", 0, 1, 0, size: new Vector2(200, 48));
        setting.increaseButton = StepButton(row.Node, "+");
        setting.increaseButtonExtend = StepButton(row.Node, "++");
        setting.text = UIFactory.Text(row.Node, "Value", "", 22, TextAnchor.MiddleRight, size: new Vector2(80, 48));
        row.Node.SetActive(true);
        // Set after activation, when the slider, the buttons and the text are wired and the
        // setting can show the value.
        setting.CurrentValue = value;
        return setting;
    }

    private static void BuildInputs(Node root)
    {
        var column = Column(root, "Inputs Column", 620, 640).Node;
        Heading(column, "Pager · search box");
        var pagerRow = Row(column, "Pager", 52);
        pagerRow.Node.SetActive(false);
        var pager = pagerRow.Node.AddComponent<Pager>();
        pager.subtractButton = UIFactory.Button(pagerRow.Node, "Previous", "◀", size: new Vector2(64, 52));
        pager.pageText = UIFactory.Text(pagerRow.Node, "Page", "", 26, TextAnchor.MiddleCenter, size: new Vector2(120, 52));
        pager.addButton = UIFactory.Button(pagerRow.Node, "Next", "▶", size: new Vector2(64, 52));
        var pageStatus = UIFactory.Text(pagerRow.Node, "Page Status", "", 20, size: new Vector2(220, 52));
        pagerRow.Node.SetActive(true);
        pager.PageCount = 12;
        pager.PageIndex = 0;
        // Subscribed after the count and the index are set, so the setup itself writes nothing
        // here and the status stays empty until the page changes later. The number shown is the
        // zero-based index: the first page reports 0.
        pager.PageChanged += i => pageStatus.Value = "PageChanged(" + i + ")";

        var searchRow = Row(column, "Search Box", 52, 8);
        searchRow.Node.SetActive(false);
        var search = searchRow.Node.AddComponent<SearchBoxManager>();
        search.inputText = UIFactory.InputField(searchRow.Node, "Input", "Search songs", size: new Vector2(300, 52));
        search.applyButton = UIFactory.Button(searchRow.Node, "Apply", "Search", size: new Vector2(120, 52), fontSize: 22);
        search.closeButton = UIFactory.Button(searchRow.Node, "Close", "✕", size: new Vector2(60, 52));
        searchRow.Node.SetActive(true);
        var searchStatus = UIFactory.Text(column, "Search Status", "onApply / onClose", 20, size: new Vector2(560, 28));
        // The argument comes from what the user typed, so it goes through SetOutsideText, while
        // the fixed message for closing is assigned directly.
        search.onApply.AddListener(t => searchStatus.SetOutsideText("onApply(\"" + t + "\")"));
        search.onClose.AddListener(() => searchStatus.Value = "onClose()");

        Heading(column, "Setting sliders (hold the step buttons)");
        // One row for each of three modes, with its range and a starting value inside it: 40
        // between -300 and 300, 0.8 between 0 and 1, and 5.5 between 1 and 9. A new row should
        // keep its start within its range too.
        Setting(column, "Offset Setting", SliderMode.Offset, new Vector2(-300, 300), 40);
        Setting(column, "Percent Setting", SliderMode.Percent, new Vector2(0, 1), 0.8f);
        Setting(column, "Speed Setting", SliderMode.Speed, new Vector2(1, 9), 5.5f);

        Heading(column, "Toggle group · exclusive and long-press buttons");
        var toggles = Row(column, "Difficulty Toggles", 52, 8);
        toggles.Node.SetActive(false);
        var group = toggles.Node.AddComponent<ToggleGroupEx>();
        foreach (var name in new[] { "EZ", "HD", "IN" })
        {
            var button = UIFactory.Button(toggles.Node, name, name, size: new Vector2(110, 52));
            // Each button is switched off on its own while its toggle is wired, in addition to the
            // inactive row around it, and is switched on again before it joins the group.
            button.Node.SetActive(false);
            var toggle = button.Node.AddComponent<ToggleEx>();
            toggle.button = button;
            toggle.graphic = button.Image;
            toggle.text = button.Node.GetComponentInChildren<UIText>(true);
            toggle.unselectedColor = new Color(1, 1, 1, 0.35f);
            button.Node.SetActive(true);
            group.presetToggles.Add(toggle);
        }
        // Index 1 is HD, following the order of the names in the loop. It is chosen while the row
        // is still inactive, so the group becomes active with a selection already made.
        group.selectedToggle = group.presetToggles[1];
        toggles.Node.SetActive(true);

        var special = Row(column, "Special Buttons", 56, 10);
        var exclusiveImage = UIFactory.Image(special.Node, "Exclusive", UIFactory.Control, size: new Vector2(270, 56));
        var exclusiveLabel = UIFactory.FillLabel(exclusiveImage.Node, "Exclusive: 0", 22, TextAnchor.MiddleCenter);
        var exclusive = exclusiveImage.Node.AddComponent<ExclusiveButton>();
        var clicks = 0;
        exclusive.OnClick.AddListener(() => exclusiveLabel.Value = "Exclusive: " + ++clicks);
        var holdImage = UIFactory.Image(special.Node, "Long Press", UIFactory.Control, size: new Vector2(270, 56));
        var holdLabel = UIFactory.FillLabel(holdImage.Node, "Hold me: 0", 22, TextAnchor.MiddleCenter);
        var hold = holdImage.Node.AddComponent<LongPressButton>();
        var presses = 0;
        // A long-press button reports through its OnPress event, unlike the exclusive button,
        // which has an OnClick listener. Each has its own captured counter, so the two labels
        // count separately.
        hold.OnPress += () => holdLabel.Value = "Hold me: " + ++presses;

        Heading(column, "Tabs");
        var tabsNode = column.CreateUIChild("Tabs");
        tabsNode.SizeDelta = new Vector2(560, 110);
        tabsNode.Node.SetActive(false);
        var tabs = tabsNode.Node.AddComponent<TabControl>();
        var tabItems = new List<TabControl.Item>();
        for (var i = 0; i < 3; i++)
        {
            // The three buttons sit at -190, 0 and 190. At 170 wide that leaves 20 between them.
            var tabButton = UIFactory.Button(tabsNode.Node, "Tab " + i, "Page " + (i + 1), new Vector2(-190 + 190 * i, 28), new Vector2(170, 48), 22);
            var pageText = UIFactory.Text(tabsNode.Node, "Tab Page " + i, "Content of page " + (i + 1), 22, TextAnchor.MiddleCenter, new Vector2(0, -30), new Vector2(540, 40));
            // The three pages share one position, so they would be drawn over each other if more
            // than one were active. All begin hidden, and the tab control receives each button
            // paired with its page.
            pageText.Node.SetActive(false);
            tabItems.Add(new TabControl.Item { button = tabButton, target = pageText.Node });
        }
        tabs.items = tabItems.ToArray();
        tabsNode.Node.SetActive(true);
    }

    // ---- displays ----

    /// <summary>Types its text again a second after each run.</summary>
    private sealed class TypingLoop : Component
    {
        public AnimationText? typing;

        /// <summary>
        /// Nothing awaits this method, so the cancellation raised when the scene goes away has to
        /// be caught here. The loop tests its conditions between runs: if typing were still null at
        /// the start it would end at once and not try again, which is why BuildDisplays assigns the
        /// field while the panel is inactive.
        /// </summary>
        protected override async void Start()
        {
            try
            {
                while (EngineObject.Exists(this) && typing != null)
                {
                    await typing.DoAnimation();
                    await Platform.Tasks.FrameTask.Delay(1200);
                }
            }
            catch (OperationCanceledException)
            {
                // the gallery closed
            }
        }
    }

    private static void BuildDisplays(Node root)
    {
        var column = Column(root, "Displays Column", 1280, 600).Node;
        Heading(column, "ImageControl: Scale · Crop · Center");
        var images = Row(column, "Image Controls", 110);
        // Shows one picture in three equal frames, so the modes can be compared directly. The mask
        // cuts off whatever a mode lets run past the frame of 170 by 110.
        foreach (var mode in new[] { ImageDisplayEnum.Scale, ImageDisplayEnum.Crop, ImageDisplayEnum.Center })
        {
            var frame = UIFactory.Image(images.Node, mode.ToString(), new Color(0.05f, 0.05f, 0.08f), size: new Vector2(170, 110));
            frame.Node.AddComponent<RectMask2D>();
            var control = frame.Node.AddComponent<ImageControl>();
            control.imageDisplay = mode;
            control.colorTint = Color.White;
            control.ImageUri = GameApplication.OfflineAvatar;
            // Added last, after the mode, tint and address are set, since its Start asks the
            // control to load with them.
            frame.Node.AddComponent<ImageLoader>();
        }

        Heading(column, "Text spacing · shaped and perspective text");
        var spaced = UIFactory.Text(column, "Spaced", "LETTER SPACING", 28, TextAnchor.MiddleCenter, size: new Vector2(560, 40));
        spaced.Node.AddComponent<TextSpacing>().spacingX = 9;
        // The text has a line break because spacingY needs at least two rows to be seen.
        var lines = UIFactory.Text(column, "Line Spacing", "two rows with\nextra line spacing", 22, TextAnchor.MiddleLeft, size: new Vector2(560, 84));
        var lineSpacing = lines.Node.AddComponent<TextSpacing>();
        lineSpacing.spacingY = 12;
        lineSpacing.spacingX = 2;
        var slanted = UIFactory.Text(column, "Shaped Text", "SHAPED TEXT", 30, TextAnchor.MiddleLeft, size: new Vector2(560, 44));
        var shapedText = slanted.Node.AddComponent<ShapedTextEffect>();
        shapedText.side = SideEnum.Left;
        shapedText.offset = 0.04f;
        var perspective = UIFactory.Text(column, "Perspective Text", "PERSPECTIVE", 30, TextAnchor.MiddleLeft, size: new Vector2(560, 44));
        perspective.Node.AddComponent<TextPerspectiveEffect>().factor = 0.96f;

        Heading(column, "Shaped images · typing · loading");
        var shapes = Row(column, "Shapes", 90);
        var slantedImage = UIFactory.Image(shapes.Node, "Shaped Image", UIFactory.Accent, size: new Vector2(160, 90));
        var imageEffect = slantedImage.Node.AddComponent<ShapedImageEffect>();
        imageEffect.side = SideEnum.Top;
        imageEffect.offset = 30;
        var rawRect = shapes.Node.CreateUIChild("Shaped Raw Image");
        rawRect.SizeDelta = new Vector2(160, 90);
        var raw = rawRect.Node.AddComponent<ShapedRawImage>();
        raw.Color = new Color(1f, 0.6f, 0.35f);
        raw.side = SideEnum.Right;
        raw.offset = -25;
        var spinner = UIFactory.Image(shapes.Node, "Load Indicator", Color.White, size: new Vector2(90, 90));
        // Kept inactive until the frames, speed and autoPlay are set, so that playback does not
        // begin without them. Without a graphics device the frame array is empty.
        spinner.Node.SetActive(false);
        var indicator = spinner.Node.AddComponent<LoadIndicator>();
        indicator.sprites = SpinnerSprites();
        indicator.autoPlay = true;
        indicator.speed = 15;
        spinner.Node.SetActive(true);

        var typingPanel = UIFactory.Image(column, "Typing Panel", new Color(0, 0, 0, 0.35f), size: new Vector2(560, 48));
        var typingLabel = UIFactory.FillLabel(typingPanel.Node, "", 22, TextAnchor.MiddleLeft, 12);
        typingPanel.Node.SetActive(false);
        var typing = typingPanel.Node.AddComponent<AnimationText>();
        typing.text = typingLabel;
        typing.content = "<color=#8FD3FF>Typing</color> text, <b>0.07 s</b> a character";
        typing.Node.AddComponent<TypingLoop>().typing = typing;
        typingPanel.Node.SetActive(true);

        Heading(column, "Curve drawer");
        var curveRect = column.CreateUIChild("Curve");
        curveRect.SizeDelta = new Vector2(560, 150);
        var curveImage = curveRect.Node.AddComponent<RawImage>();
        // The camera, the render target and the node all use 560 by 150. They need to stay equal,
        // or the curve would be stretched. The renderer and the drawer share this one camera, so
        // they work with the same view.
        var camera = new Camera { OrthographicSize = 1, ScreenSize = new Vector2(560, 150), BackgroundColor = new Color(0.06f, 0.07f, 0.1f, 1) };
        var shape = curveRect.Node.AddComponent<SplineShapeRenderer>();
        shape.renderCamera = camera;
        shape.output = curveImage;
        shape.targetSize = new Vector2(560, 150);
        shape.style = new LineStyle(0.03f, new Color(0.56f, 0.83f, 1f));
        var drawer = curveRect.Node.AddComponent<UICurveDrawer>();
        drawer.shapeHandler = shape;
        drawer.renderCamera = camera;
        drawer.scale = 0.9f;
        // Twelve points spread evenly from 0 to 1 across, with a sine wave around 0.5 that shrinks
        // to the right. The factor 1 - i / 16 falls from 1 to 0.3125: point 2 lies near 0.84 and
        // point 11 near 0.62. The swing of 0.4 keeps the points between 0.1 and 0.9.
        drawer.ViewPorts = Enumerable.Range(0, 12).Select(i => new Vector2(i / 11f, 0.5f + 0.4f * MathF.Sin(i * 0.7f) * (1 - i / 16f))).ToArray();
    }

    /// <summary>Loads its image control once it has a size.</summary>
    private sealed class ImageLoader : Component
    {
        /// <summary>
        /// Starts the load and does not wait for it, so the frame goes on while the picture
        /// arrives. A node without an image control is passed over.
        /// </summary>
        protected override void Start() => _ = Node.GetComponent<ImageControl>()?.NotifyUpdate();
    }

    /// <summary>Twelve frames of a ring of dots with one bright dot going round.</summary>
    private static Sprite[] SpinnerSprites()
    {
        // Textures cannot be created without a device, so the result is then an empty array rather
        // than null.
        var device = UIResources.Device;
        if (device == null)
            return [];
        const int size = 48;
        var sprites = new Sprite[12];
        for (var f = 0; f < 12; f++)
        {
            var image = new PixelImage(size, size, 4);
            for (var d = 0; d < 12; d++)
            {
                var angle = d / 12f * MathF.Tau;
                // The dots sit on a circle of radius 17 around the centre at 24. Each has a radius
                // of about 3.5, the root of the 12 tested below, so they stay inside the 48 pixel
                // picture and, with centres about 8.8 apart, do not overlap.
                var (cx, cy) = (size / 2 + MathF.Cos(angle) * 17, size / 2 + MathF.Sin(angle) * 17);
                // Number of steps from the bright dot to this one; adding 12 keeps the remainder
                // from going negative. In frame 2, dot 2 gives 0 and alpha 255, dot 3 gives 1 and
                // 233, and dot 1 gives 11, where 255 - 242 is 13 and the floor of 50 applies. The
                // bright dot moves on by one in each frame, and after the twelfth the cycle joins
                // up with the first.
                var lit = (d - f + 12) % 12;
                var alpha = (byte)(lit == 0 ? 255 : Math.Max(50, 255 - lit * 22));
                for (var y = 0; y < size; y++)
                    for (var x = 0; x < size; x++)
                        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= 12)
                            image.SetPixel(x, y, new Color32(255, 255, 255, alpha));
            }
            sprites[f] = Sprite.Create(device.CreateTexture(image), 1);
        }
        return sprites;
    }
}
