/*
 * Builds the library scene as a node tree in code and joins its components by assigning their
 * public fields. Register gives the scene catalogue a delegate, and the scene's root comes from
 * BuildRoot, which adds the strips, the two grids, the pager and the empty hint from top to
 * bottom. The root is inactive throughout and is switched on as the last step, once the references
 * between components are in place. One filter, one search box and one pager are shared by
 * reference between the components that need them. After that two components act at run time:
 * EmptyGridHint polls the pager, and LibraryArt loads badges into the level template's array and
 * then refreshes the lists.
 */
using System.Numerics;
using Lumivex.Framework;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Rendering;
using Lumivex.ResourceManagement;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Library;

/// <summary>Builds "Scenes/LibraryScene": title bar, search box, filter bar, the two grids and the pager.</summary>
public static class LibraryTemplate
{
    public const string Path = NavigationSceneNames.LibraryScene;
    public const string GridRootName = "GridRoot";

    /// <summary>
    /// Card sizes its template with this and GridView gives it to the list as cell size, so the two
    /// agree. The offsets inside Card are plain numbers chosen for it (text 14 + 312 + 14 = 340
    /// wide) and have to be changed along with it.
    /// </summary>
    public static readonly Vector2 CardSize = new(340, 300);
    // the shared palette, plus the two tones the browsing cards and bars add to it
    private static readonly Color Backdrop = Lumivex.Screens.Shell.ShellLook.Backdrop;
    private static readonly Color Bar = Lumivex.Screens.Shell.ShellLook.Panel;
    private static readonly Color CardColor = new(0.18f, 0.2f, 0.27f, 1f);
    private static readonly Color Muted = Lumivex.Screens.Shell.ShellLook.Muted;

    /// <summary>
    /// The order is part of the behaviour: the index gives the button's place and its position in
    /// the toggle group. LevelImportDetecter.RefreshLibrary selects entry 3 and applies
    /// FilterSource.External, so moving External would highlight one source while another is
    /// applied.
    /// </summary>
    private static readonly (FilterSource Source, string Key)[] Sources =
    {
        (FilterSource.All, "library.source.all"),
        (FilterSource.Builtin, "library.source.builtin"),
        (FilterSource.Community, "library.source.community"),
        (FilterSource.External, "library.source.external"),
    };

    /// <summary>
    /// The index gives the segment's place in the bar. Segment 5 starts at 880 + 5 * 170 = 1730 and
    /// ends at 1895, inside the 1920 canvas width; a seventh would start at 1900 and run off it.
    /// </summary>
    private static readonly (FilterOrder Order, string Key)[] Orders =
    {
        (FilterOrder.UpdatedTimeAsc, "library.order.oldest"),
        (FilterOrder.UpdatedTimeDesc, "library.order.newest"),
        (FilterOrder.NameAsc, "library.order.name_asc"),
        (FilterOrder.NameDesc, "library.order.name_desc"),
        (FilterOrder.DifficultyAsc, "library.order.difficulty_asc"),
        (FilterOrder.DifficultyDesc, "library.order.difficulty_desc"),
    };

    /// <summary>
    /// Passes Build as a delegate, so no node is created by registering.
    /// </summary>
    public static void Register() => SceneCatalog.Register(Path, Build);

    private static void Build(Scene scene) => scene.AddRoot(BuildRoot());

