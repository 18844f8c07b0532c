/*
 * Computes eased progress by inverting the x polynomial of a curve to find its parameter t, then
 * reading y at that t. Each BezierData holds the coefficients of both axes and a table of x at
 * evenly spaced t, and Set replaces them together. GetTForX takes a first guess from the table,
 * then refines it with Newton steps where x rises fast enough, or by bisection on a shallow slope.
 */
using Newtonsoft.Json;

namespace Lumivex.Utilities;

/// <summary>The cubic Bezier timing curve from (0, 0) to (1, 1), as CSS easing defines it.</summary>
public static class BezierUtility
{
    /// <summary>
    /// Each read builds a new instance, so calling Set on one result leaves the others unchanged.
    /// Here x and y are both 3t² - 2t³, so y equals x although t differs from it.
    /// </summary>
    public static BezierData Linear => new(0, 0, 1, 1);

    /// <summary>y of the curve at x = <paramref name="value"/> clamped to 0..1.</summary>
    public static float Evaluate(BezierData data, float value)
    {
        ArgumentNullException.ThrowIfNull(data);
        var x = Math.Clamp(value, 0f, 1f);
        return data.CalcBezierY(data.GetTForX(x));
    }

    /// <summary>0 for a zero or negative duration, else y at x = time / duration clamped to 0..1.</summary>
    public static float Evaluate(BezierData data, float time, float duration) =>
        duration <= 0 ? 0 : Evaluate(data, time / duration);

    public class BezierData
    {
        public const int NewtonIterations = 4;
        public const float NewtonMinSlope = 0.02f;
        public const float SubdivisionPrecision = 0.0000001f;
        public const int SubdivisionMaxIterations = 10;
        public const int KSplineTableSize = 11;
        public const float KSampleStepSize = 0.1f;

        private float _ax, _bx, _cx;
        private float _ay, _by, _cy;
        private readonly float[] _mSampleValues = new float[KSplineTableSize];

        [JsonConstructor]
        public BezierData(float x1, float y1, float x2, float y2)
        {
            Set(x1, y1, x2, y2);
        }

        public void Set(float x1, float y1, float x2, float y2)
        {
            // x must stay monotonic for the curve to be a function of time; y may overshoot
            x1 = Math.Clamp(x1, 0f, 1f);
            x2 = Math.Clamp(x2, 0f, 1f);
            // The x coefficients must be in place before the table is filled, because CalcBezierX
            // reads them.
            _cx = C(x1);
            _bx = B(x1, x2);
            _ax = A(x1, x2);
            _cy = C(y1);
            _by = B(y1, y2);
            _ay = A(y1, y2);
            for (var i = 0; i < KSplineTableSize; i++)
                _mSampleValues[i] = CalcBezierX(i * KSampleStepSize);
        }

        /// <summary>
        /// A, B and C are the cubic, square and linear coefficients of one axis; they sum to 1, so
        /// t = 1 lands on the end point.
        /// </summary>
        private static float A(float first, float second) => 1 - 3 * second + 3 * first;
        private static float B(float first, float second) => 3 * second - 6 * first;
        private static float C(float first) => 3 * first;

        public float CalcBezierX(float t) => ((_ax * t + _bx) * t + _cx) * t;

        public float CalcBezierY(float t) => ((_ay * t + _by) * t + _cy) * t;

        public float GetSlope(float t) => 3 * _ax * t * t + 2 * _bx * t + _cx;

        public float GetTForX(float x)
        {
            if (Approximately(x, 1))
                return 1;
            var start = 0f;
            var i = 1;
            // The bound keeps i at 10 or below, so the upper sample exists. On Linear, x = 0.3
            // falls between the samples 0.216 and 0.352, giving start 0.3 and a guess of about
            // 0.362.
            while (i <= KSplineTableSize - 2 && x >= _mSampleValues[i])
            {
                start += KSampleStepSize;
                i++;
            }
            var lower = _mSampleValues[i - 1];
            var guess = start + (x - lower) / (_mSampleValues[i] - lower) * KSampleStepSize;
            var slope = GetSlope(guess);
            if (slope >= NewtonMinSlope)
                return NewtonIterate(x, guess);
            // Newton would divide by this slope, so the guess stands; Linear at x = 0 returns t =
            // 0 here.
            if (Approximately(slope, 0))
                return guess;
            return BinarySearch(x, start, start + KSampleStepSize);
        }

        public float NewtonIterate(float x, float guessT)
        {
            for (var n = 0; n < NewtonIterations; n++)
            {
                var slope = GetSlope(guessT);
                if (Approximately(slope, 0))
                    break;
                guessT -= (CalcBezierX(guessT) - x) / slope;
            }
            return guessT;
        }

        public float BinarySearch(float x, float start, float end)
        {
            float t;
            var evaluations = 0;
            while (true)
            {
                t = start + (end - start) / 2;
                var d = CalcBezierX(t) - x;
                // Ten midpoints of a 0.1 wide interval leave t within about 0.0001 of the
                // crossing.
                if (++evaluations >= SubdivisionMaxIterations)
                    break;
                if (d > 0)
                    end = t;
                else
                    start = t;
                // The negated test also ends the loop when d is NaN.
                if (!(Math.Abs(d) > SubdivisionPrecision))
                    break;
            }
            return t;
        }

        public static bool Approximately(float a, float b) => Math.Abs(b - a) < SubdivisionPrecision;
    }
}
