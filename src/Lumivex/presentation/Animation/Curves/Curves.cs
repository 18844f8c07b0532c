using Lumivex.Framework.Animation.Common;
using Lumivex.Platform.Tweens;

namespace Lumivex.Framework.Animation.Curves;

/// <summary>Progress as it is.</summary>
public struct LinearCurve : ICurve
{
    public static readonly LinearCurve Default = default;

    public float Evaluate(float input) => input;
}

/// <summary>A keyframe curve authored for a screen (its intro and outro easings).</summary>
public struct AuthoredCurve : ICurve
{
    private readonly AnimationCurve _curve;

    public AuthoredCurve(AnimationCurve curve) => _curve = curve ?? throw new ArgumentNullException(nameof(curve));

    public float Evaluate(float input) => _curve.Evaluate(input);
}
