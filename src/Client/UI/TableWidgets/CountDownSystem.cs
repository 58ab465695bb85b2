using Engine;
using Engine.UI;

namespace GameTools;

public delegate void CountDownCallback();

/// <summary>One border segment of a count-down: its image and its length in UI units.</summary>
public class LineItem
{
    public Image? image;
    public int length;

    public void SetUpImage(float Vaule) => image!.fillAmount = Vaule;
}

/// <summary>
/// A border of nine image segments around a UI element that drains as real time runs out: red
/// rises to full in the first half, green falls to nothing in the second, with callbacks in the
/// second half and at the end.
/// </summary>
public class CountDownSystem : Behaviour
{
    public GameObject? CountDown;
    public float StartTime;
    public float TotalTime = 10f;
    public bool ISOpen;
    public int m_uid;
    public const int LINE_COUNT = 9;
    public int TOTAL_LENGTH = 100;
    public static int LAYER_INDEX = 14;
    public LineItem[] Line_list = new LineItem[LINE_COUNT];

    public event CountDownCallback? OnTimeUp;
    public event CountDownCallback? OnComplate;

    // Slot 8 drains first and slot 0 last.
    static readonly string[] SlotParts =
        ["TopLine_2", "TopLeft_Angle", "LeftLine", "BttonLeft_Angle", "BottonLine", "BottonReght_Angle", "ReghtLine", "TopReght_Angle", "TopLine_1"];

    public static CountDownSystem CreateCountDown(GameObject Host, float CDTime, GameObject Obj)
    {
        CountDown_StaticFuns.InstCountDown(Obj);
        var cd = Obj.AddComponent<CountDownSystem>();
        cd.Init(CDTime);
        Obj.transform.SetSiblingIndex(LAYER_INDEX);
        return cd;
    }

    public static CountDownSystem CreateCountDown(GameObject Host, float CDTime, string UIName)
    {
        var obj = ClientMain.AttachUIToCanves(Host.transform, UIName, new Vector3(0f, 180f, 0f))!;
        return CreateCountDown(Host, CDTime, obj);
    }

    public static void DestroyCountDown(GameObject Host, string name)
    {
        var found = Host.transform.Find(name);
        if (found != null) DestroyImmediate(found.gameObject);
    }

    public void Init(float CD)
    {
        TotalTime = CD;
        StartTime = Time.realtimeSinceStartup;
        ISOpen = true;
        var total = 0;
        for (var slot = LINE_COUNT - 1; slot >= 0; slot--)
        {
            var image = CountDown_StaticFuns.mManager!.FindImage(SlotParts[slot])!;
            var item = new LineItem { image = image, length = (int)image.rectTransform.sizeDelta.x };
            Line_list[slot] = item;
            total += item.length;
        }
        TOTAL_LENGTH = total;
    }

    protected override void Update()
    {
        if (!ISOpen) return;
        var v = (TotalTime - (Time.realtimeSinceStartup - StartTime)) / TotalTime;
        // A length of 0 or less (or NaN) has no time to drain: it is up at once.
        if (!(TotalTime > 0f)) v = -1f;
        Draw(v);
        if (v < 0.5f) Raise(OnTimeUp);
        if (v < 0f)
        {
            ISOpen = false;
            Raise(OnComplate);
            Destroy(gameObject);
        }
    }

    void Draw(float v)
    {
        var b = (int)(TOTAL_LENGTH * v);
        foreach (var item in Line_list)
        {
            if (b >= item.length)
            {
                item.SetUpImage(1f);
                b -= item.length;
            }
            else if (b > 0)
            {
                item.SetUpImage((float)b / item.length);
                b = 0;
            }
            else item.SetUpImage(0f);
            var c = item.image!.color;
            item.image.color = v > 0.5f
                ? new Color((float)(1.0 - (v - 0.5) * 2.0), c.g, c.b, 1f)
                : new Color(1f, 2f * v, c.b, 1f);
        }
    }

    // One subscriber that throws must not keep the others, the completion or the destroy from running.
    static void Raise(CountDownCallback? handlers)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((CountDownCallback)d)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
