using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Browse;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;

namespace Lumivex.GameUI.Activity.Corvale;

/// <summary>The festival's four songs, each locked until the mission before it is completed.</summary>
public class MainPanelFrame : ActivityPanelFrame
{
    /// <summary>The festival songs by their built-in ids; song i opens with mission i - 1.</summary>
    public static readonly int[] SongIds = [-15, -16, -17, -18];

    public SongGridView[] grids = [];
    public Node[] lockedImages = [];

    private IFrameManager? _frameManager;
    private ILocalSongManager? _localSongManager;

    /// <summary>The songs' loading; nobody needs to await it.</summary>
    public Task? Loading { get; private set; }

    public override void Initialize() => Loading = InitializeAsync();

    private async Task InitializeAsync()
    {
        try
        {
            var resolver = GameApplication.DependencyResolver;
            _frameManager = resolver.GetImplementation<IFrameManager>();
            _localSongManager = resolver.GetImplementation<ILocalSongManager>();
            backButton?.OnClick.AddListener(Close);
            foreach (var grid in grids)
                grid.Click += OnSongClick;
            FadeInGroup(Ease.OutCubic);

            var songs = await ReadSongs(_localSongManager, SongIds);
            if (IsDestroyed)
                return;
            var completed = Corvale.Instance.CurrentSave!.MissionCompleted;
            for (var i = 0; i < songs.Count && i < grids.Length; i++)
            {
                grids[i].UpdateContents(songs[i] is { } song ? new List<SongModel> { song } : new List<SongModel>());
                if (i < lockedImages.Length)
                    lockedImages[i].SetActive(i >= 1 && !completed[i - 1]);
            }
        }
        catch (Exception e)
        {
            // the grids not filled yet stay empty; the player sees no error
            EngineDebug.LogException(e);
        }
    }

    private void OnSongClick(SongModel song) => OpenSongDetail(_frameManager!, song);
}
