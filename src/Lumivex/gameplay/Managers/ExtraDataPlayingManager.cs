using System.Globalization;
using System.Text;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Utility;
using Lumivex.Platform.Scenes;
using Lumivex.Utilities;
using static Lumivex.Gameplay.Models.EffectsData.EffectVars;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Plays the timed effects of "extra.json": switches each on while the clock is inside its span and
/// feeds its variables every frame. The play scene hands in the play, the clock and the pause state.
/// </summary>
public class ExtraDataPlayingManager : Component
{
    private ChartData.ExtraData? _extraData;
    private EffectControl[] _effectControls = [];
    private float _lastTime = float.NegativeInfinity;

    /// <summary>The play whose effects run; set by the play scene (its level manager's context).</summary>
    public GamePlayContext? PlayContext { get; set; }

    /// <summary>The play clock in seconds; set by the play scene.</summary>
    public Func<float> Clock { get; set; } = static () => 0f;

    /// <summary>True while the play is paused; set by the play scene.</summary>
    public Func<bool> IsPaused { get; set; } = static () => false;

    /// <summary>Where the effects go; the scene's manager when not set.</summary>
    public LevelPostEffectManager? PostEffects { get; set; }

    public IReadOnlyList<EffectControl> EffectControls => _effectControls;

    protected override void Start()
    {
        if (!Prepare())
            Enabled = false;
    }

    /// <summary>Builds one control per effect; false when this play runs no effects.</summary>
    internal bool Prepare()
    {
        _extraData = PlayContext?.Chart?.Extra;
        if (!LevelPostEffectManager.EffectsAllowed(PlayContext) || _extraData == null)
            return false;
        var effects = PostEffects ?? LevelPostEffectManager.Instance
            ?? throw new InvalidOperationException("The effect playback needs a LevelPostEffectManager in the scene.");
        var list = _extraData.EffectsList;
        _effectControls = new EffectControl[list.Length];
        for (var i = 0; i < list.Length; i++)
            _effectControls[i] = new EffectControl(list[i], effects);
        return true;
    }

    protected override void Update() => PlayFrame();

    /// <summary>One frame of the playback.</summary>
    internal void PlayFrame()
    {
        if (IsPaused())
            return;
        var now = Clock();
        // a clock moved back (countdown rewind, timing change) finds every track's index again at once
        if (now < _lastTime)
            foreach (var control in _effectControls)
                control.SeekIndexes(now);
        _lastTime = now;
        foreach (var control in _effectControls)
        {
            var data = control.Data;
            if (data.Start <= now && now <= data.End && !control.IsEnabled)
                control.IsEnabled = true;
            else if (now > data.End && control.IsEnabled)
                control.IsEnabled = false;
            if (control.IsEnabled)
                control.ApplyVariables(now);
        }
    }

    /// <summary>One effect of the play: its switching and its variables.</summary>
    public class EffectControl
    {
        private readonly LevelPostEffectManager _effects;
        private readonly List<RuntimeData> _runtimeDataList = [];
        private bool _isEnabled;

        public EffectControl(EffectsData data, LevelPostEffectManager effects)
        {
            Data = data ?? throw new ArgumentNullException(nameof(data));
            _effects = effects ?? throw new ArgumentNullException(nameof(effects));
            if (data.Vars == null)
                return;
            foreach (var (name, value) in data.Vars.Data)
                _runtimeDataList.Add(new RuntimeData("_" + name, value as FloatVarsData, value as ColorVarsData));
        }

        public EffectsData Data { get; }

        public IReadOnlyList<RuntimeData> RuntimeDataList => _runtimeDataList;

        /// <summary>Switching it adds the effect to (or removes it from) its chain.</summary>
        public bool IsEnabled
        {
            get => _isEnabled;
            set
            {
                if (_isEnabled == value)
                    return;
                var shader = Data.Shader ?? "";
                if (value)
                    _effects.AddEffect(shader, Data.Global);
                else
                    _effects.RemoveEffect(shader, Data.Global);
                _isEnabled = value;
            }
        }

        /// <summary>Gives every variable its value at <paramref name="now"/>, going on from each track's last index.</summary>
        public void ApplyVariables(float now)
        {
            var shader = Data.Shader ?? "";
            foreach (var runtime in _runtimeDataList)
            {
                if (runtime.FloatValueData != null)
                {
                    var value = VarsProcessorUtility.ResolveFloatValue(now, runtime.FloatValueData, runtime.NowIndex, out runtime.NowIndex);
                    _effects.SetFloatProperty(shader, runtime.PropertyName, value);
                }
                else if (runtime.ColorValueData != null)
                {
                    var value = VarsProcessorUtility.ResolveColorValue(now, runtime.ColorValueData, runtime.NowIndex, out runtime.NowIndex);
                    _effects.SetColorProperty(shader, runtime.PropertyName, value);
                }
            }
        }

        internal void SeekIndexes(float now)
        {
            foreach (var runtime in _runtimeDataList)
                runtime.NowIndex = runtime.FloatValueData?.Event is { } floats
                    ? GameplayUtility.SeekEventIndex(now, floats)
                    : GameplayUtility.SeekEventIndex(now, runtime.ColorValueData?.Event);
        }

        /// <summary>The events of the first variable that follows float events, one line each (diagnostics).</summary>
        public string LogRuntimeData()
        {
            foreach (var runtime in _runtimeDataList)
            {
                if (runtime.FloatValueData?.Event is not { } events)
                    continue;
                var text = new StringBuilder();
                foreach (var e in events)
                    text.Append(string.Format(CultureInfo.InvariantCulture, "[{0} - {1}]: easing - {2}\n", e.StartTime, e.EndTime, e.EasingType));
                return text.ToString();
            }
            return "";
        }

        /// <summary>One variable of the effect: the parameter it sets and where its track stands.</summary>
        public class RuntimeData(string propertyName, FloatVarsData? floatValueData, ColorVarsData? colorValueData)
        {
            public string PropertyName { get; } = propertyName;
            public FloatVarsData? FloatValueData { get; } = floatValueData;
            public ColorVarsData? ColorValueData { get; } = colorValueData;

            /// <summary>The event index found last frame.</summary>
            public int NowIndex;
        }
    }
}