    public static Node BuildRoot()
    {
        var canvas = UIFactory.CreateCanvas("LibraryCanvas", new Vector2(1920, 1080));
        var root = canvas.Node;
        // The components below are added first and get their fields afterwards. LibraryArt.Start,
        // for one, gives up for good when levelCell is still null, so the root must not be active
        // before the wiring is finished.
        root.SetActive(false);
        BuildBackdrop(root);

        var manager = root.AddComponent<LibraryUIManager>();
        var state = root.AddComponent<LibraryUIStateManager>();
        var filter = root.AddComponent<FilterConditionManager>();
        manager.canvas = canvas;
        manager.stateManager = state;
        manager.filterConditionManager = filter;
        // The same instance the manager holds; a second filter would let the two disagree about
        // source and order.
        state.filterConditionManager = filter;

        // title bar and, in its place, the search box
        var title = TopStrip(root, "TitleBar", 0, 120);
        state.titleBarFragment = title.Node;
        state.titleBarFadeGroup = title.Node.AddComponent<CanvasGroup>();
        manager.returnButton = Button(title.Node, "ReturnButton", "library.back", new Vector2(40, 0), new Vector2(200, 76), left: true);
        var heading = UIFactory.Text(title.Node, "Title", "", 48, TextAnchor.MiddleLeft, new Vector2(280, 0), new Vector2(600, 90));
        LeftAnchored(heading.RectTransform);
        Localise(heading, "library.title");
        manager.catalogToggleButton = UIFactory.Button(title.Node, "CatalogButton", "", new Vector2(-560, 0), new Vector2(260, 76), 30);
        // This button comes straight from the factory, not from the Button helper, so it has to be
        // anchored here. Its x of -560 is then the distance of its right edge from the bar's right
        // edge: it covers 820 to 560, and the search button follows at 520.
        RightAnchored(manager.catalogToggleButton.RectTransform()!);
        // Looked up before the two captions below are added, so the label found and removed is the
        // factory's own and not one of theirs.
        var catalogLabel = manager.catalogToggleButton.Node.GetComponentInChildren<UIText>(true)!;
        Node.DestroyImmediate(catalogLabel.Node);
        manager.songList = Label(manager.catalogToggleButton.Node, "SongList", "library.songs").Node;
        manager.chartList = Label(manager.catalogToggleButton.Node, "ChartList", "library.charts").Node;
        // Must agree with the grids: the level view is switched off further down and the song view
        // stays on, so the caption starts on songs too.
        manager.chartList.SetActive(false);
        manager.searchBoxOpenButton = Button(title.Node, "SearchButton", "library.search", new Vector2(-300, 0), new Vector2(220, 76));
        manager.importButton = Button(title.Node, "ImportButton", "library.import", new Vector2(-40, 0), new Vector2(220, 76));

        var box = BuildSearchBox(root, out var searchFade);
        state.searchBoxFragment = box.Node;
        state.searchBoxFadeGroup = searchFade;
        manager.searchBoxManager = box;
        // The filter and the manager get the same box, so the text typed is the text filtered by.
        filter.searchBoxManager = box;

        // filter bar: sources as a switch group (entry 3 is the imported source), orders as toggles
        var bar = TopStrip(root, "FilterBar", -130, 70);
        var group = bar.Node.AddComponent<ToggleGroupEx>();
        for (var i = 0; i < Sources.Length; i++)
        {
            var button = Button(bar.Node, "Source" + Sources[i].Source, Sources[i].Key, new Vector2(40 + i * 200, 0), new Vector2(190, 60), left: true, fontSize: 26);
            // The source entries are ordinary buttons with a ToggleEx on top that reuses the
            // button's graphic. The filter's source map is keyed by the button, while the order
            // map below is keyed by the toggle.
            var toggle = button.Node.AddComponent<ToggleEx>();
            toggle.button = button;
            toggle.graphic = button.TargetGraphic;
            group.presetToggles.Add(toggle);
            filter.sourceFilters[button] = Sources[i].Source;
        }
        manager.switchToggleGroup = group;
        // This node carries nothing but the group. The toggles are children of the bar, so their
        // positions count from the bar's left edge, and they join the group through the factory
        // argument.
        var orders = new Node("Orders", bar.Node).AddComponent<ToggleGroup>();
        for (var i = 0; i < Orders.Length; i++)
        {
            var toggle = UIFactory.Toggle(bar.Node, "Order" + Orders[i].Order, "", i == 0, orders, new Vector2(880 + i * 170, 0), new Vector2(165, 60), 22);
            LeftAnchored(toggle.RectTransform()!);
            Localise(toggle.Node.GetComponentInChildren<UIText>(true)!, Orders[i].Key);
            AsSegment(toggle);
            filter.filterOrders[toggle] = Orders[i].Order;
        }

        // the two grids under one root, each a scroll view with its grid view
        var gridRoot = BuildGridRoot(root, 210);
        // The 210 passed above comes from the filter bar, which starts 130 below the top and is 70
        // high: it ends at 200, leaving a gap of 10.
        manager.gridViewRootObject = gridRoot.Node;
        var songTemplate = BuildCell<SongCell>(root, "SongCell", false);
        // The true makes Card add a LevelCellMetaElement, which the cast for LibraryArt below
        // depends on.
        var levelTemplate = BuildCell<LevelCell>(root, "LevelCell", true);
        var songView = GridView<SongGridView, SongCell, SongGridContext>(gridRoot.Node, SongEntryGrid.ScrollViewName, songTemplate);
        var levelView = GridView<LevelGridView, LevelCell, LevelGridContext>(gridRoot.Node, LevelEntryGrid.ScrollViewName, levelTemplate);
        levelView.Node.SetActive(false);
        state.songListFragment = songView.Node;
        state.levelListFragment = levelView.Node;
        // Sits on the root, so its focus and file-drop handlers are subscribed when the library is
        // enabled and removed when it is disabled.
        root.AddComponent<Lumivex.GameUI.Import.LevelImportDetecter>();
        root.AddComponent<LibraryArt>().levelCell = (LevelCellMetaElement)levelTemplate.cellMetaElement!;

        // Built before the hint, which reads its page count.
        manager.pager = BuildPager(root);
        BuildEmptyHint(gridRoot.Node, manager.pager, filter);

        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// An order toggle drawn as one segment of a row (one choice of several, not a check box): the whole
    /// segment is the box, the chosen one filled with the accent, its caption centred.
    /// </summary>
    private static void AsSegment(Toggle toggle)
    {
        if (toggle.TargetGraphic is { } box)
            box.RectTransform.Stretch();
        // A toggle whose graphic is not an Image keeps its own look for the chosen state.
        if (toggle.Graphic is Image check)
        {
            check.RectTransform.OffsetMin = new Vector2(0, 0);
            check.RectTransform.OffsetMax = new Vector2(0, 0);
            check.Color = new Color(0.2f, 0.5f, 0.8f, 1f);
        }
        if (toggle.Node.GetComponentInChildren<UIText>(true) is { } label)
        {
            label.RectTransform.OffsetMin = Vector2.Zero;
            label.Alignment = TextAnchor.MiddleCenter;
        }
    }

    /// <summary>One line in the middle of an empty grid saying what would be listed there.</summary>
    private static void BuildEmptyHint(Node gridRoot, Pager pager, FilterConditionManager filter)
    {
        var text = UIFactory.Text(gridRoot, "EmptyHint", "", 32, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(1400, 60));
        text.Color = Muted;
        var key = text.Node.AddComponent<GlobalizationTextComponent>();
        // Sits on the grid root and not on the text's node: it switches that node off, and from
        // there it would stop its own updates and could not show the line again.
        var hint = gridRoot.AddComponent<EmptyGridHint>();
        (hint.text, hint.key, hint.pager, hint.filter) = (text, key, pager, filter);
        text.Node.SetActive(false);
    }

    /// <summary>Shows its line while the pager has no page, in the words of the chosen source.</summary>
    private sealed class EmptyGridHint : Component
    {
        public UIText? text;
        public GlobalizationTextComponent? key;
        public Pager? pager;
        public FilterConditionManager? filter;
        /// <summary>
        /// The key last given to the label, so that the text is set on a change and not in each
        /// frame.
        /// </summary>
        private string _shown = "";

        /// <summary>
        /// Polls instead of listening, so it needs no notice of page or source changes. With no
        /// pages and the External source it shows "library.empty_imported"; a switch to Community
        /// while still empty replaces the key in the next LateUpdate.
        /// </summary>
        protected override void LateUpdate()
        {
            if (text == null || key == null || pager == null || filter == null)
                return;
            var empty = pager.PageCount == 0;
            // Compared first, so SetActive runs only when the state flips.
            if (text.Node.ActiveSelf != empty)
                text.Node.SetActive(empty);
            // All and Builtin share the general line.
            var wanted = filter.Source switch
            {
                FilterSource.Community => "library.empty_community",
                FilterSource.External => "library.empty_imported",
                _ => "library.empty",
            };
            // While there are pages the wanted key is not recorded, so a source changed in the
            // meantime is still picked up when the grid next becomes empty.
            if (empty && wanted != _shown)
            {
                _shown = wanted;
                key.Set(new GlobalizationKey(wanted));
            }
        }
    }

    /// <summary>The theme background with the browsing screens' dimming backdrop over it.</summary>
    internal static void BuildBackdrop(Node root)
    {
        FurnitureViews.BuildThemeBackground(root);
        var backdrop = UIFactory.Image(root, "Backdrop", Backdrop);
        backdrop.RectTransform.Stretch();
        // Lets pointer input pass through the dimming layer.
        backdrop.RaycastTarget = false;
    }

    /// <summary>The search box strip in the title bar's place, hidden and faded out until opened.</summary>
    internal static SearchBoxManager BuildSearchBox(Node root, out CanvasGroup fade)
    {
        // Same offset and height as the title bar, so the two strips cover the same area and one
        // has to give way to the other.
        var search = TopStrip(root, "SearchBox", 0, 120);
        fade = search.Node.AddComponent<CanvasGroup>();
        // Opening the box takes two steps, since the node is also inactive: activate it and raise
        // this alpha.
        fade.Alpha = 0;
        var box = search.Node.AddComponent<SearchBoxManager>();
        box.inputText = UIFactory.InputField(search.Node, "SearchInput", "", InputContentType.Standard, new Vector2(40, 0), new Vector2(1300, 76), 32);
        LeftAnchored(box.inputText.RectTransform()!);
        box.applyButton = Button(search.Node, "ApplyButton", "library.search_apply", new Vector2(-300, 0), new Vector2(220, 76));
        box.closeButton = Button(search.Node, "CloseButton", "library.search_close", new Vector2(-40, 0), new Vector2(220, 76));
        search.Node.SetActive(false);
        return box;
    }

    /// <summary>The area the grids fill, between the bars at the top and the pager at the bottom.</summary>
    internal static RectTransform BuildGridRoot(Node root, float top)
    {
        var gridRoot = root.CreateUIChild(GridRootName);
        gridRoot.Stretch();
        // Keeps the lowest 110 units free for the pager and 40 at either side.
        gridRoot.OffsetMin = new Vector2(40, 110);
        // The distance from the top comes in as a positive number and is negated here, because a
        // top offset points inwards when negative.
        gridRoot.OffsetMax = new Vector2(-40, -top);
        return gridRoot;
    }

    /// <summary>The pager at the bottom middle.</summary>
    internal static Pager BuildPager(Node root)
    {
        var pagerBox = UIFactory.Rect(root, "Pager", new Vector2(0, 50), new Vector2(520, 80), new Vector2(0.5f, 0));
        var pager = pagerBox.Node.AddComponent<Pager>();
        pager.subtractButton = UIFactory.Button(pagerBox.Node, "Previous", "<", new Vector2(-190, 0), new Vector2(120, 72), 36);
        pager.pageText = UIFactory.Text(pagerBox.Node, "PageText", "0/0", 34, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(240, 72));
        pager.addButton = UIFactory.Button(pagerBox.Node, "Next", ">", new Vector2(190, 0), new Vector2(120, 72), 36);
        return pager;
    }

    /// <summary>A scroll view with a recycling card list and its grid view; the chart-event screen builds its grid with it too.</summary>
    internal static TView GridView<TView, TCell, TContext>(Node parent, string name, TCell template)
        where TView : EntryGridView<TCell, TContext>, new() where TCell : ViewModelReceiver where TContext : new()
    {
        // The zero position and size are placeholders; Stretch on the next line makes the view
        // fill its parent.
        var scroll = UIFactory.ScrollView(parent, name, Vector2.Zero, Vector2.Zero, out var content);
        scroll.RectTransform()!.Stretch();
        // The panel image is kept and made transparent, so the backdrop shows between the cards.
        if (scroll.Node.TryGetComponent<Image>(out var panel))
            panel.Color = Color.Clear;
        // the list places its cards itself
        Node.DestroyImmediate(content.Node.GetComponent<VerticalLayoutGroup>()!);
        // This and the line above expect the factory to have put both layout components on the
        // content; left there, they would compete with the list over positions and height.
        Node.DestroyImmediate(content.Node.GetComponent<ContentSizeFitter>()!);
        var list = scroll.Node.AddComponent<RecyclingScrollList>();
        list.scrollRect = scroll;
        list.template = template;
        list.cellSize = CardSize;
        list.spacing = new Vector2(24, 24);
        list.columns = 0;
        list.stretchWidth = false;
        list.paddingTop = list.paddingLeft = 12;
        var view = scroll.Node.AddComponent<TView>();
        // List and view must get the same template, as both refer to the card type being shown.
        view.list = list;
        view.cellTemplate = template;
        return view;
    }

    /// <summary>A song or level card template, inactive under <paramref name="parent"/>.</summary>
    internal static TCell BuildCell<TCell>(Node parent, string name, bool level) where TCell : ViewModelReceiver, new()
    {
        var node = Card(parent, name, out var button, out var meta, level);
        var cell = node.AddComponent<TCell>();
        // The level flag must fit TCell: true for LevelCell, false for SongCell. A cell of another
        // type comes back without button or meta element, and its caller has to assign them.
        switch (cell)
        {
            case SongCell song:
                (song.button, song.cellMetaElement) = (button, meta);
                break;
            case LevelCell levelCell:
                (levelCell.button, levelCell.cellMetaElement) = (button, meta);
                break;
        }
        return cell;
    }

    /// <summary>
    /// Builds the card from back to front: background, picture, content, cover. The picture is 340
    /// - 16 = 324 wide and runs from 8 to 198 below the top, which leaves 102 at the bottom; the
    /// song name spans 62 to 102 there and so ends exactly where the picture starts.
    /// </summary>
    private static Node Card(Node parent, string name, out Button button, out SongCellMetaElement meta, bool level)
    {
        var image = UIFactory.Image(parent, name, CardColor, Vector2.Zero, CardSize);
        var node = image.Node;
        // The template has its own inactive state and therefore stays hidden when the root is
        // switched on.
        node.SetActive(false);
        button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        // The level element derives from the song element, so the shared fields are filled through
        // the base type and the badge fields further down after a type test.
        meta = level ? node.AddComponent<LevelCellMetaElement>() : node.AddComponent<SongCellMetaElement>();

        var picture = node.CreateUIChild("Illustration");
        picture.AnchorMin = new Vector2(0, 1);
        picture.AnchorMax = new Vector2(1, 1);
        picture.Pivot = new Vector2(0.5f, 1);
        picture.SizeDelta = new Vector2(-16, 190);
        picture.AnchoredPosition = new Vector2(0, -8);
        var illustration = picture.Node.AddComponent<ImageControl>();
        illustration.rectTransform = picture;
        illustration.ImageDisplay = ImageDisplayEnum.Crop;
        meta.illustration = illustration;

        // Texts and badge get a node of their own because SongCellAnimator hides it when the card
        // is enabled and shows it again in TriggerLoadEnd. The picture stays outside and is hidden
        // by the cover instead.
        var content = node.CreateUIChild("Content");
        content.Stretch();
        var nameText = UIFactory.Text(content.Node, "SongName", "", 28, TextAnchor.MiddleLeft, new Vector2(14, 62), new Vector2(312, 40));
        BottomLeft(nameText.RectTransform);
        meta.songNameText = nameText;
        var author = UIFactory.Text(content.Node, "AuthorName", "", 22, TextAnchor.MiddleLeft, new Vector2(14, 20), new Vector2(312, 34));
        BottomLeft(author.RectTransform);
        author.Color = Muted;
        meta.authorNameText = author;

        // Song cards have no badge. The tag covers 16 to 120 from the left and the chip 126 to
        // 244, both 16 below the top and so over the picture.
        if (meta is LevelCellMetaElement levelMeta)
        {
            // the badge carries its own label; the full text sits on a chip beside it
            var tag = UIFactory.Image(content.Node, "DifficultyTag", new Color(1, 1, 1, 1), new Vector2(16, -16), new Vector2(104, 44));
            TopLeft(tag.RectTransform);
            levelMeta.difficultyTag = tag;
            var chip = UIFactory.Image(content.Node, "DifficultyChip", new Color(0.05f, 0.06f, 0.09f, 0.78f), new Vector2(126, -16), new Vector2(118, 44));
            TopLeft(chip.RectTransform);
            chip.RaycastTarget = false;
            levelMeta.difficultyTagText = UIFactory.FillLabel(chip.Node, "", 26, TextAnchor.MiddleCenter, 4);
        }
        // covers the picture until it has loaded; no blur material on this platform, so its own colour fades
        var cover = UIFactory.Image(node, "Cover", CardColor);
        // The cover lies over the card, and clicks have to reach the button beneath it.
        cover.RaycastTarget = false;
        var coverRect = cover.RectTransform;
        // Copied from the picture instead of repeated as numbers, so the cover still fits when the
        // picture's frame is changed.
        coverRect.AnchorMin = picture.AnchorMin;
        coverRect.AnchorMax = picture.AnchorMax;
        coverRect.Pivot = picture.Pivot;
        coverRect.SizeDelta = picture.SizeDelta;
        coverRect.AnchoredPosition = picture.AnchoredPosition;
        var animator = node.AddComponent<SongCellAnimator>();
        animator.cover = cover;
        animator.cardTransform = node;
        animator.content = content.Node;
        // The animator's default is true, so this has to be switched off explicitly.
        animator.blur = false;
        meta.cellAnimator = animator;
        return node;
    }

    /// <summary>
    /// Makes a full-width bar hanging from the parent's top edge. A negative y moves it down: y
    /// -130 with height 70 covers 130 to 200 below the top. The width delta of 0 means exactly as
    /// wide as the parent.
    /// </summary>
    internal static RectTransform TopStrip(Node parent, string name, float y, float height)
    {
        var image = UIFactory.Image(parent, name, Bar);
        var rt = image.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, y);
        return rt;
    }

