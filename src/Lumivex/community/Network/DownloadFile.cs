namespace Lumivex.Core.Network;

/// <summary>One file to fetch: an absolute web address and the full local path it is written to.</summary>
public class DownloadFile
{
    public DownloadFile(string url, string destination)
    {
        Url = url;
        Destination = destination;
    }

    public string Url { get; }
    public string Destination { get; }
}
