using System.Globalization;
using Lumivex.Core;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Diagnostics;
using Newtonsoft.Json;

namespace Lumivex.Data
{
    /// <summary>The packaged picture list of one language.</summary>
    public class GlobalizationSpriteMap
    {
        public List<GlobalizationSprite> sprites = new();
    }

    /// <summary>One localised picture: its key and the packaged path of the picture.</summary>
    public class GlobalizationSprite
    {
        public string key = string.Empty;
        public string sprite = string.Empty;
    }
}

namespace Lumivex.GameUI.Framework.Globalization
{
    /// <summary>The texts and pictures of one display language.</summary>
    public class LanguageSet : IDisposable
    {
        /// <summary>
        /// Turns a sprite entry's packaged path into the picture the UI shows. Until the sprite loader
        /// exists the path itself stands for the picture.
        /// </summary>
        public static Func<string, object> PictureLoader { get; set; } = static path => path;

        /// <summary>Unloads a picture when its set is released.</summary>
        public static Action<object> PictureUnloader { get; set; } = static picture => (picture as IDisposable)?.Dispose();

        public LanguageSet(DisplayLanguage language)
        {
            Language = language;
            Configs = new ExtraConfigs { NoBreakingSpaces = language != DisplayLanguage.English };
        }

        public bool IsLoaded { get; private set; }
        public DisplayLanguage Language { get; }
        public Dictionary<string, string> TextMap { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, object> SpriteMap { get; } = new(StringComparer.Ordinal);
        public ExtraConfigs Configs { get; }

        public class ExtraConfigs
        {
            public int? FontSize { get; set; }
            public bool NoBreakingSpaces { get; set; }
        }

        public void LoadResources()
        {
            var code = Language.GetCode();

            var spriteMap = JsonConvert.DeserializeObject<GlobalizationSpriteMap>(PackagedResources.ReadText("Globalization/" + code + "/sprites"))
                ?? throw new InvalidDataException($"the sprite map of {code} is empty");
            foreach (var entry in spriteMap.sprites)
                SpriteMap.Add(entry.key, PictureLoader(entry.sprite));

            var texts = JsonConvert.DeserializeObject<Dictionary<string, string>>(PackagedResources.ReadText("Globalization/" + code + "/texts"))
                ?? throw new InvalidDataException($"the text map of {code} is empty");
            foreach (var (key, text) in texts)
                TextMap[key] = text;

            IsLoaded = true;
        }

        public void Dispose()
        {
            if (!IsLoaded)
                return;
            foreach (var picture in SpriteMap.Values)
                PictureUnloader(picture);
        }
    }

    /// <summary>Looks up texts and pictures by key in the active display language. Main thread only.</summary>
    public class GlobalizationManager
    {
        public GlobalizationManager()
            : this(GlobalSettings.CurrentSettings.CurrentLanguage)
        {
        }

        public GlobalizationManager(DisplayLanguage language)
        {
            SetLanguage(language);
        }

        public LanguageSet CurrentActiveSet { get; private set; } = null!;

        /// <summary>Raised after every language switch, in subscription order.</summary>
        public event Action? OnLanguageChanged;

        /// <summary>Loads the language's set (again, when it is already active) and announces it; the device settings are not touched.</summary>
        public void SetLanguage(DisplayLanguage language)
        {
            CurrentActiveSet?.Dispose();
            var set = new LanguageSet(language);
            CurrentActiveSet = set;
            set.LoadResources();
            OnLanguageChanged?.Invoke();
        }

        public string GetText(string key)
        {
            if (CurrentActiveSet.TextMap.TryGetValue(key, out var text))
                return text;
            EngineDebug.LogHandler.LogFormat(LogType.Warning, null, "{0}", "[GlobalizationManager] Key '" + key + "' for Text was not found. ");
            return key;
        }

        public string GetText(string key, params object?[] args) =>
            string.Format(CultureInfo.InvariantCulture, GetText(key), args);

        /// <summary>The key's text in the display language; before the manager is registered, the fallback (else the key).</summary>
        public static string TextOf(string key, string? fallback = null)
        {
            var resolver = GameApplication.DependencyResolverOrNull;
            return resolver != null && resolver.ContainsImplementation(typeof(GlobalizationManager))
                ? resolver.GetImplementation<GlobalizationManager>().GetText(key)
                : fallback ?? key;
        }

