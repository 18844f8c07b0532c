using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.presentation;
using Lumivex.Tests.TestSupport;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Shell;

/// <summary>
/// A hidden 1280×720 window over the start-up registry with the global singletons, driven by a script
/// component kept across scene loads; the screenshots go to the test output's "screenshots" folder.
/// </summary>
public static class ShellWindowRun
{
    public static Dictionary<string, string> Shots(string prefix, params string[] names)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shots = names.ToDictionary(n => n, n => Path.Combine(folder, prefix + "-" + n + ".png"));
        foreach (var shot in shots.Values)
            File.Delete(shot);
        return shots;
    }

    /// <summary>
    /// Runs the window for <paramref name="maxFrames"/> frames with the settings record already current;
    /// <paramref name="configure"/> adds to the registry, <paramref name="prepared"/> sees it built.
    /// </summary>
    public static void Run(string title, int maxFrames, MemoryConfiguration configuration, Func<WindowHost, Component> script,
        Action<Lumivex.Core.Framework.DependencyResolver>? configure = null, Action<Lumivex.Core.Framework.DependencyResolver>? prepared = null)
    {
        using var data = new TempFolder();
        var language = Lumivex.Platform.UI.UIResources.Language;
        try
        {
            var registry = ShellWorld.BuildRegistry(null, configuration, new RecordingLog(), data.Path, configure);
            prepared?.Invoke(registry);
            WindowRun.Hidden(title, maxFrames, host =>
            {
                var engine = host.Engine;
                var singletons = engine.Instantiate(GlobalSingletonsTemplate.Register());
                engine.Scenes.KeepAlive(singletons);
                UILanguageBinding.Follow(registry.GetImplementation<GlobalizationManager>());
                var node = new Node("Script");
                engine.Scenes.KeepAlive(node);
                node.AddComponent(script(host));
            }, Lumivex.ResourceManagement.TextureFactory.UseDevice);
        }
        finally
        {
            // the window's device is gone: later tests must not make textures on it
            Lumivex.ResourceManagement.TextureFactory.ResetForTests();
            GameApplication.ResetForTests();
            GlobalSettings.ResetCurrentForTests();
            // the binding set the process-wide UI language, which text tests running beside this one read
            Lumivex.Platform.UI.UIResources.Language = language;
        }
    }

    /// <summary>Every screenshot exists at the window's size and is more than a flat colour.</summary>
    public static void AssertDrawn(Dictionary<string, string> shots)
    {
        foreach (var (name, shot) in shots)
        {
            Assert.True(File.Exists(shot), name);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var colours = new HashSet<uint>();
            for (var i = 0; i < image.Data.Length; i += 4 * 97)
                colours.Add(BitConverter.ToUInt32(image.Data, i));
            Assert.True(colours.Count > 3, name + " is nearly one colour");
        }
    }
}
