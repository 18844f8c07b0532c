namespace Lumivex.Core.Network;

/// <summary>One file to fetch: an absolute web address, the full local path it is written to and the most bytes it may have.</summary>
public class DownloadFile
{
    public DownloadFile(string url, string destination, long maxBytes = ContentLimits.Any)
    {
        Url = url;
        Destination = destination;
        MaxBytes = maxBytes;
    }

    public string Url { get; }
    public string Destination { get; }

    /// <summary>A larger file (declared or as it arrives) fails the task.</summary>
    public long MaxBytes { get; }
}
