namespace Lumivex.Platform.Rendering;

/// <summary>
/// A separable Gaussian blur: a horizontal and a vertical GLSL pass. Wide blurs first halve the image until the
/// spread fits the passes' taps, so the cost stays about the same at any strength.
/// </summary>
public sealed class GaussianBlur
{
    /// <summary>Blur passes read <c>_direction</c> (one texel along the blur, in uv) and <c>_sigma</c> (in texels).</summary>
    public const string FragmentSource = """
        #version 330 core
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec4 _direction; // xy: one texel along the blur (vectors are set as vec4)
        uniform float _sigma;
        out vec4 fragColor;
        void main()
        {
            float sigma = max(_sigma, 1e-3);
            int taps = int(min(ceil(sigma * 3.0), 24.0));
            float k = -0.5 / (sigma * sigma);
            vec4 sum = texture(_MainTex, v_uv);
            float total = 1.0;
            for (int i = 1; i <= taps; i++)
            {
                float w = exp(float(i * i) * k);
                vec2 d = _direction.xy * float(i);
                sum += (texture(_MainTex, v_uv + d) + texture(_MainTex, v_uv - d)) * w;
                total += 2.0 * w;
            }
            fragColor = sum / total;
        }
        """;

    /// <summary>The largest spread a pass takes at full size, in texels; beyond it the image is halved first.</summary>
    public const float MaxPassSigma = 8f;

    private readonly Material _horizontal;
    private readonly Material _vertical;

    public GaussianBlur()
    {
        var shader = ShaderProgram.CreatePendingFullScreen(FragmentSource, "gaussian blur");
        _horizontal = new Material(shader, "blur horizontal");
        _vertical = new Material(shader, "blur vertical");
    }

    /// <summary>
    /// Blurs <paramref name="source"/> into <paramref name="destination"/> (null: the window) with a spread
    /// (standard deviation) of <paramref name="sigma"/> pixels of the source; 0 or less copies.
    /// </summary>
    public void Apply(GraphicsDevice device, Texture2D source, RenderTexture? destination, float sigma)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(source);
        if (!(sigma > 0f) || !float.IsFinite(sigma))
        {
            device.Blit(source, destination);
            return;
        }
        var halvings = Halvings(sigma, source.Width, source.Height);
        var w = source.Width;
        var h = source.Height;
        var input = source;
        RenderTexture? owned = null;
        try
        {
            // each halving is a bilinear copy: an exact 2×2 average
            for (var i = 0; i < halvings; i++)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                var half = device.GetTemporary(w, h);
                device.Blit(input, half);
                if (owned != null)
                    device.ReleaseTemporary(owned);
                owned = half;
                input = half.Texture;
            }
            var passSigma = sigma / (1 << halvings);
            var across = device.GetTemporary(w, h);
            try
            {
                _horizontal.SetVector("_direction", new System.Numerics.Vector4(1f / w, 0f, 0f, 0f));
                _horizontal.SetFloat("_sigma", passSigma);
                device.Blit(input, across, _horizontal);
                _vertical.SetVector("_direction", new System.Numerics.Vector4(0f, 1f / h, 0f, 0f));
                _vertical.SetFloat("_sigma", passSigma);
                if (halvings == 0)
                {
                    device.Blit(across.Texture, destination, _vertical);
                }
                else
                {
                    // blurred at the small size, then stretched back (bilinear) to the destination
                    var down = owned!;
                    device.Blit(across.Texture, down, _vertical);
                    device.Blit(down.Texture, destination);
                }
            }
            finally
            {
                device.ReleaseTemporary(across);
            }
        }
        finally
        {
            if (owned != null)
                device.ReleaseTemporary(owned);
        }
    }

    /// <summary>How many times the image is halved before a blur of <paramref name="sigma"/> pixels.</summary>
    public static int Halvings(float sigma, int width, int height)
    {
        var n = 0;
        while (sigma / (1 << n) > MaxPassSigma && Math.Min(width, height) >> (n + 1) >= 8 && n < 8)
            n++;
        return n;
    }
}
