/*
 * Checks that labels, pictures and the UI font react as the display language or their source
 * changes. The localisation tests build a small UI tree, attach a component to a label and switch
 * the language on a GlobalizationManager, which reaches the label without a further call from the
 * test. The picture and font tests change static members of ImageWidgetTarget and UIResources, so
 * they save the old value first and restore it in a finally block.
 */
using System.Numerics;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using Lumivex.Tests.Platform.Text;
using Lumivex.Tests.Platform.UI;
using Lumivex.Utilities;
using Lumivex.Tests.TestSupport;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Tests.Core.Globalization;

// switches the process-wide UI language, which every text reads
[Collection(GlobalStateCollection.Name)]
public sealed class GlobalizationComponentTests
{
    [Fact]
    public void A_localised_text_component_shows_its_key_in_the_display_language_across_switches()
    {
        using var world = new UIWorld();
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var text = UIFactory.Text(world.Root, "Label", "placeholder");
        // Manager and key are set before AddComponent, so the label already shows the English text
        // once the component is attached.
        var component = new GlobalizationTextComponent { Manager = manager };
        component.Set(new GlobalizationKey("chart.deleted"));
        text.Node.AddComponent(component);
        Assert.Equal("Chart deleted", text.Value);

        manager.SetLanguage(DisplayLanguage.Japanese);
        Assert.Equal("譜面を削除しました", text.Value);

        // after the component is gone, switches leave the label alone
        Lumivex.Platform.Scenes.Node.DestroyImmediate(component);
        manager.SetLanguage(DisplayLanguage.English);
        Assert.Equal("譜面を削除しました", text.Value);
    }

    [Fact]
    public void An_empty_key_keeps_what_the_label_shows()
    {
        using var world = new UIWorld();
        var manager = new GlobalizationManager(DisplayLanguage.English);
        var text = UIFactory.Text(world.Root, "Label", "as built");
        text.Node.AddComponent(new GlobalizationTextComponent { Manager = manager });
        // No key was set, so the switch has nothing to look up and must leave the built text.
        manager.SetLanguage(DisplayLanguage.Japanese);
        Assert.Equal("as built", text.Value);
    }

    [Fact]
    public void A_localised_picture_target_shows_sprites_and_textures_and_resolves_paths()
    {
        using var world = new UIWorld();
        var image = UIFactory.Image(world.Root, "Picture", Color.White);
        var target = new ImageWidgetTarget(image);
        // Made without a real device or an owned handle, which is enough here because the test
        // just compares references and never draws.
        var texture = new Texture2D(null!, 0, 8, 4, TextureFormat.Rgba8, false, ownsHandle: false);
        target.Picture = texture;
        // A texture is wrapped in a sprite, while a ready sprite is used as it is and null clears
        // the image.
        Assert.Same(texture, image.Sprite!.Texture);
        var sprite = Sprite.Create(texture);
        target.Picture = sprite;
        Assert.Same(sprite, image.Sprite);
        target.Picture = null;
        Assert.Null(image.Sprite);
        var previous = ImageWidgetTarget.PictureResolver;
        try
        {
            // String values go through this static delegate, so the test supplies a picture for
            // one path without reading a file.
            ImageWidgetTarget.PictureResolver = path => path == "Globalization/logo.png" ? sprite : null;
            target.Picture = "Globalization/logo.png";
            Assert.Same(sprite, image.Sprite);
        }
        finally
        {
            ImageWidgetTarget.PictureResolver = previous;
        }
    }

    [Fact]
    public void The_ui_font_follows_the_display_language()
    {
        var before = UIResources.Language;
        try
        {
            var manager = new GlobalizationManager(DisplayLanguage.TraditionalChinese);
            // Applies the manager's present language at once and then follows later switches;
            // English selects the Latin font language.
            UILanguageBinding.Follow(manager);
            Assert.Equal(FontLanguage.TraditionalChinese, UIResources.Language);
            manager.SetLanguage(DisplayLanguage.Japanese);
            Assert.Equal(FontLanguage.Japanese, UIResources.Language);
            manager.SetLanguage(DisplayLanguage.English);
            Assert.Equal(FontLanguage.Latin, UIResources.Language);
        }
        finally
        {
            UIResources.Language = before;
        }
    }

    [FontFact]
    public void Space_replace_keeps_words_together_and_the_size_generator_measures_the_label()
    {
        using var world = new UIWorld();
        var text = UIFactory.Text(world.Root, "Label", "Start game", 30, size: new Vector2(50, 40), font: Fonts.Get());
        var generator = text.Node.AddComponent<TextSizeGenerator>();
        var width = generator.GetTextWidth();
        // The layout's own preferred width for the same settings serves as the reference, compared
        // to two decimals.
        Assert.Equal(TextLayout.GetPreferredWidth("Start game", text.GetSettings(1f)!), width, 2);
        Assert.True(width > 50); // measured in a wide box, not in the label's own

        text.Node.AddComponent<SpaceReplace>();
        // The replacement is checked after one step of the world; U+00A0 is a no-break space, so a
        // line should not wrap between the two words.
        world.Step();
        Assert.Equal("Start\u00A0game", text.Value);
    }
}
