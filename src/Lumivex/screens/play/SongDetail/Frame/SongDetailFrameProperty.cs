using Lumivex.Core.Models.Schemas;

namespace Lumivex.GameUI.SongDetail;

/// <summary>What the "SongDetail" frame opens with; a value, copied whenever it is passed.</summary>
public struct SongDetailFrameProperty
{
    public SongModel? Song;

    /// <summary>The levels on offer, in this order; null offers every local level of the song.</summary>
    public List<LevelModel>? Levels;

    /// <summary>Null or true plays the preview.</summary>
    public bool? PlayAudioPreview;

    /// <summary>Run when a deletion took the song or its last offered level, so the opener lists again.</summary>
    public Action? Refresh;

    /// <summary>The canvas the frame is shown on; the frame fills it in before a play when it is missing.</summary>
    public string? UsingCanvasName;

    public SongDetailFrameProperty(SongDetailFrameProperty other)
    {
        Song = other.Song;
        Levels = other.Levels;
        PlayAudioPreview = other.PlayAudioPreview;
        Refresh = other.Refresh;
        UsingCanvasName = other.UsingCanvasName;
    }
}
