namespace Lumivex.Core.Platforms;

/// <summary>The platform's data folders.</summary>
public interface IPathResolver
{
    string AppPrivatePath { get; }
    string AppPublicPath { get; }
    string TempPath { get; }
    string DownloadedContentPath { get; }
    string CustomAppPublicPath { get; }
}

/// <summary>The local level data folder ("Locals/") and the folder scanned for packages.</summary>
public interface ILocalFilePathResolver
{
    string LocalLevelDataPath { get; }
    string LocalLevelScanPath { get; }

    void MakeSureFilePathExists()
    {
        if (!Directory.Exists(LocalLevelDataPath))
            Directory.CreateDirectory(LocalLevelDataPath);
        if (!Directory.Exists(LocalLevelScanPath))
            Directory.CreateDirectory(LocalLevelScanPath);
    }
}
