/*
 * Checks how a level's own line image is named, located and shown. The first tests call
 * LevelAssetKeys directly: RefusalOf judges the key's text alone, while ResolveAsync joins the key
 * to an assets root and consults the file registry or the folder on disk, giving either a uri or
 * the reason for refusing it. The later tests run JudgementLineControl.InitAsync through
 * InitCustomLine, which installs a resolver holding the recording Sprites loader and puts the
 * previous one back. That resolver and LevelManager.CurrentPlayContext are static, which is why
 * the class joins the global-state collection.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Platforms;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Utility;
using Lumivex.Gameplay.Views;
using Lumivex.Models.Managers;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Gameplay.Managers;

[Collection(GlobalStateCollection.Name)]
public class CustomLineImageTests
{
    /// <summary>
    /// A null refusal means the key is accepted. Both kinds of slash count as separators, so
    /// "\\share\\ring.png" is rooted just as "/etc/passwd" is. "images\\..\\..\\ring.png" goes down
    /// one folder and up two, ending one above its start.
    /// </summary>
    [Theory]
    [InlineData("ring.png", null)]
    [InlineData("images/ring.png", null)]
    [InlineData("/etc/passwd", "rooted path")]
    [InlineData("\\share\\ring.png", "rooted path")]
    [InlineData("../other/ring.png", "climbs out with \"..\"")]
    [InlineData("images\\..\\..\\ring.png", "climbs out with \"..\"")]
    [InlineData("C:ring.png", "drive letter or scheme")]
    [InlineData("http://example.org/ring.png", "drive letter or scheme")]
    [InlineData("chartAsset://7/ring.png", "drive letter or scheme")]
    public void Only_plain_relative_names_are_taken(string key, string? refusal) =>
        Assert.Equal(refusal, LevelAssetKeys.RefusalOf(key));

    [Fact]
    public async Task Stored_assets_come_only_from_the_stored_file_registry_and_imported_ones_stay_in_their_folder()
    {
        var storage = new FakeFileStorage();
        // The registry knows this one uri, so "other.png" under the same root has to be turned
        // down.
        storage.Known.Add("chartAsset://7/ring.png");
        using var folder = new TempFolder();
        var paths = new FakeLocalPaths(folder.Path);

        Assert.Equal(("chartAsset://7/ring.png", null), await LevelAssetKeys.ResolveAsync("chartAsset://7", "ring.png", storage, paths));
        Assert.Equal((null, "not in the stored-file registry"), await LevelAssetKeys.ResolveAsync("chartAsset://7", "other.png", storage, paths));
        // Nothing here registers or writes this file, so the acceptance rests on the path staying
        // inside the folder, not on the picture existing.
        Assert.Equal(("localFile://level/ring.png", null), await LevelAssetKeys.ResolveAsync("localFile://level", "ring.png", storage, paths));
        // The path lands in the sibling "level2", whose full name begins with the same characters
        // as "level"; a bare string prefix comparison would let it through.
        Assert.False(LevelAssetKeys.IsInside(Path.Combine(folder.Path, "level"), "x/../../level2/ring.png"));
        Assert.True(LevelAssetKeys.IsInside(Path.Combine(folder.Path, "level"), "x/../ring.png"));
    }

    [Fact]
    public async Task A_link_planted_in_the_level_folder_after_import_is_followed_to_where_it_really_leads()
    {
        using var folder = new TempFolder();
        var paths = new FakeLocalPaths(folder.Path);
        var level = Directory.CreateDirectory(Path.Combine(folder.Path, "level")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(folder.Path, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.png"), "not the level's");
        File.WriteAllText(Path.Combine(level, "ring.png"), "the level's own");
        File.CreateSymbolicLink(Path.Combine(level, "planted.png"), Path.Combine(outside, "secret.png"));
        // A relative link target counts from the folder holding the link, so this one also ends in
        // "elsewhere".
        File.CreateSymbolicLink(Path.Combine(level, "relative.png"), "../elsewhere/secret.png");
        // Here the link is the folder and the file below it is a plain one, so looking at the last
        // path segment alone would miss it.
        Directory.CreateSymbolicLink(Path.Combine(level, "sub"), outside);
        File.CreateSymbolicLink(Path.Combine(level, "alias.png"), "ring.png");
        // A link to itself leads to no file; it must come back as a refusal instead of an
        // exception or an endless walk.
        File.CreateSymbolicLink(Path.Combine(level, "loop.png"), "loop.png");

        foreach (var key in new[] { "planted.png", "relative.png", "sub/secret.png", "loop.png" })
            Assert.Equal((null, "outside the level's folder"), await LevelAssetKeys.ResolveAsync("localFile://level", key, null, paths));
        // a link that stays inside, and a plain file, are taken
        Assert.Equal(("localFile://level/alias.png", null), await LevelAssetKeys.ResolveAsync("localFile://level", "alias.png", null, paths));
        Assert.Equal(("localFile://level/ring.png", null), await LevelAssetKeys.ResolveAsync("localFile://level", "ring.png", null, paths));

        // the data folder itself may sit behind a link: only what lies below it counts
        var linkedRoot = Path.Combine(folder.Path, "linked root");
        // The link points at the folder that contains it, so the same level is reached through one
        // more link. If links were resolved for the picture but not for the root, the level's own
        // files would seem to lie outside.
        Directory.CreateSymbolicLink(linkedRoot, folder.Path);
        Assert.Equal(("localFile://level/ring.png", null),
            await LevelAssetKeys.ResolveAsync("localFile://level", "ring.png", null, new FakeLocalPaths(linkedRoot)));
    }

    private sealed class Sprites : IResourceLoader<Sprite>
    {
        public List<string> Loads { get; } = new();
        public bool Fail { get; set; }

        public Task<Sprite> LoadImmutable(string uri)
        {
            // Recorded before the failure branch, so an attempt that throws still counts as a
            // load.
            Loads.Add(uri);
            if (Fail)
                throw new FileNotFoundException("no such picture", uri);
            // Each call makes a new sprite, so a loaded image can be told from the line's standard
            // one by reference.
            return Task.FromResult(Sprite.Create(new Texture2D(null!, 0, 8, 8, TextureFormat.Rgba8, false, ownsHandle: false)));
        }

        public Task<Sprite> LoadMutable(string uri) => LoadImmutable(uri);
    }

    /// <summary>
    /// An empty assets root and the key "line.png" both leave the standard image in place without a
    /// load. A null log line means the log isn't checked, not that it must be empty.
    /// </summary>
    [Theory]
    // assets, key, loads, custom image shown, log line
    [InlineData("chartAsset://7", "ring.png", true, true, null)]
    [InlineData("chartAsset://7", "line.png", false, false, null)]
    [InlineData("", "ring.png", false, false, null)]
    [InlineData("chartAsset://7", "../ring.png", false, false, "refused")]
    [InlineData("chartAsset://7", "gone.png", false, false, "not in the stored-file registry")]
    public async Task A_custom_line_image_is_loaded_only_when_allowed(string assets, string key, bool loads, bool shown, string? warning)
    {
        var sprites = new Sprites();
        var (line, standard, log) = await InitCustomLine(sprites, assets, key);
        // Comparing the whole list also catches a second load of the same picture.
        Assert.Equal(loads ? ["chartAsset://7/" + key] : [], sprites.Loads);
        Assert.Equal(shown, !ReferenceEquals(standard, line.JudgementLineView.BaseTexture!.Sprite));
        if (warning != null)
            Assert.Contains(log.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_custom_image_that_fails_to_load_is_logged_and_the_line_keeps_its_image()
    {
        var (line, standard, log) = await InitCustomLine(new Sprites { Fail = true }, "chartAsset://7", "ring.png");
        Assert.Same(standard, line.JudgementLineView.BaseTexture!.Sprite);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("加载自定义资源时发生错误。 Error happened when load custom assets: ", StringComparison.Ordinal));
    }

    /// <summary>Sets a custom-image line up with a registry knowing "chartAsset://7/ring.png" and runs its set-up.</summary>
    private static async Task<(JudgementLineControl Line, Sprite Standard, RecordingLogHandler Log)> InitCustomLine(Sprites sprites, string assets, string key)
    {
        var storage = new FakeFileStorage();
        storage.Known.Add("chartAsset://7/ring.png");
        // Taken before the replacement below, so that the finally block can restore it even when
        // InitAsync throws.
        var previous = GameApplication.DependencyResolverOrNull;
        var registry = new DependencyResolver();
        registry.AddImplementation<IResourceLoader<Sprite>>(sprites);
        registry.AddImplementation<IFileStorageManager>(storage);
        GameApplication.SetDependencyResolverForTests(registry);
        var log = new RecordingLogHandler();
        using var installed = log.Install();
        try
        {
            var (line, standard) = CustomLine(assets, key);
            await line.InitAsync();
            // The caller inspects the line after the global state has been reset; that works
            // because the sprite is already set on the view by then.
            return (line, standard, log);
        }
        finally
        {
            LevelManager.CurrentPlayContext = null!;
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }

    private static (JudgementLineControl Line, Sprite Standard) CustomLine(string assets, string key)
    {
        var chart = PlayCharts.Generate(1, 1);
        var data = chart.JudgementLineData![0];
        data.UseCustomImage = true;
        data.CustomImageKey = key;
        var context = PlayCharts.Play(chart);
        context.Level!.Assets = assets;
        // Must be published before InitAsync runs: the control is built from the line data and the
        // view alone, and the assets root sits on the context's level.
        LevelManager.CurrentPlayContext = context;
        var view = GameSceneTemplate.BuildLineTemplate(new Node("templates"));
        var standard = Sprite.Create(new Texture2D(null!, 0, 4, 4, TextureFormat.Rgba8, false, ownsHandle: false));
        // A known sprite put in beforehand lets the tests see by reference whether the set-up
        // replaced it.
        view.BaseTexture!.Sprite = standard;
        return (new JudgementLineControl(data, view), standard);
    }
}
