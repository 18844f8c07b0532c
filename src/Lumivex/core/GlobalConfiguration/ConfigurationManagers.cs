/*
 * Supplies the gameplay tuning, either fixed defaults or values read from an editable JSON file,
 * and hands the current copy to the game through a static cache. A Use... extension registers one
 * of the two managers with the resolver. The cache then asks the resolver for that manager, has it
 * reload, and keeps the GameplayConfiguration it returns. In the development manager a reload
 * empties a dictionary keyed by type and refills it from the file's properties, so the next Get
 * sees new values.
 */
using System.Globalization;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Global.Configuration;
using Lumivex.Global.Configuration.Data;
using Lumivex.Platform.Diagnostics;
using Newtonsoft.Json;

namespace Lumivex.Global.Configuration.Manager
{
    public interface IConfigurationManager
    {
        T Get<T>() where T : new();
        void ReloadData();
    }

    /// <summary>The shipped tuning: always the built-in defaults.</summary>
    public class ProductConfigurationManager : IConfigurationManager
    {
        /// <summary>
        /// A new instance per call, so a change made to one result doesn't reach the next caller;
        /// the development manager shares one instance between reloads.
        /// </summary>
        public T Get<T>() where T : new() => new();

        public void ReloadData()
        {
        }
    }

    /// <summary>Development builds: the tuning comes from a JSON file on shared storage and is re-read on request.</summary>
    public class DevelopmentConfigurationManager : IConfigurationManager
    {
        public const string FileName = ".[dev_only]configuration.json";

        /// <summary>
        /// Keyed by the declared property type, which is what Get looks up with typeof(T). A null
        /// value is allowed and counts as absent.
        /// </summary>
        private readonly Dictionary<Type, object?> _configurations = new();
        private readonly ConfigurationDatabaseContext _databaseContext;

        public DevelopmentConfigurationManager(IReadOnlyDependencyResolver resolver)
        {
            // Must exist before ReloadData, which reads through it; its constructor also creates
            // the file on a first run.
            _databaseContext = new ConfigurationDatabaseContext(resolver);
            ReloadData();
        }

        public string StoragePath => _databaseContext.StoragePath;

        public T Get<T>() where T : new()
        {
            if (!_configurations.TryGetValue(typeof(T), out var record) || record == null)
            {
                // Reached for a type the file doesn't supply or gives as null, such as
                // {"Gameplay": null}. The default is stored, so later calls return the same
                // instance until the next reload.
                record = new T();
                _configurations[typeof(T)] = record;
            }
            return (T)record;
        }

        public void ReloadData()
        {
            // Clearing first also drops the defaults that Get stored; otherwise they would outlive
            // a file that has since disappeared.
            UnregisterAll();
            // a file removed after start-up registers nothing, so Get gives the defaults
            var data = _databaseContext.ReadWithLogIfNeed();
            if (data == null)
                return;
            foreach (var property in data.GetType().GetProperties())
            {
                // An indexer can't be read without arguments, so it is skipped. Gameplay is
                // registered under GameplayConfiguration, and a second property of the same type
                // would replace it.
                if (property.GetIndexParameters().Length == 0)
                    Register(property.GetValue(data), property.PropertyType);
            }
        }

        public void Register(object? record, Type type) => _configurations[type] = record;

        public void Unregister(Type type) => _configurations.Remove(type);

        public void UnregisterAll() => _configurations.Clear();

        public class ConfigurationDatabaseContext
        {
            private SerializedGameConfiguration? _previous;

            public ConfigurationDatabaseContext(IReadOnlyDependencyResolver resolver)
            {
                var folder = resolver.GetImplementation<IPathResolver>().CustomAppPublicPath;
                StoragePath = Path.Combine(folder, FileName);
                // The folder has to exist before Write, since File.WriteAllText doesn't create
                // directories. An existing file is left alone, so edits survive a restart.
                Directory.CreateDirectory(folder);
                if (!File.Exists(StoragePath))
                    Write(new SerializedGameConfiguration());
            }

