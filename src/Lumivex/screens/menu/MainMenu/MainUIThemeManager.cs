/*
 * Connects the personalisation list and its four choosers to the animators and to the scene. Awake
 * finds the parts by node name, initialises the hidden panels and wires them; Start fills them
 * from the theme service and applies the current character, background scene and theme. A kind
 * button opens its chooser and closes the list, and a chooser's back button does the reverse. A
 * choice raises the panel's change event, which goes straight to the matching update method.
 */
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Global;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.GameUI.MainUI;

/// <summary>
/// The menu's personalisation: the switch list's four kind buttons and the four choosers, wired to the
/// state animators, filled from the personalisation service, each choice applied to the scene at once.
/// </summary>
public class MainUIThemeManager : Component
{
    public Button? characterButton, backgroundSceneButton, themeButton, bgmButton;
    public Canvas? canvasObject;
    public ImageControl? characterImage, tempCharacterImage;

    private MainUIStateManager _stateManager = null!;
    private CharacterChoosePanel _characterChoose = null!;
    private ThemeChoosePanel _themeChoose = null!;
    private BackgroundSceneChoosePanel _backgroundSceneChoose = null!;
    private BGMChoosePanel _bgmChoose = null!;
    private ThemeView _themeView = null!;
    private IGameThemeManager _gameThemeManager = null!;
    private ThemeBackground _themeBackground = null!;

    /// <summary>
    /// Usable only once Awake has found the canvas.
    /// </summary>
    public Node CanvasObject => canvasObject!.Node;

    public CharacterChoosePanel CharacterChoose => _characterChoose;
    public ThemeChoosePanel ThemeChoose => _themeChoose;
    public BackgroundSceneChoosePanel BackgroundSceneChoose => _backgroundSceneChoose;
    public BGMChoosePanel BgmChoose => _bgmChoose;

    protected override void Awake()
    {
        canvasObject = Node.GetComponentInParent<Canvas>();
        // The nearest canvas above must itself be a root node; a nested canvas in between is
        // refused here, since the music chooser is searched for from this node.
        if (canvasObject == null || canvasObject.Node.Parent != null)
            throw new InvalidOperationException("The personalisation needs a root canvas among its parents");
        _gameThemeManager = GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>();
        _themeBackground = EngineApiExtension.FindFirstObjectByTypeWithThrow<ThemeBackground>(true);

        // The node names are a contract with the scene: renaming a node there breaks this lookup.
        characterButton = Node.FindFirstChild("characterSwitch", true).GetComponentWithThrow<Button>();
        backgroundSceneButton = Node.FindFirstChild("sceneSwitch", true).GetComponentWithThrow<Button>();
        themeButton = Node.FindFirstChild("themeSwitch", true).GetComponentWithThrow<Button>();
        bgmButton = Node.FindFirstChild("bgmSwitch", true).GetComponentWithThrow<Button>();

        _stateManager = Node.GetComponentInParent<MainUIStateManager>() ?? throw new NullReferenceException("No MainUIStateManager above the personalisation");
        _themeView = Node.GetComponentInParent<ThemeView>() ?? throw new NullReferenceException("No ThemeView above the personalisation");

        // One press opens the chooser and then closes the list, so the two swap places. The other
        // three kinds follow the same pair.
        characterButton.OnClick.AddListener(OpenCharacterSwitch);
        characterButton.OnClick.AddListener(CloseSwitchList);
        backgroundSceneButton.OnClick.AddListener(OpenBackgroundSceneSwitch);
        backgroundSceneButton.OnClick.AddListener(CloseSwitchList);
        themeButton.OnClick.AddListener(OpenThemeSwitch);
        themeButton.OnClick.AddListener(CloseSwitchList);
        bgmButton.OnClick.AddListener(OpenBgmSwitch);
        bgmButton.OnClick.AddListener(CloseSwitchList);
        // The kind buttons stay off until OpenSwitchList turns them on.
        SetKindButtonsInteractable(false);

        // The panels are initialised before Wire uses their back buttons and before Start fills
        // them, because a hidden panel would not have run its own Awake yet.
        _characterChoose = Awaken(Node.FindFirstChild("CharacterChoose", true).GetComponentWithThrow<CharacterChoosePanel>());
        _backgroundSceneChoose = Awaken(Node.FindFirstChild("BackgroundScene", true).GetComponentWithThrow<BackgroundSceneChoosePanel>());
        _themeChoose = Awaken(Node.FindFirstChild("Theme", true).GetComponentWithThrow<ThemeChoosePanel>());
        // Searched from the root canvas, not from this node, so this panel may lie outside the
        // personalisation's own subtree.
        _bgmChoose = Awaken(CanvasObject.FindFirstChild("BGM", true).GetComponentWithThrow<BGMChoosePanel>());

        Wire(_characterChoose, CloseCharacterSwitch, UpdateCharacterInScene);
        Wire(_themeChoose, CloseThemeSwitch, UpdateThemeInScene);
        Wire(_bgmChoose, CloseBgmSwitch, UpdateBgmInScene);
        Wire(_backgroundSceneChoose, CloseBackgroundSceneSwitch, UpdateBgSceneInScene);
    }

