using Lumivex.Framework.Navigation;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Screens.Shell.Eula;
using Lumivex.Screens.Shell.Initialize;
using Lumivex.Screens.Shell.LanguageSet;
using Lumivex.Screens.Shell.Migrate;
using Lumivex.Screens.Shell.Settings;
using Lumivex.Screens.Shell.Splash;

namespace Lumivex.Screens.Shell;

/// <summary>The start-up scenes and frames, and how the start-up reaches scenes that may not be built yet.</summary>
public static class ShellScenes
{
    /// <summary>The first scene of the game.</summary>
    public const string FirstScene = SplashTemplate.SceneName;

    public static void RegisterScenes()
    {
        PlaceholderScene.Register();
        SplashTemplate.Register();
        EntryTemplate.Register();
        LanguageSetTemplate.RegisterScene();
        MigrateSceneTemplate.Register();
        InitializeSceneTemplate.Register();
        SettingsTemplate.Register();
    }

    /// <summary>The frame templates of the start-up screens ("Frames/EulaScreen", "Frames/LanguageSetScreen", …).</summary>
    public static void RegisterFrames()
    {
        EulaTemplate.Register();
        LanguageSetTemplate.RegisterFrame();
        Templates.Register(SettingsTemplate.OpenSourceFramePath, SettingsTemplate.BuildOpenSourceFrame);
        Preferences.PreferenceTemplates.Register();
    }

    /// <summary>The scene to show for a name: itself when it is built, else the placeholder.</summary>
    public static string Existing(string sceneName)
    {
        if (SceneCatalog.Contains(sceneName))
            return sceneName;
        EngineDebug.LogWarning("Scene " + sceneName + " is not built yet; showing the placeholder");
        return PlaceholderScene.Name;
    }

    /// <summary>Loads a scene without a transition (the placeholder while it is not built).</summary>
    public static void LoadDirectly(string sceneName) => Engine.RequireCurrent().Scenes.LoadSceneAsync(Existing(sceneName));

    /// <summary>The navigator's open, reaching the placeholder while the named scene is not built.</summary>
    public static void OpenLoader(INavigator navigator, NavigationFrame frame)
    {
        if (frame.IsAdditiveScene || SceneCatalog.Contains(frame.SceneName))
            StackNavigator.DefaultLoader(navigator, frame);
        else
            StackNavigator.FullSceneChange(Existing(frame.SceneName));
    }

    /// <summary>The navigator's replace, reaching the placeholder while the named scene is not built.</summary>
    public static void ReplaceLoader(INavigator navigator, NavigationFrame unloaded, NavigationFrame? current)
    {
        if (current == null || SceneCatalog.Contains(current.SceneName))
        {
            StackNavigator.DefaultReplaceUnloader(navigator, unloaded, current);
            return;
        }
        StackNavigator.FullSceneChange(Existing(current.SceneName));
    }
}
