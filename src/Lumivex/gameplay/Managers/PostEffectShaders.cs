using Lumivex.Platform.Rendering;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// The full-screen GLSL passes of the ten chart effects. Every pass reads <c>_MainTex</c> at <c>v_uv</c>
/// (0..1, y up) and <c>_MainTex_TexelSize</c> (1/w, 1/h, w, h). Sizes given as a fraction of the screen
/// height ("_size", "_radius" of the blur) keep their look at any resolution.
/// </summary>
public static class PostEffectShaders
{
    private const string Preamble = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform float _Time;
        out vec4 fragColor;

        """;

    public const string Grayscale = Preamble + """
        uniform float _factor;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            fragColor = vec4(mix(c.rgb, vec3(luma), clamp(_factor, 0.0, 1.0)), c.a);
        }
        """;

    // "_radius" scales the corner falloff (16 keeps the middle clear), "_extend" its softness (smaller = wider dark edge).
    public const string Vignette = Preamble + """
        uniform vec4 _color;
        uniform float _radius;
        uniform float _extend;
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec2 q = v_uv * (1.0 - v_uv.yx);
            float lit = clamp(pow(max(q.x * q.y * _radius, 0.0), max(_extend, 1e-4)), 0.0, 1.0);
            fragColor = vec4(mix(_color.rgb, c.rgb, mix(1.0, lit, _color.a)), c.a);
        }
        """;

    // Horizontal bands ("_blockCount" per screen) jump sideways by up to "_power" of the width; "_rate" scales how
    // many bands are hit (1: about a third), "_speed" is how often a second the pattern changes, "_colorRate" the colour split.
    public const string Glitch = Preamble + """
        uniform float _power;
        uniform float _rate;
        uniform float _speed;
        uniform float _blockCount;
        uniform float _colorRate;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            float tick = floor(_Time * max(_speed, 0.0));
            float band = floor(v_uv.y * max(_blockCount, 1.0));
            float block = floor(v_uv.x * max(_blockCount, 1.0) * 0.1);
            float hit = step(hash(vec2(band, tick)), clamp(_rate, 0.0, 1.0) * 0.3);
            float shift = (hash(vec2(band + block * 0.37, tick + 7.1)) - 0.5) * 2.0 * _power * hit;
            vec2 uv = vec2(v_uv.x + shift, v_uv.y);
            float split = _colorRate * (0.3 + hit);
            vec4 g = texture(_MainTex, uv);
            float r = texture(_MainTex, uv + vec2(split, 0.0)).r;
            float b = texture(_MainTex, uv - vec2(split, 0.0)).b;
            fragColor = vec4(r, g.g, b, g.a);
        }
        """;

    // Colours fan out from the centre: "_sampleCount" samples spread over "_power" of the distance to the centre.
    public const string Chromatic = Preamble + """
        uniform float _sampleCount;
        uniform float _power;
        vec3 spectrum(float t) { return clamp(vec3(1.5 - abs(4.0 * t - 1.0), 1.5 - abs(4.0 * t - 2.0), 1.5 - abs(4.0 * t - 3.0)), 0.0, 1.0); }
        void main()
        {
            int n = int(clamp(_sampleCount, 1.0, 64.0));
            vec2 d = (v_uv - 0.5) * _power;
            vec3 sum = vec3(0.0);
            vec3 weight = vec3(0.0);
            for (int i = 0; i < 64; i++)
            {
                if (i >= n) break;
                float t = n == 1 ? 0.5 : float(i) / float(n - 1);
                vec3 w = spectrum(t);
                sum += texture(_MainTex, v_uv - d * t).rgb * w;
                weight += w;
            }
            fragColor = vec4(sum / max(weight, vec3(1e-4)), texture(_MainTex, v_uv).a);
        }
        """;

    // "_power" > 0 bulges the middle out like a fish-eye lens, < 0 pinches it; 0 leaves the image.
    public const string Fisheye = Preamble + """
        uniform float _power;
        void main()
        {
            float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
            vec2 p = (v_uv - 0.5) * vec2(aspect, 1.0);
            float r2 = dot(p, p) / (0.25 * (aspect * aspect + 1.0));
            vec2 q = p / (1.0 + _power * (1.0 - r2));
            vec2 uv = q / vec2(aspect, 1.0) + 0.5;
            vec4 c = texture(_MainTex, uv);
            float inside = step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0);
            fragColor = vec4(c.rgb * inside, c.a);
        }
        """;

    // A zoom blur toward ("_centerX", "_centerY"): "_sampleCount" samples, each "_power" further toward the centre.
    public const string RadialBlur = Preamble + """
        uniform float _centerX;
        uniform float _centerY;
        uniform float _power;
        uniform float _sampleCount;
        void main()
        {
            int n = int(clamp(_sampleCount, 1.0, 64.0));
            vec2 dir = v_uv - vec2(_centerX, _centerY);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < 64; i++)
            {
                if (i >= n) break;
                sum += texture(_MainTex, v_uv - dir * _power * float(i));
            }
            fragColor = sum / float(n);
        }
        """;

    // A ring of radius "_progress" (share of the screen height) and half-width "_width" around the centre pushes
    // the image outward; "_expand" sharpens the ring's falloff and "_distortion" shapes it.
    public const string Shockwave = Preamble + """
        uniform float _progress;
        uniform float _centerX;
        uniform float _centerY;
        uniform float _width;
        uniform float _distortion;
        uniform float _expand;
        void main()
        {
            float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
            vec2 center = vec2(_centerX, _centerY);
            vec2 d = (v_uv - center) * vec2(aspect, 1.0);
            float dist = length(d);
            vec2 uv = v_uv;
            float diff = dist - _progress;
            if (abs(diff) <= _width && dist > 1e-5)
            {
                float shape = 1.0 - pow(clamp(abs(diff * _expand), 0.0, 1.0), max(_distortion, 1e-4));
                uv = v_uv - normalize(d) / vec2(aspect, 1.0) * diff * shape;
            }
            fragColor = texture(_MainTex, uv);
        }
        """;

    // A disc blur whose radius is "_size" tenths of the screen height.
    public const string CircleBlur = Preamble + """
        uniform float _size;
        void main()
        {
            float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
            float radius = max(_size, 0.0) * 0.1;
            const int n = 48;
            vec4 sum = texture(_MainTex, v_uv);
            for (int i = 1; i < n; i++)
            {
                float r = sqrt(float(i) / float(n)) * radius;
                float a = float(i) * 2.39996323;
                sum += texture(_MainTex, v_uv + vec2(cos(a) / aspect, sin(a)) * r);
            }
            fragColor = sum / float(n);
        }
        """;

    // Grain of strength "_power" (added brightness up to ±power); "_seed" picks the pattern.
    public const string Noise = Preamble + """
        uniform float _seed;
        uniform float _power;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec4 c = texture(_MainTex, v_uv);
            vec2 pixel = floor(v_uv * _MainTex_TexelSize.zw);
            float n = hash(pixel * 0.013 + vec2(_seed * 17.17, _seed * 31.73)) * 2.0 - 1.0;
            fragColor = vec4(clamp(c.rgb + n * _power, 0.0, 1.0), c.a);
        }
        """;

    // Square blocks with an edge of "_size" tenths of the screen height; 0 leaves the image.
    public const string Pixel = Preamble + """
        uniform float _size;
        void main()
        {
            float edge = max(_size, 0.0) * 0.1 * _MainTex_TexelSize.w;
            if (edge < 1.0)
            {
                fragColor = texture(_MainTex, v_uv);
                return;
            }
            vec2 px = v_uv * _MainTex_TexelSize.zw;
            vec2 cell = (floor(px / edge) + 0.5) * edge;
            fragColor = texture(_MainTex, cell * _MainTex_TexelSize.xy);
        }
        """;

    /// <summary>The fragment source of an effect name, or null for a name without one.</summary>
    public static string? GetFragmentSource(string effectName) => effectName switch
    {
        "grayscale" => Grayscale,
        "vignette" => Vignette,
        "glitch" => Glitch,
        "chromatic" => Chromatic,
        "fisheye" => Fisheye,
        "radialBlur" => RadialBlur,
        "shockwave" => Shockwave,
        "circleBlur" => CircleBlur,
        "noise" => Noise,
        "pixel" => Pixel,
        _ => null,
    };

    /// <summary>
    /// One material per supported effect name, keyed by the name. The programs are built when first drawn,
    /// so the materials exist without a graphics device too (their values are kept all the same).
    /// </summary>
    public static Dictionary<string, Material> CreateMaterials()
    {
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var name in Utility.ExtraDataUtility.SupportedShaderNames)
            materials[name] = new Material(ShaderProgram.CreatePendingFullScreen(GetFragmentSource(name)!, "effect " + name), name);
        return materials;
    }
}
