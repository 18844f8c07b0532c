using Lumivex.Gameplay.Models;
using Lumivex.Platform.Rendering;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Owns one material per chart effect and puts the active ones into the chains of the two camera
/// processors: "All" (the whole screen with the user interface) and "WithoutUI" (the play field only).
/// </summary>
public class LevelPostEffectManager : SceneSingleton<LevelPostEffectManager>
{
    public const string AllKey = "All";
    public const string WithoutUIKey = "WithoutUI";

#pragma warning disable IDE1006 // scene data, named as the scene fills them
    /// <summary>The material of each supported effect name (scene data).</summary>
    public Dictionary<string, Material> materialsDataDict = new(StringComparer.Ordinal);

    /// <summary>"All" and "WithoutUI" processors (scene data).</summary>
    public Dictionary<string, LevelPostEffectProcessor> processors = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    /// <summary>The play whose effects run here; set by the play scene (its level manager's context).</summary>
    public GamePlayContext? PlayContext { get; set; }

    protected override void Start()
    {
        if (EffectsAllowed(PlayContext))
        {
            InnerCommands.InitPropertyDefaultValueOfBuildInShader(materialsDataDict);
            return;
        }
        foreach (var processor in processors.Values)
            if (processor != null)
                processor.Enabled = false;
        Enabled = false;
    }

    /// <summary>True when the play has extra data and its effect level keeps the timed effects (not 1 or 2).</summary>
    internal static bool EffectsAllowed(GamePlayContext? context) =>
        context?.Chart?.Extra != null && context.LocalSettingsData?.ChartEffect is not (1 or 2);

    public static string GetTargetKey(bool affectAll) => affectAll ? AllKey : WithoutUIKey;

