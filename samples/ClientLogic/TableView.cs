/*
 * Turns the state of the tick engine into what the player sees and hears at the table. Build comes
 * first, since it loads the view whose layers, guns and locks the other methods write to. Sync
 * then runs again and again: it compares the engine's fish and bullets with the views kept per id,
 * makes, moves or destroys views to match, and also takes ended bullets out of the engine. Before
 * must see a kill event ahead of TableRules.Apply, because it needs the fish that Apply removes.
 * Coins and nets live outside Sync and are destroyed by the callbacks of their own tweens.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Fish;
using GameTools;
using Tools;

namespace ClientState
{
    /// <summary>
    /// What the table shows, from the pack: fish of their kinds swimming through their frames,
    /// every seat's gun, bullets, nets and lock, the tide, the catches dissolving with their coins
    /// flying to the seat's gun and its gold bars, the tide's count-down, and the sounds of shots
    /// and catches.
    /// </summary>
    public static class TableView
    {
        /// <summary>
        /// Turns true only once the view has been loaded; a Build that finds no FishTable returns
        /// before setting it.
        /// </summary>
        public static bool Built;

        /// <summary>Catch effects started.</summary>
        public static int Effects;

        static GameObject view;
        static Transform fishLayer;
        static Transform bulletLayer;
        static Transform effectLayer;
        static Text coinsText;
        static Text statusText;
        static GameObject tide;
        /// <summary>
        /// Indexed by seat - 1, like the engine's m_players, while events and object names count
        /// seats from 1.
        /// </summary>
        static readonly GameObject[] guns = new GameObject[4];
        static readonly GameObject[] locks = new GameObject[4];
        /// <summary>
        /// Indexed by the seat number itself, 1 to 4, so slot 0 stays empty; Sync and Net look
        /// sprites up by the seat without subtracting 1.
        /// </summary>
        static readonly Sprite[] bulletSprites = new Sprite[5];
        static readonly Sprite[] netSprites = new Sprite[5];
        /// <summary>
        /// One slot per fish id, matching the engine's m_fishs. A null slot means there is no view,
        /// and then viewKind and viewBorn for that id are stale and not read.
        /// </summary>
        static readonly GameObject[] fishViews = new GameObject[256];
        static readonly int[] viewKind = new int[256];
        /// <summary>
        /// The m_time of the fish the view was made for. With the kind it tells a new fish from an
        /// earlier one that had the same id.
        /// </summary>
        static readonly uint[] viewBorn = new uint[256];
        static readonly Dictionary<int, GameObject> bulletViews = new Dictionary<int, GameObject>();
        /// <summary>
        /// The value of frame at which each bullet was last seen alive. It holds the same keys as
        /// bulletViews; the sweep in Sync looks up a view for each key here, so the two must be
        /// filled and cleared together.
        /// </summary>
        static readonly Dictionary<int, int> bulletSeen = new Dictionary<int, int>();
        static readonly List<int> gone = new List<int>();
        /// <summary>
        /// Counts calls of Sync, not engine ticks. It stamps the bullets seen and drives the spin
        /// of the lock marks.
        /// </summary>
        static int frame;

        /// <summary>
        /// Loads the view once. A later call finds it and changes only the player's own seat; if
        /// loading failed, view is still null and the next call tries again.
        /// </summary>
        public static void Build(int seat)
        {
            if (view == null)
            {
                view = ClientMain.AttachUIToCanves("FishTable");
                if (view == null)
                {
                    Debug.LogError("client logic: the table pack has no FishTable");
                    return;
                }
                Transform t = view.transform;
                fishLayer = t.Find("Fishes");
                bulletLayer = t.Find("Bullets");
                effectLayer = t.Find("Effects");
                coinsText = t.Find("Coins").GetComponent<Text>();
                statusText = t.Find("Status").GetComponent<Text>();
                tide = t.Find("Tide").gameObject;
                for (int s = 0; s < 4; s++)
                {
                    guns[s] = t.Find("Gun" + (s + 1)).gameObject;
                    locks[s] = t.Find("Locks/Lock" + (s + 1)).gameObject;
                    RepondMoseClient.Gun[s] = guns[s];
                    bulletSprites[s + 1] = QvResMgr.LoadSprite("bullet_" + (s + 1));
                    netSprites[s + 1] = QvResMgr.LoadSprite("net_" + (s + 1));
                }
                // Has to follow the loop above, because the bars are placed from the guns'
                // positions.
                BuildGoldBars(t.Find("Bars"));
                view.AddComponent<RepondMoseClient>();
                RepondMoseClient.rsd = Table.Fire;
            }
            RepondMoseClient.mySite = seat;
            Built = true;
        }

        /// <summary>A row of gold bars beside each seat's gun: the values of its last catches.</summary>
        static void BuildGoldBars(Transform layer)
        {
            GameObject[] stacks = new GameObject[4];
            for (int s = 0; s < 4; s++)
            {
                GameObject stack = QvResMgr.LoadGameObject("BarStack");
                if (stack == null)
                    return;
                stack.transform.SetParent(layer, false);
                Vector3 gun = guns[s].transform.localPosition;
                // Bars run rightwards from the stack's origin, 40 apart at half scale, so the
                // twelfth starts 11 * 40 * 0.5 = 220 along. For seats 1 and 3 the row begins 290
                // left of the gun and its last bar starts 70 short of it; seats 2 and 4 begin 60
                // to the right.
                float x = s % 2 == 0 ? gun.x - 290f : gun.x + 60f;
                // A gun in the upper half has its bars below it, one in the lower half above it,
                // which keeps both rows on the side of the table's middle.
                float y = gun.y > 0 ? gun.y - 120f : gun.y + 60f;
                stack.transform.localPosition = new Vector3(x, y, 0f);
                stack.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
                for (int k = 0; k < 12; k++)
                {
                    GameObject bar = QvResMgr.LoadGameObject("GoldBar");
                    bar.transform.SetParent(stack.transform, false);
                    bar.transform.localPosition = new Vector3(k * 40f, 0f, 0f);
                }
                stacks[s] = stack;
            }
            GoldBarUpdateMove.Init(stacks[0], stacks[1], stacks[2], stacks[3]);
            view.AddComponent<GoldBarUpdateMove>();
        }

        public static void SetStatus(string text)
        {
            // Text set before Build is dropped, not kept for later.
            if (statusText != null)
                statusText.text = text;
        }

        public static void SetCoins(string text)
        {
            if (coinsText != null)
                coinsText.text = text;
        }

        /// <summary>Drops the fish and bullet views; the table they showed has gone.</summary>
        public static void Clear()
        {
            // Clears only the fish and bullet views; guns, locks and the tide are put right by the
            // next Sync, and effects under way run to their end.
            for (int id = 0; id < 256; id++)
            {
                if (fishViews[id] != null)
                    Engine.Object.Destroy(fishViews[id]);
                fishViews[id] = null;
            }
            foreach (KeyValuePair<int, GameObject> pair in bulletViews)
                Engine.Object.Destroy(pair.Value);
            bulletViews.Clear();
            // If keys stayed here after bulletViews was emptied, the next Sync would count them as
            // gone and fail looking up their views.
            bulletSeen.Clear();
        }

        /// <summary>Places every view from the engine: fish, bullets (a net where one ended with a hit), guns, locks and the tide.</summary>
        public static void Sync(FishAlgorithm a)
        {
            frame++;
            List<FishObject> fishes = a.m_fish_list;
            for (int i = 0; i < fishes.Count; i++)
            {
                FishObject f = fishes[i];
                int id = f.id;
                GameObject go = fishViews[id];
                // An id can pass to another fish between two calls, so a view is kept only if kind
                // and birth tick match as well. Otherwise the old fish's shape would swim on at
                // the new one's position.
                if (go == null || viewKind[id] != f.kind || viewBorn[id] != f.m_time)
                {
                    if (go != null)
                        Engine.Object.Destroy(go);
                    go = Make("Fish" + TableRules.SizeOf(f.kind), fishLayer);
                    fishViews[id] = go;
                    viewKind[id] = f.kind;
                    viewBorn[id] = f.m_time;
                    if (go == null)
                        continue;
                }
                // A fish waiting for its tick is not in the water yet.
                if (go.activeSelf != f.m_alive)
                    go.SetActive(f.m_alive);
                UpdateTrans.UpdateFishMove(go, f.m_x, f.m_y, f.m_angle, f.mark, f.kind);
            }
            // The loop above visits only fish still in the list, so views whose fish has left the
            // engine are found here by their empty slot.
            for (int id = 0; id < 256; id++)
            {
                if (fishViews[id] != null && a.m_fishs[id] == null)
                {
                    Engine.Object.Destroy(fishViews[id]);
                    fishViews[id] = null;
                }
            }

            List<BulletObject> bullets = a.m_bullet_list;
            // Runs from the end because RemoveBullet below takes out entries while the list is
            // being walked.
            for (int i = bullets.Count - 1; i >= 0; i--)
            {
                BulletObject b = bullets[i];
                int site = b.m_player.site;
                // Joins seat and bullet id in one key, as each seat numbers its own bullets:
                // bullet 5 of seat 2 becomes 2 * 256 + 5 = 517. Keys stay distinct as long as
                // bullet ids are below 256.
                int key = site * 256 + b.id;
                GameObject go = bulletViews.ContainsKey(key) ? bulletViews[key] : null;
                if (b.is_alive)
                {
                    if (go == null)
                    {
                        go = Make("Bullet", bulletLayer);
                        if (go == null)
                            continue;
                        go.GetComponent<Image>().sprite = bulletSprites[site];
                        bulletViews[key] = go;
                    }
                    ((RectTransform)go.transform).anchoredPosition = new Vector2(b.x, b.y);
                    // The engine's angle is in radians and AngleAxis takes degrees, hence the
                    // factor 180 / pi.
                    go.transform.localRotation = Quaternion.AngleAxis(b.angle * 57.29578f, Vector3.forward);
                    // Marks the bullet as alive in this call; a view left without this mark is
                    // destroyed further down.
                    bulletSeen[key] = frame;
                    continue;
                }
                // Ended: with a hit its net opens where it struck.
                if (b.is_hit)
                    Net(site, b.x, b.y, FishAlgorithm.GetNetSize(b.level));
                // Drawing changes the engine here: the ended bullet is removed so that its net
                // opens only once. If a new shot reuses the slot before Sync runs,
                // TableRules.Apply has already removed the old bullet and no net appears.
                a.RemoveBullet(b);
            }
            // Keys are gathered first and removed afterwards, since a dictionary must not lose
            // entries while it is enumerated. This also catches bullets that left the engine
            // without passing through the loop above, as when a new round begins.
            gone.Clear();
            foreach (KeyValuePair<int, int> pair in bulletSeen)
                if (pair.Value != frame)
                    gone.Add(pair.Key);
            for (int i = 0; i < gone.Count; i++)
            {
                Engine.Object.Destroy(bulletViews[gone[i]]);
                bulletViews.Remove(gone[i]);
                bulletSeen.Remove(gone[i]);
            }

            for (int s = 0; s < 4; s++)
            {
                FishPlayer p = a.m_players[s];
                bool seated = p != null;
                if (guns[s].activeSelf != seated)
                    guns[s].SetActive(seated);
                FishObject target = seated ? p.locked_fish : null;
                // A lock may name a fish that is still waiting for its tick or that has just died;
                // the mark shows only while the fish is in the water.
                bool locked = target != null && target.m_alive && !target.m_is_dead;
                if (locks[s].activeSelf != locked)
                    locks[s].SetActive(locked);
                if (locked)
                {
                    locks[s].transform.localPosition = new Vector3(target.m_x, target.m_y, 0f);
                    // Turns 1.5 degrees per Sync, a full circle in 240 calls.
                    locks[s].transform.localRotation = Quaternion.AngleAxis(frame * 1.5f, Vector3.forward);
                }
            }

            // m_tiding is tested first, so m_tide is read only while a tide is on.
            bool tiding = a.m_tiding && a.m_tide.is_alive;
            if (tide.activeSelf != tiding)
                tide.SetActive(tiding);
            // The wave's front runs from the table's right edge to its left while the tide lasts.
            if (tiding)
                ((RectTransform)tide.transform).anchoredPosition = new Vector2(1168f - a.m_tide.progress * 1136f, 0f);
        }

        /// <summary>What the table shows of an event before it changes the table: a catch, while the fish is still there.</summary>
        public static void Before(FishAlgorithm a, int[] ev, int mySeat)
        {
            // Other events pass through without effect. For a kill, the fish is looked up by id,
            // and if its slot is already empty nothing is shown or played.
            if (ev[0] != TableRules.EvKill)
                return;
            FishObject f = a.m_fishs[ev[2]];
            if (f != null)
                Catch(f, ev[3], ev[4], ev[3] == mySeat);
        }

        /// <summary>The caught fish dissolves, its coins fly to the seat's gun, the seat's gold bars take its value.</summary>
        static void Catch(FishObject f, int seat, int reward, bool mine)
        {
            Effects++;
            GameObject fish = fishViews[f.id];
            // Without a view only the dissolving is skipped; coins, gold bar and sounds still
            // follow.
            if (fish != null)
            {
                GameObject fx = Make("CatchFx", effectLayer);
                if (fx != null)
                {
                    fx.name = "CatchFx";
                    ((RectTransform)fx.transform).sizeDelta = ((RectTransform)fish.transform).sizeDelta;
                    fx.transform.localPosition = fish.transform.localPosition;
                    fx.transform.rotation = fish.transform.rotation;
                    DissoveImage image = fx.GetComponent<DissoveImage>();
                    // The size, place, rotation and sprite are all copied from the fish's view, so
                    // this has to happen before the view is destroyed below.
                    image.sprite = FrameShown(fish);
                    image.DoDisolve(0.7f);
                    // Outlasts the 0.7 dissolve slightly, so the effect is not cut off before it
                    // has finished.
                    Engine.Object.Destroy(fx, 0.8f);
                }
                Engine.Object.Destroy(fish);
                fishViews[f.id] = null;
            }
            Vector3 to = guns[seat - 1].transform.localPosition;
            // One coin, plus one for each full 6 of reward, at most five: a reward of 14 gives 1 +
            // 2 = 3 coins, and 24 or more gives 5.
            int n = 1 + reward / 6;
            if (n > 5)
                n = 5;
            for (int k = 0; k < n; k++)
            {
                GameObject coin = Make("Coin", effectLayer);
                if (coin == null)
                    break;
                // Spreads the coins in a zigzag around the fish: with three, the x offsets are
                // -24, -8 and 8, and the middle one sits 10 higher.
                coin.transform.localPosition = new Vector3(f.m_x + (k - n * 0.5f) * 16f, f.m_y + (k % 2) * 10f, 0f);
                // Each coin takes 0.07 longer than the one before, so they reach the gun one after
                // another, the fifth at 0.83.
                TweenManger.MoveTo2D((RectTransform)coin.transform, to, true, 0.55f + k * 0.07f, 8, CoinArrived);
            }
            // TableRules.Reward gives 2 to 27 for the 26 kinds, so the bar's fraction runs from
            // about 0.07 to 0.9.
            GoldBarUpdateMove.AddGoldBar(seat - 1, reward / 30f, (uint)reward);
            AudioManager.PlayEffect("catch", mine ? 1f : 0.5f);
            if (mine)
                AudioManager.PlayEffect("coins");
        }

        static void CoinArrived(object coin)
        {
            // The cast means that a tween given this callback must hand over the GameObject to
            // destroy; any other type would throw.
            Engine.Object.Destroy((GameObject)coin);
        }

        /// <summary>The sprite of the swim frame the fish shows now.</summary>
        static Sprite FrameShown(GameObject fish)
        {
            Transform t = fish.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                Transform child = t.GetChild(i);
                if (child.gameObject.activeSelf)
                    return child.GetComponent<Image>().sprite;
            }
            // When no frame is active the first one stands in; a fish without children gives null.
            return t.childCount > 0 ? t.GetChild(0).GetComponent<Image>().sprite : null;
        }

        /// <summary>A net in the seat's colour opening where a bullet struck, fading as it grows.</summary>
        static void Net(int seat, float x, float y, int radius)
        {
            GameObject net = Make("Net", effectLayer);
            if (net == null)
                return;
            Image image = net.GetComponent<Image>();
            image.sprite = netSprites[seat];
            RectTransform rt = (RectTransform)net.transform;
            rt.sizeDelta = new Vector2(radius * 2.6f, radius * 2.6f);
            rt.anchoredPosition = new Vector2(x, y);
            TweenManger.ScaleTo2D(rt, new Vector3(1.3f, 1.3f, 1f), 0.35f, 6, null);
            // Both tweens last 0.35, but only this one carries the callback, so the net is
            // destroyed once and not twice.
            TweenManger.ColorTo2d(image, new Color(1f, 1f, 1f, 0f), 0.35f, 1, CoinArrived);
        }

        /// <summary>A shot leaves a seat's gun: another seat's gun turns to it; it sounds, the others' more quietly.</summary>
        public static void Shot(int seat, int x, int y, bool mine)
        {
            // Before Build the gun slots are null; the turn is then skipped and the shot is still
            // heard.
            if (!mine && guns[seat - 1] != null)
            {
                Vector3 g = guns[seat - 1].transform.localPosition;
                Vector2 u = new Vector2(x - g.x, y - g.y).normalized;
                float angle = (float)System.Math.Acos(u.x);
                if (u.y < 0f)
                    angle = angle + 3.1415927f;
                RepondMoseClient.SetGunRotation(seat, angle / 6.2831855f * 360f - 90f);
            }
            AudioManager.PlayEffect("shot", mine ? 1f : 0.4f);
        }

        /// <summary>The tide's warning: its border drains over the time left before the tide.</summary>
        public static void TideWarning()
        {
            // Needs a finished Build, as the warning hangs directly under view.
            GameObject warning = Make("TideWarning", view.transform);
            if (warning == null)
                return;
            warning.transform.Find("Text").GetComponent<Text>().text = LocalLize.Text("tide_coming");
            CountDownSystem.CreateCountDown(view, TableRules.ReadyTicks / 100f, warning);
        }

        static GameObject Make(string template, Transform layer)
        {
            GameObject go = QvResMgr.LoadGameObject(template);
            if (go != null)
                go.transform.SetParent(layer, false);
            // Null when the template can't be loaded, which callers check before using the result.
            return go;
        }
    }
}
