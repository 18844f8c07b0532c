using Lumivex.Platform.Rendering;

namespace Lumivex.Platform.Text;

/// <summary>Where a rasterised glyph sits in the atlas. An empty glyph (a space) has no page.</summary>
public sealed class AtlasGlyph(int page, RectF uv, int width, int height, int offsetX, int offsetY)
{
    public int Page { get; } = page;
    /// <summary>GL texture coordinates of the glyph's pixels (v up).</summary>
    public RectF Uv { get; } = uv;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int OffsetX { get; } = offsetX;
    public int OffsetY { get; } = offsetY;
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// Glyphs rasterised on first use into square RGBA pages (white, coverage in alpha), so text draws
/// with the sprite shader. Pages are built in main memory and sent to GL by <see cref="Upload"/>;
/// a full page opens the next one. Use from the render thread.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly record struct Key(FontFace Face, int Glyph, int PixelSize, int Embolden);

    private sealed class Page(int size)
    {
        public readonly PixelImage Image = CreateImage(size);
        public readonly List<(int Y, int Height, int X)> Shelves = [];
        public int NextY;
        public int DirtyMinY = int.MaxValue;
        public int DirtyMaxY = -1;
        public Texture2D? Texture;
        // the device that owns Texture; other devices (another GL context) get whole-page copies
        public GraphicsDevice? Owner;
        public int Version;
        public readonly Dictionary<GraphicsDevice, (Texture2D Texture, int Version)> Copies = [];

        private static PixelImage CreateImage(int size)
        {
            var img = new PixelImage(size, size, 4);
            var d = img.Data;
            for (var i = 0; i < d.Length; i += 4)
            {
                d[i] = d[i + 1] = d[i + 2] = 255;
            }
            return img;
        }
    }

    private readonly Dictionary<Key, AtlasGlyph> _glyphs = [];
    private readonly List<Page> _pages = [];
    private readonly object _lock = new();

    public GlyphAtlas(int pageSize = 1024, int padding = 1)
    {
        if (pageSize < 64)
            throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
        Padding = Math.Max(0, padding);
    }

    public int PageSize { get; }
    public int Padding { get; }
    public int PageCount { get { lock (_lock) return _pages.Count; } }
    public int GlyphCount { get { lock (_lock) return _glyphs.Count; } }

    /// <summary>The pixels of a page in main memory.</summary>
    public PixelImage GetPageImage(int page) { lock (_lock) return _pages[page].Image; }

    /// <summary>The GL texture of a page once uploaded; null before the first upload.</summary>
    public Texture2D? GetTexture(int page) { lock (_lock) return page >= 0 && page < _pages.Count ? _pages[page].Texture : null; }

    /// <summary>The texture of a page on <paramref name="device"/> (after <see cref="Upload"/> on it).</summary>
    public Texture2D? GetTexture(int page, GraphicsDevice device)
    {
        lock (_lock)
        {
            if (page < 0 || page >= _pages.Count)
                return null;
            var p = _pages[page];
            if (p.Owner == null || p.Owner == device)
                return p.Texture;
            return p.Copies.TryGetValue(device, out var copy) ? copy.Texture : null;
        }
    }

