using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Browse;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Tweens;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>
/// "Tessmoor/MainPanel": the three winter songs in one grid, none of them locked, with the hint of
/// each song's mission under it; a tap opens the song detail.
/// </summary>
public class MainPanelFrame : ActivityPanelFrame
{
    /// <summary>The winter songs by their local ids, in the order shown.</summary>
    public static readonly int[] SongIds = [-8, -14, -13];

    public SongGridView? grid;

    /// <summary>One per song, in the order of <see cref="SongIds"/>; hidden for a song without a mission.</summary>
    public UIText?[] hintTexts = [];

    private IFrameManager? _frameManager;
    private ILocalSongManager? _localSongManager;

    /// <summary>The song loading started by the open; tests wait on it.</summary>
    public Task? Loading { get; private set; }

    public override void Initialize()
    {
        var registry = GameApplication.DependencyResolver;
        _frameManager = registry.GetImplementation<IFrameManager>();
        _localSongManager = registry.GetImplementation<ILocalSongManager>();
        backButton?.OnClick.AddListener(Close);
        if (grid != null)
            grid.Click += song => OpenSongDetail(_frameManager, song);
        FadeInGroup(Ease.OutCubic);
        ShowHints();
        Loading = LoadSongs();
    }

    private void ShowHints()
    {
        for (var i = 0; i < hintTexts.Length; i++)
        {
            if (hintTexts[i] is not { } text)
                continue;
            var hint = Tessmoor.Instance.MissionHint(i);
            text.SetOutsideText(hint ?? string.Empty);
            text.Node.SetActive(hint != null);
        }
    }

    private async Task LoadSongs()
    {
        try
        {
            var songs = await ReadSongs(_localSongManager!, SongIds);
            if (!IsDestroyed)
                grid?.UpdateContents(songs.OfType<SongModel>().ToList());
        }
        catch (Exception e)
        {
            // the grid stays empty; the player sees no failure
            EngineDebug.LogException(e);
        }
    }
}
