/*
 * Builds the language frame's node tree in code and registers it, along with the gate scene, under
 * fixed names. The scene holds only a canvas with LanguageSetUIManager, whose Start opens the
 * frame on that canvas. BuildFrame fills the public fields of LanguageSetFrame, which its Start
 * later reads to wire buttons and animation.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.LanguageSet;

/// <summary>The language frame's template ("Frames/LanguageSetScreen") and the gate scene ("Scenes/LanguageSetScene").</summary>
public static class LanguageSetTemplate
{
    public const string FramePath = "Frames/LanguageSetScreen";
    public const string SceneName = "Scenes/LanguageSetScene";

    public static void RegisterFrame() => Templates.Register(FramePath, BuildFrame);

    public static void RegisterScene() => SceneCatalog.Register(SceneName, BuildScene);

    public static void BuildScene(Scene scene)
    {
        var canvas = ShellLook.SceneCanvas(scene, "LanguageSetCanvas");
        canvas.Node.AddComponent<LanguageSetUIManager>();
    }

    public static Node BuildFrame()
    {
        var root = new Node("LanguageSetScreen");
        root.AddComponent<RectTransform>().Stretch();
        var frame = root.AddComponent<LanguageSetFrame>();
        frame.background = ShellLook.FillImage(root, "Background", Lumivex.Platform.Rendering.Color.Black);

        var content = ShellLook.Fill(root, "Content").Node;
        frame.content = content.AddComponent<CanvasGroup>();
        // Starts hidden and without input, matching the closed state, so the frame's animator can
        // fade it in when Start sets Open.
        frame.content.Alpha = 0f;
        frame.content.Interactable = false;

        var title = UIFactory.Text(content, "Title", "Language / 语言 / 語言 / 言語", 52, TextAnchor.MiddleCenter, new Vector2(0, 300), new Vector2(1400, 90));
        title.Bold = true;
        // Empty here because the frame's hint loop writes the text.
        frame.hintText = UIFactory.Text(content, "HintText", string.Empty, 40, TextAnchor.MiddleCenter, new Vector2(0, 200), new Vector2(1400, 70));

        var size = new Vector2(560, 120);
        // The buttons form a two by two grid: centres 620 apart with a width of 560 leave a gap of
        // 60 across, and 160 apart with a height of 120 leave 40 down.
        frame.simplifiedChineseButton = UIFactory.Button(content, "SimplifiedChinese", "简体中文", new Vector2(-310, 40), size, 44);
        frame.traditionalChineseButton = UIFactory.Button(content, "TraditionalChinese", "繁體中文", new Vector2(310, 40), size, 44);
        frame.japaneseButton = UIFactory.Button(content, "Japanese", "日本語", new Vector2(-310, -120), size, 44);
        frame.englishButton = UIFactory.Button(content, "English", "English", new Vector2(310, -120), size, 44);

        frame.introCurve = ShellLook.EnterCurve();
        frame.outroCurve = ShellLook.OutroCurve();
        return root;
    }
}
