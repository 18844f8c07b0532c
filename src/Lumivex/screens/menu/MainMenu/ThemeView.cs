/*
 * Applies a ThemeInformation to the menu by handing picture addresses to image controls and
 * colours to texts. Awake resolves the theme manager and paints the current theme; later repaints
 * come from callers of SetTheme, SetPreview and SetPreviousPreview. Pictures go through Show and
 * texts through Paint, and both skip targets that are unset, so a scene may wire only some of the
 * fields. Show is static and public because the choosers also use it for their covers and avatars.
 */
using Lumivex.Core.Framework;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Modeling;
using Lumivex.Global;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.MainUI;

/// <summary>Paints a theme onto the menu's buttons, onto their preview and onto the previous-theme preview.</summary>
public class ThemeView : Component
{
    public ImageControl? setting, friends, community, switchButton, notice, single, recent, multi, logout, extension;
    public Image? separation;
    public ImageControl? previewSetting, previewFriends, previewCommunity, previewNotice, previewSwitch, previewExtension;
    public ImageControl? previousPreviewSetting, previousPreviewFriends, previousPreviewCommunity, previousPreviewNotice,
        previousPreviewSwitchButton, previousPreviewExtension;
    public UIText? rks, settingText, friendsText, communityText, noticeText, singleText, recentText, multiText, logoutText;
    public UIText? previewSettingText, previewFriendsText, previewCommunityText, previewNoticeText;
    public UIText? previousPreviewSettingText, previousPreviewFriendsText, previousPreviewCommunityText, previousPreviewNoticeText;

    private IGameThemeManager _gameThemeManager = null!;

    protected override void Awake()
    {
        // The manager must be registered before this component wakes, as the current theme is
        // painted straight away.
        _gameThemeManager = GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>();
        SetTheme(_gameThemeManager.GetCurrentTheme());
    }

    /// <summary>
    /// Copies the four channels as they are, without rescaling, so a theme has to hold values in
    /// the range Color uses, such as 1 for full alpha.
    /// </summary>
    public static Color ToColor(ThemeColor c) => new(c.r, c.g, c.b, c.a);

    public void SetTheme(ThemeInformation info)
    {
        // Checked before any control is touched, so a null theme throws and leaves the old look
        // whole.
        ArgumentNullException.ThrowIfNull(info);
        Show(setting, info.setting);
        Show(friends, info.friends);
        Show(community, info.community);
        Show(switchButton, info.switchButton);
        Show(notice, info.notice);
        Show(extension, info.extension);
        Show(single, info.single);
        Show(recent, info.recent);
        Show(multi, info.multi);
        Show(logout, info.logout);
        var rksColour = ToColor(info.rksColor);
        // The separator is an Image, which Paint can't take, so it gets its null check and the rks
        // colour here.
        if (separation != null)
            separation.Color = rksColour;
        Paint(rksColour, rks);
        Paint(ToColor(info.textColor), settingText, friendsText, communityText, noticeText);
        // Only this caption takes the highlight colour, which is why the ordinary text colour is
        // applied in two calls around it.
        Paint(ToColor(info.highlightTextColor), singleText);
        Paint(ToColor(info.textColor), recentText, multiText, logoutText);
    }

    public void SetPreview(ThemeInformation info) =>
        PaintPreview(info, new[] { previewSetting, previewFriends, previewCommunity, previewNotice, previewSwitch, previewExtension },
            previewSettingText, previewFriendsText, previewCommunityText, previewNoticeText);

    public void SetPreviousPreview(ThemeInformation info) =>
        PaintPreview(info, new[] { previousPreviewSetting, previousPreviewFriends, previousPreviewCommunity, previousPreviewNotice, previousPreviewSwitchButton, previousPreviewExtension },
            previousPreviewSettingText, previousPreviewFriendsText, previousPreviewCommunityText, previousPreviewNoticeText);

    /// <summary>A preview's six pictures (setting, friends, community, notice, switch, extension) and four captions.</summary>
    private static void PaintPreview(ThemeInformation info, ImageControl?[] pictures, params UIText?[] texts)
    {
        ArgumentNullException.ThrowIfNull(info);
        // Pictures and addresses are paired by index, so this order must match the arrays built in
        // SetPreview and SetPreviousPreview: index 4, for example, puts info.switchButton on
        // previewSwitch. A shorter picture array would throw, and an extra picture would be left
        // unpainted.
        var uris = new[] { info.setting, info.friends, info.community, info.notice, info.switchButton, info.extension };
        for (var i = 0; i < uris.Length; i++)
            Show(pictures[i], uris[i]);
        Paint(ToColor(info.textColor), texts);
    }

    /// <summary>Developer routine: unlocks two entries of each kind of the packaged catalogue.</summary>
    public static void DevSettings()
    {
        var themes = GameApplication.DependencyResolver.GetImplementation<IGameThemeManager>();
        foreach (var id in new[] { "char_tamsin", "char_wren" })
            themes.SetCharacterUnlocked(id, true);
        foreach (var id in new[] { "theme_default", "theme_ember" })
            themes.SetThemeUnlocked(id, true);
        // Each kind has its own unlock call, so "theme_default" here is a background id, apart
        // from the theme of the same name above.
        foreach (var id in new[] { "theme_default", "background_dusk" })
            themes.SetBackgroundSceneUnlocked(id, true);
        foreach (var id in new[] { "bgm_lanterns", "bgm_undertow" })
            themes.SetBGMUnlocked(id, true);
    }

    /// <summary>Shows a picture by its address; a control shows only what it was last given.</summary>
    public static void Show(ImageControl? image, string? uri)
    {
        // Null and empty addresses count as equal. An unchanged address is skipped only while the
        // control holds a texture; without one, the same address is requested again.
        if (image == null || (image.ImageUri == (uri ?? string.Empty) && image.HoldsTexture))
            return;
        // NotifyUpdate takes no address, so the new one has to be stored first. Its result is
        // dropped, and callers go on without waiting for the picture.
        image.ImageUri = uri ?? string.Empty;
        _ = image.NotifyUpdate();
    }

    private static void Paint(Color colour, params UIText?[] texts)
    {
        foreach (var text in texts)
            if (text != null)
                text.Color = colour;
    }
}
