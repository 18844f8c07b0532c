using System.Numerics;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Framework;

/// <summary>
/// Draws a spline with a line style, seen by its render camera (which renders into a texture that a
/// raw image shows on the UI). Points are relative to the camera.
/// </summary>
public class SplineShapeRenderer : Component, ISceneRenderable
{
    public Camera? renderCamera;
    public LineStyle style = new(0.05f, Color.White);

    /// <summary>Shows the camera's texture; with <see cref="targetSize"/> set, the texture is created here on first use.</summary>
    public RawImage? output;
    public Vector2 targetSize;
    public int stepsPerSegment = 16;

    public Spline Spline { get; private set; } = new();

    public int RenderOrder { get; set; } = -10;

    protected override void OnCloned() => Spline = new Spline();

    public void Render(GraphicsDevice device, SpriteBatch batch)
    {
        var camera = renderCamera;
        if (camera == null || Spline.Count < 2)
            return;
        if (camera.TargetTexture == null && targetSize.X >= 1 && targetSize.Y >= 1)
            camera.TargetTexture = device.CreateRenderTexture((int)targetSize.X, (int)targetSize.Y, name: Node.Name);
        if (camera.TargetTexture == null)
            return;
        if (output != null)
            output.Texture = camera.TargetTexture.Texture;
        var origin = new Vector2(camera.Position.X, camera.Position.Y);
        var shifted = new Spline();
        for (var i = 0; i < Spline.Count; i++)
        {
            var k = Spline[i];
            shifted.Add(k.Position + origin, k.Mode);
            shifted.SetLeftTangent(i, k.LeftTangent);
            shifted.SetRightTangent(i, k.RightTangent);
        }
        batch.Begin(camera.Setup(device));
        batch.DrawSpline(shifted, style, stepsPerSegment);
        batch.End();
    }

    protected override void OnDestroy() => renderCamera?.TargetTexture?.Destroy();
}

/// <summary>A smooth curve through points given in viewport coordinates (0..1), scaled about the centre.</summary>
public class UICurveDrawer : Component
{
    public const string MissingTargetMessage = "[UICurveDrawer]: Camera need a target texture!";

    public SplineShapeRenderer? shapeHandler;
    public Camera? renderCamera;
    public float scale = 0.8f;

    private Vector2[] _viewPorts = [];
    private List<Vector3> _localPoints = new();

    public IReadOnlyList<Vector3> LocalPoints => _localPoints;

    public Vector2[] ViewPorts
    {
        get => _viewPorts;
        set
        {
            _viewPorts = value ?? [];
            RecalculatePoints();
            RebuildSpline();
        }
    }

    /// <summary>Rebuilds the curve from the current points, after the camera or the scale changed.</summary>
    public void Refresh()
    {
        RecalculatePoints();
        RebuildSpline();
    }

    public static Vector2 ScaleViewPort(Vector2 point, float scale) => (point - new Vector2(0.5f)) * scale + new Vector2(0.5f);

    /// <summary>A render camera that draws into nothing is a template error.</summary>
    public bool Validate()
    {
        if (renderCamera is { TargetTexture: null } && shapeHandler is not { targetSize.X: >= 1 })
        {
            EngineDebug.LogError(MissingTargetMessage);
            return false;
        }
        return true;
    }

    protected override void OnCloned() => _localPoints = new List<Vector3>();

    private void RecalculatePoints()
    {
        _localPoints.Clear();
        var camera = renderCamera;
        if (camera == null)
            return;
        foreach (var p in _viewPorts)
        {
            var s = ScaleViewPort(p, scale);
            var w = camera.ViewportToWorldPoint(new Vector3(s.X, s.Y, 0));
            _localPoints.Add(new Vector3(w.X - camera.Position.X, w.Y - camera.Position.Y, 0));
        }
    }

    private void RebuildSpline()
    {
        if (shapeHandler == null)
            return;
        var spline = shapeHandler.Spline;
        spline.Clear();
        foreach (var p in _localPoints)
            spline.Add(new Vector2(p.X, p.Y), SplineTangentMode.Continuous);
        for (var k = 0; k < _localPoints.Count; k++)
        {
            spline.SetTangentMode(k, SplineTangentMode.Continuous);
            if (k > 0)
                spline.SetLeftTangent(k, 0.1f * Unit(_localPoints[k - 1] - _localPoints[k]));
            if (k < _localPoints.Count - 1)
                spline.SetRightTangent(k, 0.1f * Unit(_localPoints[k + 1] - _localPoints[k]));
        }
    }

    private static Vector2 Unit(Vector3 d)
    {
        var length = d.Length();
        return length <= 1e-5f ? Vector2.Zero : new Vector2(d.X, d.Y) / length;
    }
}
