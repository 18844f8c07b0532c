/*
 * Builds the node tree of the entry scene in code and hands its parts to the components that drive
 * it. Register puts Build into the scene catalog; Build then creates the canvas, the manager and
 * the state manager, and passes both to one builder per panel. Those builders store the controls
 * in fields of EntryUIManager, and the nodes and canvas groups in fields of EntryUIStateManager.
 * The order matters at the end: BuildDialogLayer looks up the CheckUpdate component, so that one
 * has to be on the root first.
 */
using System.Numerics;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Screens.Shell.Entry;

/// <summary>
/// "Scenes/EntryScene": the menu background, the title and the four other panels (operations,
/// sign-in, sign-up, confirmation), the theme-tinted corners, the version corner and the update check.
/// The scene is authored in the look of the title panel.
/// </summary>
public static class EntryTemplate
{
    /// <summary>
    /// The key under which Register files the scene; whoever loads the scene by name has to use the
    /// same text.
    /// </summary>
    public const string SceneName = "Scenes/EntryScene";
    /// <summary>
    /// Not opened here: Build passes the address on, and the manager loads the clip from it in its
    /// Start.
    /// </summary>
    public const string LoginSoundUri = "streaming://Sounds/confirm.wav";
    public const string DialogLayerName = "Dialogs";

    /// <summary>
    /// In BuildOperations the two columns sit 600 apart, so a width of 560 leaves a gap of 40; the
    /// rows are 120 apart, which leaves 24 at a height of 96.
    /// </summary>
    private static readonly Vector2 WideButton = new(560, 96);
    /// <summary>
    /// The size Input gives each field. Sign-up rows are 100 apart, so a height of 84 leaves 16
    /// between them; a taller field would soon make them touch.
    /// </summary>
    private static readonly Vector2 Field = new(720, 84);

    /// <summary>
    /// Passes the method itself, so no node is created until the catalog calls Build with a scene.
    /// </summary>
    public static void Register() => SceneCatalog.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("EntryCanvas");
        scene.AddRoot(canvas.Node);
        var root = canvas.Node;
        // Sits on the same node as the manager, which fetches it with GetComponent after a sign-in
        // and turns its Interactable off to block further clicks.
        root.AddComponent<CanvasGroup>();

        BuildBackground(root);
        // Created before the panels because their builders fill its fields. Its Awake adds the
        // click listeners and skips fields that are null, so a control assigned later than that
        // would not react.
        var manager = root.AddComponent<EntryUIManager>();
        var states = root.AddComponent<EntryUIStateManager>();
        manager.stateManager = states;
        states.enterAnimationCurve = ShellLook.EnterCurve();

        BuildCorners(root, manager);

        // Hangs on the root and not in the title panel, so switching that panel off does not hide
        // it; the state manager gets its rect transform separately.
        var title = UIFactory.Text(root, "TitleText", "Lumivex", 160, TextAnchor.MiddleCenter, new Vector2(0, 30), new Vector2(1400, 220));
        title.Bold = true;
        states.titleTextRectTransform = title.RectTransform;

        BuildTitle(root, manager, states);
        BuildOperations(root, manager, states);
        BuildSignIn(root, manager, states);
        BuildSignUp(root, manager, states);
        BuildConfirm(root, manager, states);

        // narrow enough to wrap before the centred notice at the bottom
        var version = UIFactory.Text(root, "VersionText", string.Empty, 22, TextAnchor.LowerLeft, new Vector2(40, 24), new Vector2(500, 200));
        // Anchor and pivot both go to the lower left corner, so the offset of 40 by 24 is measured
        // from the corner of the canvas to the corner of the text.
        ShellLook.Anchor(version.RectTransform, Vector2.Zero);
        version.RectTransform.Pivot = Vector2.Zero;
        version.Color = ShellLook.Muted with { A = 0.8f };
        root.AddComponent<VersionCode>().versionText = version;
        // Still has no canvas for its prompts at this point; BuildDialogLayer supplies it.
        root.AddComponent<CheckUpdate>();

        // The source starts without a clip; until the manager has loaded one from the address,
        // PlayLoginSound stays silent.
        manager.loginAudio = new AudioSource();
        manager.loginAudioUri = LoginSoundUri;

