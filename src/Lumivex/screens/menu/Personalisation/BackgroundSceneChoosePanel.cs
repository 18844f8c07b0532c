/*
 * Switches the menu's background scene while a black cover hides the change. Choose turns away
 * scenes under repair and the scene already current, then starts Switch, which stores the id,
 * fades the cover in, announces the scene and fades the cover out. The back button stays disabled
 * for the length of that sequence.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.MainUI;
using Lumivex.Global;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Tasks;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI;

/// <summary>The background-scene chooser: the new scene comes up behind a covering fade.</summary>
public class BackgroundSceneChoosePanel : ThemeItemChoosePanel<BackgroundSceneInformation>
{
    public const float CoverSeconds = 0.5f;
    /// <summary>
    /// Equal to CoverSeconds, so the scene is announced about when the cover turns opaque; change
    /// the two together.
    /// </summary>
    public const int SwitchDelayMilliseconds = 500;

    public Image? cover;

    private IGameThemeManager _gameThemeManager = null!;
    private GlobalizationManager _globalizationManager = null!;
    private string? _underRepairSceneId;

    /// <summary>The switch started by the last choice (tests await it).</summary>
    public Task? Switching { get; private set; }

    public override void InitializePanel()
    {
        base.InitializePanel();
        var resolver = GameApplication.DependencyResolver;
        _gameThemeManager = resolver.GetImplementation<IGameThemeManager>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
        _underRepairSceneId = resolver.GetBuildSettings().UnderRepairSceneId;
        Initialized = true;
    }

    protected override void Start() => MoveChooseMark(_gameThemeManager.GetCurrentBackgroundScene());

    protected override void AfterInstanceCreate(string key, string unlockId, ThemeChoiceItem item, BackgroundSceneInformation info)
    {
        Wire(item, unlockId, Choose);
        Fill(item, info, info.source, info.avatar, _gameThemeManager.GetBackgroundSceneUnlocked(unlockId));
    }

    private void Choose(string unlockId)
    {
        // Matches part of an id, so a setting of "dusk" would block "background_dusk". The empty
        // check is needed because every string contains the empty one, which would block all
        // scenes. Coming first, this test also answers a click on the current scene.
        if (!string.IsNullOrEmpty(_underRepairSceneId) && unlockId.Contains(_underRepairSceneId, StringComparison.Ordinal))
        {
            Alerts.Alert(Node.GetComponentInParent<Canvas>(), _globalizationManager.GetText("main.switch_under_repair_title"), null,
                _globalizationManager.GetText("main.switch_under_repair_description"));
            return;
        }
        if (_gameThemeManager.GetCurrentBackgroundScene().unlockId == unlockId)
            return;
        Switching = ChoicePanels.Run(Switch(unlockId));
    }

    private async Task Switch(string unlockId)
    {
        _gameThemeManager.SetCurrentBackgroundScene(unlockId);
        BackButton.interactable = false;
        if (cover != null)
        {
            // Starts the cover black and fully transparent, since FadeCover changes only alpha and
            // begins from whatever alpha is there.
            cover.Color = new Color(0, 0, 0, 0);
            _ = FadeCover(1f);
        }
        // Moves the mark at once as feedback for the click; listeners hear of the choice only
        // through OnChooseChange after the delay, when the cover is up.
        MoveChooseMark(_gameThemeManager.GetCurrentBackgroundScene());
        await FrameTask.Delay(SwitchDelayMilliseconds);
        OnChooseChange(_gameThemeManager.GetCurrentBackgroundScene());
        if (cover != null)
            await FadeCover(0f);
        BackButton.interactable = true;
    }

    private Task FadeCover(float alpha)
    {
        // Callers check that cover is set. The local keeps both tween callbacks on the same image.
        var image = cover!;
        return Engine!.Tweens.To(() => image.Color.A, a => image.Color = image.Color with { A = a }, alpha, CoverSeconds).AsTask();
    }
}