    /// <summary>
    /// Makes a captioned button measured from one side of its parent: x runs from the parent's edge
    /// to the button's edge on the same side, so it is negative on the right. For example -300 with
    /// width 220 covers 300 to 520 from the right edge. The caption starts empty and is filled
    /// through its key.
    /// </summary>
    internal static Button Button(Node parent, string name, string key, Vector2 position, Vector2 size, bool left = false, float fontSize = 30)
    {
        var button = UIFactory.Button(parent, name, "", position, size, fontSize);
        if (left)
            LeftAnchored(button.RectTransform()!);
        else
            RightAnchored(button.RectTransform()!);
        Localise(button.Node.GetComponentInChildren<UIText>(true)!, key);
        return button;
    }

    /// <summary>
    /// FillLabel takes no name, so it is set afterwards; the catalogue button holds two of these,
    /// told apart by name.
    /// </summary>
    private static UIText Label(Node parent, string name, string key)
    {
        var text = UIFactory.FillLabel(parent, "", 30, TextAnchor.MiddleCenter);
        text.Node.Name = name;
        Localise(text, key);
        return text;
    }

    /// <summary>
    /// Adds a new component at each call, so call it once per text. To change the key later, keep
    /// the component and call Set on it, as EmptyGridHint does.
    /// </summary>
    internal static void Localise(UIText text, string key) =>
        text.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(key));

    /// <summary>
    /// Anchor and pivot are the same point, so x is the gap between the two left edges and y is the
    /// offset from the parent's vertical middle.
    /// </summary>
    internal static void LeftAnchored(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
    }

    /// <summary>
    /// Mirror of LeftAnchored: x is measured from the right edge, and negative values move inwards.
    /// </summary>
    internal static void RightAnchored(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(1, 0.5f);
    }

    /// <summary>
    /// Here y is negative going down, as in (16, -16) for the difficulty tag.
    /// </summary>
    private static void TopLeft(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
    }

    /// <summary>
    /// Here y is positive going up, as in (14, 62) for the song name.
    /// </summary>
    private static void BottomLeft(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
        rt.Pivot = new Vector2(0, 0);
    }
}

