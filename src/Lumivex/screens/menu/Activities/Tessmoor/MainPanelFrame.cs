using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.SongDetail;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Activity.Tessmoor;

/// <summary>
/// "Tessmoor/MainPanel": the three winter songs in one grid, none of them locked, with the hint of
/// each song's mission under it; a tap opens the song detail.
/// </summary>
public class MainPanelFrame : Frame
{
    public const string SongDetailFrame = "SongDetail";
    public const float FadeInSeconds = 0.5f;

    /// <summary>The winter songs by their local ids, in the order shown.</summary>
    public static readonly int[] SongIds = { -8, -14, -13 };

    public CanvasGroup? group;
    public Button? backButton;
    public SongGridView? grid;

    /// <summary>One per song, in the order of <see cref="SongIds"/>; hidden for a song without a mission.</summary>
    public UIText?[] hintTexts = Array.Empty<UIText?>();

    private IFrameManager? _frameManager;
    private ILocalSongManager? _localSongManager;
    private bool _closing;

    /// <summary>The song loading started by the open; tests wait on it.</summary>
    public Task? Loading { get; private set; }

    public override void Initialize()
    {
        var registry = GameApplication.DependencyResolver;
        _frameManager = registry.GetImplementation<IFrameManager>();
        _localSongManager = registry.GetImplementation<ILocalSongManager>();
        backButton?.OnClick.AddListener(Close);
        if (grid != null)
            grid.Click += OpenSongDetail;
        PanelFades.FadeIn(this, group, FadeInSeconds, Ease.OutCubic);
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
            var songs = new List<SongModel>();
            foreach (var id in SongIds)
            {
                var songId = id;
                var song = await _localSongManager!.FirstOrDefaultAsync(s => s.Id == songId);
                if (song != null)
                    songs.Add(song);
            }
            if (!IsDestroyed)
                grid?.UpdateContents(songs);
        }
        catch (Exception e)
        {
            // the grid stays empty; the player sees no failure
            EngineDebug.LogException(e);
        }
    }

    private void OpenSongDetail(SongModel song)
    {
        var property = new SongDetailFrameProperty
        {
            Song = song,
            Levels = null,
            PlayAudioPreview = true,
            Refresh = null,
            UsingCanvasName = Canvas?.Node.Name,
        };
        _frameManager!.Open(SongDetailFrame, Canvas, property);
    }

    public override void Close()
    {
        if (_closing)
            return;
        _closing = true;
        PanelFades.FadeOut(this, group, () => base.Close());
        PanelFades.PlayOnParent(this, PanelFades.PanelBackState);
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}
