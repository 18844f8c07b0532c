/*
 * Spreads the glyphs of a text once its mesh is built. ModifyMesh reads the mesh as a flat
 * triangle list, hands it to Apply and puts the moved result back. Apply has Analyse measure the
 * glyphs, sorts them into rows by height and columns by X, then moves each by multiples of the
 * spacing, corrected so that the aligned edge or centre stays in place. Rows and columns come from
 * glyph positions alone, not from the text string.
 */
using System.Numerics;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.Text;
using Lumivex.Platform.UI;
using UIText = Lumivex.Platform.UI.Text;

namespace Lumivex.GameUI.Common;

/// <summary>Adds letter and line spacing to its text's mesh, keeping the text's alignment.</summary>
public class TextSpacing : Component, IMeshModifier
{
    public const int VerticesPerQuad = 6;

    /// <summary>One visible character of the mesh.</summary>
    public class CharacterInfo
    {
        public int VertexStartIndex;
        public (Vector3 Center, Vector3 Extents) Bounds;
        public int Row = -1;
        public int Column = -1;
        /// <summary>
        /// Counts skipped glyphs as well, so it can run ahead of the position in the returned list.
        /// </summary>
        public int CharacterIndex;
    }

    public float spacingX;
    public float spacingY;

    private List<UIVertex>? _mVertexList;

    public void ModifyMesh(VertexHelper vh)
    {
        if ((spacingX == 0 && spacingY == 0) || !IsActiveAndEnabled || vh.CurrentVertCount == 0)
            return;
        _mVertexList ??= new List<UIVertex>();
        _mVertexList.Clear();
        vh.GetUIVertexStream(_mVertexList);
        var text = Node.GetComponent<UIText>();
        if (text == null)
            return;
        Apply(_mVertexList, (int)text.Alignment, spacingX, spacingY);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_mVertexList);
    }

    /// <summary>Moves the characters of a six-vertices-a-glyph list by their row and column for an alignment (0-8, row by row).</summary>
    public static List<CharacterInfo> Apply(List<UIVertex> vertices, int alignment, float spacingX, float spacingY)
    {
        var characters = Analyse(vertices);
        if (characters.Count == 0)
            return characters;

        // rows, from the top
        var byHeight = characters.OrderByDescending(c => c.Bounds.Center.Y).ToList();
        // Extents are half sizes, hence the doubling.
        var averageHeight = characters.Average(c => c.Bounds.Extents.Y * 2);
        var referenceY = byHeight[0].Bounds.Center.Y;
        var row = 0;
        foreach (var c in byHeight)
        {
            // Compares with the highest glyph of the current row, not with the previous glyph. An
            // average height of 20 gives a limit of 10, so centres at 100, 95 and 70 land in rows
            // 0, 0 and 1.
            if (MathF.Abs(c.Bounds.Center.Y - referenceY) > averageHeight * 0.5f)
            {
                row++;
                referenceY = c.Bounds.Center.Y;
            }
            c.Row = row;
        }
        var rows = row + 1;
        var rowSizes = new int[rows];
        foreach (var group in characters.GroupBy(c => c.Row))
        {
            var column = 0;
            foreach (var c in group.OrderBy(c => c.Bounds.Center.X))
                c.Column = column++;
            rowSizes[group.Key] = column;
        }

        // Splits the alignment into a column (left, centre, right) and a row (top, middle,
        // bottom): 5 gives (2, 1). Numbers outside 0-8 give -1 twice, and no glyph moves.
        var (alignColumn, alignRow) = alignment is >= 0 and <= 8 ? (alignment % 3, alignment / 3) : (-1, -1);
        foreach (var c in characters)
        {
            var n = rowSizes[c.Row];
            // For three glyphs and spacingX 10, left moves them by 0, 10, 20, centre by -10, 0, 10
            // and right by -20, -10, 0.
            var dx = alignColumn switch
            {
                0 => spacingX * c.Column,
                1 => spacingX * c.Column - spacingX * (n - 1) * 0.5f,
                2 => spacingX * c.Column - spacingX * (n - 1),
                _ => 0f,
            };
            // Lower rows move down, so the sign is negative. For three rows and spacingY 4, top
            // gives 0, -4, -8, middle 4, 0, -4 and bottom 8, 4, 0.
            var dy = alignRow switch
            {
                0 => -spacingY * c.Row,
                1 => -spacingY * c.Row + spacingY * (rows - 1) * 0.5f,
                2 => -spacingY * c.Row + spacingY * (rows - 1),
                _ => 0f,
            };
            var move = new Vector3(dx, dy, 0);
            for (var k = 0; k < VerticesPerQuad; k++)
            {
                var index = c.VertexStartIndex + k;
                if (index < 0 || index >= vertices.Count)
                    continue;
                var v = vertices[index];
                v.Position += move;
                vertices[index] = v;
            }
        }
        return characters;
    }

    private static List<CharacterInfo> Analyse(List<UIVertex> vertices)
    {
        var characters = new List<CharacterInfo>();
        for (var g = 0; (g + 1) * VerticesPerQuad <= vertices.Count; g++)
        {
            var start = g * VerticesPerQuad;
            var first = vertices[start].Position;
            var hasArea = false;
            Vector3 min = first, max = first;
            for (var k = 0; k < VerticesPerQuad; k++)
            {
                var p = vertices[start + k].Position;
                if (Vector3.Distance(p, first) > 0.001f)
                    hasArea = true;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // Glyphs whose six corners coincide get no row or column, so they take up no spacing.
            if (!hasArea)
                continue;
            min.Z = MathF.Min(min.Z, 0);
            max.Z = MathF.Max(max.Z, 0);
            characters.Add(new CharacterInfo
            {
                VertexStartIndex = start,
                Bounds = ((min + max) * 0.5f, (max - min) * 0.5f),
                CharacterIndex = g,
            });
        }
        return characters;
    }
}
