/*
 * Open stamps the start and shows the parent; Update derives the angle from real time, so the
 * swing does not depend on the frame rate, and ends by returning m_cd to 0, the idle state.
 */
using Engine;

/// <summary>A bet count-down pointer that swings from 116 to 22 degrees over its seconds, then hides.</summary>
public class BJ_BetCD : Behaviour
{
    GameObject? m_PivotObject;
    public float m_angle;
    int m_cd;
    float m_begin_time;

    public void Open(int cd)
    {
        m_begin_time = Time.realtimeSinceStartup;
        m_cd = cd;
        transform.parent!.gameObject.SetActive(true);
    }

    protected override void Start() => m_PivotObject = transform.parent!.parent!.GetChild(1).gameObject;

    protected override void Update()
    {
        if (m_cd == 0) return;
        var e = Time.realtimeSinceStartup - m_begin_time;
        // With 10 seconds, 5 elapsed give 0.5 * 94 + 22 = 69 degrees.
        m_angle = (1f - e / m_cd) * 94f + 22f;
        var parent = transform.parent!;
        if (e > m_cd)
        {
            parent.gameObject.SetActive(false);
            m_cd = 0;
            return;
        }
        parent.localRotation = Quaternion.Euler(0f, 180f, -m_angle);
        transform.localRotation = Quaternion.Euler(0f, 0f, m_angle);
        // Turning the parent carries this object along, so it is put back on the pivot afterwards.
        if (m_PivotObject != null) transform.position = m_PivotObject.transform.position;
    }
}
