namespace Fish;

/// <summary>
/// A uniform grid over circles, rebuilt once per pass, that hands a point the circles whose cells
/// it lies in, in the order they were added. It is a broad phase only: every circle is entered in
/// all cells its radius (grown by a margin for float rounding) reaches, so a circle missing from a
/// point's cell cannot meet it, and the exact test decides among those present.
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
    private double m_left;
    private double m_bottom;
    private double m_cell;
    private double m_perCell;
    private int m_columns;
    private int m_rows;
    private bool m_ready;

    /// <summary>False when some circle was not finite: the caller scans everything instead.</summary>
    public bool Usable => m_ready;

    public int Count => m_count;

    public void Clear()
    {
        m_count = 0;
        m_ready = false;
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

        m_x[m_count] = x;
        m_y[m_count] = y;
        m_r[m_count] = reach;
        m_count++;
    }

    public void Build()
    {
        m_ready = false;
        var n = m_count;
        double left = double.MaxValue, right = double.MinValue, bottom = double.MaxValue, top = double.MinValue, widest = 0;
        for (var i = 0; i < n; i++)
        {
            double x = m_x[i], y = m_y[i], r = Grown(m_r[i]);
            if (!double.IsFinite(x) || !double.IsFinite(y) || !double.IsFinite(r))
                return;
            left = Math.Min(left, x - r);
            right = Math.Max(right, x + r);
            bottom = Math.Min(bottom, y - r);
            top = Math.Max(top, y + r);
            widest = Math.Max(widest, r);
        }

        if (n == 0)
        {
            left = right = bottom = top = 0;
        }

        var extent = Math.Max(right - left, top - bottom);
        m_cell = Math.Max(Math.Max(widest, 16.0), extent / MaxCellsPerAxis);
        m_perCell = 1.0 / m_cell;
        m_left = left;
        m_bottom = bottom;
        m_columns = Math.Min(MaxCellsPerAxis, (int)((right - left) / m_cell) + 1);
        m_rows = Math.Min(MaxCellsPerAxis, (int)((top - bottom) / m_cell) + 1);
        var cells = m_columns * m_rows;
        if (m_start.Length < cells + 1)
            m_start = new int[cells + 1];
        Array.Clear(m_start, 0, cells + 1);

        // Count the entries of each cell, turn the counts into starts, then fill in item order.
        if (m_span.Length < n * 4)
            m_span = new int[n * 8];
        var span = m_span;
        for (var i = 0; i < n; i++)
        {
            double x = m_x[i], y = m_y[i], g = Grown(m_r[i]);
            int c0 = Cell(x - g, m_left, m_columns), c1 = Cell(x + g, m_left, m_columns);
            int r0 = Cell(y - g, m_bottom, m_rows), r1 = Cell(y + g, m_bottom, m_rows);
            span[i * 4] = c0;
            span[i * 4 + 1] = c1;
            span[i * 4 + 2] = r0;
            span[i * 4 + 3] = r1;
            for (var r = r0; r <= r1; r++)
                for (var c = c0; c <= c1; c++)
                    m_start[r * m_columns + c + 1]++;
        }

        for (var k = 0; k < cells; k++)
            m_start[k + 1] += m_start[k];
        if (m_items.Length < m_start[cells])
            m_items = new int[Math.Max(m_items.Length * 2, m_start[cells])];

        for (var i = 0; i < n; i++)
        {
            int c0 = span[i * 4], c1 = span[i * 4 + 1], r0 = span[i * 4 + 2], r1 = span[i * 4 + 3];
            for (var r = r0; r <= r1; r++)
                for (var c = c0; c <= c1; c++)
                    m_items[m_start[r * m_columns + c]++] = i;
        }

        // The fill moved every start to the next cell's: shift them back.
        for (var k = cells; k > 0; k--)
            m_start[k] = m_start[k - 1];
        m_start[0] = 0;
        m_ready = true;
    }

    /// <summary>The circles entered in the cell of (x, y), in the order added; none off the grid.</summary>
    public ReadOnlySpan<int> At(float x, float y)
    {
        var c = Math.Floor((x - m_left) * m_perCell);
        var r = Math.Floor((y - m_bottom) * m_perCell);
        if (!(c >= 0 && c < m_columns && r >= 0 && r < m_rows))
            return default;
        var k = (int)r * m_columns + (int)c;
        return m_items.AsSpan(m_start[k], m_start[k + 1] - m_start[k]);
    }

    // A margin well beyond float rounding of the exact tests' differences and squares.
    private static double Grown(float r) => Math.Abs((double)r) * 1.001 + 1.0;

    private int Cell(double v, double origin, int cells)
    {
        // The same formula as the look-up's, so that the two agree at every cell edge.
        var k = (int)Math.Floor((v - origin) * m_perCell);
        return k < 0 ? 0 : k >= cells ? cells - 1 : k;
    }
}
