/*
 * Builds a developer scene that puts the platform layer's widgets, text, images, sprites and sound
 * side by side. Both registered names lead to the same Build, which differs just in whether the
 * page of game widgets starts out visible. Build first makes a node for the sprite and tone
 * components, then a canvas whose columns are filled by one method each, and finally adds the
 * switchable page and the console. After that the scene runs by itself: widget listeners update
 * nearby labels, tweens move the two animated images, and SpriteShowcase draws into its own
 * texture each time it is rendered. Column and Heading are shared with GameWidgetsPage, so a
 * change to them shows on both pages.
 */
using System.Numerics;
using Lumivex.DevTools;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.DevTools.Gallery;

/// <summary>
/// A scene that shows every UI widget, text in the four display languages, sprites under a
/// full-screen shader pass and a playing tone: the platform layer at a glance.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Scenes/Gallery";

    /// <summary>The gallery opened on its page of game widgets.</summary>
    public const string WidgetsName = "Scenes/Gallery/Widgets";

    public static void Register()
    {
        SceneCatalog.Register(Name, Build);
        SceneCatalog.Register(WidgetsName, scene => Build(scene, showGameWidgets: true));
    }

    private static void Build(Scene scene) => Build(scene, showGameWidgets: false);

    private static void Build(Scene scene, bool showGameWidgets)
    {
        var world = scene.CreateNode("Sprites");
        world.AddComponent<SpriteShowcase>();
        world.AddComponent<TonePlayer>();

        var canvas = UIFactory.CreateCanvas("Gallery Canvas");
        scene.AddRoot(canvas.Node);
        var safe = canvas.Node.CreateUIChild("Safe Area");
        safe.Stretch();
        safe.Node.AddComponent<SafeArea>();
        var root = safe.Node;

        var title = UIFactory.Text(root, "Title", "<b>Lumivex</b> widget gallery  <size=22><color=#8FD3FF>canvas · layout · text · input</color></size>", 40,
            TextAnchor.MiddleLeft, new Vector2(0, -50), new Vector2(1800, 60));
        // Anchored to the middle of the top edge, so the -50 above counts down from the top of the
        // safe area whatever its height.
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1);

        BuildControls(root);
        BuildTexts(root);
        BuildImages(root);
        BuildLists(root);
        // Added after the platform columns because the page has an opaque cover that must lie over
        // them.
        GameWidgetsPage.AddSwitch(root, showGameWidgets);

        // a developer scene: the console (backquote) comes with it
        var console = DeveloperConsoleOverlay.Create();
        scene.AddRoot(console.Node);
        var initializer = scene.CreateNode("Developer Initializer").AddComponent<DeveloperInitializer>();
        initializer.force = true;
        initializer.targetObjects.Add(console.Node);
    }

    /// <summary>
    /// Makes a panel pinned to the top left of root that stacks its children downwards in the order
    /// they are created. The callers use x 40, 620 and 1280 with widths 560, 640 and 600, which
    /// leaves gaps of 20 and ends at 1880. A new column or a changed width has to keep to those
    /// sums by hand, since nothing here checks for overlap.
    /// </summary>
    internal static RectTransform Column(Node root, string name, float x, float width)
    {
        var panel = UIFactory.Image(root, name, new Color(0.1f, 0.11f, 0.16f, 0.82f), new Vector2(x, -90), new Vector2(width, 960));
        var rt = panel.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        var layout = panel.Node.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 20, 20);
        layout.Spacing = 14;
        layout.ChildForceExpandHeight = false;
        // Heights are left to the children, so whatever is put into a column needs a height of its
        // own, either from a size argument or from a fitter such as the one on the wrapped
        // paragraph.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        return rt;
    }

    internal static void Heading(Node column, string text)
    {
        var label = UIFactory.Text(column, "Heading " + text, text, 26, TextAnchor.LowerLeft, size: new Vector2(400, 34));
        label.Color = new Color(0.56f, 0.83f, 1f);
    }

    private static void BuildControls(Node root)
    {
        var column = Column(root, "Controls", 40, 560).Node;
        Heading(column, "Button · Toggle · Slider");
        var clicks = 0;
        var button = UIFactory.Button(column, "Button", "Click me");
        var disabled = UIFactory.Button(column, "Disabled Button", "Disabled");
        disabled.Interactable = false;
        var status = UIFactory.Text(column, "Button Status", "Clicks: 0", 22, size: new Vector2(400, 30));
        // The listener captures the local counter, which therefore lives as long as the button
        // does. It is raised before it is shown, so the first click gives "Clicks: 1".
        button.OnClick.AddListener(() => status.Value = "Clicks: " + ++clicks);

        var groupNode = column.CreateUIChild("Toggle Group");
        groupNode.SizeDelta = new Vector2(500, 44);
        // The three difficulty toggles are handed this group, which ties them together, and Hard
        // is the one switched on at the start. The Vibration toggle below gets no group and so
        // changes independently of them.
        var group = groupNode.Node.AddComponent<ToggleGroup>();
        var row = groupNode.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildControlHeight = true;
        UIFactory.Toggle(groupNode.Node, "Easy", "Easy", false, group, fontSize: 22);
        UIFactory.Toggle(groupNode.Node, "Hard", "Hard", true, group, fontSize: 22);
        UIFactory.Toggle(groupNode.Node, "Insane", "Insane", false, group, fontSize: 22);
        UIFactory.Toggle(column, "Vibration", "Vibration (free toggle)", true, fontSize: 22);

        // The text is written out by hand to match the slider's starting value of 7, because the
        // listener is attached afterwards and reports later changes. Change the two together.
        var sliderLabel = UIFactory.Text(column, "Slider Value", "Speed 7", 22, size: new Vector2(400, 30));
        var slider = UIFactory.Slider(column, "Slider", 1, 15, 7);
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(v => sliderLabel.Value = "Speed " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Heading(column, "Dropdown · Input fields");
        var dropdown = UIFactory.Dropdown(column, "Dropdown", ["Simplified Chinese", "Traditional Chinese", "English", "Japanese"]);
        // Counts from zero, so 2 selects English.
        dropdown.Value = 2;
        UIFactory.InputField(column, "Name Field", "Player name");
        var password = UIFactory.InputField(column, "Password Field", "Password", InputContentType.Password);
        password.Text = "secret42";
        var number = UIFactory.InputField(column, "Offset Field", "Offset (ms)", InputContentType.IntegerNumber);
        number.Text = "-120";
        // The limit includes the sign: "-120" uses four of the five characters, and -9999 is the
        // lowest number that can be typed.
        number.CharacterLimit = 5;
    }

    private static void BuildTexts(Node root)
    {
        var column = Column(root, "Texts", 620, 640).Node;
        Heading(column, "Four languages");
        // Pairs each sample with the language whose font draws it. The English line deliberately
        // uses the Simplified Chinese font as well, so two nodes end up with the same name, which
        // does no harm here as nothing looks them up by name.
        var lines = new (FontLanguage Language, string Text)[]
        {
            (FontLanguage.SimplifiedChinese, "简体中文：设置、曲库、开始游戏"),
            (FontLanguage.TraditionalChinese, "繁體中文：設定、曲庫、開始遊戲"),
            (FontLanguage.Japanese, "日本語：設定、楽曲、ゲームを始める"),
            (FontLanguage.SimplifiedChinese, "English: Settings, Library, Start"),
        };
        foreach (var (language, text) in lines)
            UIFactory.Text(column, "Text " + language, text, 30, size: new Vector2(600, 44), font: UIResources.GetFont(language));

        Heading(column, "Rich text, outside text, wrapping");
        UIFactory.Text(column, "Rich", "<b>Bold</b>, <i>italic</i>, <color=#FFB060>colour</color> and <size=34>size</size>", 26, size: new Vector2(600, 44));
        var raw = UIFactory.Text(column, "Raw", "Shown as typed: <b>not bold</b> <color=red>", 24, size: new Vector2(600, 36));
        // With rich text off the tags are drawn as ordinary characters, and the unclosed colour
        // tag in the sample has no effect.
        raw.SupportRichText = false;
        var wrapped = UIFactory.Text(column, "Wrapped",
            "A long paragraph wraps inside its box and the box asks the layout for its preferred height: 长文本会在中文字符之间换行，而英文在空格处换行。",
            22, TextAnchor.UpperLeft, size: new Vector2(600, 10));
        wrapped.Node.AddComponent<LayoutElement>();
        // The height of 10 given above is a placeholder. The fitter replaces it with the height
        // the wrapped lines need, so the paragraph can change length without a new number here.
        var fitter = wrapped.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var alignments = column.CreateUIChild("Alignments");
        alignments.SizeDelta = new Vector2(600, 150);
        var grid = alignments.Node.AddComponent<GridLayoutGroup>();
        // Three cells of 196 with two gaps of 4 take 596 of the 600 width, and three rows of 46
        // with their gaps take 146 of the 150 height. Change the cell size and the size of the
        // node together.
        grid.CellSize = new Vector2(196, 46);
        grid.Spacing = new Vector2(4, 4);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        foreach (var anchor in Enum.GetValues<TextAnchor>())
        {
            var cell = UIFactory.Image(alignments.Node, anchor.ToString(), new Color(0.2f, 0.22f, 0.3f));
            var label = UIFactory.FillLabel(cell.Node, anchor.ToString(), 16, anchor, 4);
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }
    }

    /// <summary>
    /// Works with or without a graphics device. Without one there is nothing to create textures on,
    /// so both sprites stay null and the images fall back to their plain colours while the layout
    /// remains the same.
    /// </summary>
    private static void BuildImages(Node root)
    {
        var column = Column(root, "Images", 1280, 600).Node;
        Heading(column, "Image types · raw image · fades");
        var device = UIResources.Device;
        var checker = device == null ? null : Sprite.Create(device.CreateTexture(Checker(64, 8)));
        // The border of 12 on the sprite has to equal the one drawn by Frame. Nine-slice scaling
        // keeps the corners at their own size and stretches the rest, so a mismatch would stretch
        // part of the drawn edge.
        var frame = device == null ? null : new Sprite(device.CreateTexture(Frame(48, 12)), new RectF(0, 0, 48, 48), new Vector2(0.5f, 0.5f)) { Border = new Vector4(12, 12, 12, 12) };

        var row = column.CreateUIChild("Image Row");
        row.SizeDelta = new Vector2(560, 130);
        var h = row.Node.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        var simple = UIFactory.Image(row.Node, "Simple", Color.White);
        simple.Sprite = checker;
        var sliced = UIFactory.Image(row.Node, "Sliced", new Color(0.5f, 0.85f, 1f));
        sliced.Sprite = frame;
        sliced.Type = ImageType.Sliced;
        var filled = UIFactory.Image(row.Node, "Filled", new Color(1f, 0.7f, 0.3f));
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Horizontal;
        filled.FillAmount = 0.6f;
        var radial = UIFactory.Image(row.Node, "Radial", new Color(0.5f, 1f, 0.6f));
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigins.RadialTop;
        radial.FillAmount = 0.7f;
        radial.Node.AddComponent<FillSweep>();

        var row2 = column.CreateUIChild("Raw Row");
        row2.SizeDelta = new Vector2(560, 130);
        var h2 = row2.Node.AddComponent<HorizontalLayoutGroup>();
        h2.Spacing = 10;
        var rawImage = row2.Node.CreateUIChild("Raw Image").Node.AddComponent<RawImage>();
        rawImage.Texture = checker?.Texture;
        // A rectangle of 3 by 3 asks for the texture three times in each direction. That works
        // through the Repeat wrap mode set below, since coordinates above 1 would otherwise not
        // tile. The texture is shared with the Simple image, whose coordinates are not widened.
        rawImage.UvRect = new RectF(0, 0, 3, 3);
        if (checker != null)
            checker.Texture.Wrap = WrapMode.Repeat;
        var fading = UIFactory.Image(row2.Node, "Cross Fade", new Color(1f, 0.45f, 0.6f));
        fading.Node.AddComponent<CrossFader>();
        var groupNode = row2.Node.CreateUIChild("Canvas Group");
        var group = groupNode.Node.AddComponent<CanvasGroup>();
        // The group's alpha is combined with that of its children, so the image and its label fade
        // together. The label states the value as fixed text and has to be edited along with it.
        group.Alpha = 0.5f;
        UIFactory.Image(groupNode.Node, "In Group", new Color(0.7f, 0.6f, 1f), size: new Vector2(120, 120));
        UIFactory.Text(groupNode.Node, "Group Label", "alpha 0.5", 18, TextAnchor.MiddleCenter, size: new Vector2(120, 30));
    }

    private static void BuildLists(Node root)
    {
        // Built from a bare transparent image instead of Column, because its children are placed
        // by hand and a layout group would move them. It fills the lower part of the Images
        // column: that column's content ends about 432 below the top, this starts at 440, and both
        // panels end at 1050.
        var column = UIFactory.Image(root, "Lists", new Color(0, 0, 0, 0), new Vector2(1280, -440), new Vector2(600, 610)).Node;
        var rt = column.GetRectTransform();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        Heading(column, "Scroll view (clipped) · grid");
        // The heading is child 0 because it was created first. Anything added to this node before
        // it would be moved in its place.
        column.GetChild(0).GetRectTransform().AnchoredPosition = new Vector2(20, 270);
        UIFactory.ScrollView(column, "Scroll View", new Vector2(-140, -40), new Vector2(280, 480), out var content);
        for (var i = 1; i <= 30; i++)
        {
            var item = UIFactory.Image(content.Node, "Item " + i, i % 2 == 0 ? new Color(0.22f, 0.25f, 0.33f) : new Color(0.18f, 0.2f, 0.27f), size: new Vector2(260, 44));
            // Levels run from 1 to 16 and wrap: chart 1 shows Lv.2, chart 15 shows Lv.16 and chart
            // 16 shows Lv.1.
            UIFactory.FillLabel(item.Node, $"Chart {i:00}  ·  Lv.{i % 16 + 1}", 20, TextAnchor.MiddleLeft);
        }
        var gridNode = column.CreateUIChild("Grid");
        gridNode.SizeDelta = new Vector2(270, 480);
        gridNode.AnchoredPosition = new Vector2(150, -40);
        var grid = gridNode.Node.AddComponent<GridLayoutGroup>();
        // Four cells of 60 and three gaps of 10 fill the width of 270 exactly, so the twenty cells
        // form five rows, 340 high in a space of 480.
        grid.CellSize = new Vector2(60, 60);
        grid.Spacing = new Vector2(10, 10);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        for (var i = 0; i < 20; i++)
        {
            // Stops at 0.95 for the last cell, as a hue of 1 would repeat the red of the first.
            var hue = i / 20f;
            UIFactory.Image(gridNode.Node, "Cell " + i, Hsv(hue, 0.6f, 0.95f));
        }
    }

    /// <summary>
    /// Converts hue, saturation and value to a colour. The hue, from 0 up, is cut into six sectors:
    /// i is the sector and f the position inside it. One channel holds v, one holds the low p, and
    /// the third moves between them, falling as q or rising as t. For hue 0.25, saturation 0.6 and
    /// value 0.95, h * 6 is 1.5, so i is 1, f is 0.5, p is 0.38 and q is 0.665, giving (0.665,
    /// 0.95, 0.38), a yellowish green.
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        var i = (int)MathF.Floor(h * 6);
        var f = h * 6 - i;
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        // The remainder brings a hue of exactly 1 back to sector 0, which is red again. The last
        // arm serves sector 5.
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    private static PixelImage Checker(int size, int cell)
    {
        var image = new PixelImage(size, size, 4);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Integer division gives the square's column and row, and an even sum is light.
                // With 64 pixels and squares of 8 there are eight squares each way; the even count
                // lets light meet dark across the seam when the texture is repeated.
                var on = (x / cell + y / cell) % 2 == 0;
                image.SetPixel(x, y, on ? new Color32(240, 240, 250) : new Color32(60, 90, 160));
            }
        return image;
    }

    private static PixelImage Frame(int size, int border)
    {
        var image = new PixelImage(size, size, 4);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The outer three pixels count as edge too, so the choice below has to test rim
                // first or the white outline would vanish. For 48 and 12 the result is a white
                // line, a light band up to pixel 12 and a dark centre of 24 by 24.
                var edge = x < border || y < border || x >= size - border || y >= size - border;
                var rim = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
                image.SetPixel(x, y, rim ? new Color32(255, 255, 255) : edge ? new Color32(200, 200, 220) : new Color32(70, 80, 110));
            }
        return image;
    }

    /// <summary>Sweeps a radial fill back and forth through the tween helper.</summary>
    private sealed class FillSweep : Component
    {
        protected override void Start()
        {
            if (Node.GetComponent<Image>() is { } image)
                TweenHelper.DoFill(image, 0.15f, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>Cross-fades its image's colour between two tints.</summary>
    private sealed class CrossFader : Component
    {
        protected override void Start()
        {
            if (Node.GetComponent<Image>() is { } image)
                TweenHelper.DoColor(image, new Color(0.3f, 0.6f, 1f), 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>Rotating, tinted sprites drawn into a texture that a full-screen pass (a wave and a vignette) brings to the window.</summary>
    private sealed class SpriteShowcase : Component, ISceneRenderable
    {
        /// <summary>
        /// Shifts each lookup by a small moving wave, at most 0.004 of the picture times _strength,
        /// and reads red and blue 0.002 to either side of green, which leaves coloured fringes. A
        /// _strength of 0 would stop the wave but keep the fringes and the darkened border.
        /// </summary>
        private const string PassFragment = """
            #version 330 core
            in vec2 v_uv;
            uniform sampler2D _MainTex;
            uniform float _Time;
            uniform float _strength;
            out vec4 fragColor;
            void main()
            {
                vec2 uv = v_uv + vec2(sin(v_uv.y * 18.0 + _Time * 2.0), cos(v_uv.x * 14.0 + _Time * 1.5)) * 0.004 * _strength;
                vec3 c;
                c.r = texture(_MainTex, uv + vec2(0.002, 0.0)).r;
                c.g = texture(_MainTex, uv).g;
                c.b = texture(_MainTex, uv - vec2(0.002, 0.0)).b;
                float v = smoothstep(0.95, 0.35, length(v_uv - 0.5));
                fragColor = vec4(c * mix(0.35, 1.0, v), 1.0);
            }
            """;

        private RenderTexture? _target;
        private Material? _pass;
        private Sprite? _white;

        public int RenderOrder => 0;

        public void Render(GraphicsDevice device, SpriteBatch batch)
        {
            var w = device.DrawableWidth;
            var h = device.DrawableHeight;
            // The target has to match the window in pixels. A resize makes a new one, and the old
            // one is destroyed first so that textures do not pile up while the window is dragged.
            if (_target == null || _target.Width != w || _target.Height != h)
            {
                _target?.Destroy();
                _target = device.CreateRenderTexture(w, h, name: "gallery sprites");
            }
            // The material and the white sprite do not depend on the window size, so they are
            // created on the first render and kept for later ones.
            _pass ??= CreatePass(device);
            _white ??= Sprite.Create(device.WhiteTexture, 1);
            // Without an engine the time stays 0 and the picture is drawn without movement.
            var t = Engine?.Time.Time ?? 0f;
            var camera = new Camera { OrthographicSize = 5, TargetTexture = _target, BackgroundColor = new Color(0.05f, 0.06f, 0.1f, 1f) };
            batch.Begin(camera.Setup(device));
            var halfWidth = camera.OrthographicHalfWidth;
            for (var i = 0; i < 40; i++)
            {
                // Runs from 0 to 1 over the forty sprites, as the last index is 39. That puts the
                // first at the left edge of the view and the last at the right edge, and moves red
                // up from 0.3 to 1 while blue falls from 1 to 0.4.
                var k = i / 39f;
                var x = -halfWidth + k * halfWidth * 2;
                var y = MathF.Sin(k * 9 + t) * 3.5f;
                var color = new Color(0.3f + 0.7f * k, 0.35f + 0.3f * MathF.Sin(t + i), 1 - k * 0.6f, 0.45f);
                batch.Draw(_white, new Vector2(x, y), t * 40 + i * 9, new Vector2(0.5f), color);
            }
            batch.Draw(_white, new Vector2(0, -4.2f), 0, new Vector2(halfWidth * 2, 0.05f), new Color(1, 0.93f, 0.63f, 0.8f));
            // The batch has to be finished before the pass reads _target, otherwise sprites still
            // waiting in it would be missing from the picture.
            batch.End();
            _pass.SetFloat("_strength", 1f);
            PostEffectChain.Apply(device, _target.Texture, null, [_pass]);
        }

        private static Material CreatePass(GraphicsDevice device) =>
            new(device.CreateFullScreenShader(PassFragment, "gallery wave"), "gallery wave");

        protected override void OnDestroy() => _target?.Destroy();
    }

    /// <summary>A quiet looping tone, so the audio path is heard (or, without a device, clocked).</summary>
    private sealed class TonePlayer : Component
    {
        private AudioSource? _source;

        protected override void Start()
        {
            try
            {
                // The field is assigned before Play is called, so a source that fails to start can
                // still be stopped in OnDestroy. If creating it throws, the field stays null and
                // OnDestroy does nothing; either way the scene carries on without the tone.
                _source = new AudioSource { Clip = AudioClip.CreateTone("gallery tone", 440, 1.0, 0.05f), Loop = true, Volume = 0.5f };
                _source.Play();
            }
            catch (Exception e)
            {
                EngineDebug.LogWarning("Gallery tone unavailable: " + e.Message);
            }
        }

        protected override void OnDestroy() => _source?.Stop();
    }
}
