/*
 * Gathers textured triangles on the CPU for one frame section and sends them to OpenGL in as few
 * draw calls as their order allows. Begin opens the batch and stores the matrix, the draw methods
 * each reserve one item with its own slice of a shared vertex array, and End sorts, uploads and
 * draws. Items are sorted rather than vertices, and the vertices are then copied into a second
 * array in item order, so neighbours with equal state lie side by side. Scissor rectangles are
 * kept in a list that items refer to by index. Drawing or changing the scissor outside Begin and
 * End throws.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Lumivex.Platform.Rendering;

/// <summary>One vertex of the sprite batch: position in world (or canvas) units, texture coordinate, colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct SpriteVertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;

    /// <summary>
    /// Two 8-byte vectors plus a 4-byte colour, with Pack = 1 ruling out padding. It serves as the
    /// attribute stride and as the factor for upload sizes, so a change of fields must change it
    /// and the offsets in the batch constructor.
    /// </summary>
    public const int SizeInBytes = 20;
}

/// <summary>
/// Collects quads and triangle lists between <see cref="Begin"/> and <see cref="End"/>, orders them by
/// sorting layer, then order in layer, then submission (a stable sort), and draws each run of equal
/// texture, blend mode, material and scissor with one draw call.
/// </summary>
public sealed unsafe class SpriteBatch : IDisposable
{
    private struct Item
    {
        public Texture2D Texture;
        public Material? Material;
        public BlendMode Blend;
        /// <summary>
        /// Index into _scissors, or -1 for no clipping.
        /// </summary>
        public int Scissor;
        public int Layer;
        public int Order;
        /// <summary>
        /// Submission index, the last sort key. Span sorting is not stable by itself, so this
        /// unique number is what keeps equal layer and order in the order they were drawn.
        /// </summary>
        public int Sequence;
        /// <summary>
        /// Offset into _vertices while collecting; End rewrites it to the offset in _sorted.
        /// </summary>
        public int VertexStart;
        public int VertexCount;
    }

    private static readonly Comparison<Item> ByLayerOrderSequence = ItemComparer.Instance.Compare;

    private sealed class ItemComparer : IComparer<Item>
    {
        public static readonly ItemComparer Instance = new();

        public int Compare(Item a, Item b)
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    private readonly GraphicsDevice _device;
    private readonly uint _vao;
    private readonly uint _vbo;
    /// <summary>
    /// Size of the GL buffer in bytes, not vertices; 0 until the first upload.
    /// </summary>
    private int _vboCapacity;
    private Item[] _items = new Item[256];
    private int _itemCount;
    private SpriteVertex[] _vertices = new SpriteVertex[1024];
    private int _vertexCount;
    private SpriteVertex[] _sorted = new SpriteVertex[1024];
    /// <summary>
    /// Holds each rectangle pushed since Begin, even after its pop, because items look theirs up by
    /// index only when End draws. The stack beside it holds the indices in force now.
    /// </summary>
    private readonly List<RectInt> _scissors = [];
    private readonly Stack<int> _scissorStack = new();
    private Matrix4x4 _viewProjection;
    private bool _begun;

    public SpriteBatch(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        var gl = device.GL;
        _vao = gl.GenVertexArray();
        _vbo = gl.GenBuffer();
        gl.BindVertexArray(_vao);
        // The buffer must be bound before the attribute pointers are set, since each pointer
        // records the buffer bound at that moment into the vertex array object.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, SpriteVertex.SizeInBytes, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, SpriteVertex.SizeInBytes, (void*)8);
        gl.EnableVertexAttribArray(2);
        // Normalised, so colour bytes 0 to 255 reach the shader as 0 to 1. Byte offset 16 follows
        // the two vectors.
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.UnsignedByte, true, SpriteVertex.SizeInBytes, (void*)16);
        gl.BindVertexArray(0);
    }

    /// <summary>Draw calls of the last <see cref="End"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Vertices drawn by the last <see cref="End"/>.</summary>
    public int LastVertexCount { get; private set; }

    public bool IsBegun => _begun;

    public GraphicsDevice Device => _device;

    public void Begin(Matrix4x4 viewProjection)
    {
        if (_begun)
            throw new InvalidOperationException("Begin called twice without End.");
        _begun = true;
        _viewProjection = viewProjection;
        _itemCount = 0;
        _vertexCount = 0;
        // Also drops rectangles pushed but never popped in the previous batch, so clipping cannot
        // carry over.
        _scissors.Clear();
        _scissorStack.Clear();
    }

    /// <summary>Begins with a camera's view and projection for the current target.</summary>
    public void Begin(Camera camera) => Begin(camera.GetViewProjectionMatrix(_device.TargetWidth, _device.TargetHeight));

    /// <summary>Begins in target pixels: (0, 0) bottom-left, y up.</summary>
    public void BeginPixels() =>
        Begin(Camera.PixelProjection(_device.TargetWidth, _device.TargetHeight));

    /// <summary>
    /// Clips what is drawn until the matching <see cref="PopScissor"/> to a rectangle of the target in
    /// pixels (y up); nested rectangles intersect.
    /// </summary>
    public void PushScissor(RectInt rect)
    {
        ThrowIfNotBegun();
        // Only the top needs intersecting, as it already includes the rectangles below it.
        if (_scissorStack.Count > 0)
            rect = _scissors[_scissorStack.Peek()].Intersect(rect);
        _scissors.Add(rect);
        _scissorStack.Push(_scissors.Count - 1);
    }

    public void PopScissor()
    {
        ThrowIfNotBegun();
        if (_scissorStack.Count == 0)
            throw new InvalidOperationException("PopScissor without PushScissor.");
        // Removes just the index; items already reserved still need the rectangle itself.
        _scissorStack.Pop();
    }

    /// <summary>A sprite placed by position (of its pivot), rotation in degrees and scale, in world units.</summary>
    public void Draw(Sprite sprite, Vector2 position, float rotationDegrees, Vector2 scale, Color color,
        int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha, Material? material = null)
    {
        var rad = rotationDegrees * (MathF.PI / 180f);
        // System.Numerics treats vectors as rows, so the leftmost matrix acts first: scale, then
        // rotation, then translation. Another order would scale or turn the position too.
        var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rad) * Matrix3x2.CreateTranslation(position);
        Draw(sprite, m, color, layer, order, blend, material);
    }

    /// <summary>A sprite under a 2D transform (the sprite's pivot is at the transform's origin).</summary>
    public void Draw(Sprite sprite, in Matrix3x2 transform, Color color,
        int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha, Material? material = null)
    {
        var size = sprite.Size;
        // Shifts the corners so the pivot lands on the origin. A 200 by 100 pixel sprite at 100
        // pixels per unit is 2 by 1 units; with pivot (0.5, 0.5) x runs from -1 to 1 and y from
        // -0.5 to 0.5.
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        var uv = sprite.Uv;
        var c = color.ToColor32();
        var span = Reserve(sprite.Texture, 6, layer, order, blend, material);
        WriteQuad(span,
            new SpriteVertex(Vector2.Transform(new Vector2(x0, y0), transform), new Vector2(uv.X, uv.Y), c),
            new SpriteVertex(Vector2.Transform(new Vector2(x0, y1), transform), new Vector2(uv.X, uv.YMax), c),
            new SpriteVertex(Vector2.Transform(new Vector2(x1, y1), transform), new Vector2(uv.XMax, uv.YMax), c),
            new SpriteVertex(Vector2.Transform(new Vector2(x1, y0), transform), new Vector2(uv.XMax, uv.Y), c));
    }

    /// <summary>An axis-aligned rectangle of a texture (null: plain colour).</summary>
    public void DrawRect(Texture2D? texture, RectF destination, RectF uv, Color color,
        int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha, Material? material = null)
    {
        var c = color.ToColor32();
        var span = Reserve(texture ?? _device.WhiteTexture, 6, layer, order, blend, material);
        WriteQuad(span,
            new SpriteVertex(new Vector2(destination.X, destination.Y), new Vector2(uv.X, uv.Y), c),
            new SpriteVertex(new Vector2(destination.X, destination.YMax), new Vector2(uv.X, uv.YMax), c),
            new SpriteVertex(new Vector2(destination.XMax, destination.YMax), new Vector2(uv.XMax, uv.YMax), c),
            new SpriteVertex(new Vector2(destination.XMax, destination.Y), new Vector2(uv.XMax, uv.Y), c));
    }

    /// <summary>A plain-colour rectangle.</summary>
    public void FillRect(RectF destination, Color color, int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha) =>
        DrawRect(null, destination, new RectF(0, 0, 1, 1), color, layer, order, blend);

    /// <summary>An arbitrary quad, corners in order (two triangles 0-1-2 and 2-3-0).</summary>
    public void DrawQuad(Texture2D? texture, in SpriteVertex v0, in SpriteVertex v1, in SpriteVertex v2, in SpriteVertex v3,
        int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha, Material? material = null)
    {
        var span = Reserve(texture ?? _device.WhiteTexture, 6, layer, order, blend, material);
        WriteQuad(span, v0, v1, v2, v3);
    }

    /// <summary>A triangle list (three vertices a triangle), e.g. a UI mesh of six vertices per quad.</summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<SpriteVertex> vertices,
        int layer = 0, int order = 0, BlendMode blend = BlendMode.Alpha, Material? material = null)
    {
        // An empty list adds no item, so it cannot split a run or cost a draw call.
        if (vertices.Length == 0)
            return;
        if (vertices.Length % 3 != 0)
            throw new ArgumentException("A triangle list needs a multiple of three vertices.", nameof(vertices));
        vertices.CopyTo(Reserve(texture ?? _device.WhiteTexture, vertices.Length, layer, order, blend, material));
    }

    /// <summary>Sorts and draws everything collected into the current target. Returns the draw calls.</summary>
    public int End()
    {
        ThrowIfNotBegun();
        _begun = false;
        LastDrawCalls = 0;
        LastVertexCount = _vertexCount;
        // An empty batch returns before any GL call, with both statistics at zero.
        if (_itemCount == 0)
            return 0;

        // items mostly come in order (one layer and order): sort only when needed, with a kept delegate
        var items = _items.AsSpan(0, _itemCount);
        // Checking neighbours is enough to prove the whole list ordered. Layers 0, 0, 1 pass
        // without a sort; layers 0, 1, 0 fail at the last pair and are sorted once.
        for (var i = 1; i < items.Length; i++)
        {
            if (ItemComparer.Instance.Compare(items[i - 1], items[i]) <= 0)
                continue;
            items.Sort(ByLayerOrderSequence);
            break;
        }
        // Takes the length of _vertices, which is at least _vertexCount, so the two arrays grow in
        // step and reallocation stays rare.
        if (_sorted.Length < _vertexCount)
            _sorted = new SpriteVertex[_vertices.Length];
        // Packs vertices in draw order. If A has 6 vertices at 0 and B has 3 at 6, and B sorts
        // first, B moves to 0 and A to 3.
        var n = 0;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            Array.Copy(_vertices, it.VertexStart, _sorted, n, it.VertexCount);
            it.VertexStart = n;
            n += it.VertexCount;
        }

        var gl = _device.GL;
        gl.BindVertexArray(_vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vbo);
        var bytes = n * SpriteVertex.SizeInBytes;
        fixed (SpriteVertex* p = _sorted)
        {
            if (bytes > _vboCapacity)
            {
                // At least doubles, so slowly growing batches do not enlarge the storage each
                // time. From 120 bytes, a need of 180 gives 240.
                _vboCapacity = Math.Max(bytes, _vboCapacity * 2);
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)_vboCapacity, null, BufferUsageARB.StreamDraw);
            }
            else
            {
                // orphan the old storage so the driver need not wait for the previous frame
                gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)_vboCapacity, null, BufferUsageARB.StreamDraw);
            }
            gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)bytes, p);
        }

        var runStart = 0;
        // Runs one step past the last item so that the final run is flushed as well. For states X,
        // X, Y, i = 2 draws the first two items and i = 3 draws the third.
        for (var i = 1; i <= _itemCount; i++)
        {
            if (i < _itemCount && SameState(_items[runStart], _items[i]))
                continue;
            var first = _items[runStart];
            // End of the last item minus start of the first; valid because the copy above left no
            // gaps between items.
            var count = _items[i - 1].VertexStart + _items[i - 1].VertexCount - first.VertexStart;
            Flush(first, first.VertexStart, count);
            runStart = i;
        }
        gl.BindVertexArray(0);
        // Leaves no clipping behind for whatever draws next on this device.
        _device.SetScissor(null);
        _itemCount = 0;
        _vertexCount = 0;
        return LastDrawCalls;
    }

    /// <summary>
    /// Draws one run of _sorted using the state of its first item, which SameState has shown to
    /// match the rest. The program must be in use before its uniforms are set, and a negative
    /// location skips a uniform the shader lacks.
    /// </summary>
    private void Flush(in Item state, int first, int count)
    {
        var program = state.Material?.Shader ?? _device.SpriteShader;
        _device.UseProgram(program);
        var loc = program.GetLocation("u_viewProjection");
        if (loc >= 0)
            program.SetMatrix(loc, _viewProjection);
        _device.BindTexture(0, state.Texture);
        loc = program.GetLocation("_MainTex");
        if (loc >= 0)
            program.SetInt(loc, 0);
        state.Material?.Apply(_device);
        _device.SetBlend(state.Blend);
        _device.SetScissor(state.Scissor >= 0 ? _scissors[state.Scissor] : null);
        _device.GL.DrawArrays(PrimitiveType.Triangles, first, (uint)count);
        _device.DrawCalls++;
        LastDrawCalls++;
    }

    /// <summary>
    /// Layer and order are left out on purpose of the comparison: once sorted, neighbours from
    /// different layers can share a draw call.
    /// </summary>
    private static bool SameState(in Item a, in Item b) =>
        a.Texture == b.Texture && a.Blend == b.Blend && a.Material == b.Material && a.Scissor == b.Scissor;

    /// <summary>
    /// Records an item and hands back its vertex slice for the caller to fill. Fill it before
    /// reserving again, because growth replaces the array and would leave the old span pointing at
    /// abandoned memory.
    /// </summary>
    private Span<SpriteVertex> Reserve(Texture2D texture, int vertexCount, int layer, int order, BlendMode blend, Material? material)
    {
        ThrowIfNotBegun();
        if (_itemCount == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        // Doubles, or jumps straight to the need if that is larger. With 1020 of 1024 used, 6 more
        // give 2048, while 3000 more give 4020.
        if (_vertexCount + vertexCount > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount));
        _items[_itemCount] = new Item
        {
            Texture = texture,
            Material = material,
            Blend = blend,
            Scissor = _scissorStack.Count > 0 ? _scissorStack.Peek() : -1,
            Layer = layer,
            Order = order,
            Sequence = _itemCount,
            VertexStart = _vertexCount,
            VertexCount = vertexCount,
        };
        _itemCount++;
        var span = _vertices.AsSpan(_vertexCount, vertexCount);
        _vertexCount += vertexCount;
        return span;
    }

    /// <summary>
    /// Repeats corners 2 and 0 because drawing uses no index buffer; the span must hold six
    /// vertices.
    /// </summary>
    private static void WriteQuad(Span<SpriteVertex> span, in SpriteVertex v0, in SpriteVertex v1, in SpriteVertex v2, in SpriteVertex v3)
    {
        span[0] = v0;
        span[1] = v1;
        span[2] = v2;
        span[3] = v2;
        span[4] = v3;
        span[5] = v0;
    }

    private void ThrowIfNotBegun()
    {
        if (!_begun)
            throw new InvalidOperationException("Call Begin first.");
    }

    /// <summary>
    /// Frees only the two GL objects made in the constructor; the device belongs to the caller.
    /// </summary>
    public void Dispose()
    {
        _device.GL.DeleteBuffer(_vbo);
        _device.GL.DeleteVertexArray(_vao);
    }
}