    /// <summary>The atlas entry of a glyph at a pixel size, rasterised on first use.</summary>
    public AtlasGlyph GetGlyph(FontFace face, int glyph, int pixelSize, int embolden = 0)
    {
        var key = new Key(face, glyph, pixelSize, embolden);
        lock (_lock)
        {
            if (_glyphs.TryGetValue(key, out var found))
                return found;
        }
        var bmp = face.Rasterize(glyph, pixelSize, embolden);
        lock (_lock)
        {
            if (_glyphs.TryGetValue(key, out var found))
                return found;
            AtlasGlyph entry;
            if (bmp.Width == 0 || bmp.Height == 0)
                entry = new AtlasGlyph(-1, default, 0, 0, 0, 0);
            else
            {
                if (bmp.Width + 2 * Padding > PageSize || bmp.Height + 2 * Padding > PageSize)
                    throw new ArgumentOutOfRangeException(nameof(pixelSize), $"A {pixelSize}px glyph does not fit a {PageSize}px atlas page.");
                var (pageIndex, x, y) = Allocate(bmp.Width + Padding, bmp.Height + Padding);
                var page = _pages[pageIndex];
                var d = page.Image.Data;
                for (var row = 0; row < bmp.Height; row++)
                {
                    var dst = ((y + row) * PageSize + x) * 4 + 3;
                    var src = row * bmp.Width;
                    for (var col = 0; col < bmp.Width; col++)
                        d[dst + col * 4] = bmp.Coverage[src + col];
                }
                page.Version++;
                page.DirtyMinY = Math.Min(page.DirtyMinY, y);
                page.DirtyMaxY = Math.Max(page.DirtyMaxY, y + bmp.Height - 1);
                var p = (float)PageSize;
                var uv = new RectF(x / p, 1f - (y + bmp.Height) / p, bmp.Width / p, bmp.Height / p);
                entry = new AtlasGlyph(pageIndex, uv, bmp.Width, bmp.Height, bmp.OffsetX, bmp.OffsetY);
            }
            _glyphs[key] = entry;
            return entry;
        }
    }

    /// <summary>Creates textures for new pages and uploads the rows rasterised since the last upload.</summary>
    public void Upload(GraphicsDevice device)
    {
        lock (_lock)
        {
            foreach (var page in _pages)
            {
                page.Owner ??= device;
                if (page.Owner != device)
                {
                    // a texture name means nothing in another context: keep a copy per device
                    if (!page.Copies.TryGetValue(device, out var copy) || copy.Texture.IsDestroyed)
                    {
                        var texture = device.CreateTexture(page.Image);
                        texture.Name = "glyph atlas";
                        page.Copies[device] = (texture, page.Version);
                    }
                    else if (copy.Version != page.Version)
                    {
                        copy.Texture.UploadRegion(0, 0, PageSize, PageSize, page.Image.Data, 4);
                        page.Copies[device] = (copy.Texture, page.Version);
                    }
                    continue;
                }
                if (page.Texture == null || page.Texture.IsDestroyed)
                {
                    page.Texture = device.CreateTexture(page.Image);
                    page.Texture.Name = "glyph atlas";
                    page.DirtyMinY = int.MaxValue;
                    page.DirtyMaxY = -1;
                    continue;
                }
                if (page.DirtyMaxY < page.DirtyMinY)
                    continue;
                var rows = page.DirtyMaxY - page.DirtyMinY + 1;
                var stride = PageSize * 4;
                page.Texture.UploadRegion(0, page.DirtyMinY, PageSize, rows,
                    page.Image.Data.AsSpan(page.DirtyMinY * stride, rows * stride), 4);
                page.DirtyMinY = int.MaxValue;
                page.DirtyMaxY = -1;
            }
        }
    }

    /// <summary>Forgets every glyph and frees the textures (after a language switch, say).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            foreach (var p in _pages)
            {
                p.Texture?.Destroy();
                foreach (var copy in p.Copies.Values)
                    copy.Texture.Destroy();
            }
            _pages.Clear();
            _glyphs.Clear();
        }
    }

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        for (var pi = 0; pi < _pages.Count; pi++)
        {
            var page = _pages[pi];
            var best = -1;
            for (var s = 0; s < page.Shelves.Count; s++)
            {
                var shelf = page.Shelves[s];
                if (shelf.Height >= h && shelf.Height <= h + h / 3 + 2 && shelf.X + w <= PageSize &&
                    (best < 0 || shelf.Height < page.Shelves[best].Height))
                    best = s;
            }
            if (best >= 0)
            {
                var shelf = page.Shelves[best];
                page.Shelves[best] = (shelf.Y, shelf.Height, shelf.X + w);
                return (pi, shelf.X + Padding, shelf.Y + Padding);
            }
            if (page.NextY + h + Padding <= PageSize)
            {
                page.Shelves.Add((page.NextY, h, w));
                var y = page.NextY;
                page.NextY += h;
                return (pi, Padding, y + Padding);
            }
        }
        _pages.Add(new Page(PageSize));
        return Allocate(w, h);
    }
}
