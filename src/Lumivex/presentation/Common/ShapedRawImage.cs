/*
 * Draws the base raw image's mesh, then lets ShapedQuad move two corners of its first quad, which
 * slants or scales one side.
 */
using Lumivex.GameUI.Framework.Effects;
using Lumivex.Platform.UI;
using Lumivex.Utilities;

namespace Lumivex.GameUI.Common;

/// <summary>A raw image with one slanted side.</summary>
public class ShapedRawImage : RawImage
{
    public SideEnum side = SideEnum.Left;
    public float offset;
    public float factor = 1;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        ShapedQuad.Apply(vh, side, offset, factor);
    }
}
