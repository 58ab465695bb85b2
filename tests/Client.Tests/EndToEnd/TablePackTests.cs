/*
 * Loads the built table.assetbundle and checks what the game takes from it. Each fish prefab is
 * instantiated by size index and stepped through engine frames to see which child is active, and
 * the sound clips are checked for length and channel count. The bundle is opened anew for each
 * test and unloaded in Dispose.
 */
using Client.Tests.Shell;
using Engine;
using LocalServers;

namespace Client.Tests.EndToEnd;

/// <summary>The table pack the sample client logic's build makes: its fish swim through their frames, its sounds play.</summary>
public sealed class TablePackTests : ShellTest
{
    /// <summary>
    /// Field initializers run before base constructors, so the bundle is opened before any set-up
    /// the base classes do.
    /// </summary>
    readonly AssetBundle m_pack = AssetBundle.LoadFromFile(Path.Combine(LocalStack.FindContent(), "table.assetbundle"))!;

    public override void Dispose()
    {
        m_pack.Unload(true);
        base.Dispose();
    }

    [Fact]
    public void EveryFishSizeSwimsThroughItsFourFramesOneAtATime()
    {
        for (var size = 0; size < UpdateTrans.SomeFishSize.Length; size++)
        {
            var fish = Engine.Object.Instantiate(m_pack.LoadAsset<GameObject>("Fish" + size)!);
            Assert.Equal(UpdateTrans.SomeFishSize[size], ((RectTransform)fish.transform).sizeDelta);
            Assert.NotNull(fish.GetComponent<Animator>()!.runtimeAnimatorController);
            Assert.Equal(4, fish.transform.childCount);
            // Holds changes, not frames: at 1/60 s a picture of 0.1 s lasts about six steps but
            // adds one entry.
            var shown = new List<int>();
            for (var f = 0; f < 30; f++)
            {
                Frame();
                var active = Enumerable.Range(0, 4).Where(i => fish.transform.GetChild(i).gameObject.activeSelf).ToArray();
                Assert.Single(active);
                if (shown.Count == 0 || shown[^1] != active[0]) shown.Add(active[0]);
            }
            // Half a second of frames: the cycle of 0.4 s once through, and on into the next.
            Assert.Equal([0, 1, 2, 3, 0], shown.Take(5));
            Engine.Object.DestroyImmediate(fish);
        }
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("catch")]
    [InlineData("coins")]
    public void ItsEffectSoundsAreClipsOfSound(string name)
    {
        var clip = m_pack.LoadAsset<AudioClip>(name)!;
        Assert.InRange(clip.length, 0.1f, 1f);
        Assert.Equal(1, clip.channels);
    }
}
