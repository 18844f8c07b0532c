/*
 * Registers a scene that lays out a fixed table of picture names as headed rows, then fills them
 * from the packaged assets. Build makes one transparent image for each name and queues the pair in
 * the Pending list of the loader component it has put on the canvas. The loader's Start then loads
 * the whole queue in parallel, and an image turns opaque once its sprite has arrived. A picture
 * that is absent or fails to load leaves an empty cell and a warning in the log, without holding
 * up the rest.
 */
using System.Numerics;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.DevTools.Gallery;

/// <summary>
/// Every packaged badge, note, hit-effect frame, mark and avatar on one screen, loaded the way the game
/// loads them, to look the art over at a glance.
/// </summary>
public static class ArtSheetScene
{
    public const string Name = "Scenes/ArtSheet";

    /// <summary>Rows of the sheet: a heading, the cell size and the packaged pictures it shows.</summary>
    public static readonly (string Heading, Vector2 Cell, string[] Pictures)[] Rows =
    [
        ("Notes", new Vector2(300, 42), ["Gameplay/Tap", "Gameplay/TapHL", "Gameplay/Drag", "Gameplay/DragHL", "Gameplay/Flick", "Gameplay/FlickHL"]),
        ("Holds and line", new Vector2(300, 42), ["Gameplay/HoldHead", "Gameplay/HoldHeadHL", "Gameplay/HoldBody", "Gameplay/HoldBodyHL", "Gameplay/HoldEnd", "Gameplay/JudgeLine"]),
        ("Hit effect", new Vector2(96, 96), [.. Enumerable.Range(0, 16).Select(i => $"Gameplay/HitEffect/frame_{i:00}"), "Gameplay/HitEffect/particle"]),
        ("Difficulties", new Vector2(150, 62), ["UI/Difficulty/EZ", "UI/Difficulty/HD", "UI/Difficulty/IN", "UI/Difficulty/AT", "UI/Difficulty/SP", "UI/Difficulty/Unknown"]),
        ("Ranks and marks", new Vector2(110, 110), ["UI/Rank/False", "UI/Rank/C", "UI/Rank/B", "UI/Rank/A", "UI/Rank/S", "UI/Rank/V", "UI/Rank/FcV", "UI/Rank/Phi",
            "UI/FullCombo", "UI/AllPerfect", "UI/Cleared", "UI/Lock", "UI/NoticeDot"]),
        ("Avatars", new Vector2(110, 110), ["UI/DefaultAvatar", "Characters/char_mira/avatar", "Characters/char_oren/avatar", "Characters/char_tamsin/avatar",
            "Characters/char_wren/avatar", "Backgrounds/default/avatar", "Backgrounds/dusk/avatar", "Themes/theme_default/avatar", "Themes/theme_ember/avatar",
            "Music/bgm_daybreak/avatar", "Music/bgm_lanterns/avatar", "Music/bgm_undertow/avatar"]),
        ("Theme buttons", new Vector2(96, 96), ["Themes/theme_default/setting", "Themes/theme_default/friends", "Themes/theme_default/community",
            "Themes/theme_default/switchButton", "Themes/theme_default/notice", "Themes/theme_default/extension", "Themes/theme_default/single",
            "Themes/theme_default/recent", "Themes/theme_default/multi", "Themes/theme_default/logout", "UI/Splash/Logo", "UI/Splash/Team"]),
    ];

    public static void Register() => SceneCatalog.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("Art Sheet Canvas");
        scene.AddRoot(canvas.Node);
        UIFactory.Image(canvas.Node, "Backdrop", new Color(0.16f, 0.17f, 0.22f, 1f), Vector2.Zero, new Vector2(1920, 1080));
        var loader = canvas.Node.AddComponent<ArtSheetLoader>();
        // y is the top of the next item, counted downwards from the top edge. A row uses 36 for
        // its heading, then the cell height plus 18, so the Notes row takes 96. The present table
        // ends at -966, inside the 1080 high backdrop.
        var y = -30f;
        foreach (var (heading, cell, pictures) in Rows)
        {
            var title = UIFactory.Text(canvas.Node, heading, heading, 24, TextAnchor.MiddleLeft, new Vector2(40, y), new Vector2(400, 32));
            Pin(title.RectTransform);
            y -= 36;
            var x = 40f;
            foreach (var picture in pictures)
            {
                // Wraps before a cell would pass 1900. The six notes, 300 wide and 12 apart, start
                // at 40, 352 and so on up to 1600; the last ends at exactly 1900 and still fits,
                // while a seventh would start a new line.
                if (x + cell.X > 1900)
                {
                    x = 40;
                    y -= cell.Y + 10;
                }
                // Alpha 0 keeps the cell hidden until LoadAsync has a sprite for it; without that,
                // an unloaded image would show as a plain white block.
                var image = UIFactory.Image(canvas.Node, picture, new Color(1f, 1f, 1f, 0f), new Vector2(x, y), cell);
                image.PreserveAspect = true;
                Pin(image.RectTransform);
                loader.Pending.Add((picture, image));
                x += cell.X + 12;
            }
            y -= cell.Y + 18;
        }
    }

    // top-left anchoring so the rows read from the top of the screen down
    internal static void Pin(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
    }

    private sealed class ArtSheetLoader : Component
    {
        public readonly List<(string Picture, Image Image)> Pending = new();

        /// <summary>
        /// The queue is read once, so Build has to have filled Pending before this runs. LoadAsync
        /// catches its own exceptions, so one bad picture cannot fault WhenAll, whose exception
        /// would otherwise escape from this async void method.
        /// </summary>
        protected override async void Start()
        {
            // every picture loads at once; each shows as soon as it is there
            await Task.WhenAll(Pending.Select(p => LoadAsync(p.Picture, p.Image)));
            EngineDebug.Log("art sheet: loaded " + Pending.Count + " pictures");
        }

        private static async Task LoadAsync(string picture, Image image)
        {
            try
            {
                image.Sprite = await PackagedAssets.LoadSpriteAsync(picture);
                if (image.Sprite == null)
                    EngineDebug.LogWarning("art sheet: " + picture + " is not packaged");
                else
                    image.Color = Color.White;
            }
            catch (Exception e)
            {
                EngineDebug.LogWarning("art sheet: " + picture + " did not load: " + e.Message);
            }
        }
    }
}
