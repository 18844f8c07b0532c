namespace Lumivex.Global;

/// <summary>
/// The bridge to the game's Android interface class, through which another application shares a
/// package file with the game. The desktop build has no such class: the bridge stays uninitialised,
/// so there is never a shared file and releasing one does nothing.
/// </summary>
public static class NativeInterface
{
    public const string AndroidInterfaceClassName = "AndroidInterface";

    public static bool Initialized { get; private set; }

    public static void Initialize()
    {
        // nothing to bind on the desktop; Initialized stays false
    }

    /// <summary>The path of a file another application shared to the game; null when there is none or the bridge is not initialised.</summary>
    public static string? GetSharedFile() => null;

    /// <summary>Tells the other side that the shared file is dealt with; nothing while the bridge is not initialised.</summary>
    public static void RemoveSharedFile()
    {
    }
}
