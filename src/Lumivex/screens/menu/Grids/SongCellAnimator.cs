using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Tweens;
using Lumivex.Platform.UI;

namespace Lumivex.GameUI.Browse;

/// <summary>A card grows in when shown and keeps its cover over the content until the content has loaded.</summary>
public class SongCellAnimator : Component
{
    public const float GrowSeconds = 0.4f;
    public const float FadeSeconds = 0.4f;
    public const float FadeDelaySeconds = 0.3f;
    public const float StartScale = 0.6f;
    public const string ColorProperty = "_Color";

    public Image? cover;
    public Node? cardTransform;
    public Node? content;

    /// <summary>The cover carries a material (a blur, say) whose colour is faded instead of the image's.</summary>
    public bool blur = true;

    private Vector3 _scale = Vector3.One;
    private bool _scaleKnown;
    private Material? _ownMaterial;

    protected override void OnCloned()
    {
        _ownMaterial = null;
        _scaleKnown = false;
    }

    protected override void OnEnable()
    {
        if (cardTransform != null && Engine != null)
        {
            if (!_scaleKnown)
            {
                _scale = cardTransform.LocalScale;
                _scaleKnown = true;
            }
            var card = cardTransform;
            Engine.Tweens.Kill(card);
            card.LocalScale = _scale * StartScale;
            var target = _scale;
            Engine.Tweens.To(() => card.LocalScale.X / target.X, f => card.LocalScale = target * f, 1f, GrowSeconds)
                .SetEase(Ease.OutSine).SetId(card);
        }
        content?.SetActive(false);
        SetCoverAlpha(1);
    }

    /// <summary>The content has loaded: show it and fade the cover away (at once while the animator is off).</summary>
    public void TriggerLoadEnd()
    {
        content?.SetActive(true);
        if (!Enabled || Engine == null || cover == null)
        {
            SetCoverAlpha(0);
            return;
        }
        Engine.Tweens.Kill(cover);
        Engine.Tweens.To(CoverAlpha, SetCoverAlpha, 0f, FadeSeconds).SetDelay(FadeDelaySeconds).SetEase(Ease.OutSine).SetId(cover);
    }

    private Material? CoverMaterial()
    {
        if (cover?.Material is not { } shared)
            return null;
        if (_ownMaterial == null)
        {
            // one copy per card, so fading one card's cover leaves the others alone
            _ownMaterial = new Material(shared.Shader, shared.Name);
            _ownMaterial.CopyPropertiesFrom(shared);
            cover.Material = _ownMaterial;
        }
        return _ownMaterial;
    }

    private float CoverAlpha()
    {
        if (blur && CoverMaterial() is { } material)
            return material.GetColor(ColorProperty).A;
        return cover?.Color.A ?? 0;
    }

    private void SetCoverAlpha(float alpha)
    {
        if (cover == null)
            return;
        if (blur && CoverMaterial() is { } material)
            material.SetColor(ColorProperty, material.GetColor(ColorProperty) with { A = alpha });
        else
            cover.Color = cover.Color with { A = alpha };
    }
}
