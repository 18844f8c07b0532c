using System.Diagnostics;

namespace Lumivex.Platform.Text;

/// <summary>Finds font files: a configured path first, then fontconfig, then the usual Debian paths.</summary>
public static class FontLocator
{
    public const string CjkRegularFileName = "NotoSansCJK-Regular.ttc";
    public const string CjkBoldFileName = "NotoSansCJK-Bold.ttc";

    private static readonly string[] CjkDirectories =
    [
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/noto-cjk",
        "/usr/share/fonts/google-noto-cjk",
        "/usr/share/fonts/truetype/noto",
        "/usr/local/share/fonts",
    ];

    private static readonly string[] LatinFiles =
    [
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
    ];

    private static readonly string[] FallbackFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    /// <summary>The CJK collection: <paramref name="configuredPath"/> when it exists, else fontconfig, else known paths.</summary>
    public static string? FindCjkRegular(string? configuredPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath) && File.Exists(configuredPath))
            return configuredPath;
        var fc = FcMatch("Noto Sans CJK SC:style=Regular");
        if (fc != null && Path.GetFileName(fc).Equals(CjkRegularFileName, StringComparison.OrdinalIgnoreCase))
            return fc;
        return CjkDirectories.Select(d => Path.Combine(d, CjkRegularFileName)).FirstOrDefault(File.Exists);
    }

    /// <summary>The bold collection next to the regular one, if installed.</summary>
    public static string? FindCjkBold(string? regularPath)
    {
        if (regularPath == null)
            return null;
        var dir = Path.GetDirectoryName(regularPath);
        var candidate = dir == null ? null : Path.Combine(dir, CjkBoldFileName);
        return candidate != null && File.Exists(candidate) ? candidate : null;
    }

    /// <summary>The Latin face English and other Latin-script texts are set in first (fonts-noto-core's Noto Sans).</summary>
    public static string? FindLatin()
    {
        var fc = FcMatch("Noto Sans:style=Regular");
        if (fc != null && Path.GetFileName(fc).Equals("NotoSans-Regular.ttf", StringComparison.OrdinalIgnoreCase))
            return fc;
        return LatinFiles.FirstOrDefault(File.Exists);
    }

    /// <summary>A Latin font to stand in when the CJK collection is missing (and for glyphs it lacks).</summary>
    public static string? FindFallback()
    {
        var fc = FcMatch("DejaVu Sans:style=Book");
        if (fc != null && File.Exists(fc) && fc.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            return fc;
        return FallbackFiles.FirstOrDefault(File.Exists);
    }

    /// <summary>The bold sibling of a fallback font ("DejaVuSans.ttf" → "DejaVuSans-Bold.ttf"), if present.</summary>
    public static string? FindFallbackBold(string? regularPath)
    {
        if (regularPath == null)
            return null;
        var name = Path.GetFileNameWithoutExtension(regularPath);
        var dir = Path.GetDirectoryName(regularPath) ?? "";
        foreach (var candidate in new[] { name + "-Bold.ttf", name.Replace("-Regular", "-Bold") + ".ttf" })
        {
            var p = Path.Combine(dir, candidate);
            if (p != regularPath && File.Exists(p))
                return p;
        }
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
