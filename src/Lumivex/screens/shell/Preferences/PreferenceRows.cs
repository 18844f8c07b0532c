using Lumivex.Core.Account;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework;
using Lumivex.Framework.Views;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.Preferences;

/// <summary>What the three preference frames share.</summary>
public static class PreferenceFrames
{
    public static IEventBus Bus => EventBus.Instance ?? throw new InvalidOperationException("No UI task bus is running");

    /// <summary>
    /// The account's manager; an offline account fails with its own message, a tenant without one with ours.
    /// The context hands out only a tenant it already holds, so the tenant is looked up first.
    /// </summary>
    public static IPlayerPreferenceManager ManagerOf(IAccountContext account)
    {
        _ = account.Tenant;
        return account.PlayerPreferenceManager ?? throw new InvalidOperationException(GamePlayContext.NoPreferenceManagerMessage);
    }
}

/// <summary>
/// The part the list and the chooser share: the account's preferences loaded as a UI task when the frame
/// starts and again after each frame it opened closes, shown as reused, added or removed rows.
/// </summary>
public abstract class PreferenceRowsFrame<TProperty, TRow> : Frame<TProperty> where TRow : PreferenceRow
{
    public RectTransform? itemContainer;
    /// <summary>Inactive, outside the container; each new row is a copy of it.</summary>
    public TRow? itemTemplate;

    protected IFrameManager _frameManager = null!;
    protected IAccountContext _accountContext = null!;
    protected List<PlayerPreferenceModel> _preferences = new();

    public IReadOnlyList<PlayerPreferenceModel> Preferences => _preferences;

    /// <summary>The running or last load; tests wait for it.</summary>
    public Task? Loading { get; private set; }

    public override void Initialize()
    {
        var resolver = GameApplication.DependencyResolver;
        _frameManager = resolver.GetImplementation<IFrameManager>();
        _accountContext = resolver.GetImplementation<IAccountContext>();
    }

    protected override void Start() => Reload();

    protected static IEventBus Bus => PreferenceFrames.Bus;

    protected IPlayerPreferenceManager Manager => PreferenceFrames.ManagerOf(_accountContext);

    /// <summary>Loads again as a UI task: busy overlay, fail screen; a failed load leaves the rows as they were.</summary>
    public void Reload() => Loading = Bus.Run(LoadPreferences);

    /// <summary>Opens a child frame on this frame's canvas and reloads when it closes.</summary>
    protected Frame OpenChild(string name, object? property)
    {
        var child = _frameManager.Open(name, Canvas, property);
        child.OnClosed += _ =>
        {
            if (!IsDestroyed)
                Reload();
        };
        return child;
    }

    public async Task LoadPreferences()
    {
        var loaded = new List<PlayerPreferenceModel>();
        await foreach (var preference in Manager.GetAllAsync())
            loaded.Add(preference);
        if (IsDestroyed)
            return;
        _preferences = loaded;
        RefreshRows();
    }

    protected abstract void OnRowClicked(PlayerPreferenceModel preference);

    /// <summary>Reuses the rows in place, adds the missing ones and removes the rest.</summary>
    public void RefreshRows()
    {
        if (itemContainer == null)
            return;
        var rows = Rows().ToList();
        Action<PlayerPreferenceModel> onClick = OnRowClicked;
        var i = 0;
        for (; i < _preferences.Count && i < rows.Count; i++)
            rows[i].Apply(_preferences[i], onClick);
        for (; i < _preferences.Count; i++)
        {
            if (itemTemplate == null)
                break;
            var row = Node.Engine!.Instantiate(itemTemplate, itemContainer.Node);
            row.Node.SetActive(true);
            row.Apply(_preferences[i], onClick);
        }
        for (i = _preferences.Count; i < rows.Count; i++)
        {
            // the destroy waits for the frame's end: inactive rows are no longer counted
            rows[i].Node.SetActive(false);
            rows[i].Node.Destroy();
        }
    }

    /// <summary>The container's live rows, in order.</summary>
    public IEnumerable<TRow> Rows() =>
        itemContainer == null
            ? Enumerable.Empty<TRow>()
            : itemContainer.Node.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Select(c => c.GetComponent<TRow>()).OfType<TRow>();
}
