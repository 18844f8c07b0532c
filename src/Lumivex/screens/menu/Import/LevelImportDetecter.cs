using System.Text;
using Lumivex.Core.Framework;
using Lumivex.Core.Import;
using Lumivex.Framework;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Library;
using Lumivex.Global;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Utilities;

namespace Lumivex.GameUI.Import;

/// <summary>
/// Starts package imports and reports them: the clean-up when it starts, the scan of the import folder
/// on every focus gain, a package picked through the file picker, and a package dropped on the window.
/// </summary>
public class LevelImportDetecter : Component
{
    /// <summary>What a package that failed in the scan is renamed to, so the next scan leaves it alone.</summary>
    public const string FailedSuffix = ".failed";
    public const int RefreshDelayMilliseconds = 500;

    /// <summary>What the file picker offers: every kind of package the import takes.</summary>
    public static readonly IReadOnlyList<string> PickerExtensions = new[] { "zip", "pez", "pec" };

    private static GlobalizationManager? _globalizationManager;
    private ILevelImportManager? _levelImportManager;
    private Platform.Input.InputManager? _input;

    public static IReadOnlyDependencyResolver Resolver => GameApplication.DependencyResolver;

    /// <summary>The clean-up started when the component started.</summary>
    public Task? CleanUpWork { get; private set; }

    protected override void Awake()
    {
        _levelImportManager = Resolver.GetImplementation<ILevelImportManager>();
        _globalizationManager = Resolver.GetImplementation<GlobalizationManager>();
    }

    protected override void OnEnable()
    {
        _input = Engine?.Input;
        if (_input == null)
            return;
        _input.FocusChanged += OnFocusChanged;
        _input.FileDropped += OnFileDropped;
    }

    protected override void OnDisable()
    {
        if (_input == null)
            return;
        _input.FocusChanged -= OnFocusChanged;
        _input.FileDropped -= OnFileDropped;
        _input = null;
    }

    protected override void Start() =>
        CleanUpWork = RunOnBus(() => _levelImportManager!.AutoDeleteMetaByLocalScan());

    private void OnFocusChanged(bool gained)
    {
        if (gained)
            InternalCheckoutImport();
    }

    private void OnFileDropped(string path) => EventBus.Instance.AwaitTask(ImportChosenFile(path));

    public static void InternalCheckoutImport()
    {
        EventBus.Instance.AwaitTask(ImportFromCheckoutZipFiles());
        EventBus.Instance.AwaitTask(ImportSharedFile());
    }

    /// <summary>
    /// The scan of the import folder. A package is deleted only once it imported; one that failed is
    /// kept, renamed aside with <see cref="FailedSuffix"/>, so it is neither lost nor tried again at
    /// every focus gain.
    /// </summary>
    public static Task ImportFromCheckoutZipFiles() => RunOnBus(async () =>
    {
        LevelImportCommand? ended = null;
        try
        {
            await LevelImportExtensions.CheckoutZipFile(Resolver,
                command =>
                {
                    ended = null;
                    DeletePackage(command.FilePath);
                    NotificationBar.Show(new GlobalizationKey("import.success"));
                },
                command =>
                {
                    ended = null;
                    SetAside(command.FilePath);
                    OnImportFail(command);
                },
                command => ended = command);
        }
        catch
        {
            // an error not meant for the player ends the scan; that package is set aside as well
            if (ended != null)
                SetAside(ended.FilePath);
            throw;
        }
    });

