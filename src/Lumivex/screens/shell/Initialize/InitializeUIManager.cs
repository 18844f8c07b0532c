using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement;
using Lumivex.Utilities;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Initialize;

/// <summary>
/// The audio gate of a first start: plays the scene's music for 8 to 12 seconds so the audio device
/// settles, records that it ran, and starts the game again.
/// </summary>
public class InitializeUIManager : Component
{
    public const string InitializedAudioConfigKey = "initialize/audio";
    public const int RestartDelayMilliseconds = 3000;
    public const float FadeInSeconds = 1f;
    public const float TargetVolume = 0.5f;

    public Canvas? canvas;
    public UIText? tipText;
    public AudioSource? audioSource;
    /// <summary>The clip the gate plays (a resource URI).</summary>
    public string? clipUri;

    /// <summary>A whole number in [min, max); replaceable for tests.</summary>
    public static Func<int, int, int> RandomRange { get; set; } = static (min, max) => Random.Shared.Next(min, max);

    private IConfiguration _configuration = null!;
    private GlobalizationManager _globalizationManager = null!;

    /// <summary>The seconds drawn for the wait, or null when the key was already present.</summary>
    public int? WaitSeconds { get; private set; }

    public Task? Work { get; private set; }

    protected override void Awake()
    {
        var resolver = GameApplication.DependencyResolver;
        _configuration = resolver.GetImplementation<IConfiguration>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
        ShowTip("init.processing");
    }

    protected override void Start()
    {
        Task? delay = null;
        if (audioSource != null)
        {
            audioSource.Volume = 0f;
            _ = PlayClip(audioSource);
        }
        if (!_configuration.Has(InitializedAudioConfigKey))
        {
            if (audioSource != null)
                TweenHelper.DoVolume(audioSource, TargetVolume, FadeInSeconds);
            WaitSeconds = RandomRange(8, 13);
            delay = FrameTask.Delay(WaitSeconds.Value * 1000);
        }
        Work = Run(delay);
        (EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running")).Execute(Work, null);
    }

    private async Task Run(Task? delay)
    {
        if (delay != null)
            await delay;
        _configuration.Write(InitializedAudioConfigKey, 1);
        ShowTip("init.completed");
        await FrameTask.Delay(RestartDelayMilliseconds);
        if (!IsDestroyed)
            Exit();
    }

    private async Task PlayClip(AudioSource source)
    {
        if (string.IsNullOrEmpty(clipUri))
            return;
        try
        {
            var clip = await GameApplication.DependencyResolver.GetImplementation<IResourceLoader<AudioClip>>().LoadImmutable(clipUri);
            if (IsDestroyed || clip == null)
                return;
            source.Clip = clip;
            source.Loop = true;
            source.Play();
        }
        catch (Exception e)
        {
            // the gate's point is the wait, not the music
            EngineDebug.LogWarning("The start-up music could not be played: " + e.Message);
        }
    }

    /// <summary>Starts the game again; when that fails, the player is told to start it by hand.</summary>
    public void Exit()
    {
        try
        {
            DesktopShell.Restart();
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
            Alert();
        }
    }

    public void Alert() =>
        Alerts.Alert(canvas, _globalizationManager.GetText("init.fail_hint_title"), Quit, _globalizationManager.GetText("init.fail_hint_context"));

    public void Quit() => DesktopShell.Quit(0);

    protected override void OnDestroy() => audioSource?.Stop();

    private void ShowTip(string key)
    {
        if (tipText != null)
            tipText.Value = _globalizationManager.GetText(key);
    }
}
