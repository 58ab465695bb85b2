using System.Collections.Generic;
using Engine;
using Engine.UI;
using Fish;
using RPC;

namespace TableKernels
{
    /// <summary>
    /// One frame of the sample client logic's table (samples/ClientLogic/Table.cs as it stood when
    /// this was taken): hits reported and spent bullets removed, every fish view placed, sized and
    /// turned, every bullet view placed, views of fish and bullets out of play pruned, the coins
    /// text set. The tick engine itself is host code and is left out; requests are encoded but not
    /// sent, since there is no connection.
    /// </summary>
    public static class TableFrame
    {
        static FishAlgorithm Algo;
        static Transform fishLayer;
        static Transform bulletLayer;
        static Text coinsText;
        static int Coins;
        static int Sent;
        static readonly Dictionary<int, GameObject> fishViews = new Dictionary<int, GameObject>();
        static readonly Dictionary<int, GameObject> bulletViews = new Dictionary<int, GameObject>();
        static readonly List<int> gone = new List<int>();

        /// <summary>Runs the frames over the engine and view; gives a sum of what was placed, the same natively and in the machine.</summary>
        public static int Run(FishAlgorithm algo, GameObject view, int frames)
        {
            if (Algo != algo)
            {
                Algo = algo;
                fishLayer = view.transform.Find("Fishes");
                bulletLayer = view.transform.Find("Bullets");
                coinsText = view.transform.Find("Coins").GetComponent<Text>();
            }
            int sum = 0;
            for (int f = 0; f < frames; f++)
            {
                ReportHits();
                SyncViews();
                Coins++;
                UpdateCoins();
                sum += coinsText.text.Length;
            }
            foreach (KeyValuePair<int, GameObject> pair in fishViews)
                sum += (int)pair.Value.transform.localPosition.x;
            foreach (KeyValuePair<int, GameObject> pair in bulletViews)
                sum += (int)((RectTransform)pair.Value.transform).anchoredPosition.y;
            return sum + Sent;
        }

        static void ReportHits()
        {
            List<BulletObject> bullets = Algo.m_bullet_list;
            for (int i = bullets.Count - 1; i >= 0; i--)
            {
                BulletObject b = bullets[i];
                if (b.is_alive)
                    continue;
                if (b.is_hit && b.m_player == Algo.m_self && b.m_hits.Count > 0)
                {
                    Serializer s = Request();
                    PutInt(s, b.id);
                    PutInt(s, b.m_hits.Count);
                    for (int k = 0; k < b.m_hits.Count; k++)
                        PutInt(s, b.m_hits[k]);
                    Sent += s.m_offset;
                }
                Algo.RemoveBullet(b);
            }
        }

        static Serializer Request()
        {
            Serializer s = new Serializer();
            s.PackID(RPCClient.AllocID());
            return s;
        }

        static void PutInt(Serializer s, int v)
        {
            s.PackType(1);
            s.Pack(v);
        }

        static void UpdateCoins()
        {
            if (coinsText != null)
                coinsText.text = "Coins " + Coins;
        }

        static void SyncViews()
        {
            List<FishObject> fishes = Algo.m_fish_list;
            for (int i = 0; i < fishes.Count; i++)
            {
                FishObject f = fishes[i];
                GameObject go = ViewOf(fishViews, f.id, "Fish", fishLayer);
                if (go == null)
                    return;
                go.SetActive(f.m_is_visible);
                // Each kind its own size, as the table's fish sizes list them; a slot's next fish may be of another kind.
                ((RectTransform)go.transform).sizeDelta = UpdateTrans.SomeFishSize[f.kind % UpdateTrans.SomeFishSize.Length];
                UpdateTrans.UpdateFishMove(go, f.m_x, f.m_y, f.m_angle, f.mark, f.kind);
            }
            Prune(fishViews, true);
            List<BulletObject> bullets = Algo.m_bullet_list;
            for (int i = 0; i < bullets.Count; i++)
            {
                BulletObject b = bullets[i];
                GameObject go = ViewOf(bulletViews, b.id, "Bullet", bulletLayer);
                if (go == null)
                    return;
                ((RectTransform)go.transform).anchoredPosition = new Vector2(b.x, b.y);
            }
            Prune(bulletViews, false);
        }

        /// <summary>The view of a fish or bullet slot, made on first sight (the sample loads it from its pack).</summary>
        static GameObject ViewOf(Dictionary<int, GameObject> views, int id, string template, Transform layer)
        {
            if (views.ContainsKey(id))
                return views[id];
            GameObject go = new GameObject(template, typeof(RectTransform));
            go.transform.SetParent(layer, false);
            views[id] = go;
            return go;
        }

        /// <summary>Destroys the views whose fish or bullet has left play.</summary>
        static void Prune(Dictionary<int, GameObject> views, bool fishes)
        {
            gone.Clear();
            foreach (KeyValuePair<int, GameObject> pair in views)
            {
                bool alive = false;
                if (fishes)
                {
                    FishObject f = Algo.m_fishs[pair.Key];
                    alive = f != null && !f.m_is_dead;
                }
                else
                {
                    BulletObject b = Algo.m_self.m_bullets[pair.Key];
                    alive = b != null && b.is_alive;
                }
                if (!alive)
                    gone.Add(pair.Key);
            }
            for (int i = 0; i < gone.Count; i++)
            {
                Engine.Object.Destroy(views[gone[i]]);
                views.Remove(gone[i]);
            }
        }
    }
}
