using Lumivex.ErrorReporting;
using Lumivex.Framework;
using Lumivex.Platform.Scenes;

namespace Lumivex;

/// <summary>
/// The "GlobalSingletons" template: the scene-wide services kept alive across scene loads. Each
/// service that must outlive scene changes adds its component here.
/// </summary>
public static class GlobalSingletonsTemplate
{
    public const string Path = "GlobalSingletons";

    public static NodeTemplate Register() => Templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(Path);
        root.AddComponent<ErrorReportingComponent>();
        AddEventBus(root);
        SharedViews.BuildNotificationBar(root);
        SharedViews.BuildTransitionMask(root);
        SharedViews.BuildBackgroundMusic(root);
        FurnitureViews.BuildUISoundManager(root);
        FurnitureViews.BuildVersionWatermark(root);
        root.AddComponent<StorageNoticePresenter>();
        return root;
    }

    /// <summary>The UI task bus with its busy overlay and fail screen, each on a node of its own.</summary>
    public static EventBus AddEventBus(Node root)
    {
        var busy = new Node("BusyScreen", root).AddComponent<NormalBusyScreen>();
        EventScreenViews.BuildBusyScreen(busy, busy.Node);
        var fail = new Node("FailScreen", root).AddComponent<NormalFailScreen>();
        EventScreenViews.BuildFailScreen(fail, fail.Node);
        var node = new Node("EventBus", root);
        var configuration = node.AddComponent<EventBusConfiguration>();
        configuration.busyScreen = busy;
        configuration.failScreen = fail;
        var bus = node.AddComponent<EventBus>();
        bus.configuration = configuration;
        return bus;
    }
}
