using System.Numerics;
using System.Runtime.InteropServices;
using Lumivex.Platform.Rendering;

namespace Lumivex.Platform.Text;

/// <summary>A vertex of a UI mesh: position (z kept for mesh effects), colour, texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex(Vector3 position, Color32 color, Vector2 uv)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    public Vector2 Uv = uv;
}

/// <summary>
/// The quads of a laid-out text, one per character (white space gets a quad without area), corners
/// in the order bottom-left, top-left, top-right, bottom-right. <see cref="ToTriangleList"/> gives the
/// six-vertices-per-glyph form that mesh effects work on.
/// </summary>
public sealed class TextMesh
{
    public List<UIVertex> Quads { get; } = [];
    /// <summary>The atlas page of each glyph; -1 for a glyph without pixels.</summary>
    public List<int> Pages { get; } = [];
    /// <summary>The source index of each glyph's character.</summary>
    public List<int> SourceIndices { get; } = [];
    public int GlyphCount => Pages.Count;

    public void Clear()
    {
        Quads.Clear();
        Pages.Clear();
        SourceIndices.Clear();
    }

    /// <summary>Appends the triangle list: per glyph 0-1-2, 2-3-0.</summary>
    public void ToTriangleList(List<UIVertex> output)
    {
        for (var g = 0; g < GlyphCount; g++)
        {
            var b = g * 4;
            output.Add(Quads[b]);
            output.Add(Quads[b + 1]);
            output.Add(Quads[b + 2]);
            output.Add(Quads[b + 2]);
            output.Add(Quads[b + 3]);
            output.Add(Quads[b]);
        }
    }

    public static TextMesh Build(TextLayoutResult layout, GlyphAtlas atlas, TextMesh? reuse = null)
    {
        var mesh = reuse ?? new TextMesh();
        mesh.Clear();
        var ppu = MathF.Max(layout.Settings.PixelsPerUnit, 0.01f);
        var shear = MathF.Tan(12f * MathF.PI / 180f);
        foreach (var g in layout.Glyphs)
        {
            var color = g.Color.ToColor32();
            mesh.SourceIndices.Add(g.SourceIndex);
            var rasterSize = TextLayout.RasterSize(g.Size, ppu);
            var entry = g.IsWhitespace ? null : atlas.GetGlyph(g.Face, g.Glyph, rasterSize, g.Embolden);
            if (entry == null || entry.IsEmpty)
            {
                var p = new UIVertex(new Vector3(g.X, g.Baseline, 0), color, Vector2.Zero);
                mesh.Quads.Add(p);
                mesh.Quads.Add(p);
                mesh.Quads.Add(p);
                mesh.Quads.Add(p);
                mesh.Pages.Add(-1);
                continue;
            }
            var f = g.Size / rasterSize; // layout units per raster pixel
            // snap the pen to the raster grid so glyphs stay sharp at 1:1
            var penX = MathF.Round(g.X * ppu) / ppu;
            var baseline = MathF.Round(g.Baseline * ppu) / ppu;
            var x0 = penX + entry.OffsetX * f;
            var x1 = x0 + entry.Width * f;
            var y1 = baseline - entry.OffsetY * f;
            var y0 = y1 - entry.Height * f;
            var s0 = g.Italic ? (y0 - baseline) * shear : 0;
            var s1 = g.Italic ? (y1 - baseline) * shear : 0;
            var uv = entry.Uv;
            mesh.Quads.Add(new UIVertex(new Vector3(x0 + s0, y0, 0), color, new Vector2(uv.X, uv.Y)));
            mesh.Quads.Add(new UIVertex(new Vector3(x0 + s1, y1, 0), color, new Vector2(uv.X, uv.YMax)));
            mesh.Quads.Add(new UIVertex(new Vector3(x1 + s1, y1, 0), color, new Vector2(uv.XMax, uv.YMax)));
            mesh.Quads.Add(new UIVertex(new Vector3(x1 + s0, y0, 0), color, new Vector2(uv.XMax, uv.Y)));
            mesh.Pages.Add(entry.Page);
        }
        return mesh;
    }
}

/// <summary>Draws text meshes with the sprite batch, one run per atlas page.</summary>
public static class TextRenderer
{
    /// <summary>Draws a mesh's quads under a transform, tinted (the tint multiplies vertex colours).</summary>
    public static void Draw(SpriteBatch batch, GlyphAtlas atlas, TextMesh mesh, in Matrix3x2 transform, Color tint,
        int layer = 0, int order = 0, Material? material = null)
    {
        var triangles = new List<UIVertex>(mesh.GlyphCount * 6);
        mesh.ToTriangleList(triangles);
        DrawTriangles(batch, atlas, CollectionsMarshal.AsSpan(triangles), CollectionsMarshal.AsSpan(mesh.Pages), transform, tint, layer, order, material);
    }

    // the batch copies what it is given, so one buffer serves every text drawn on the thread
    [ThreadStatic] private static SpriteVertex[]? _buffer;

    /// <summary>
    /// Draws a triangle list of six vertices per glyph (as mesh effects leave it) with the page of each
    /// glyph. Glyphs without a page are skipped.
    /// </summary>
    public static void DrawTriangles(SpriteBatch batch, GlyphAtlas atlas, ReadOnlySpan<UIVertex> triangles, ReadOnlySpan<int> pages,
        in Matrix3x2 transform, Color tint, int layer = 0, int order = 0, Material? material = null)
    {
        atlas.Upload(batch.Device);
        var glyphs = Math.Min(pages.Length, triangles.Length / 6);
        if (_buffer == null || _buffer.Length < glyphs * 6)
            _buffer = new SpriteVertex[Math.Max(glyphs * 6, (_buffer?.Length ?? 0) * 2)];
        var buffer = _buffer;
        var t = tint.ToColor32();
        var g = 0;
        while (g < glyphs)
        {
            var page = pages[g];
            if (page < 0)
            {
                g++;
                continue;
            }
            var n = 0;
            while (g < glyphs && (pages[g] == page || pages[g] < 0))
            {
                if (pages[g] >= 0)
                {
                    for (var k = 0; k < 6; k++)
                    {
                        var v = triangles[g * 6 + k];
                        buffer[n++] = new SpriteVertex(Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), transform), v.Uv, Multiply(v.Color, t));
                    }
                }
                g++;
            }
            var texture = atlas.GetTexture(page, batch.Device);
            if (texture != null && n > 0)
                batch.DrawTriangles(texture, buffer.AsSpan(0, n), layer, order, BlendMode.Alpha, material);
        }
    }

    /// <summary>Lays out, builds and draws a text in a box; returns the layout.</summary>
    public static TextLayoutResult DrawText(SpriteBatch batch, GlyphAtlas atlas, string? text, TextSettings settings, RectF box,
        int layer = 0, int order = 0)
    {
        var layout = TextLayout.Layout(text, settings, box);
        var mesh = TextMesh.Build(layout, atlas);
        Draw(batch, atlas, mesh, Matrix3x2.Identity, Color.White, layer, order);
        return layout;
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
