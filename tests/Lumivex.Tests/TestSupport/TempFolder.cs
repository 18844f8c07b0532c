/*
 * Gives tests disk locations of their own: one type owns a real folder for its lifetime, the other
 * only derives paths from a root and creates nothing.
 */
using Lumivex.Core.Platforms;

namespace Lumivex.Tests.TestSupport;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The new GUID keeps instances apart, and the initializer runs before the constructor body
    /// that creates the folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumivex-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        // A folder that is still in use or already gone must not fail the test; exceptions other
        // than IOException still get out.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Every data folder points below one root.</summary>
public sealed class FakePathResolver : IPathResolver
{
    public FakePathResolver(string root)
    {
        AppPrivatePath = System.IO.Path.Combine(root, "private");
        AppPublicPath = System.IO.Path.Combine(root, "public");
        TempPath = System.IO.Path.Combine(root, "temp");
        // Built from AppPublicPath, so that must be assigned first.
        DownloadedContentPath = System.IO.Path.Combine(AppPublicPath, ".downloaded");
        CustomAppPublicPath = System.IO.Path.Combine(root, "documents", "Lumivex");
    }

    public string AppPrivatePath { get; }
    public string AppPublicPath { get; }
    public string TempPath { get; }
    public string DownloadedContentPath { get; }
    public string CustomAppPublicPath { get; }
}
