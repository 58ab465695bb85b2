using Engine;
using Engine.UI;

namespace UILayout;

/// <summary>One text line of the letter-spacing effect: its range in the triangle stream.</summary>
public class Line
{
    int _startVertexIndex;
    int _endVertexIndex;
    int _vertexCount;

    public Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _vertexCount = 6 * length;
        _endVertexIndex = startVertexIndex + 6 * length - 1;
    }

    public int StartVertexIndex => _startVertexIndex;
    public int EndVertexIndex => _endVertexIndex;
    public int VertexCount => _vertexCount;
}

/// <summary>Adds <see cref="_textSpacing"/> to the advance of every character of a label.</summary>
public class TextSpacing : BaseMeshEffect
{
    public float _textSpacing = 1f;

    readonly List<UIVertex> _stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Debug.LogError("Missing Text component");
            return;
        }
        // A label's own mesh is one quad per character: its corners are moved in place. Any other
        // layout goes through a copy of the stream, so no corner is read after it was moved.
        _inPlace = IsQuadMesh(vh);
        _stream.Clear();
        if (!_inPlace) vh.GetUIVertexStream(_stream);
        _streamLength = vh.currentIndexCount;
        var str = text.text ?? "";
        var centred = text.alignment == TextAnchor.MiddleCenter;
        var s = _textSpacing;
        var lineCount = 1;
        foreach (var c in str)
            if (c == '\n') lineCount++;
        var start = 0;
        var from = 0;
        for (var line = 0; line < lineCount; line++)
        {
            var feed = str.IndexOf('\n', from);
            var chars = (feed < 0 ? str.Length : feed) - from;
            from = feed + 1;
            // Every line but a last one after the first also covers its line feed's quad.
            var length = line > 0 && line == lineCount - 1 ? chars : chars + 1;
            var l = LineAt(line, start, length);
            Shift(vh, l, s, centred);
            start = l.EndVertexIndex + 1;
        }
    }

    // Lines are kept between rebuilds: a label that keeps its lines allocates nothing.
    readonly List<Line> _lines = new();

    Line LineAt(int index, int start, int length)
    {
        if (index < _lines.Count && _lines[index].StartVertexIndex == start && _lines[index].VertexCount == 6 * length) return _lines[index];
        var l = new Line(start, length);
        if (index < _lines.Count) _lines[index] = l;
        else _lines.Add(l);
        return l;
    }

    bool _inPlace;
    int _streamLength;

    static bool IsQuadMesh(VertexHelper vh)
    {
        var indices = vh.GetIndexSpan();
        if (indices.Length * 4 != vh.currentVertCount * 6) return false;
        for (int q = 0, i = 0; i < indices.Length; q += 4, i += 6)
            if (indices[i] != q || indices[i + 1] != q + 1 || indices[i + 2] != q + 2 || indices[i + 3] != q + 2 || indices[i + 4] != q + 3 || indices[i + 5] != q)
                return false;
        return true;
    }

    void Shift(VertexHelper vh, Line line, float s, bool centred)
    {
        var start = line.StartVertexIndex;
        var end = line.EndVertexIndex;
        var h = s * ((end - start) / 6 - 1) * 0.5f;
        if (_inPlace)
        {
            var verts = vh.GetVertexSpan();
            for (var i = start; i <= end && i < _streamLength; i++)
            {
                var k = i % 6;
                if (k is 3 or 5) continue;
                ref var v = ref verts[4 * (i / 6) + (k == 4 ? 3 : k)];
                v.position.x += s * ((i - start) / 6);
                if (centred) v.position.x -= h;
            }
            return;
        }
        for (var i = start; i <= end && i < _stream.Count; i++)
        {
            var v = _stream[i];
            v.position.x += s * ((i - start) / 6);
            if (centred) v.position.x -= h;
            _stream[i] = v;
            var q = i / 6;
            var k = i % 6;
            if (k <= 2) vh.SetUIVertex(v, 4 * q + k);
            else if (k == 4) vh.SetUIVertex(v, 4 * q + 3);
        }
    }
}
