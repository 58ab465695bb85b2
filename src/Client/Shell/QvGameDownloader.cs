/// <summary>The queue of download groups; the current one is watched once per frame.</summary>
public static class QvGameDownloader
{
    public static List<QvGameDownloadGroup> mGroupList = new();

    public static QvGameDownloadGroup? mCurrentGroup;

    public static void Update()
    {
        if (mCurrentGroup is not null)
        {
            mCurrentGroup.Update();
            return;
        }
        if (mGroupList.Count > 0) mCurrentGroup = mGroupList[0];
    }

    /// <summary>Replaces any queued group of that id by a new one, whose downloads start at once.</summary>
    public static QvGameDownloadGroup AddDownloadGroup(int id, List<QvDownloadFileInfo> list)
    {
        RemoveGroup(id);
        var group = new QvGameDownloadGroup(id, list);
        mGroupList.Add(group);
        return group;
    }

    public static void RemoveGroup(QvGameDownloadGroup group)
    {
        if (!mGroupList.Remove(group)) return;
        if (mCurrentGroup == group) mCurrentGroup = null;
        group.Stop();
    }

    public static void RemoveGroup(int id)
    {
        var group = mGroupList.Find(g => g.mID == id);
        if (group is not null) RemoveGroup(group);
    }

    /// <summary>Empties the queue and stops the current group; other queued groups are dropped as they are.</summary>
    public static void RemoveAll()
    {
        mGroupList.Clear();
        mCurrentGroup?.Stop();
        mCurrentGroup = null;
    }
}
