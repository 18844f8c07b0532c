using Lumivex.Utilities;

namespace Lumivex.Gameplay.Models;

/// <summary>One timed full-screen post effect of a level.</summary>
public partial class EffectsData
{
    public partial class EffectVars
    {
        /// <summary>A timed, eased change of an effect variable (no easing range, no Bezier curve).</summary>
        public class RuntimeEventData<T>
        {
            public float StartTime { get; set; }
            public float EndTime { get; set; }
            public T StartValue { get; set; } = default!;
            public T EndValue { get; set; } = default!;
            public EaseUtility.Ease EasingType { get; set; }
        }
    }
}
