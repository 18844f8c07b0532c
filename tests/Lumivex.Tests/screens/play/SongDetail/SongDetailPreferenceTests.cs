/*
 * Checks that the song detail frame shows its preference button only with the community feature
 * on, and that a picked preference arrives at the play. The constructor adds a chooser template,
 * the loopback service's settings and the online managers to a headless world. Each test then goes
 * through Open, which sets the account's features before the frame exists, and reads the outcome
 * from the frame or from the recording frames under the canvas.
 */
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Account;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.GameUI.GamePrepare;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Core.Network;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Core.Http;
using Lumivex.Tests.Community.TestService;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>The song detail's preference button: only for a community account, and the choice reaches the play.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SongDetailPreferenceTests : IClassFixture<CommunityTestService>, IDisposable
{
    private const string ChoosePath = "Tests/SongDetail/PreferenceChoose";

    private readonly SongDetailWorld _world = new();

    public SongDetailPreferenceTests(CommunityTestService service)
    {
        // the chooser stands in as a recording frame: it keeps the callback it was opened with
        Templates.Register(ChoosePath, static () =>
        {
            var node = new Node("PreferenceChoose");
            node.AddComponent<RectTransform>();
            node.AddComponent<RecordingPrepareFrame>();
            return node;
        });
        _world.Frames.Register(SongDetailFrame.PreferenceChooseName, ChoosePath);
        var registry = _world.Shared.Registry;
        registry.AddImplementation(service.Settings);
        registry.UseEngineHttpClient();
        registry.UseNexmoraSdk();
        registry.AddImplementation<ILevelDownloadManager>(new ScriptedLevelDownloadManager());
        registry.AddImplementationCreator<ILevelUpdateManager>(static r => new LevelUpdateManager(r));
    }

    public void Dispose() => _world.Dispose();

    private SongDetailFrame Open(bool community)
    {
        // Replaces the all-false features the world starts with; this has to happen before the
        // frame opens below.
        _world.Account.Tenant.Features = new TenantFeatureSet(community, false, false);
        var song = _world.Song(ItemSource.External);
        return _world.Open(new SongDetailFrameProperty { Song = song, Levels = [_world.Level(song, ItemSource.External)] });
    }

    [Fact]
    public void Offline_the_button_is_hidden()
    {
        var frame = Open(community: false);
        Assert.False(frame.preferenceButton!.Node.ActiveSelf);
    }

    [Fact]
    public void A_community_player_chooses_a_preference_and_the_next_play_is_prepared_with_it()
    {
        var frame = Open(community: true);
        Assert.True(frame.preferenceButton!.Node.ActiveSelf);

        _world.Click(frame.preferenceButton.Node);
        _world.Shared.Frame();
        var chooser = _world.Canvas.Node.GetComponentsInChildren<RecordingPrepareFrame>().Single(f => f.Node.Name.StartsWith("PreferenceChoose", StringComparison.Ordinal));
        // IsType demands exactly this delegate type, and calling it plays the part of the player's
        // pick.
        var choose = Assert.IsType<Action<PlayerPreferenceModel>>(chooser.Record);
        var preference = new PlayerPreferenceModel { Name = "Tight" };
        choose(preference);

        frame.PlayLevel();
        // The chooser's record is a delegate, so OfType drops it; Single fails if no play, or more
        // than one, was prepared.
        var prepare = _world.Canvas.Node.GetComponentsInChildren<RecordingPrepareFrame>().Select(f => f.Record).OfType<GamePrepareFrameProperty>().Single();
        // Compares references, so an equal copy of the preference would fail.
        Assert.Same(preference, prepare.PlayerPreference);
    }
}