            public string StoragePath { get; }

            public SerializedGameConfiguration? Read()
            {
                if (!File.Exists(StoragePath))
                    return null;
                // Members missing from the JSON keep their initial values: {"Gameplay":
                // {"MinFlickSpeed": 12}} changes the flick speed alone. An empty file gives null,
                // which ReloadData treats like a missing one.
                return JsonConvert.DeserializeObject<SerializedGameConfiguration>(File.ReadAllText(StoragePath));
            }

            public void Write(SerializedGameConfiguration record) =>
                File.WriteAllText(StoragePath, JsonConvert.SerializeObject(record, Formatting.Indented));

            public SerializedGameConfiguration? ReadWithLogIfNeed()
            {
                var record = Read();
                // Records compare by value, so rereading an unchanged file logs nothing, while
                // MinFlickSpeed going from 10 to 12 logs once.
                if (_previous == null || !Equals(record, _previous))
                    EngineDebug.LogHandler.LogFormat(LogType.Log, null, "configuration updated: {0}", record);
                _previous = record;
                return record;
            }
        }
    }

    /// <summary>Carried by a kept scene object while the development manager is in use; no behaviour of its own.</summary>
    public class ConfigurationUpdater : Lumivex.Platform.Scenes.Component
    {
    }
}

namespace Lumivex.Global.Configuration
{
    using Lumivex.Global.Configuration.Manager;

    /// <summary>The gameplay tuning in force; set once at start-up.</summary>
    public static class GlobalConfigurationCache
    {
        static GlobalConfigurationCache()
        {
            // Set before the reload, which returns early when there is no resolver yet, so
            // Gameplay still holds the defaults.
            Gameplay = new GameplayConfiguration();
            ReloadData();
        }

        /// <summary>
        /// A reload replaces the object, so code that keeps a reference across it goes on seeing
        /// the old tuning.
        /// </summary>
        public static GameplayConfiguration Gameplay { get; set; }

        public static void ReloadData()
        {
            var resolver = GameApplication.DependencyResolverOrNull;
            if (resolver == null)
                return;
            var manager = resolver.GetImplementation<IConfigurationManager>();
            // Has to precede Get, which would otherwise return the instance from the last load.
            manager.ReloadData();
            Gameplay = manager.Get<GameplayConfiguration>();
        }

        /// <summary>Only makes sure the static initialisation has run.</summary>
        public static void Initialize()
        {
        }
    }
}

namespace Lumivex.Global
{
    using Lumivex.Global.Configuration.Manager;

    public static partial class Extensions
    {
        public static DependencyResolver UseProductConfigurationManager(this DependencyResolver resolver)
        {
            resolver.AddImplementationCreator<IConfigurationManager>(static _ => new ProductConfigurationManager());
            return resolver;
        }

        public static DependencyResolver UseDevelopmentConfigurationManager(this DependencyResolver resolver)
        {
            // Building this manager resolves IPathResolver, so that must be available from the
            // resolver by then.
            resolver.AddImplementationCreator<IConfigurationManager>(static r => new DevelopmentConfigurationManager(r));
            return resolver;
        }

        /// <summary>The tuning in force as a log text, one member per line.</summary>
        public static string CurrentConfigurationToString(this IConfigurationManager manager)
        {
            var configuration = manager.Get<GameplayConfiguration>();
            const string separator = "\n";
            var text = new System.Text.StringBuilder();
            text.Append(configuration.GetType().Name).Append(':').Append(separator);
            foreach (var property in configuration.GetType().GetProperties())
            {
                var raw = property.GetValue(configuration);
                // The invariant culture keeps the decimal point on any device, giving lines such
                // as "- DragNoteJudgementSize: 2.2".
                var value = raw == null ? "null" : Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "null";
                text.Append("- ").Append(property.Name).Append(": ").Append(value).Append(separator);
            }
            return text.ToString();
        }
    }
}
