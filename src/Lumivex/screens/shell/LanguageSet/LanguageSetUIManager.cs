using Lumivex.Core.Configuration;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.Screens.Shell.LanguageSet;

/// <summary>The language gate of a first start: opens the language frame and marks the gate as shown at once.</summary>
public class LanguageSetUIManager : Component
{
    public const string InitializedLanguageConfigKey = "initialize/language";
    public const string FrameName = "LanguageSet";

    private IFrameManager _frameManager = null!;
    private IConfiguration _configuration = null!;

    protected override void Start()
    {
        var resolver = GameApplication.DependencyResolver;
        _frameManager = resolver.GetImplementation<IFrameManager>();
        _frameManager.Open(FrameName, Node.GetComponentInParent<Canvas>(),
            new LanguageSetProperty(TitleType.Init, NavigationSceneNames.EntryScene));
        _configuration = resolver.GetImplementation<IConfiguration>();
        // shown once, even when the game ends before a choice
        _configuration.Write(InitializedLanguageConfigKey, 1);
    }
}
