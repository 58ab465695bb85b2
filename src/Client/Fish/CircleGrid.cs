namespace Fish;

/// <summary>
/// A uniform grid over circles, rebuilt once per pass, that hands a point the circles whose cells
/// it lies in, in the order they were added. It is a broad phase only: every circle is entered in
/// all cells its radius (grown by a margin for float rounding) reaches, so a circle missing from a
/// point's cell cannot meet it, and the exact test decides among those present. Built by centre
/// instead, each circle is entered in its centre's cell only, cells are at least as wide as the
/// widest circle, and a point looks at its cell and the eight around it (in no particular order).
/// </summary>
internal sealed class CircleGrid
{
    private const int MaxCellsPerAxis = 64;

    private float[] m_x = new float[64];
    private float[] m_y = new float[64];
    private float[] m_r = new float[64];
    private int m_count;

    // Each circle's cell rectangle, found once for both passes of the build.
    private int[] m_span = new int[256];
    private int[] m_start = new int[1];
    private int[] m_items = new int[64];
    private float m_left;
    private float m_bottom;
    private float m_right;
    private float m_top;
    private float m_perCell;
    private int m_columns;
    private int m_rows;
    private bool m_ready;
    private bool m_byCentre;

    /// <summary>False when some circle was not finite: the caller scans everything instead.</summary>
    public bool Usable => m_ready;

    // Bounds of the grown circles added so far, and whether all of them were finite.
    private float m_minX, m_maxX, m_minY, m_maxY, m_widest = 16f;
    private bool m_finite = true;

    public void Clear()
    {
        m_count = 0;
        m_ready = false;
        m_finite = true;
        m_widest = 16f;
    }

    /// <summary>Adds a circle; its index is the number of circles added before it.</summary>
    public void Add(float x, float y, float reach)
    {
        if (m_count == m_x.Length)
        {
            Array.Resize(ref m_x, m_count * 2);
            Array.Resize(ref m_y, m_count * 2);
            Array.Resize(ref m_r, m_count * 2);
        }

        var r = Grown(reach);
        m_x[m_count] = x;
        m_y[m_count] = y;
        m_r[m_count] = r;
        // Also false for NaN: such a circle could meet anything, so the grid is not used.
        if (!(Math.Abs(x) < 1e30f && Math.Abs(y) < 1e30f && r < 1e30f))
            m_finite = false;
        if (m_count == 0)
        {
            m_minX = x - r;
            m_maxX = x + r;
            m_minY = y - r;
            m_maxY = y + r;
        }
        else
        {
            if (x - r < m_minX)
                m_minX = x - r;
            if (x + r > m_maxX)
                m_maxX = x + r;
            if (y - r < m_minY)
                m_minY = y - r;
            if (y + r > m_maxY)
                m_maxY = y + r;
        }

        if (r > m_widest)
            m_widest = r;
        m_count++;
    }

    public void Build() => Build(byCentre: false);

    public void BuildByCentre() => Build(byCentre: true);

