using Lumivex.Tests.TestSupport;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Global;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.ResourceManagement.Memory;

namespace Lumivex.Tests.presentation.Shared;

/// <summary>Entries as one text each, the values joined with nothing between them.</summary>
public sealed class ConcatLog : ILog
{
    public List<string> Lines { get; } = new();
    /// <summary>
    /// Null values add nothing to the text. Plain entries get no prefix, unlike the other levels,
    /// so a test comparing whole lines also checks the level.
    /// </summary>
    public void Log(params object?[] values) => Lines.Add(string.Concat(values));
    public void Warn(params object?[] values) => Lines.Add("warn: " + string.Concat(values));
    public void Error(params object?[] values) => Lines.Add("error: " + string.Concat(values));
    public void Exception(Exception exception) => Lines.Add("exception: " + exception.Message);
}

/// <summary>Hands out stand-in textures (no graphics device) and records what was asked.</summary>
public sealed class FakeTextureManager : ITextureManager
{
    /// <summary>
    /// Filled before the failure check, so requests that fail are recorded too.
    /// </summary>
    public List<(string Url, ImageVariant Variant)> Requests { get; } = new();
    /// <summary>
    /// Addresses put here make GetTexture return a failed task; a test can add them at any time
    /// before the request.
    /// </summary>
    public HashSet<string> Failing { get; } = new();
    /// <summary>
    /// Kept so that a test can read the reference count after the view has let its handle go.
    /// </summary>
    public List<RefCell<Texture2D>> Cells { get; } = new();

    public Task<RefCountCell<Texture2D>> GetTexture(string url, ImageVariant variant)
    {
        Requests.Add((url, variant));
        if (Failing.Contains(url))
            return Task.FromException<RefCountCell<Texture2D>>(new IOException("cannot load " + url));
        // There is no device, so the texture is only a size and a name. A layout of zero width or
        // height is raised to 1, so the size is never below one pixel.
        var texture = new Texture2D(null!, 1, Math.Max(1, variant.Width), Math.Max(1, variant.Height), TextureFormat.Rgba8, false, ownsHandle: false) { Name = url };
        var cell = RefCell<Texture2D>.GetRefCell(texture, null);
        Cells.Add(cell);
        // The caller gets a clone of the handle; the mask tests see a count of 1 after one request
        // and 0 once the mask has released it.
        return Task.FromResult(new RefCountCell<Texture2D>(cell).Clone());
    }
}

/// <summary>Clips by URI from a table; an unknown URI fails as a missing resource does.</summary>
public sealed class TableClipLoader : IResourceLoader<AudioClip>
{
    public Dictionary<string, AudioClip> Clips { get; } = new();
    /// <summary>
    /// An unknown address gives a failed task and does not throw here, so the error surfaces where
    /// the caller awaits it.
    /// </summary>
    public Task<AudioClip> LoadImmutable(string uri) =>
        Clips.TryGetValue(uri, out var clip) ? Task.FromResult(clip) : Task.FromException<AudioClip>(new FileNotFoundException(uri));
    /// <summary>
    /// Returns the very object in the table, so a change made to a "mutable" clip is seen by later
    /// loads too.
    /// </summary>
    public Task<AudioClip> LoadMutable(string uri) => LoadImmutable(uri);
}

/// <summary>Only the menu music is asked of it.</summary>
public sealed class FixedBgmThemeManager : IGameThemeManager
{
    /// <summary>
    /// Settable, so a test can change which music the next GetCurrentBGM call reports.
    /// </summary>
    public BGMInformation Current { get; set; } = new() { audio = "res://Music/main" };
    public BGMInformation GetCurrentBGM() => Current;
    /// <summary>
    /// Members outside a test's needs throw, so code that starts to depend on them fails at once
    /// and does not run on made-up data.
    /// </summary>
    public CharacterInformation[] GetCharacterInfos() => throw new NotSupportedException();
    public CharacterInformation GetCurrentCharacter() => throw new NotSupportedException();
    public void SetCurrentCharacter(string name) => throw new NotSupportedException();
    public CharacterInformation GetCharacterByName(string? key) => throw new NotSupportedException();
    /// <summary>
    /// Subscribing is accepted and forgotten, so code that listens for character changes can run,
    /// but no handler is ever called.
    /// </summary>
    public event Action<ICharacterManager, CharacterInformation>? OnCharacterChanged { add { } remove { } }
    public void CharacterForceNotify() => throw new NotSupportedException();
    public bool GetCharacterUnlocked(string name) => throw new NotSupportedException();
    public void SetCharacterUnlocked(string name, bool unlocked) => throw new NotSupportedException();
    public ThemeInformation[] GetThemeInfos() => throw new NotSupportedException();
    public ThemeInformation GetCurrentTheme() => throw new NotSupportedException();
    public void SetCurrentTheme(string name) => throw new NotSupportedException();
    public bool GetThemeUnlocked(string name) => throw new NotSupportedException();
    public void SetThemeUnlocked(string name, bool unlocked) => throw new NotSupportedException();
    public BackgroundSceneInformation[] GetBackgroundSceneInfos() => throw new NotSupportedException();
    /// <summary>The background scene to answer with; none is a question this stand-in does not answer.</summary>
    public BackgroundSceneInformation? BackgroundScene { get; set; }
    public BackgroundSceneInformation GetCurrentBackgroundScene() => BackgroundScene ?? throw new NotSupportedException();
    public void SetCurrentBackgroundScene(string name) => throw new NotSupportedException();
    public bool GetBackgroundSceneUnlocked(string name) => throw new NotSupportedException();
    public void SetBackgroundSceneUnlocked(string name, bool unlocked) => throw new NotSupportedException();
    public BGMInformation[] GetBGMInfos() => throw new NotSupportedException();
    public void SetCurrentBGM(string name) => throw new NotSupportedException();
    public bool GetBGMUnlocked(string name) => throw new NotSupportedException();
    public void SetBGMUnlocked(string name, bool unlocked) => throw new NotSupportedException();
}

