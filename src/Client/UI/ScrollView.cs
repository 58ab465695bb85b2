using Engine;
using Engine.UI;

/// <summary>
/// A one-direction scroll view that shows a long data list with a small pool of copies of one
/// item template: copies that leave the view go back to the pool and are placed again at the
/// other end, filled with the next data item.
/// </summary>
public class ScrollView : Behaviour
{
    // Beyond this a pool would be no pool: the item is far too small for its view.
    const int MaxCopies = 1024;

    ScrollRect? scrollrect;
    bool hasInit;
    public GameObject? prefab;
    List<object>? data;
    Action<GameObject, object>? fillDataCallback;
    List<GameObject>? cachedObjects;
    List<GameObject>? usedObjects;
    int normalCount;
    int index;
    readonly Vector3[] contentCornors = new Vector3[4];

    bool _prepared;
    Vector2 _lastContentPosition;
    readonly Vector3[] _itemCorners = new Vector3[4];

    ScrollRect Scroll => scrollrect != null ? scrollrect : scrollrect = GetComponent<ScrollRect>()!;

    bool Horizontal => Scroll.horizontal;

    RectTransform Template => (RectTransform)prefab!.transform;

    float ItemSize => Horizontal ? Template.sizeDelta.x : Template.sizeDelta.y;

    protected override void Start() => Prepare();

    void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        cachedObjects = new List<GameObject>();
        usedObjects = new List<GameObject>();
        if (Scroll.horizontal == Scroll.vertical)
        {
            Debug.LogError("这种组件只能使用一个方向上的滑动！");
            return;
        }
        var item = ItemSize;
        var own = Horizontal ? ((RectTransform)transform).rect.width : ((RectTransform)transform).rect.height;
        var visible = item > 0f ? own / item : float.PositiveInfinity;
        if (!(item > 0f) || !(visible + 3 <= MaxCopies))
        {
            Debug.LogError($"ScrollView: an item size of {item} over a view of {own} cannot be recycled (at most {MaxCopies} copies)");
            return;
        }
        prefab!.SetActive(false);
        var count = (int)visible;
        normalCount = count + 1;
        for (var i = 0; i < count + 3; i++) cachedObjects.Add(Utils.Instantiate(prefab, prefab.transform.parent!));
    }

    /// <summary>Binds the data and the fill callback and lays out the first items.</summary>
    public void Init(List<object> data, Action<GameObject, object> callback)
    {
        Prepare();
        // A second binding starts over: the copies in use go back first, so none is left stranded.
        while (usedObjects!.Count > 0) Recycle(usedObjects.Count - 1);
        index = 0;
        this.data = data;
        fillDataCallback = callback;
        var horizontal = Horizontal;
        for (var i = 0; i < normalCount && i < data.Count; i++)
        {
            var copy = Take();
            var rect = (RectTransform)copy.transform;
            if (i == 0) rect.anchoredPosition = Template.anchoredPosition;
            else
            {
                var last = Last;
                rect.anchoredPosition = horizontal
                    ? new Vector2(last.anchoredPosition.x + Template.sizeDelta.x, Template.anchoredPosition.y)
                    : new Vector2(Template.anchoredPosition.x, last.anchoredPosition.y - Template.sizeDelta.y);
            }
            usedObjects.Add(copy);
            callback(copy, data[i]);
        }
        var content = Scroll.content!;
        var size = content.sizeDelta;
        content.sizeDelta = horizontal
            ? new Vector2(Template.sizeDelta.x * data.Count, size.y)
            : new Vector2(size.x, Template.sizeDelta.y * data.Count);
        ((RectTransform)Scroll.transform).GetWorldCorners(contentCornors);
        _lastContentPosition = content.anchoredPosition;
        hasInit = true;
    }

    RectTransform First => (RectTransform)usedObjects![0].transform;

    RectTransform Last => (RectTransform)usedObjects![^1].transform;

    protected override void Update()
    {
        if (!hasInit || data == null) return;
        var content = Scroll.content!;
        var velocity = Scroll.velocity;
        var axis = Horizontal ? velocity.x : velocity.y;
        if (axis != 0f)
        {
            Step(axis);
        }
        else
        {
            // The wheel and the scroll bars move the content without a velocity: follow the move
            // itself, as far as it went, so the view is never left blank.
            var moved = content.anchoredPosition - _lastContentPosition;
            var delta = Horizontal ? moved.x : moved.y;
            if (delta != 0f)
                for (var i = 0; i < data.Count + normalCount + 2 && Step(delta); i++) { }
        }
        _lastContentPosition = content.anchoredPosition;
    }

    /// <summary>One recycle and one placement in the direction of the move; true when anything changed.</summary>
    bool Step(float direction)
    {
        var used = usedObjects!;
        if (used.Count == 0) return false;
        var changed = false;
        var h = Horizontal;
        // Earlier items come into view when the content moves right (horizontal) or down (vertical).
        var backward = h ? direction > 0f : direction < 0f;
        if (backward)
        {
            if (index == 0) return false;
            var last = Last;
            last.GetWorldCorners(_itemCorners);
            var gone = h ? _itemCorners[0].x > contentCornors[2].x : _itemCorners[1].y < contentCornors[0].y;
            if (gone)
            {
                Recycle(used.Count - 1);
                changed = true;
            }
            if (used.Count <= normalCount && used.Count > 0)
            {
                var first = First.anchoredPosition;
                var copy = Take();
                ((RectTransform)copy.transform).anchoredPosition = h
                    ? new Vector2(first.x - Template.sizeDelta.x, Template.anchoredPosition.y)
                    : new Vector2(Template.anchoredPosition.x, first.y + Template.sizeDelta.y);
                index--;
                used.Insert(0, copy);
                Fill(copy, index);
                changed = true;
            }
        }
        else
        {
            if (index + used.Count >= data!.Count) return false;
            var first = First;
            first.GetWorldCorners(_itemCorners);
            var gone = h ? _itemCorners[2].x < contentCornors[0].x : _itemCorners[0].y > contentCornors[1].y;
            if (gone)
            {
                Recycle(0);
                index++;
                changed = true;
            }
            if (used.Count <= normalCount && used.Count > 0 && index + used.Count < data.Count)
            {
                var last = Last.anchoredPosition;
                var copy = Take();
                ((RectTransform)copy.transform).anchoredPosition = h
                    ? new Vector2(last.x + Template.sizeDelta.x, Template.anchoredPosition.y)
                    : new Vector2(Template.anchoredPosition.x, last.y - Template.sizeDelta.y);
                var item = index + used.Count;
                used.Add(copy);
                Fill(copy, item);
                changed = true;
            }
        }
        return changed;
    }

    // The data list is the caller's and may have shrunk since Init.
    void Fill(GameObject copy, int item)
    {
        if ((uint)item < (uint)data!.Count) fillDataCallback?.Invoke(copy, data[item]);
    }

    GameObject Take()
    {
        var copy = cachedObjects![0];
        cachedObjects.RemoveAt(0);
        copy.SetActive(true);
        return copy;
    }

    void Recycle(int at)
    {
        var copy = usedObjects![at];
        usedObjects.RemoveAt(at);
        cachedObjects!.Add(copy);
        copy.SetActive(false);
    }
}
