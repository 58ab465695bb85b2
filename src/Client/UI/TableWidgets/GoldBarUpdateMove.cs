/*
 * Init builds one GoldBarInfo per seat from the scene, AddGoldBar feeds bets into a seat's row,
 * and Update drives growth and scrolling. The row is a ring: new bars enter at the high slots,
 * MoveBars shifts them towards slot 0, and the bar leaving there is reused at slot 11. List order
 * and slot positions must stay in step, so that bars[k] belongs at pos[k].
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// For each of four seats a row of 12 gold bars that grow in steps, show a value and scroll one
/// slot every 2 seconds.
/// </summary>
public class GoldBarUpdateMove : Behaviour
{
    const int MAX_COIN_COUNT = 65;
    const int SLOTS = 12;

    public static GoldBarInfo[] s_goldbars = new GoldBarInfo[4];

    public class GoldBarInfo
    {
        public Vector3[] pos = new Vector3[SLOTS];
        public List<GoldBar> bars = new();
        /// <summary>
        /// Number of leading entries of bars in play; the next new bar goes to bars[count] unless
        /// the row is empty or full.
        /// </summary>
        public int count;
        public float preMoveTime;

        public void Update()
        {
            for (var i = 0; i < count; i++) bars[i].Update();
        }
    }

    public class GoldBar
    {
        public GameObject? go;
        public GameObject? coin;
        public int val;
        public int count;
        public int now;
        /// <summary>
        /// True while the bar is growing, not while it is visible: growth ends with the object
        /// still active.
        /// </summary>
        public bool show;
        public int tick;

        public void AddCount(int n, int v)
        {
            val += v;
            count = Math.Min(count + n, MAX_COIN_COUNT);
            coin!.transform.GetChild(0).GetComponent<Text>()!.text = val.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A bar still growing only gets a higher target and a new label; one that had stopped
            // is restarted and climbs on from now.
            if (show) return;
            go!.GetComponent<Image>()!.fillAmount = 0f;
            coin.transform.localPosition = Vector3.zero;
            ((RectTransform)coin.transform).sizeDelta = new Vector2(14f, 10f);
            show = true;
            tick = 0;
            go.SetActive(true);
        }

        public void Update()
        {
            if (!show) return;
            var t = tick;
            tick = t + 1;
            if (t == 0)
            {
                Place(10f);
                // Growth stops only once now has passed count: with a count of 3, the steps drawn
                // are 0 to 4.
                if (count < now) show = false;
            }
            if (tick == 3) Place(20f);
            // One step lasts six frames, with the label 10 high at the first and 20 high from the
            // third.
            if (tick == 6)
            {
                tick = 0;
                now++;
            }
        }

        void Place(float labelHeight)
        {
            var h = now / (float)MAX_COIN_COUNT;
            go!.GetComponent<Image>()!.fillAmount = h;
            // The label rides the top of the fill over 206 units centred on 0: step 0 gives -103,
            // step 13 of 65 gives -61.8.
            coin!.transform.localPosition = new Vector3(0f, h * 206f - 103f, 0f);
            ((RectTransform)coin.transform).sizeDelta = new Vector2(14f, labelHeight);
        }

        internal void Clear()
        {
            val = count = now = tick = 0;
            show = false;
        }
    }

    public static void Init(GameObject o1, GameObject o2, GameObject o3, GameObject o4)
    {
        s_goldbars[0] = CreateBarInfo(o1, false);
        s_goldbars[1] = CreateBarInfo(o2, true);
        s_goldbars[2] = CreateBarInfo(o3, false);
        s_goldbars[3] = CreateBarInfo(o4, true);
    }

    public static GoldBarInfo CreateBarInfo(GameObject o, bool inv)
    {
        var info = new GoldBarInfo();
        for (var k = 0; k < SLOTS; k++)
        {
            // Child 0 is skipped, so the parent needs at least 13 children. The inverted order
            // runs from child 12 down to 1, which makes the row scroll the other way through the
            // children.
            var child = o.transform.GetChild(inv ? SLOTS - k : k + 1);
            info.bars.Add(new GoldBar { go = child.gameObject, coin = child.GetChild(0).gameObject });
            info.pos[k] = child.localPosition;
        }
        return info;
    }

    public static void AddGoldBar(int index, float h, uint val)
    {
        var n = (int)(h * MAX_COIN_COUNT);
        // A bet always adds at least one step: h = 0.02 gives 1, h = 0.5 gives 32.
        if (n < 2) n = 1;
        var stack = s_goldbars[index];
        var v = unchecked((int)val);
        if (stack.count == 0)
        {
            // An empty row counts as full at once, so its first bar starts in the last slot and
            // leaves on the twelfth move.
            stack.count = SLOTS;
            var bar = stack.bars[SLOTS - 1];
            bar.Clear();
            bar.AddCount(n, v);
        }
        else if (stack.count == SLOTS)
        {
            stack.bars[SLOTS - 1].AddCount(n, v);
        }
        else
        {
            var bar = stack.bars[stack.count];
            bar.Clear();
            bar.AddCount(n, v);
            stack.count++;
        }
    }

    public static void MoveBars(GoldBarInfo bar)
    {
        if (bar.count == 0) return;
        bar.count--;
        var first = bar.bars[0];
        first.go!.SetActive(false);
        // The leaving bar jumps to the last slot while hidden; the others glide one slot down.
        first.go.transform.localPosition = bar.pos[SLOTS - 1];
        for (var k = 1; k < SLOTS; k++) Tween.MoveLocal(bar.bars[k].go!.transform, bar.pos[k - 1], 0.2f);
        bar.bars.RemoveAt(0);
        bar.bars.Add(first);
    }

    public static void InitBars(int site)
    {
        // site counts from 1, whereas the index of AddGoldBar counts from 0.
        foreach (var bar in s_goldbars[site - 1].bars)
        {
            bar.go!.SetActive(false);
            bar.go.GetComponent<Image>()!.fillAmount = 0f;
        }
    }

    protected override void Update()
    {
        var now = Time.time;
        foreach (var stack in s_goldbars)
        {
            if (stack == null) continue;
            if (now - stack.preMoveTime > 2f)
            {
                // The time is stamped for an empty row too, so a first bar may move sooner than 2
                // seconds after it was added.
                stack.preMoveTime = now;
                MoveBars(stack);
            }
            stack.Update();
        }
    }
}
