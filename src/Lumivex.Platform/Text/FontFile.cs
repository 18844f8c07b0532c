using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Lumivex.Platform.Text;

/// <summary>
/// A TrueType/OpenType file (or collection) held in unmanaged memory for the life of the process,
/// since stb reads glyph outlines straight from the bytes.
/// </summary>
public sealed unsafe class FontFile
{
    private readonly byte* _data;
    private readonly Dictionary<int, FontFace> _faces = [];

    private FontFile(string path, byte* data, int length)
    {
        Path = path;
        _data = data;
        Length = length;
        var count = stbtt_GetNumberOfFonts(data);
        FaceCount = count <= 0 ? 1 : count;
    }

    public string Path { get; }
    public int Length { get; }
    public int FaceCount { get; }

    /// <summary>Reads a font file; fails with a clear error when it is missing or not a font.</summary>
    public static FontFile Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12)
            throw new InvalidDataException($"'{path}' is not a font file.");
        var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(mem, bytes.Length));
        var file = new FontFile(path, mem, bytes.Length);
        if (stbtt_GetFontOffsetForIndex(mem, 0) < 0)
        {
            NativeMemory.Free(mem);
            throw new InvalidDataException($"'{path}' is not a font file.");
        }
        return file;
    }

    /// <summary>The face at an index of a collection (0 for a single font).</summary>
    public FontFace GetFace(int index)
    {
        lock (_faces)
        {
            if (_faces.TryGetValue(index, out var face))
                return face;
            var offset = stbtt_GetFontOffsetForIndex(_data, index);
            if (offset < 0)
                throw new ArgumentOutOfRangeException(nameof(index), $"'{Path}' has no face {index}.");
            var info = new stbtt_fontinfo();
            if (stbtt_InitFont(info, _data, offset) == 0)
                throw new InvalidDataException($"Face {index} of '{Path}' cannot be read.");
            face = new FontFace(this, index, info);
            _faces[index] = face;
            return face;
        }
    }
}
