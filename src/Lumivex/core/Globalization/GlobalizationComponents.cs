using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Framework.Globalization
{
    /// <summary>A UI text as a localised-text target.</summary>
    public sealed class TextWidgetTarget(UIText text) : ILocalizedTextTarget
    {
        public string Text
        {
            get => text.Value;
            set => text.Value = value;
        }

        public float FontSize
        {
            get => text.FontSize;
            set => text.FontSize = value;
        }
    }

    /// <summary>
    /// A UI image as a localised-picture target: a sprite or texture is shown as it is; a packaged path
    /// is loaded through <see cref="PictureResolver"/> when one is set (it needs the renderer).
    /// </summary>
    public sealed class ImageWidgetTarget(Image image) : ILocalizedImageTarget
    {
        private object? _picture;

        /// <summary>Turns a packaged picture path into a sprite; null leaves the image as it is.</summary>
        public static Func<string, Sprite?>? PictureResolver { get; set; }

        public object? Picture
        {
            get => _picture;
            set
            {
                _picture = value;
                image.Sprite = value switch
                {
                    Sprite s => s,
                    Texture2D t => Sprite.Create(t),
                    string path when PictureResolver != null => PictureResolver(path),
                    null => null,
                    _ => image.Sprite,
                };
            }
        }
    }

    /// <summary>Shows a localisation key on the UI text of its node, across language switches.</summary>
    public sealed class GlobalizationTextComponent : Component
    {
        private GlobalizationText? _binding;
        private GlobalizationKey? _pending;

        /// <summary>The manager to use; the registry's when not set.</summary>
        public GlobalizationManager? Manager { get; set; }

        public GlobalizationKey Key => _binding?.Key ?? _pending ?? new GlobalizationKey();

        public void Set(GlobalizationKey key)
        {
            if (_binding != null)
                _binding.Set(key);
            else
                _pending = key;
        }

        protected override void Awake()
        {
            var text = Node.GetComponent<UIText>() ?? throw new InvalidOperationException($"{Node.Name} has no text to localise");
            _binding = new GlobalizationText(new TextWidgetTarget(text), _pending, Manager);
            _pending = null;
        }

        protected override void OnDestroy() => _binding?.Dispose();

        protected override void OnCloned()
        {
            _pending = _binding?.Key ?? _pending;
            _binding = null;
        }
    }

    /// <summary>Shows a localisation key's picture on the UI image of its node, across language switches.</summary>
    public sealed class GlobalizationImageComponent : Component
    {
        private GlobalizationImage? _binding;

        public string Key { get; set; } = string.Empty;

        public GlobalizationManager? Manager { get; set; }

        protected override void Awake()
        {
            var image = Node.GetComponent<Image>() ?? throw new InvalidOperationException($"{Node.Name} has no image to localise");
            _binding = new GlobalizationImage(new ImageWidgetTarget(image), Key, Manager);
        }

        public void Refresh() => _binding?.Refresh();

        protected override void OnDestroy() => _binding?.Dispose();

        protected override void OnCloned() => _binding = null;
    }

    /// <summary>Keeps the UI's glyph forms (Chinese, Japanese) on the display language.</summary>
    public static class UILanguageBinding
    {
        public static FontLanguage FontLanguageOf(DisplayLanguage language) => FontLanguages.FromLanguageCode(language.GetCode());

        /// <summary>Follows the registry's manager from now on.</summary>
        public static void Follow(GlobalizationManager manager)
        {
            void Apply() => UIResources.Language = FontLanguageOf(manager.CurrentActiveSet.Language);
            manager.OnLanguageChanged += Apply;
            Apply();
        }
    }
}