/// <summary>Puts the packaged difficulty badges on the level cards once they are loaded.</summary>
public class LibraryArt : Component
{
    public const string DifficultyFolder = "UI/Difficulty/";
    /// <summary>
    /// Name i is loaded into slot i of difficultyTags, so the order has to follow that array's.
    /// </summary>
    private static readonly string[] BadgeNames = { "EZ", "HD", "IN", "AT", "SP", "Unknown" };

    public LevelCellMetaElement? levelCell;

    /// <summary>
    /// Nothing awaits this method, so an exception leaving it could not be caught by a caller; that
    /// is why loading errors are handled inside the loop.
    /// </summary>
    protected override async void Start()
    {
        if (!TextureFactory.IsAvailable || levelCell == null)
            return;
        // the cards share the template's array, so filling it serves every card
        var tags = levelCell.difficultyTags;
        // Stops at the shorter of the two, so an array with fewer slots is not overrun.
        for (var i = 0; i < BadgeNames.Length && i < tags.Length; i++)
        {
            // Inside the loop, so a badge that fails leaves its slot empty and the remaining ones
            // are still tried.
            try
            {
                // A filled slot is kept and its sprite is not loaded again.
                tags[i] ??= await Lumivex.ResourceManagement.Loaders.PackagedAssets.LoadSpriteAsync(DifficultyFolder + BadgeNames[i]);
            }
            catch (Exception e)
            {
                Platform.Diagnostics.EngineDebug.LogWarning("difficulty badge " + BadgeNames[i] + " not loaded: " + e.Message);
            }
        }
        // The scene may have been closed during the awaits, and the node must not be used after
        // that.
        if (IsDestroyed)
            return;
        // Cards shown before the badges arrived have to be bound again. The search takes in
        // inactive nodes because the level grid starts switched off.
        foreach (var list in Node.GetComponentsInChildren<RecyclingScrollList>(true))
            list.NotifyUpdate();
    }
}
