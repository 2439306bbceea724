// Letter spacing for the UI text on the same object: after the text built its mesh, every character of a line
// moves sideways so that neighbouring characters of the line get `Spacing` more room, and the line keeps the
// alignment of the text's anchor: left lines grow to the right, right lines keep their last visible character
// and grow to the left, centred lines spread about their middle. Lines are the text generator's lines, so lines
// that wrap are spaced like lines ended by "\n". For a line of n visible characters (trailing blanks and the
// line break not counted) character c moves by Spacing × c (left), Spacing × (c − n + 1) (right) or
// Spacing × (c − (n − 1) / 2) (centre), the same on a one-line text as on a line of a longer one.
using System;
using System.Collections.Generic;
using Engine;

public class TextSpacing : BaseMeshEffect
{
    public enum HorizontalAligmentType { Left = 0, Center = 1, Right = 2 }

    /// <summary>One line in the triangle stream: six vertices per character.</summary>
    public class Line
    {
        readonly int _startVertexIndex, _endVertexIndex, _vertexCount;
        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }
        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
    }

    public float Spacing = 1f;

    public static HorizontalAligmentType AlignmentOf(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
        _ => HorizontalAligmentType.Right,
    };

    /// <summary>How far character <paramref name="c"/> of a line of <paramref name="n"/> visible characters moves.</summary>
    public static float Offset(HorizontalAligmentType align, int c, int n, float spacing) => align switch
    {
        HorizontalAligmentType.Left => spacing * c,
        HorizontalAligmentType.Center => spacing * (c - (n - 1) * 0.5f),
        _ => spacing * (c - n + 1),
    };

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh == null || vh.currentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (text == null) { Debug.LogError("Missing Text component"); return; }
        var align = AlignmentOf(text.alignment);
        string drawn = text is HyperlinkText h ? h.OutputText : text.text;
        var gen = text.cachedTextGenerator;
        var lines = gen.lines;
        int quads = vh.currentVertCount / 4;
        var v = new UIVertex();
        for (int li = 0; li < lines.Count; li++)
        {
            int start = lines[li].startCharIdx;
            int end = li + 1 < lines.Count ? lines[li + 1].startCharIdx : drawn.Length;
            int n = end - start;
            while (n > 0 && IsTrailing(drawn[start + n - 1])) n--;
            for (int c = 0; start + c < end && start + c < quads; c++)
            {
                float dx = Offset(align, c, n, Spacing);
                if (dx == 0) continue;
                for (int k = 0; k < 4; k++)
                {
                    int i = (start + c) * 4 + k;
                    vh.PopulateUIVertex(ref v, i);
                    v.position = new Vector3(v.position.x + dx, v.position.y, v.position.z);
                    vh.SetUIVertex(v, i);
                }
            }
        }
    }

    static bool IsTrailing(char ch) => ch == '\n' || ch == ' ' || ch == '\t' || ch == '\u3000' || ch == '\r';

    bool IsActive() => isActiveAndEnabled;
}
