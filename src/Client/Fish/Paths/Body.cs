using Engine;

namespace Fish;

/// <summary>
/// A hit shape in its own frame: the origin is its centre and points are given relative to it.
/// Shapes hold no per-fish state, so one shape serves many fish.
/// </summary>
public abstract class Body
{
    protected Body()
    {
    }

    /// <summary>Whether a circle of radius r at pos touches the shape.</summary>
    public abstract bool HitTest(Vector2 pos, float r);

    /// <summary>The radius of a circle about the origin that holds the shape.</summary>
    public abstract float GetBoundCircle();
}

public class CircleBody : Body
{
    public float m_r;

    public CircleBody(float r)
    {
        m_r = r;
    }

    public override bool HitTest(Vector2 pos, float r)
    {
        var reach = m_r + r;
        return pos.x * pos.x + pos.y * pos.y < reach * reach;
    }

    public override float GetBoundCircle() => m_r;
}

/// <summary>A rectangle centred on the origin, grown by r along one axis at a time: its corners stay square.</summary>
public class RectBody : Body
{
    public float m_width;
    public float m_height;

    public RectBody(float width, float height)
    {
        m_width = width;
        m_height = height;
    }

    public override bool HitTest(Vector2 pos, float r)
    {
        var hw = m_width / 2f;
        var hh = m_height / 2f;
        if (-hw < pos.x && pos.x < hw)
            return -hh - r < pos.y && pos.y < hh + r;
        return -hw - r < pos.x && pos.x < hw + r && -hh < pos.y && pos.y < hh;
    }

    public override float GetBoundCircle() =>
        (float)(Math.Sqrt((double)m_width * m_width + (double)m_height * m_height) / 2);
}

/// <summary>One part of a compound shape: a shape placed at its centre in the compound frame.</summary>
public struct BodyItem
{
    public Vector2 position;
    public Body body;
}

/// <summary>Parts tested in array order, behind one bound circle that turns most misses away early.</summary>
public class ComplexBody : Body
{
    public float m_bound;
    public BodyItem[] m_bodys;

    public ComplexBody(BodyItem[] bodys)
    {
        m_bodys = bodys;
        m_bound = 0f;
        for (var i = 0; i < bodys.Length; i++)
        {
            var b = Algorithm.GetLength(bodys[i].position) + bodys[i].body.GetBoundCircle();
            if (b > m_bound)
                m_bound = b;
        }
    }

    public override bool HitTest(Vector2 pos, float r) => HitTest(pos, r, false);

    /// <summary>The test of a fish's shape; a reversed fish has its shape mirrored top to bottom.</summary>
    public bool HitTest(Vector2 pos, float r, bool reversal)
    {
        if (reversal)
            pos.y = -pos.y;
        var reach = m_bound + r;
        if (pos.x * pos.x + pos.y * pos.y >= reach * reach)
            return false;
        var items = m_bodys;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].body.HitTest(pos - items[i].position, r))
                return true;
        }

        return false;
    }

    public override float GetBoundCircle() => m_bound;
}
