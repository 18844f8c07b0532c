/*
 * Maps each side of a quad to its slant direction and to the two corners it joins, numbered 0 to
 * 3. A value outside the enum throws SwitchExpressionException.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumivex.Utilities;

/// <summary>The sides of a slanted quad.</summary>
public enum SideEnum
{
    /// <summary>
    /// GetFirstVertexIndex returns these numbers as vertex indices, so changing them changes the
    /// corner a side starts at.
    /// </summary>
    Left = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
}

/// <summary>Vertex helpers of the slanted UI shapes.</summary>
public static class ShapedUIUtils
{
    private static readonly Vector3 Up = new(0, 1, 0);
    private static readonly Vector3 Right = new(1, 0, 0);

    /// <summary>The direction along which a side is slanted.</summary>
    public static Vector3 GetOffsetVector(SideEnum side) => side switch
    {
        SideEnum.Left or SideEnum.Right => Up,
        SideEnum.Top or SideEnum.Bottom => Right,
        _ => throw new SwitchExpressionException(side),
    };

    public static int GetFirstVertexIndex(SideEnum side) => side switch
    {
        SideEnum.Left or SideEnum.Top or SideEnum.Right or SideEnum.Bottom => (int)side,
        _ => throw new SwitchExpressionException(side),
    };

    /// <summary>
    /// The next corner round the quad, (side + 1) % 4: Right gives 3, and Bottom wraps to 0 to
    /// close the outline.
    /// </summary>
    public static int GetSecondVertexIndex(SideEnum side) => side switch
    {
        SideEnum.Left => 1,
        SideEnum.Top => 2,
        SideEnum.Right => 3,
        SideEnum.Bottom => 0,
        _ => throw new SwitchExpressionException(side),
    };
}