/// <summary>
/// A headless host at 50 frames a second with an application registry of stand-ins and the UI task bus
/// on a kept-alive root, as the start-up leaves them. The registry and the singletons are process-wide.
/// </summary>
public sealed class SharedScreensWorld : IDisposable
{
    /// <summary>
    /// One frame at the host's target rate of 50 a second; the two numbers must change together.
    /// </summary>
    public const double FrameSeconds = 0.02;

    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// values from before the world replaced them.
    /// </summary>
    private readonly IReadOnlyDependencyResolver? _previousResolver = GameApplication.DependencyResolverOrNull;
    private readonly GlobalSettings _previousSettings = GlobalSettings.CurrentSettings;

    public SharedScreensWorld()
    {
        GlobalSettings.CurrentSettings = new GlobalSettings { MusicVolume = 0.8f };
        Registry.AddImplementation<ILog>(Log);
        Registry.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        Registry.AddImplementation<ITextureManager>(Textures);
        Registry.AddImplementation<IResourceLoader<AudioClip>>(Clips);
        Registry.AddImplementation<IGameThemeManager>(Themes);
        GameApplication.SetDependencyResolverForTests(Registry);
        Host = new HeadlessHost(new HostOptions { TargetFrameRate = 50 }).Start();
        Root = new Node("GlobalSingletons");
        GlobalSingletonsTemplate.AddEventBus(Root);
        // Keeps the root through full scene changes; the views under it must survive them, as the
        // transition tests load scenes while the mask is up.
        Host.Engine.Scenes.KeepAlive(Root);
        Frame();
    }

    public DependencyResolver Registry { get; } = new();
    public ConcatLog Log { get; } = new();
    public FakeTextureManager Textures { get; } = new();
    public TableClipLoader Clips { get; } = new();
    public FixedBgmThemeManager Themes { get; } = new();
    public HeadlessHost Host { get; }
    public Node Root { get; }
    public Engine Engine => Host.Engine;

    /// <summary>
    /// Unscaled, so it goes on counting when a test sets the time scale to 0.
    /// </summary>
    public double Time => Host.Engine.Time.UnscaledTimeAsDouble;

    /// <summary>
    /// Each frame advances the clock by the same fixed step, however long it really takes, which
    /// makes timings repeatable.
    /// </summary>
    public void Frame(int count = 1) => Host.RunFrames(count, FrameSeconds);

    /// <summary>Steps frames until the task ends (at most a minute of real time), then surfaces its failure.</summary>
    public void Pump(Task? task, string what = "the task")
    {
        // A null task means there is nothing to wait for, and no frame is stepped.
        if (task == null)
            return;
        // The limit is in real time because the task may depend on work outside the engine, which
        // simulated time does not measure.
        var deadline = DateTime.UtcNow + Patience.Limit;
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(what + " never finished");
            Frame();
            // Gives other threads a chance to finish their part; without it the loop would spin
            // through frames while they work.
            Thread.Sleep(1);
        }
        // Rethrows the task's own exception, where Wait or Result would wrap it in an
        // AggregateException.
        task.GetAwaiter().GetResult();
    }

    public T Pump<T>(Func<Task<T>> start, string what = "the task")
    {
        var task = start();
        Pump(task, what);
        // Pump has already waited and thrown any failure, so reading the result neither blocks nor
        // wraps an exception.
        return task.Result;
    }

    /// <summary>A press and release at the middle of a control, through the event system (which the caller adds).</summary>
    public void Click(Node node)
    {
        // Brings the layout up to date first; otherwise the rectangle could be from before the
        // control was placed or resized.
        Canvas.ForceUpdateCanvases(Engine);
        var r = node.GetRectTransform().WorldRect;
        // The centre of the rectangle: X = 100 with a width of 400 gives 300.
        var p = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Input.Press(0, p);
        // Press and release get a frame each, so the event system can see the button down before
        // it sees it up.
        Frame();
        Host.Input.Release(0, p);
        Frame();
    }

    /// <summary>Steps whole frames until this much more time has passed.</summary>
    public void Seconds(double seconds) => Frame((int)Math.Round(seconds / FrameSeconds));

    public void Dispose()
    {
        // The host goes first, while the world's resolver and settings are still in place for
        // anything that runs during shutdown.
        Host.Dispose();
        GlobalSettings.CurrentSettings = _previousSettings;
        // A null previous resolver passes through the cast; any other must be a DependencyResolver
        // or the cast throws.
        GameApplication.SetDependencyResolverForTests((DependencyResolver?)_previousResolver);
    }
}