    private void Build(bool byCentre)
    {
        m_ready = false;
        m_byCentre = byCentre;
        var n = m_count;
        var xs = m_x;
        var ys = m_y;
        var rs = m_r;
        if (!m_finite)
            return;
        float left = m_minX, right = m_maxX, bottom = m_minY, top = m_maxY, widest = m_widest;
        if (n == 0)
            left = right = bottom = top = 0f;

        var extent = Math.Max(right - left, top - bottom);
        var cell = Math.Max(widest, extent / MaxCellsPerAxis);
        m_perCell = 1f / cell;
        m_left = left;
        m_bottom = bottom;
        m_right = right;
        m_top = top;
        m_columns = Math.Min(MaxCellsPerAxis, Index(right, left) + 1);
        m_rows = Math.Min(MaxCellsPerAxis, Index(top, bottom) + 1);
        var columns = m_columns;
        var rows = m_rows;
        var cells = columns * rows;
        if (m_start.Length < cells + 1)
            m_start = new int[cells + 1];
        var start = m_start;
        Array.Clear(start, 0, cells + 1);
        if (m_span.Length < n * 4)
            m_span = new int[n * 8];
        var span = m_span;

        // Count the entries of each cell, turn the counts into starts, then fill in item order.
        for (var i = 0; i < n; i++)
        {
            float x = xs[i], y = ys[i], r = byCentre ? 0f : rs[i];
            int c0 = Math.Min(columns - 1, Index(x - r, left)), c1 = Math.Min(columns - 1, Index(x + r, left));
            int r0 = Math.Min(rows - 1, Index(y - r, bottom)), r1 = Math.Min(rows - 1, Index(y + r, bottom));
            span[i * 4] = c0;
            span[i * 4 + 1] = c1;
            span[i * 4 + 2] = r0;
            span[i * 4 + 3] = r1;
            for (var row = r0; row <= r1; row++)
                for (var c = c0; c <= c1; c++)
                    start[row * columns + c + 1]++;
        }

        for (var k = 0; k < cells; k++)
            start[k + 1] += start[k];
        if (m_items.Length < start[cells])
            m_items = new int[Math.Max(m_items.Length * 2, start[cells])];
        var items = m_items;

        for (var i = 0; i < n; i++)
        {
            int c0 = span[i * 4], c1 = span[i * 4 + 1], r0 = span[i * 4 + 2], r1 = span[i * 4 + 3];
            for (var row = r0; row <= r1; row++)
                for (var c = c0; c <= c1; c++)
                    items[start[row * columns + c]++] = i;
        }

        // The fill moved every start to the next cell's: shift them back.
        for (var k = cells; k > 0; k--)
            start[k] = start[k - 1];
        start[0] = 0;
        m_ready = true;
    }

    /// <summary>The circles entered in the cell of (x, y), in the order added; none off the grid.</summary>
    public ReadOnlySpan<int> At(float x, float y)
    {
        if (m_byCentre)
            throw new InvalidOperationException("a grid built by centre is read by blocks");
        if (!(x >= m_left && x <= m_right && y >= m_bottom && y <= m_top))
            return default;
        // Clamped like the circles' cells, for a point on the far edge of a capped grid.
        int c = Math.Min(m_columns - 1, Index(x, m_left)), r = Math.Min(m_rows - 1, Index(y, m_bottom));
        var k = r * m_columns + c;
        return m_items.AsSpan(m_start[k], m_start[k + 1] - m_start[k]);
    }

    /// <summary>The cells around (x, y) of a grid built by centre, as rows r0..r1 of columns c0..c1; none off the grid.</summary>
    public bool Block(float x, float y, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = c1 = r0 = r1 = 0;
        if (!(x >= m_left && x <= m_right && y >= m_bottom && y <= m_top))
            return false;
        int c = Math.Min(m_columns - 1, Index(x, m_left)), r = Math.Min(m_rows - 1, Index(y, m_bottom));
        c0 = Math.Max(0, c - 1);
        c1 = Math.Min(m_columns - 1, c + 1);
        r0 = Math.Max(0, r - 1);
        r1 = Math.Min(m_rows - 1, r + 1);
        return true;
    }

    /// <summary>The circles of one cell.</summary>
    public ReadOnlySpan<int> Cell(int column, int row)
    {
        var k = row * m_columns + column;
        return m_items.AsSpan(m_start[k], m_start[k + 1] - m_start[k]);
    }

    // A margin well beyond float rounding of the exact tests' differences and squares.
    private static float Grown(float r) => Math.Abs(r) * 1.001f + 1f;

    // The same formula for the build and the look-up, so that the two agree at every cell edge:
    // it never decreases as v grows, and v is never below the origin here.
    private int Index(float v, float origin)
    {
        var k = (v - origin) * m_perCell;
        return k < MaxCellsPerAxis ? (int)k : MaxCellsPerAxis;
    }
}
