using System.Numerics;
using Lumivex.Core.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Screens.Shell;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Common;

/// <summary>The palette of an activity's screens.</summary>
public sealed record ActivityPalette(Color Backdrop, Color Panel, Color Card, Color Accent);

/// <summary>Node helpers of the activity templates: panels over a shade, labels, buttons and packaged marks.</summary>
public static class ActivityLook
{
    public static readonly ActivityPalette Festival = new(
        new Color(0.07f, 0.05f, 0.12f, 1f), new Color(0.12f, 0.09f, 0.18f, 1f), new Color(0.2f, 0.14f, 0.26f, 1f), new Color(1f, 0.64f, 0.28f, 1f));

    public static readonly ActivityPalette Winter = new(
        new Color(0.04f, 0.07f, 0.12f, 1f), new Color(0.08f, 0.13f, 0.2f, 1f), new Color(0.13f, 0.2f, 0.29f, 1f), new Color(0.6f, 0.85f, 1f, 1f));

    /// <summary>
    /// The root of a panel template: it fills its canvas, holds the frame and a fade group that starts
    /// hidden and closed to input, a shade over the scene and the panel's box.
    /// </summary>
    public static TFrame PanelRoot<TFrame>(string name, ActivityPalette palette, Vector2 boxSize, out Node box) where TFrame : ActivityPanelFrame, new()
    {
        var root = new Node(name);
        root.AddComponent<RectTransform>().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.Interactable = false;
        var frame = root.AddComponent<TFrame>();
        frame.group = group;
        // dark enough that the page below (its own back button and title) does not read through around the box
        ShellLook.FillImage(root, "Shade", ShellLook.Shade with { A = 0.82f });
        var boxImage = UIFactory.Image(root, "Box", palette.Panel, Vector2.Zero, boxSize);
        box = boxImage.Node;
        return frame;
    }

    /// <summary>A text showing a localisation key.</summary>
    public static UIText Label(Node parent, string name, string key, float fontSize, TextAnchor alignment, Vector2 position, Vector2 size) =>
        ShellLook.LocalizedText(parent, name, key, fontSize, alignment, position, size);

    public static Button Button(Node parent, string name, string key, Vector2 position, Vector2 size, ActivityPalette palette, float fontSize = 32)
    {
        var button = ShellLook.LocalizedButton(parent, name, key, position, size, fontSize);
        ShellLook.Tint(button, palette.Card);
        return button;
    }

    /// <summary>The text of a key in the current language, for content copied into a template when it is built.</summary>
    public static string Text(string key)
    {
        var resolver = GameApplication.DependencyResolver;
        return resolver.ContainsImplementation(typeof(GlobalizationManager))
            ? resolver.GetImplementation<GlobalizationManager>().GetText(key)
            : key;
    }

    /// <summary>An image that shows a packaged picture once it is loaded; until then (or without a device) its colour.</summary>
    public static Image Picture(Node parent, string name, string picture, Color placeholder, Vector2 position, Vector2 size)
    {
        var image = UIFactory.Image(parent, name, placeholder, position, size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var art = image.Node.AddComponent<PackagedPicture>();
        art.picture = picture;
        return image;
    }
}

/// <summary>Puts a packaged picture on its node's image when a texture device is there.</summary>
public sealed class PackagedPicture : Component
{
    public string picture = string.Empty;
    public Color loadedColor = Color.White;

    protected override async void Start()
    {
        if (!TextureFactory.IsAvailable || Node.GetComponent<Image>() is not { } image)
            return;
        try
        {
            var sprite = await PackagedAssets.LoadSpriteAsync(picture);
            if (sprite == null || image.IsDestroyed)
                return;
            image.Sprite = sprite;
            image.Color = loadedColor.WithAlpha(image.Color.A);
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("activity picture " + picture + " not loaded: " + e.Message);
        }
    }
}
