using System.Collections.Generic;
using Engine;

namespace BridgeKernels;

/// <summary>Script loops that spend their time in calls of host members.</summary>
public static class HostCalls
{
    /// <summary>Primitive arguments and results only: float math, a list index, a string method.</summary>
    public static float Primitive(List<int> list, string text, int n)
    {
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += Mathf.Sin(i * 0.001f);
            sum += list[i & 7];
            sum += text.IndexOf('c');
            sum += Mathf.Abs(-0.5f);
        }
        return sum;
    }

    /// <summary>Structures: a transform's position read and written, vector arithmetic, a component read.</summary>
    public static float Vectors(Transform t, int n)
    {
        float sum = 0;
        Vector3 step = new Vector3(0.001f, 0, 0);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = t.position + step;
            t.position = p;
            sum += p.x;
        }
        return sum;
    }
}
