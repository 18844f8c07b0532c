using System.Globalization;

namespace Lumivex.Platform.Device;

/// <summary>Keeps a file (or a folder) that cannot be used beside itself, so nothing the player had is deleted.</summary>
public static class FileAside
{
    /// <summary>"path.broken-yyyyMMddHHmmss" (UTC), with "-1", "-2"… added when that name is taken.</summary>
    public static string AsideName(string path, DateTime utcNow)
    {
        var stem = path + ".broken-" + utcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var name = stem;
        for (var n = 1; File.Exists(name) || Directory.Exists(name); n++)
            name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>Moves the file or folder at <paramref name="path"/> aside and answers where it went.</summary>
    public static string Move(string path, DateTime utcNow)
    {
        var aside = AsideName(path, utcNow);
        if (Directory.Exists(path))
            Directory.Move(path, aside);
        else
            File.Move(path, aside);
        return aside;
    }
}
