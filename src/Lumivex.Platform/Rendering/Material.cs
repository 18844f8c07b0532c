/*
 * Stores shader parameters by name and uploads them when Apply runs. The setters wrap their
 * argument in a tagged Value and end in Set, which stores it and raises Version; the overloads
 * taking an id first turn it into a name. Names are matched to uniform locations only in Apply, so
 * values can be set while the shader is still pending, but the program must be built and bound
 * before Apply.
 */
using System.Numerics;

namespace Lumivex.Platform.Rendering;

/// <summary>
/// A shader with named parameter values. Setting a parameter the shader does not have is allowed and
/// has no visible effect. Textures are bound to units from 1 (unit 0 is the batch's or pass's source).
/// </summary>
public sealed class Material
{
    private enum Kind : byte { Float, Int, Vector, Matrix, Texture }

    /// <summary>
    /// Kind tells which field carries the value; the others stay at their defaults. Float and Int
    /// both use Vector.X. Reading under another type therefore does not throw: GetTexture on a
    /// float gives null, and GetFloat on a matrix gives 0.
    /// </summary>
    private struct Value
    {
        public Kind Kind;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public Texture2D? Texture;
    }

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, as GLSL identifiers are.
    /// </summary>
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    public Material(ShaderProgram shader, string? name = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
    }

    public ShaderProgram Shader { get; }
    public string? Name { get; set; }

    /// <summary>Bumped on every change, so batches can tell materials apart cheaply.</summary>
    public int Version { get; private set; }

    public IEnumerable<string> PropertyNames => _values.Keys;

    /// <summary>
    /// Asks the program, not the stored values, so it is false while the shader is pending. IsSet
    /// answers whether a value has been stored here.
    /// </summary>
    public bool HasProperty(string name) => Shader.HasUniform(name);

    public void SetFloat(string name, float value) => Set(name, new Value { Kind = Kind.Float, Vector = new Vector4(value, 0, 0, 0) });
    /// <summary>
    /// The integer is held as a float, which is exact up to 16,777,216 in magnitude.
    /// </summary>
    public void SetInt(string name, int value) => Set(name, new Value { Kind = Kind.Int, Vector = new Vector4(value, 0, 0, 0) });
    public void SetVector(string name, Vector2 value) => SetVector(name, new Vector4(value, 0, 0));
    public void SetVector(string name, Vector3 value) => SetVector(name, new Vector4(value, 0));
    public void SetVector(string name, Vector4 value) => Set(name, new Value { Kind = Kind.Vector, Vector = value });
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new Value { Kind = Kind.Matrix, Matrix = value });
    public void SetTexture(string name, Texture2D? value) => Set(name, new Value { Kind = Kind.Texture, Texture = value });

    // by property id (see ShaderProperty.ToId)
    public void SetFloat(int id, float value) => SetFloat(ShaderProperty.NameOf(id), value);
    public void SetInt(int id, int value) => SetInt(ShaderProperty.NameOf(id), value);
    public void SetVector(int id, Vector4 value) => SetVector(ShaderProperty.NameOf(id), value);
    public void SetColor(int id, Color value) => SetColor(ShaderProperty.NameOf(id), value);
    public float GetFloat(int id) => GetFloat(ShaderProperty.NameOf(id));
    public Color GetColor(int id) => GetColor(ShaderProperty.NameOf(id));

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Vector.X : 0f;
    public int GetInt(string name) => _values.TryGetValue(name, out var v) ? (int)v.Vector.X : 0;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v.Vector : default;
    /// <summary>
    /// An unset name yields zero in all four components, so the colour is fully transparent.
    /// </summary>
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public Texture2D? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;
    public bool IsSet(string name) => _values.ContainsKey(name);

    /// <summary>
    /// Forgets the stored values only; nothing is written to the program.
    /// </summary>
    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    /// <summary>
    /// Merges rather than replaces: names in both take the other material's value, and names found
    /// only here stay. Textures are shared by reference. Version rises once, however many values
    /// are copied.
    /// </summary>
    public void CopyPropertiesFrom(Material other)
    {
        foreach (var (k, v) in other._values)
            _values[k] = v;
        Version++;
    }

    private void Set(string name, Value value)
    {
        // Checked before storing, so a rejected name changes neither the values nor Version.
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        // Raised even when the new value equals the old one, as no comparison is made.
        Version++;
    }

    /// <summary>Writes every parameter into the (already bound) program.</summary>
    internal void Apply(GraphicsDevice device)
    {
        var unit = 1;
        foreach (var (name, v) in _values)
        {
            var loc = Shader.GetLocation(name);
            // Skipping here also keeps an unknown texture from using up a unit.
            if (loc < 0)
                continue;
            switch (v.Kind)
            {
                case Kind.Float: Shader.SetFloat(loc, v.Vector.X); break;
                case Kind.Int:
                    // GL rejects an integer upload to a float uniform, so SetInt with 3 is sent as
                    // 3.0 when the shader declares a float.
                    if (Shader.IsFloatUniform(loc))
                        Shader.SetFloat(loc, v.Vector.X);
                    else
                        Shader.SetInt(loc, (int)v.Vector.X);
                    break;
                case Kind.Vector: Shader.SetVector(loc, v.Vector); break;
                case Kind.Matrix: Shader.SetMatrix(loc, v.Matrix); break;
                case Kind.Texture:
                    // A null or destroyed texture is replaced by the white one, so the sampler
                    // does not read whatever was last bound to that unit. The uniform receives the
                    // unit number, not a texture handle, and two textures known to the shader take
                    // units 1 and 2.
                    device.BindTexture(unit, v.Texture is { IsDestroyed: false } t ? t : device.WhiteTexture);
                    Shader.SetInt(loc, unit);
                    unit++;
                    break;
            }
        }
    }
}
