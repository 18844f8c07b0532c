using SDL;
using static SDL.SDL3;

namespace Lumivex.Platform.Device;

/// <summary>What a path names once links are followed.</summary>
public enum PathKind
{
    /// <summary>Nothing, or nothing this name can reach (a dangling link, a name that does not encode back).</summary>
    None,
    File,
    Folder,
    /// <summary>A pipe, a device, a socket: opening it may block for ever or never end.</summary>
    Other,
}

public static unsafe class PathKinds
{
    /// <summary>The kind of what the path leads to; links are followed to their final target.</summary>
    public static PathKind Of(string path) => Of(path, out _);

    /// <summary>The kind, and the size in bytes of what a regular file holds (-1 otherwise).</summary>
    public static PathKind Of(string path, out long size)
    {
        size = -1;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return PathKind.None;
        SDL_PathInfo info;
        try
        {
            if (!SDL_GetPathInfo(path, &info))
                return PathKind.None;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? PathKind.Folder : File.Exists(path) ? PathKind.File : PathKind.None;
        }
        if (info.type == SDL_PathType.SDL_PATHTYPE_FILE)
            size = (long)info.size;
        return info.type switch
        {
            SDL_PathType.SDL_PATHTYPE_FILE => PathKind.File,
            SDL_PathType.SDL_PATHTYPE_DIRECTORY => PathKind.Folder,
            SDL_PathType.SDL_PATHTYPE_OTHER => PathKind.Other,
            _ => PathKind.None,
        };
    }

    /// <summary>True only for a regular file (after links): safe to open and read to its end.</summary>
    public static bool IsRegularFile(string path) => Of(path) == PathKind.File;
}
