namespace Lumivex.Core.Network;

/// <summary>
/// Most bytes the game takes of one file of each kind, whether it comes over the network or from the
/// disk: far above any real picture, song or chart, far below what would exhaust memory.
/// </summary>
public static class ContentLimits
{
    public const long Picture = 64L << 20;
    public const long Music = 256L << 20;

    /// <summary>Charts and other text or JSON.</summary>
    public const long Text = 64L << 20;

    /// <summary>A chart's extra files: pictures, sounds and short clips.</summary>
    public const long Asset = 128L << 20;

    /// <summary>Bytes of a kind the reader does not name.</summary>
    public const long Any = Music;
}
