using System.Numerics;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework;

/// <summary>
/// The shared screen furniture as templates place it: the interface sounds and the version watermark
/// on "GlobalSingletons", the user bar on the screens that show the player, and the two-background
/// switcher of the menu's 3D scene.
/// </summary>
public static class FurnitureViews
{
    public const int WatermarkSortOrder = 28000;
    public static readonly Vector2 UserBarSize = new(520, 120);

    public static UISoundManager BuildUISoundManager(Node parent, AudioMixer? mixer = null)
    {
        var node = new Node("UISoundManager", parent);
        var manager = new UISoundManager { soundSource = new AudioSource(mixer ?? AudioSystem.Mixer) };
        node.AddComponent(manager);
        return manager;
    }

    /// <summary>A faint version line in the lower-right corner above every screen; it never takes a pointer.</summary>
    public static VersionWatermarkManager BuildVersionWatermark(Node parent)
    {
        var canvas = UIFactory.CreateCanvas("VersionWatermarkCanvas", sortOrder: WatermarkSortOrder);
        canvas.Node.SetParent(parent, false);
        var label = UIFactory.Text(canvas.Node, "VersionText", string.Empty, 20, TextAnchor.LowerRight, new Vector2(-24, 14), new Vector2(600, 30));
        var rt = label.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        label.Color = new Color(1, 1, 1, 0.35f);
        label.SupportRichText = false;
        var manager = new VersionWatermarkManager { versionText = label };
        canvas.Node.AddComponent(manager);
        return manager;
    }

    /// <summary>Avatar, name, rating, id line and biography; the screen that holds it places the returned node.</summary>
    public static UserBar BuildUserBar(Node parent, Texture2D? defaultAvatar = null)
    {
        var rt = UIFactory.Rect(parent, "UserBar", Vector2.Zero, UserBarSize);
        var background = rt.Node.AddComponent<Image>();
        background.Color = new Color(0.08f, 0.09f, 0.13f, 0.75f);
        background.RaycastTarget = false;
        var avatarRect = UIFactory.Rect(rt.Node, "Avatar", new Vector2(60, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        var avatar = avatarRect.Node.AddComponent<RawImage>();
        avatar.RaycastTarget = false;
        UIText Label(string name, float size, float y, float alpha = 1)
        {
            var text = UIFactory.Text(rt.Node, name, string.Empty, size, TextAnchor.MiddleLeft, new Vector2(120, y), new Vector2(UserBarSize.X - 136, size + 8), font: null);
            text.RectTransform.AnchorMin = text.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            text.RectTransform.Pivot = new Vector2(0, 0.5f);
            text.Color = text.Color with { A = alpha };
            text.SupportRichText = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            return text;
        }
        // the bar's fields are in place before it wakes, as a template's would be
        rt.Node.SetActive(false);
        var bar = new UserBar
        {
            avatarImage = avatar,
            defaultAvatar = defaultAvatar,
            userName = Label("UserName", 32, 30),
            userRaking = Label("Rating", 22, 0, 0.85f),
            userId = Label("UserId", 18, -26, 0.6f),
            userBio = Label("Bio", 18, -48, 0.6f),
        };
        rt.Node.AddComponent(bar);
        rt.Node.SetActive(true);
        return bar;
    }

    /// <summary>The menu's background switcher over its two backgrounds (their content is the menu scene's).</summary>
    public static ThemeBackground BuildThemeBackground(Node parent)
    {
        var node = new Node("ThemeBackground", parent);
        new Node(ThemeBackground.FirstBackgroundName, node);
        new Node(ThemeBackground.SecondBackgroundName, node).SetActive(false);
        return node.AddComponent<ThemeBackground>();
    }
}
