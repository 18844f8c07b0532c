using System.Globalization;
using Lumivex.Core.Account;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.Framework;

/// <summary>The signed-in player's avatar, name, rating, id line and biography; unset labels are skipped.</summary>
public class UserBar : Component
{
    public const string PlayerTitleKey = "settings.player_title";
    public static readonly ImageVariant AvatarVariant = new(256, 256, true);

    private static string? _packagedDefaultAvatar;
    private static string? _webDefaultAvatar;

    /// <summary>The avatar packaged with the game, for a player without an id.</summary>
    public static string PackagedDefaultAvatar
    {
        get => _packagedDefaultAvatar ?? GameApplication.OfflineAvatar;
        set => _packagedDefaultAvatar = value;
    }

    /// <summary>The avatar shown for a player who has not chosen one.</summary>
    public static string WebDefaultAvatar
    {
        get => _webDefaultAvatar ?? GameApplication.DefaultAvatar;
        set => _webDefaultAvatar = value;
    }

    /// <summary>The avatar to show: the packaged one for a player without an id, the service's default when none was chosen.</summary>
    public static string AvatarUri(string? id, string? avatar) =>
        string.IsNullOrEmpty(id) ? PackagedDefaultAvatar
        : string.IsNullOrEmpty(avatar) ? WebDefaultAvatar
        : avatar;

    public RawImage? avatarImage;
    public UIText? userName;
    public UIText? userRaking;
    public UIText? userId;
    public UIText? userBio;
    public Texture2D? defaultAvatar;

    private readonly DisposableCell<RefCountCell<Texture2D>> _currentAvatar = new();
    private IAccountContext _accountContext = null!;
    private ITextureManager _textureManager = null!;
    private GlobalizationManager _globalizationManager = null!;

    /// <summary>Whether an avatar handle is held.</summary>
    public bool HoldsAvatar => _currentAvatar.HasValue;

    protected override void Awake()
    {
        var resolver = GameApplication.DependencyResolver;
        _textureManager = resolver.GetImplementation<ITextureManager>();
        _accountContext = resolver.GetImplementation<IAccountContext>();
        _globalizationManager = resolver.GetImplementation<GlobalizationManager>();
        UpdateElements();
    }

    public async void UpdateElements()
    {
        try
        {
            await UpdateElementsAsync();
        }
        catch (Exception e)
        {
            // the bar keeps what it showed
            EngineDebug.LogException(e);
        }
    }

    /// <summary>The awaitable form of <see cref="UpdateElements"/>.</summary>
    public async Task UpdateElementsAsync()
    {
        var user = await _accountContext.GetUser(CancellationToken.None);
        if (!EngineObject.Exists(this))
            return;
        Task? avatar = avatarImage != null ? UpdateAvatar(user.Id, user.Avatar) : null;
        if (userName != null)
            userName.SetOutsideText(user.Username);
        if (userRaking != null)
            userRaking.Value = string.Format(CultureInfo.InvariantCulture, "{0:0.000}", user.Rks);
        if (userId != null)
            userId.SetOutsideText(_globalizationManager.GetText(PlayerTitleKey, user.Id));
        if (userBio != null)
            userBio.SetOutsideText(user.Bio);
        if (avatar != null)
            await avatar;
    }

    private async Task UpdateAvatar(string? id, string? avatar)
    {
        var image = avatarImage!;
        image.Texture = defaultAvatar;
        var url = AvatarUri(id, avatar);
        using var handle = await _textureManager.GetTexture(url, AvatarVariant);
        if (!EngineObject.Exists(this))
            return;
        _currentAvatar.SetValue(handle.Clone());
        image.Texture = handle.GetValue();
    }

    protected override void OnDestroy() => _currentAvatar.Dispose();
}