    /// <summary>The material of an effect name.</summary>
    public Material GetMaterialData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return materialsDataDict.TryGetValue(key, out var material) && material != null
            ? material
            : throw new KeyNotFoundException($"No post-effect material for \"{key}\".");
    }

    /// <summary>Resets the effect's material to its defaults and appends it to the chain of its processor.</summary>
    public void AddEffect(string key, bool affectAll)
    {
        var material = GetLiveMaterial(key);
        InnerCommands.TryInitPropertyDefaultValueOfBuildInShader(key, material);
        GetProcessor(affectAll).CurrentMaterials.Add(material);
    }

    /// <summary>Removes the first occurrence of the effect's material from its processor's chain.</summary>
    public void RemoveEffect(string key, bool affectAll)
    {
        var material = GetLiveMaterial(key);
        GetProcessor(affectAll).CurrentMaterials.Remove(material);
    }

    public void SetFloatProperty(string key, string propertyName, float value) => GetMaterialData(key).SetFloat(propertyName, value);

    public void SetFloatProperty(string key, int propertyId, float value) => GetMaterialData(key).SetFloat(propertyId, value);

    public void SetColorProperty(string key, string propertyName, Color value) => GetMaterialData(key).SetColor(propertyName, value);

    public void SetColorProperty(string key, int propertyId, Color value) => GetMaterialData(key).SetColor(propertyId, value);

    /// <summary>Sets a float, colour or integer parameter; any other kind of value is refused.</summary>
    public void SetProperty(string key, string propertyName, object? value)
    {
        switch (value)
        {
            case float f:
                SetFloatProperty(key, propertyName, f);
                break;
            case Color c:
                SetColorProperty(key, propertyName, c);
                break;
            case int i:
                GetMaterialData(key).SetInt(propertyName, i);
                break;
            default:
                throw new NotSupportedException(propertyName + " in shader " + key);
        }
    }

    private Material GetLiveMaterial(string key)
    {
        var material = GetMaterialData(key);
        if (material.Shader.IsDestroyed)
            throw new KeyNotFoundException($"The post-effect material for \"{key}\" is destroyed.");
        return material;
    }

    private LevelPostEffectProcessor GetProcessor(bool affectAll)
    {
        var target = GetTargetKey(affectAll);
        return processors.TryGetValue(target, out var processor) && processor != null && !processor.IsDestroyed
            ? processor
            : throw new KeyNotFoundException($"No post-effect processor \"{target}\".");
    }

    /// <summary>Parameter ids of the effect shaders and their default values.</summary>
    public static class InnerCommands
    {
        public static readonly int SampleCount = ShaderProperty.ToId("_sampleCount");
        public static readonly int Power = ShaderProperty.ToId("_power");
        public static readonly int Rate = ShaderProperty.ToId("_rate");
        public static readonly int Speed = ShaderProperty.ToId("_speed");
        public static readonly int BlockCount = ShaderProperty.ToId("_blockCount");
        public static readonly int ColorRate = ShaderProperty.ToId("_colorRate");
        public static readonly int Color1 = ShaderProperty.ToId("_color");
        public static readonly int Radius = ShaderProperty.ToId("_radius");
        public static readonly int Extend = ShaderProperty.ToId("_extend");
        public static readonly int Factor = ShaderProperty.ToId("_factor");
        public static readonly int CenterX = ShaderProperty.ToId("_centerX");
        public static readonly int CenterY = ShaderProperty.ToId("_centerY");
        public static readonly int Progress1 = ShaderProperty.ToId("_progress");
        public static readonly int Width = ShaderProperty.ToId("_width");
        public static readonly int Distortion = ShaderProperty.ToId("_distortion");
        public static readonly int Expand = ShaderProperty.ToId("_expand");
        public static readonly int Size = ShaderProperty.ToId("_size");
        public static readonly int Seed = ShaderProperty.ToId("_seed");

        /// <summary>Sets the defaults on every material of the map whose name has them.</summary>
        public static void InitPropertyDefaultValueOfBuildInShader(IReadOnlyDictionary<string, Material> materials)
        {
            ArgumentNullException.ThrowIfNull(materials);
            foreach (var (key, material) in materials)
                if (material != null)
                    TryInitPropertyDefaultValueOfBuildInShader(key, material);
        }

        // the default parameters of each effect; a colour entry has a colour, the others a float
        private readonly record struct DefaultValue(int Id, float Value, Color? Colour = null);

        private static readonly Dictionary<string, DefaultValue[]> Defaults = new(StringComparer.Ordinal)
        {
            ["grayscale"] = [new(Factor, 0.5f)],
            ["vignette"] = [new(Color1, 0, new Color(0, 0, 0, 1)), new(Radius, 16f), new(Extend, 0.25f)],
            ["glitch"] = [new(Power, 0.03f), new(Rate, 1f), new(Speed, 5f), new(BlockCount, 30f), new(ColorRate, 0.01f)],
            ["chromatic"] = [new(SampleCount, 20f), new(Power, 0.05f)],
            ["fisheye"] = [new(Power, 0f)],
            ["radialBlur"] = [new(CenterX, 0.5f), new(CenterY, 0.5f), new(Power, 0.01f), new(SampleCount, 6f)],
            ["shockwave"] = [new(Progress1, 0.2f), new(CenterX, 0.5f), new(CenterY, 0.5f), new(Width, 0.1f), new(Distortion, 0.8f), new(Expand, 10f)],
            ["circleBlur"] = [new(Size, 0.1f)],
            ["noise"] = [new(Seed, 0.81f), new(Power, 0.03f)],
            ["pixel"] = [new(Size, 0.1f)],
        };

        /// <summary>
        /// Clears the material and sets the defaults of that effect, so nothing of an earlier span stays;
        /// false (material untouched) for a name without defaults.
        /// </summary>
        public static bool TryInitPropertyDefaultValueOfBuildInShader(string key, Material material)
        {
            ArgumentNullException.ThrowIfNull(material);
            if (key == null || !Defaults.TryGetValue(key, out var values))
                return false;
            material.Clear();
            foreach (var v in values)
            {
                if (v.Colour is { } colour)
                    material.SetColor(v.Id, colour);
                else
                    material.SetFloat(v.Id, v.Value);
            }
            return true;
        }

        /// <summary>
        /// Runs a rendered image through the materials in order: none copies it, one is a single pass, more
        /// take turns between two temporary images (the first pass reads the source, the last writes the
        /// destination, so no extra copies are made).
        /// </summary>
        public static void MultiPostProcess(GraphicsDevice device, Texture2D source, RenderTexture? destination, IReadOnlyList<Material>? materials) =>
            PostEffectChain.Apply(device, source, destination, materials);
    }
}
