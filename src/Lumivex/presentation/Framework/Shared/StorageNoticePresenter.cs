using Lumivex.Core.Storage;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;

namespace Lumivex.Framework;

/// <summary>
/// Shows the storage notices on screen, once each, from the first frame on: problems with the data
/// folder on the fail screen (all that came together in one message), refused writes on the
/// notification bar. Lives on "GlobalSingletons".
/// </summary>
public sealed class StorageNoticePresenter : Component
{
    protected override void Update()
    {
        var notices = StorageNotices.TakePending();
        if (notices.Count > 0)
            Present(notices);
    }

    // apart from Update: its lambdas' captures would be allocated every frame, notices or not
    private static void Present(IReadOnlyList<StorageNotice> notices)
    {
        var manager = Manager();
        var alerts = notices.Where(n => n.IsAlert).Select(n => Text(manager, n)).ToList();
        if (alerts.Count > 0)
        {
            var text = string.Join("\n\n", alerts);
            var failScreen = EventBus.Instance?.FailScreen;
            if (failScreen != null)
                failScreen.Show(text);
            else
                EngineDebug.LogError(text);
        }
        foreach (var notice in notices.Where(n => !n.IsAlert))
            NotificationBar.Show(new GlobalizationKey(notice.Key, Parameters(manager, notice)));
    }

    private static List<string> Parameters(GlobalizationManager? manager, StorageNotice notice)
    {
        var parameters = notice.Parameters.ToList();
        if (notice.ReasonKey != null)
            parameters.Add(manager?.GetText(notice.ReasonKey) ?? notice.ReasonKey);
        return parameters;
    }

    /// <summary>The notice's text in the display language (the key and its values without a localisation manager).</summary>
    internal static string Text(GlobalizationManager? manager, StorageNotice notice)
    {
        var parameters = Parameters(manager, notice);
        if (manager == null)
            return notice.Key + " " + string.Join(" ", parameters);
        return manager.GetText(notice.Key, parameters.Cast<object?>().ToArray());
    }

    private static GlobalizationManager? Manager()
    {
        var resolver = GameApplication.DependencyResolverOrNull;
        return resolver != null && resolver.ContainsImplementation(typeof(GlobalizationManager))
            ? resolver.GetImplementation<GlobalizationManager>()
            : null;
    }
}
