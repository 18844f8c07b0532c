namespace Lumivex.Platform.Text;

/// <summary>
/// A font for one display language: the primary face, an optional real bold face, and fallback
/// faces tried in order for code points the primary lacks.
/// </summary>
public sealed class Font
{
    private readonly FontFace[] _chain;
    private readonly Lazy<FontFace?>[] _boldChain;

    public Font(FontFace primary, FontFace? bold = null, IReadOnlyList<FontFace>? fallbacks = null, IReadOnlyList<FontFace?>? fallbackBolds = null)
        : this(primary, new Lazy<FontFace?>(bold), fallbacks, fallbackBolds)
    {
    }

    /// <summary>As the other constructor, with the bold face loaded on first use.</summary>
    public Font(FontFace primary, Lazy<FontFace?> bold, IReadOnlyList<FontFace>? fallbacks = null, IReadOnlyList<FontFace?>? fallbackBolds = null)
        : this(primary, bold, fallbacks, fallbackBolds?.Select(b => new Lazy<FontFace?>(b)).ToArray())
    {
    }

    /// <summary>As the others, with every bold face (a fallback's too) loaded on first use.</summary>
    public Font(FontFace primary, Lazy<FontFace?> bold, IReadOnlyList<FontFace>? fallbacks, IReadOnlyList<Lazy<FontFace?>>? fallbackBolds)
    {
        Primary = primary ?? throw new ArgumentNullException(nameof(primary));
        _chain = [primary, .. fallbacks ?? []];
        _boldChain = new Lazy<FontFace?>[_chain.Length];
        _boldChain[0] = bold;
        for (var i = 1; i < _chain.Length; i++)
            _boldChain[i] = fallbackBolds != null && i - 1 < fallbackBolds.Count ? fallbackBolds[i - 1] : new Lazy<FontFace?>((FontFace?)null);
    }

    public FontFace Primary { get; }
    public FontFace? Bold => _boldChain[0].Value;

    /// <summary>The faces tried in order, the primary first, and their bold faces (loaded on first use).</summary>
    public IReadOnlyList<FontFace> Faces => _chain;
    public IReadOnlyList<Lazy<FontFace?>> BoldFaces => _boldChain;

    /// <summary>The face and glyph for a code point. <paramref name="fauxBold"/> is set when bold was asked and no bold face serves.</summary>
    public (FontFace Face, int Glyph) Resolve(int codepoint, bool bold, out bool fauxBold)
    {
        for (var i = 0; i < _chain.Length; i++)
        {
            var g = _chain[i].FindGlyph(codepoint);
            if (g == 0)
                continue;
            if (bold && _boldChain[i].Value is { } b)
            {
                var bg = b.FindGlyph(codepoint);
                if (bg != 0)
                {
                    fauxBold = false;
                    return (b, bg);
                }
            }
            fauxBold = bold;
            return (_chain[i], g);
        }
        fauxBold = bold;
        return (Primary, 0); // the primary face's missing-glyph box
    }

    /// <summary>Baseline-to-baseline distance at an em size.</summary>
    public float LineHeight(float size) => Primary.LineHeight * size;
    public float Ascent(float size) => Primary.Ascent * size;
    public float Descent(float size) => Primary.Descent * size;
}