    private static async Task ImportSharedFile()
    {
        try
        {
            var path = NativeInterface.GetSharedFile();
            if (string.IsNullOrEmpty(path))
                return;
            EngineDebug.Log("import from shared file: " + path);
            var command = new LevelImportCommand(path, Resolver);
            command.OnImportEnd = NativeInterface.RemoveSharedFile;
            command.OnImportFailed = () => OnImportFail(command);
            command.OnImportSuccess = () =>
                NotificationBar.Show(new GlobalizationKey("import.success", new List<string> { Path.GetFileNameWithoutExtension(path) }));
            await RunOnBus(command.DoAsync);
            if (Platform.Hosting.Engine.Current?.Scenes.ActiveScene.Name is { } name && name.EndsWith("LibraryScene", StringComparison.Ordinal))
                await RefreshLibrary();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    /// <summary>
    /// The library's import button: opens the file picker and ends; the picked package is imported
    /// when the player answers, and a cancel only says so.
    /// </summary>
    public static async Task FilePickerImport()
    {
        var picker = Resolver.GetImplementation<IFilePicker>();
        if (!picker.HasPermission())
            await picker.RequestPermissionAsync();
        picker.PickFile(PickerExtensions, path => EventBus.Instance.AwaitTask(OnFilePicked(path)));
    }

    private static Task OnFilePicked(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            NotificationBar.Show(new GlobalizationKey("import.cancelled"));
            return Task.CompletedTask;
        }
        return ImportChosenFile(path);
    }

    /// <summary>A package the player chose (picked or dropped on the window): it stays where it is.</summary>
    public static async Task ImportChosenFile(string path)
    {
        var faulted = true;
        await RunOnBus(async () =>
        {
            using var command = new LevelImportCommand(path, Resolver);
            command.OnImportFailed = () => OnImportFail(command);
            command.OnImportSuccess = () =>
                NotificationBar.Show(new GlobalizationKey("import.success", new List<string> { Path.GetFileName(path) }));
            await command.DoAsync();
            faulted = command.IsFaulted || command.Skipped;
        });
        if (!faulted)
            await RefreshLibrary();
    }

    /// <summary>The library, when loaded, shows the imported entries of its catalogue, newest first.</summary>
    public static async Task RefreshLibrary()
    {
        var engine = Platform.Hosting.Engine.Current;
        if (engine == null)
            return;
        LibraryUIManager? library = null;
        foreach (var root in engine.Scenes.AllRootNodes())
            library ??= root.GetComponentInChildren<LibraryUIManager>(true);
        if (library == null || library.IsDestroyed)
            return;
        var filter = library.filterConditionManager ?? EngineApiExtension.FindFirstObjectByTypeWithThrow<FilterConditionManager>(true);
        var target = library.GetFilterTarget.Value;
        (target == FilterTarget.Level ? (BaseEntryGrid)library.EntryGridContainer.LevelEntryGrid : library.EntryGridContainer.SongEntryGrid).ClearView();
        library.switchToggleGroup?.SetSelection(3);
        await FrameTask.Delay(RefreshDelayMilliseconds);
        if (library.IsDestroyed)
            return;
        filter.Order = FilterOrder.UpdatedTimeDesc;
        filter.ApplyFilterSource(FilterSource.External);
    }

    /// <summary>The failure text: "import.fail" with the file name, then each message numbered from 1.</summary>
    public static string FailureText(LevelImportCommand command, string failText)
    {
        var text = new StringBuilder(string.Format(System.Globalization.CultureInfo.InvariantCulture, failText, Path.GetFileName(command.FilePath)));
        text.Append('\n');
        text.Append(string.Join("\n", command.ErrorMessages.Select((message, i) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "  {0}. {1}", i + 1, message))));
        return text.ToString();
    }

    public static void OnImportFail(LevelImportCommand command)
    {
        var manager = _globalizationManager ?? Resolver.GetImplementation<GlobalizationManager>();
        var text = FailureText(command, manager.GetText("import.fail"));
        EventBus.Instance?.FailScreen?.Show(text);
    }

    private static void DeletePackage(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineDebug.LogWarning("imported package could not be deleted: " + path + " (" + e.Message + ")");
        }
    }

    /// <summary>Renames a package to "name.failed" (or "name.2.failed" and so on when that exists).</summary>
    public static string? SetAside(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            var target = path + FailedSuffix;
            for (var n = 2; File.Exists(target); n++)
                target = path + "." + n + FailedSuffix;
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineDebug.LogWarning("failed package could not be set aside: " + path + " (" + e.Message + ")");
            return null;
        }
    }

    private static Task RunOnBus(Func<Task> work) =>
        EventBus.Instance is { } bus ? bus.Run(work) : work();
}
