/*
 * Builds the community screen's node tree in code and connects it to two components on the root:
 * CommunityUIManager gets the controls it listens to, and CommunityUIStateManager the title bar
 * and search box with their fade groups. Register gives the scene catalog the builder, which adds
 * the built root to the scene. The root stays inactive until the end, because the manager's Awake
 * reads these fields once to attach listeners and to create its grid.
 */
using System.Numerics;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Common;
using Lumivex.GameUI.Library;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Community;

/// <summary>Builds "Scenes/CommunityScene": title bar, search box, list bar, the level grid and the pager.</summary>
public static class CommunityTemplate
{
    public const string Path = NavigationSceneNames.CommunityScene;

    /// <summary>
    /// The order is a contract: BuildRoot hands the buttons to the manager's fields by position,
    /// and CommunityUIManager.MarkList selects the first four by index. A new or moved entry has to
    /// be carried over to both.
    /// </summary>
    private static readonly (string Name, string Key)[] Lists =
    {
        ("RecentButton", "community.recent"),
        ("PopularButton", "community.popular"),
        ("RankedButton", "community.ranked"),
        ("UnrankedButton", "community.unranked"),
        ("EventListButton", "community.event_list"),
    };

    public static void Register() => SceneCatalog.Register(Path, Build);

    private static void Build(Scene scene) => scene.AddRoot(BuildRoot());

    public static Node BuildRoot()
    {
        var canvas = UIFactory.CreateCanvas("CommunityCanvas", new Vector2(1920, 1080));
        var root = canvas.Node;
        root.SetActive(false);
        LibraryTemplate.BuildBackdrop(root);

        var manager = root.AddComponent<CommunityUIManager>();
        var state = root.AddComponent<CommunityUIStateManager>();
        manager.canvas = canvas;
        manager.stateManager = state;

        // title bar and, in its place, the search box
        var title = LibraryTemplate.TopStrip(root, "TitleBar", 0, 120);
        // Title bar and search box go to the state manager as a pair, each as content and fade
        // group, since the two share one place.
        state.titleBarFragment = title.Node;
        state.titleBarFadeGroup = title.Node.AddComponent<CanvasGroup>();
        manager.returnButton = LibraryTemplate.Button(title.Node, "ReturnButton", "library.back", new Vector2(40, 0), new Vector2(200, 76), left: true);
        var heading = UIFactory.Text(title.Node, "Title", "", 48, TextAnchor.MiddleLeft, new Vector2(280, 0), new Vector2(600, 90));
        LibraryTemplate.LeftAnchored(heading.RectTransform);
        LibraryTemplate.Localise(heading, "community.title");
        manager.eventButton = LibraryTemplate.Button(title.Node, "EventButton", "community.event", new Vector2(-560, 0), new Vector2(260, 76));
        manager.downloadsButton = LibraryTemplate.Button(title.Node, "DownloadsButton", "community.downloads", new Vector2(-300, 0), new Vector2(240, 76));
        manager.searchButton = LibraryTemplate.Button(title.Node, "SearchButton", "library.search", new Vector2(-40, 0), new Vector2(240, 76));

        var box = LibraryTemplate.BuildSearchBox(root, out var searchFade);
        state.searchBoxFragment = box.Node;
        state.searchBoxFadeGroup = searchFade;
        manager.searchBoxManager = box;

        // the lists as a switch group; each button asks for its list again when tapped
        var bar = LibraryTemplate.TopStrip(root, "ListBar", -130, 70);
        var group = bar.Node.AddComponent<ToggleGroupEx>();
        var buttons = new Button[Lists.Length];
        for (var i = 0; i < Lists.Length; i++)
        {
            // Buttons 240 wide at steps of 250 leave gaps of 10; the fifth begins at 40 + 4 * 250
            // = 1040.
            var button = LibraryTemplate.Button(bar.Node, Lists[i].Name, Lists[i].Key, new Vector2(40 + i * 250, 0), new Vector2(240, 60), left: true, fontSize: 26);
            var toggle = button.Node.AddComponent<ToggleEx>();
            toggle.button = button;
            toggle.graphic = button.TargetGraphic;
            // The position in this list is the index that SetSelection takes when a resumed list
            // is marked.
            group.presetToggles.Add(toggle);
            buttons[i] = button;
        }
        (manager.recentlyLevelButton, manager.popularLevelButton, manager.rankedLevelButton, manager.unrankedLevelButton, manager.eventLevelButton) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);
        manager.listToggleGroup = group;

        var gridRoot = LibraryTemplate.BuildGridRoot(root, 210);
        manager.gridViewRootObject = gridRoot.Node;
        var levelTemplate = LibraryTemplate.BuildCell<LevelCell>(root, "LevelCell", true);
        // The view goes into no field. It is created under the grid root with the name
        // LevelEntryGrid declares, and the manager passes that same root to its LevelEntryGrid.
        LibraryTemplate.GridView<LevelGridView, LevelCell, LevelGridContext>(gridRoot.Node, LevelEntryGrid.ScrollViewName, levelTemplate);
        // The cast fails at build time if the cell template carries another kind of meta element.
        root.AddComponent<LibraryArt>().levelCell = (LevelCellMetaElement)levelTemplate.cellMetaElement!;

        manager.pager = LibraryTemplate.BuildPager(root);

        // Last step, once the fields are filled: without gridViewRootObject the manager's Awake
        // would fall back to its own node for the grid.
        root.SetActive(true);
        return root;
    }
}