    /// <summary>
    /// The current character and theme go through the same update methods as a later choice, so
    /// both paths show the same result. For the music only the list is filled: no clip is changed
    /// here.
    /// </summary>
    protected override void Start()
    {
        _characterChoose.AddInfosAndGenerateItems(_gameThemeManager.GetCharacterInfos());
        UpdateCharacterInScene(_gameThemeManager.GetCurrentCharacter());
        _backgroundSceneChoose.AddInfosAndGenerateItems(_gameThemeManager.GetBackgroundSceneInfos());
        _themeBackground.ChangeTheme(_gameThemeManager.GetCurrentBackgroundScene());
        _themeChoose.AddInfosAndGenerateItems(_gameThemeManager.GetThemeInfos());
        UpdateThemeInScene(_gameThemeManager.GetCurrentTheme());
        _themeView.SetPreviousPreview(_gameThemeManager.GetCurrentTheme());
        _bgmChoose.AddInfosAndGenerateItems(_gameThemeManager.GetBGMInfos());
    }

    /// <summary>Runs a hidden panel's initialisation by switching its object on and back.</summary>
    private static T Awaken<T>(T panel) where T : Component
    {
        var node = panel.Node;
        // Remembered so that a panel authored as active stays active; only a hidden one is
        // switched off again.
        var wasActive = node.ActiveSelf;
        node.SetActive(true);
        node.SetActive(wasActive);
        return panel;
    }

    /// <summary>
    /// Back closes the chooser and then reopens the list, while a choice only applies itself and
    /// leaves the chooser open. The type parameter lets the four panels share this wiring, each
    /// with its own kind of information.
    /// </summary>
    private void Wire<TInfo>(ThemeItemChoosePanel<TInfo> panel, Action close, Action<TInfo> update) where TInfo : class, IThemeInfo
    {
        panel.BackButton.onTrigger.AddListener(close);
        panel.BackButton.onTrigger.AddListener(OpenSwitchList);
        panel.OnChooseChanged += update;
    }

    /// <summary>
    /// The list object stays active for a moment after closing, so the buttons are disabled
    /// separately; otherwise a second press during the fade could open another chooser.
    /// </summary>
    private void SetKindButtonsInteractable(bool interactable)
    {
        foreach (var button in new[] { characterButton, backgroundSceneButton, themeButton, bgmButton })
            if (button != null)
                button.Interactable = interactable;
    }

    /// <summary>
    /// Reached from the menu's switch button and from the back button of each chooser.
    /// </summary>
    public void OpenSwitchList()
    {
        SetKindButtonsInteractable(true);
        _stateManager.SwitchListAnimator.SetState(SwitchListState.Open);
    }

    /// <summary>
    /// Also called by the menu's close button, where the panel around the list closes with it.
    /// </summary>
    public void CloseSwitchList()
    {
        SetKindButtonsInteractable(false);
        _stateManager.SwitchListAnimator.SetState(SwitchListState.Close);
    }

    /// <summary>
    /// These methods only set the state of one chooser. Closing or reopening the list is the job of
    /// the second listener on the same button, so a direct call leaves the list as it is.
    /// </summary>
    public void OpenCharacterSwitch() => _stateManager.CharacterAnimator.SetState(CharacterChoosingState.Open);
    public void CloseCharacterSwitch() => _stateManager.CharacterAnimator.SetState(CharacterChoosingState.Close);
    public void OpenBackgroundSceneSwitch() => _stateManager.BackgroundSceneAnimator.SetState(BackgroundSceneSwitchState.Open);
    public void CloseBackgroundSceneSwitch() => _stateManager.BackgroundSceneAnimator.SetState(BackgroundSceneSwitchState.Close);
    public void OpenThemeSwitch() => _stateManager.ThemeAnimator.SetState(ThemeSwitchState.Open);
    public void CloseThemeSwitch() => _stateManager.ThemeAnimator.SetState(ThemeSwitchState.Close);
    public void OpenBgmSwitch() => _stateManager.BgmAnimator.SetState(BgmSwitchState.Open);
    public void CloseBgmSwitch() => _stateManager.BgmAnimator.SetState(BgmSwitchState.Close);

    /// <summary>
    /// Called with the current character at start and with the new one after a choice; both images
    /// get the same sprite, so they cannot drift apart.
    /// </summary>
    public void UpdateCharacterInScene(CharacterInformation info)
    {
        ThemeView.Show(characterImage, info.sprite);
        ThemeView.Show(tempCharacterImage, info.sprite);
    }

    public void UpdateBgSceneInScene(BackgroundSceneInformation info) => _themeBackground.ChangeTheme(info);

    /// <summary>
    /// The theme and its preview are set together, so the preview follows the applied theme.
    /// </summary>
    public void UpdateThemeInScene(ThemeInformation info)
    {
        _themeView.SetTheme(info);
        _themeView.SetPreview(info);
    }

    /// <summary>
    /// The clip change runs through ChoicePanels.Run and is not awaited, so the panel's event
    /// returns without waiting for the music. Without a music manager the choice changes nothing
    /// audible here.
    /// </summary>
    public void UpdateBgmInScene(BGMInformation info)
    {
        if (BackGroundMusicManager.Instance is { } music)
            _ = ChoicePanels.Run(music.ChangeClip(info));
    }
}