        public object? GetImage(string key)
        {
            if (CurrentActiveSet.SpriteMap.TryGetValue(key, out var picture))
                return picture;
            EngineDebug.LogHandler.LogFormat(LogType.Warning, null, "{0}", "[GlobalizationManager] Key '" + key + "' for Image was not found. ");
            return null;
        }
    }

    /// <summary>A localisation key with optional text parameters, resolved when shown.</summary>
    [Serializable]
    public class GlobalizationKey
    {
        public string? key;
        public List<string>? parameters;

        public GlobalizationKey()
        {
        }

        public GlobalizationKey(string key)
        {
            this.key = key;
        }

        public GlobalizationKey(string key, List<string>? parameters)
        {
            this.key = key;
            this.parameters = parameters;
        }


        /// <summary>The text in the application's display language.</summary>
        public string GetText() => GetText(GameApplication.DependencyResolver.GetImplementation<GlobalizationManager>());

        /// <summary>Formatted only when there are parameters, so a text without them keeps its braces.</summary>
        public string GetText(GlobalizationManager manager)
        {
            var k = key ?? string.Empty;
            if (parameters is { Count: > 0 })
                return manager.GetText(k, parameters.Cast<object?>().ToArray());
            return manager.GetText(k);
        }

        public bool IsValid() => !string.IsNullOrEmpty(key);

        public override string ToString() => key ?? string.Empty;
    }

    /// <summary>What a localised text draws into; the UI binds it to a text widget.</summary>
    public interface ILocalizedTextTarget
    {
        string Text { get; set; }
        float FontSize { get; set; }
    }

    /// <summary>What a localised picture draws into; the UI binds it to an image widget.</summary>
    public interface ILocalizedImageTarget
    {
        object? Picture { get; set; }
    }

    public static partial class Extensions
    {
        /// <summary>Registers a manager built at once from the stored display language.</summary>
        public static DependencyResolver UseGlobalizationManager(this DependencyResolver resolver)
        {
            resolver.AddImplementation(new GlobalizationManager());
            return resolver;
        }

        public static string GetCode(this DisplayLanguage language) => DisplayLanguageCodes.CodeOf(language);

        public static void ApplyTo(this GlobalizationKey key, GlobalizationManager manager, ILocalizedTextTarget text)
        {
            text.Text = key.GetText(manager);
            var configs = manager.CurrentActiveSet.Configs;
            if (configs.FontSize.HasValue)
                text.FontSize = configs.FontSize.Value;
            // keeps CJK lines from breaking at the blanks between words
            if (configs.NoBreakingSpaces)
                text.Text = text.Text.Replace(' ', '\u00A0');
        }
    }

    /// <summary>Keeps a text target showing a key in the display language, across language switches.</summary>
    public sealed class GlobalizationText : IDisposable
    {
        private readonly ILocalizedTextTarget _text;
        private readonly GlobalizationManager _manager;
        private GlobalizationKey _key;

        public GlobalizationText(ILocalizedTextTarget text, GlobalizationKey? key = null, GlobalizationManager? manager = null)
        {
            _text = text;
            _key = key ?? new GlobalizationKey();
            _manager = manager ?? GameApplication.DependencyResolver.GetImplementation<GlobalizationManager>();
            _manager.OnLanguageChanged += Refresh;
            Refresh();
        }

        public GlobalizationKey Key => _key;

        public void Set(GlobalizationKey key)
        {
            _key = key;
            Refresh();
        }

        /// <summary>An empty key leaves whatever the target already shows.</summary>
        public void Refresh()
        {
            if (_key.IsValid())
                _key.ApplyTo(_manager, _text);
        }

        public void Dispose() => _manager.OnLanguageChanged -= Refresh;
    }

    /// <summary>Keeps an image target showing a key's picture in the display language.</summary>
    public sealed class GlobalizationImage : IDisposable
    {
        private readonly ILocalizedImageTarget _image;
        private readonly GlobalizationManager _manager;

        public GlobalizationImage(ILocalizedImageTarget image, string key, GlobalizationManager? manager = null)
        {
            _image = image;
            Key = key;
            _manager = manager ?? GameApplication.DependencyResolver.GetImplementation<GlobalizationManager>();
            _manager.OnLanguageChanged += Refresh;
            Refresh();
        }

        public string Key { get; }

        public void Refresh() => _image.Picture = _manager.GetImage(Key);

        public void Dispose() => _manager.OnLanguageChanged -= Refresh;
    }
}