        // Must stay after the line that adds CheckUpdate, since it expects to find that component
        // on the root.
        BuildDialogLayer(root, manager);
    }

    /// <summary>
    /// The canvas the terms, the dialogs and the prepare frame open on: above every panel, and still
    /// taking input once the confirmed sign-in has made the screen under it non-interactable.
    /// </summary>
    private static void BuildDialogLayer(Node root, EntryUIManager manager)
    {
        var layer = ShellLook.Fill(root, DialogLayerName);
        var dialogs = layer.Node.AddComponent<Canvas>();
        layer.Node.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        // One canvas serves both components: the manager opens its alerts and frames on it,
        // CheckUpdate its update prompts.
        manager.canvas = dialogs;
        root.GetComponent<CheckUpdate>()!.canvas = dialogs;
    }

    /// <summary>
    /// The menu background with its theme switcher. The settings screen shows it too, without the horizon
    /// line, which would cut across its content panel.
    /// </summary>
    internal static void BuildBackground(Node root, bool horizon = true)
    {
        var background = ShellLook.Fill(root, "MenuBackground").Node;
        // The layer names are constants of ThemeBackground and not free text, so a layer should
        // not be renamed here alone.
        Layer(background, ThemeBackground.FirstBackgroundName, new Color(0.06f, 0.09f, 0.16f), new Color(0.35f, 0.6f, 0.9f, 0.35f), horizon);
        // Starts switched off, so that just one of the two backgrounds shows at first.
        Layer(background, ThemeBackground.SecondBackgroundName, new Color(0.1f, 0.06f, 0.14f), new Color(0.8f, 0.4f, 0.7f, 0.35f), horizon).SetActive(false);
        // Added once both layers exist below the node. The manager later finds this component by
        // searching the scene's root nodes and calls ChangeTheme on it.
        background.AddComponent<ThemeBackground>();
    }

    /// <summary>One background: a flat colour, with a thin glowing line across the lower third when asked.</summary>
    private static Node Layer(Node parent, string name, Color baseColour, Color glow, bool horizon)
    {
        var layer = ShellLook.FillImage(parent, name, baseColour).Node;
        if (horizon)
            UIFactory.Image(layer, "Horizon", glow, new Vector2(0, -400), new Vector2(1100, 3)).RaycastTarget = false;
        // Returned so that the caller can switch the whole layer off, line included.
        return layer;
    }

    /// <summary>
    /// Cover and corner of a side share one anchor: an upright bar of 14 by 260 and a flat strip of
    /// 520 by 6 meet in an L at the lower left, mirrored at the upper right. They start in the
    /// accent colour and are recoloured by the manager's TintCorners if a theme colour can be read.
    /// </summary>
    private static void BuildCorners(Node root, EntryUIManager manager)
    {
        manager.leftCover = Corner(root, "LeftCover", new Vector2(0, 0), new Vector2(14, 260));
        manager.leftCorner = Corner(root, "LeftCorner", new Vector2(0, 0), new Vector2(520, 6));
        manager.rightCover = Corner(root, "RightCover", new Vector2(1, 1), new Vector2(14, 260));
        manager.rightCorner = Corner(root, "RightCorner", new Vector2(1, 1), new Vector2(520, 6));

        var hint = UIFactory.Text(root, "CnHint", "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",
            22, TextAnchor.LowerCenter, new Vector2(0, 20), new Vector2(1200, 70));
        ShellLook.Anchor(hint.RectTransform, new Vector2(0.5f, 0));
        hint.RectTransform.Pivot = new Vector2(0.5f, 0);
        hint.Color = ShellLook.Muted with { A = 0.7f };
        // Built visible; the manager's Start switches it on or off by the current language.
        manager.cnHint = hint.Node;
    }

    /// <summary>
    /// The anchor doubles as the pivot, which keeps the image inside the screen: with (1, 1) its
    /// upper right corner lies on the parent's, and it extends to the left and down; with (0, 0) it
    /// extends to the right and up.
    /// </summary>
    private static Image Corner(Node root, string name, Vector2 anchor, Vector2 size)
    {
        var image = UIFactory.Image(root, name, ShellLook.Accent, Vector2.Zero, size);
        ShellLook.Anchor(image.RectTransform, anchor);
        image.RectTransform.Pivot = anchor;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A panel: a full-size node with its canvas group, switched off unless it is the title.</summary>
    private static (Node Node, CanvasGroup Group) Panel(Node root, string name, bool shown)
    {
        var node = ShellLook.Fill(root, name).Node;
        var group = node.AddComponent<CanvasGroup>();
        // Alpha follows the active flag, so a panel that starts switched off is also fully
        // transparent when it is first activated.
        group.Alpha = shown ? 1f : 0f;
        node.SetActive(shown);
        return (node, group);
    }

    private static void BuildTitle(Node root, EntryUIManager manager, EntryUIStateManager states)
    {
        var (panel, group) = Panel(root, "TitleFragment", true);
        states.titleFragment = panel;
        states.titleCanvas = group;
        // A clear image across the whole panel gives the button its hit area, so a tap does not
        // have to meet the hint text.
        var tap = ShellLook.FillImage(panel, "TitleStartButton", Color.Clear);
        manager.titleStartButton = tap.Node.AddComponent<Button>();
        manager.titleStartButton.TargetGraphic = tap;
        var hint = ShellLook.LocalizedText(panel, "TapToStart", "entry.tap_to_start", 40, TextAnchor.MiddleCenter, new Vector2(0, -220), new Vector2(1000, 70));
        hint.Color = ShellLook.Muted;
    }

    private static void BuildOperations(Node root, EntryUIManager manager, EntryUIStateManager states)
    {
        var (panel, group) = Panel(root, "TapLoginFragment", false);
        states.tapLoginFragment = group;
        manager.operationsSignInButton = ShellLook.LocalizedButton(panel, "SignInButton", "entry.sign_in", new Vector2(-300, -100), WideButton);
        // This blue marks the recommended choice; without a community the manager's
        // HighlightOffline swaps it with the colour of the offline button.
        ShellLook.Tint(manager.operationsSignInButton, new Color(0.2f, 0.5f, 0.8f, 1f));
        manager.signInWithTapTapButton = ShellLook.LocalizedButton(panel, "StoreSignInButton", "entry.sign_in_store", new Vector2(300, -100), WideButton);
        // Shares its parent with the sign-in button, which is how HighlightOffline tells it from
        // the other offline button in the list.
        manager.offlineLoginButtons.Add(ShellLook.LocalizedButton(panel, "OfflineButton", "entry.offline", new Vector2(-300, -220), WideButton));
        manager.operationsSignUpButton = ShellLook.LocalizedButton(panel, "SignUpButton", "entry.sign_up", new Vector2(300, -220), WideButton);
        manager.signInWithAppleButton = ShellLook.LocalizedButton(panel, "AppleSignInButton", "entry.sign_in_apple", new Vector2(0, -340), WideButton);
        states.appleSignInButton = manager.signInWithAppleButton;

        // A child of the root and not of the operations panel, so its visibility does not depend
        // on that panel.
        var agreement = ShellLook.Fill(root, "AgreementFragment");
        // Fill gives a full-size rect. Once both anchors meet in the centre, SizeDelta is the
        // actual size, here 900 by 60, and no longer a difference to the parent.
        agreement.AnchorMin = agreement.AnchorMax = new Vector2(0.5f, 0.5f);
        agreement.SizeDelta = new Vector2(900, 60);
        states.agreementFragment = agreement;
        states.agreementCanvas = agreement.Node.AddComponent<CanvasGroup>();
        states.agreementCanvas.Alpha = 0f;
        var link = ShellLook.LocalizedButton(agreement.Node, "AgreementButton", "entry.agreement", Vector2.Zero, new Vector2(600, 56), 26);
        // A clear button with an accent-coloured label looks like a text link while the 600 by 56
        // area stays clickable.
        ShellLook.Tint(link, Color.Clear);
        link.Node.GetComponentInChildren<UIText>(true)!.Color = ShellLook.Accent;
        manager.agreementButtons.Add(link);
        agreement.Node.SetActive(false);
    }

    private static void BuildSignIn(Node root, EntryUIManager manager, EntryUIStateManager states)
    {
        var (panel, group) = Panel(root, "SignInFragment", false);
        states.signInFragment = panel;
        states.signInCanvas = group;
        manager.signInUsernameInput = Input(panel, "UsernameInput", "entry.username", InputContentType.Standard, new Vector2(0, 40));
        manager.signInPasswordInput = Input(panel, "PasswordInput", "entry.password", InputContentType.Password, new Vector2(0, -70));
        manager.signInBackButton = ShellLook.LocalizedButton(panel, "BackButton", "entry.back", new Vector2(-260, -200), new Vector2(460, 90));
        manager.signInConfirmButton = ShellLook.LocalizedButton(panel, "ConfirmButton", "entry.confirm", new Vector2(260, -200), new Vector2(460, 90));
        ShellLook.Tint(manager.signInConfirmButton, new Color(0.2f, 0.5f, 0.8f, 1f));
        // Does the same as the offline button of the operations panel, because the manager wires
        // the whole list alike.
        manager.offlineLoginButtons.Add(ShellLook.LocalizedButton(panel, "OfflineButton", "entry.offline", new Vector2(0, -310), new Vector2(460, 70), 26));
    }

    private static void BuildSignUp(Node root, EntryUIManager manager, EntryUIStateManager states)
    {
        var (panel, group) = Panel(root, "SignUpFragment", false);
        states.signUpFragment = panel;
        states.signUpCanvas = group;
        manager.signUpEmailInput = Input(panel, "EmailInput", "entry.email", InputContentType.Standard, new Vector2(0, 130));
        manager.signUpUsernameInput = Input(panel, "UsernameInput", "entry.username", InputContentType.Standard, new Vector2(0, 30));
        manager.signUpPasswordInput = Input(panel, "PasswordInput", "entry.password", InputContentType.Password, new Vector2(0, -70));
        var code = Input(panel, "VerifyCodeInput", "entry.verify_code", InputContentType.Standard, new Vector2(-130, -170));
        // Narrowed so the row ends flush with the fields above: the input spans -360 to 100 and
        // the send button 120 to 360, which together cover the 720 of a full field with a gap of
        // 20.
        code.Node.GetRectTransform().SizeDelta = new Vector2(460, 84);
        manager.signUpVerifyCodeInput = code;
        manager.signUpSendVerifyCodeButton = ShellLook.LocalizedButton(panel, "SendVerifyCodeButton", "entry.send_code", new Vector2(240, -170), new Vector2(240, 84), 26);
        // Leads to the title panel and drops the remembered form, unlike the back button of the
        // sign-in panel, which goes to the operations or the confirmation.
        manager.signUpBackButton = ShellLook.LocalizedButton(panel, "BackButton", "entry.back", new Vector2(-260, -290), new Vector2(460, 90));
        manager.signUpConfirmButton = ShellLook.LocalizedButton(panel, "ConfirmButton", "entry.sign_up", new Vector2(260, -290), new Vector2(460, 90));
        ShellLook.Tint(manager.signUpConfirmButton, new Color(0.2f, 0.5f, 0.8f, 1f));
        manager.nexmoraSignInButton = ShellLook.LocalizedButton(panel, "HaveAccountButton", "entry.have_account", new Vector2(0, -390), new Vector2(600, 60), 26);
        ShellLook.Tint(manager.nexmoraSignInButton, Color.Clear);
    }

    private static void BuildConfirm(Node root, EntryUIManager manager, EntryUIStateManager states)
    {
        var (panel, group) = Panel(root, "ConfirmFragment", false);
        states.confirmFragment = panel;
        states.confirmCanvas = group;
        var card = UIFactory.Image(panel, "AccountCard", ShellLook.Panel, new Vector2(0, -130), new Vector2(900, 220));
        // At 172 against the avatar's 160 it shows as a border of 6 on each side.
        var frame = UIFactory.Image(card.Node, "AvatarFrame", ShellLook.Accent, new Vector2(-330, 0), new Vector2(172, 172));
        frame.RaycastTarget = false;
        var avatar = UIFactory.Rect(frame.Node, "Avatar", Vector2.Zero, new Vector2(160, 160)).Node.AddComponent<ImageControl>();
        avatar.ImageDisplay = ImageDisplayEnum.Crop;
        manager.confirmAvatarImage = avatar;
        // Empty until the manager's TryResumeLogin has found a user and fills the card.
        manager.confirmUsernameText = UIFactory.Text(card.Node, "UsernameText", string.Empty, 52, TextAnchor.MiddleLeft, new Vector2(110, 30), new Vector2(560, 70));
        // A user name is free text; with rich text off, markup in it is shown as typed and not
        // applied.
        manager.confirmUsernameText.SupportRichText = false;
        manager.confirmRksText = UIFactory.Text(card.Node, "RksText", string.Empty, 34, TextAnchor.MiddleLeft, new Vector2(110, -40), new Vector2(560, 50));
        manager.confirmRksText.Color = ShellLook.Accent;
        manager.confirmSignOutButton = ShellLook.LocalizedButton(panel, "SignOutButton", "entry.sign_out", new Vector2(-230, -330), new Vector2(420, 90));
        manager.confirmAccountButton = ShellLook.LocalizedButton(panel, "EnterButton", "entry.enter", new Vector2(230, -330), new Vector2(420, 90));
        ShellLook.Tint(manager.confirmAccountButton, new Color(0.2f, 0.5f, 0.8f, 1f));
    }

    private static InputField Input(Node panel, string name, string placeholderKey, InputContentType type, Vector2 position)
    {
        // The placeholder text is passed empty because the localisation component added below
        // supplies it from the key. If the placeholder is not a text component, no key is
        // attached.
        var field = ShellLook.Input(panel, name, string.Empty, type, position, Field);
        if (field.Placeholder is UIText placeholder)
            placeholder.Node.AddComponent<GlobalizationTextComponent>().Set(new GlobalizationKey(placeholderKey));
        return field;
    }
}
