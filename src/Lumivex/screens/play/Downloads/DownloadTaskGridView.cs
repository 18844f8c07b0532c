using Lumivex.GameUI.Framework.Modeling;

namespace Lumivex.GameUI.Downloads;

/// <summary>The recycling grid of the download queue, one <see cref="DownloadTaskCell"/> per task.</summary>
public class DownloadTaskGridView : RecyclingScrollList
{
    public DownloadTaskCell? cellTemplate;

    protected override void Awake()
    {
        base.Awake();
        template ??= cellTemplate;
    }
}
