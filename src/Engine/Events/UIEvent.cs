namespace Engine.Events;

/// <summary>
/// A list of callbacks that run in the order they were added. Listeners added or removed while the
/// event runs take effect from the next run; a listener that throws is logged and the rest still run.
/// </summary>
public class UIEvent
{
    Action[] m_Calls = [];

    public int listenerCount => m_Calls.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action[m_Calls.Length + 1];
        m_Calls.CopyTo(next, 0);
        next[^1] = call;
        m_Calls = next;
    }

    /// <summary>Removes the last registration of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call)
    {
        var i = Array.LastIndexOf(m_Calls, call);
        if (i < 0) return;
        var next = new Action[m_Calls.Length - 1];
        Array.Copy(m_Calls, next, i);
        Array.Copy(m_Calls, i + 1, next, i, m_Calls.Length - i - 1);
        m_Calls = next;
    }

    public void RemoveAllListeners() => m_Calls = [];

    public void Invoke()
    {
        var calls = m_Calls;
        for (var i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>A list of callbacks taking one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T0>
{
    Action<T0>[] m_Calls = [];

    public int listenerCount => m_Calls.Length;

    public void AddListener(Action<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action<T0>[m_Calls.Length + 1];
        m_Calls.CopyTo(next, 0);
        next[^1] = call;
        m_Calls = next;
    }

    public void RemoveListener(Action<T0> call)
    {
        var i = Array.LastIndexOf(m_Calls, call);
        if (i < 0) return;
        var next = new Action<T0>[m_Calls.Length - 1];
        Array.Copy(m_Calls, next, i);
        Array.Copy(m_Calls, i + 1, next, i, m_Calls.Length - i - 1);
        m_Calls = next;
    }

    public void RemoveAllListeners() => m_Calls = [];

    public void Invoke(T0 arg0)
    {
        var calls = m_Calls;
        for (var i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i](arg0);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
