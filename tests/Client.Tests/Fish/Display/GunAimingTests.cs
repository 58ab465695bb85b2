/*
 * Drives RepondMoseClient frame by frame with a scripted pointer and checks how it turns a seat's
 * gun and when it fires. The constructor sets the component's static state and callbacks, then
 * adds it to a scene object. A test places a gun with Seat, sets flags and calls Run, which passes
 * pointer positions to Frame. Results are read from the shot list, the locked counter and the
 * gun's rotation.
 */
using Engine;

namespace Client.Tests.Fish.Display;

public class GunAimingTests : FrameTest
{
    /// <summary>
    /// Keeps the frame number of each shot instead of a bare count, so that tests can measure the
    /// gaps between shots.
    /// </summary>
    private readonly List<int> shots = new();
    private int locked;
    private int frame;

    public GunAimingTests()
    {
        // xUnit builds a new instance for each test, but these fields are static and keep what an
        // earlier test left, so they are set before the component is added.
        RepondMoseClient.IsLocked = false;
        RepondMoseClient.IsKeepShot = false;
        RepondMoseClient.IsMouseDown = false;
        RepondMoseClient.CreateTime = 0.25f;
        RepondMoseClient.mySite = 0;
        RepondMoseClient.Gun = new GameObject?[4];
        RepondMoseClient.mStopGun = new bool[4];
        RepondMoseClient.rsd = () => shots.Add(frame);
        RepondMoseClient.rsd2 = () => locked++;
        new GameObject("aim").AddComponent<RepondMoseClient>();
    }

    public override void Dispose()
    {
        RepondMoseClient.rsd = null;
        RepondMoseClient.rsd2 = null;
        RepondMoseClient.mySite = 0;
        RepondMoseClient.Gun = new GameObject?[4];
        base.Dispose();
    }

    private GameObject Seat(int site, float x, float y)
    {
        var gun = new GameObject("gun" + site);
        gun.transform.localPosition = new Vector3(x, y, 0);
        // Sites count from 1 and the array from 0, so site 4 fills the last of the four entries.
        RepondMoseClient.Gun[site - 1] = gun;
        RepondMoseClient.mySite = site;
        return gun;
    }

    private void Run(int frames, float x, float y, bool down = false)
    {
        for (var i = 0; i < frames; i++)
        {
            frame++;
            Frame(x, y, down);
        }
    }

    private static float Angle(GameObject gun)
    {
        // Euler angles come back as 0 to 360; mapping 315 to -45 gives a signed turn.
        var z = gun.transform.rotation.eulerAngles.z;
        return z > 180f ? z - 360f : z;
    }

    // Table coordinates are pixels from the centre of the 1136 x 640 screen.
    [Theory]
    [InlineData(1, 0f, -200f, 0f, 100f, 0f)]
    [InlineData(1, 0f, -200f, 100f, -100f, -45f)]
    [InlineData(1, 0f, -200f, 200f, -200f, 30f)]
    [InlineData(2, 300f, -200f, 200f, -100f, 45f)]
    [InlineData(3, 0f, 200f, 0f, -100f, 180f)]
    [InlineData(3, 0f, 200f, 100f, 100f, 135f)]
    [InlineData(4, -300f, 200f, -300f, 250f, 0f)]
    public void EachSeatTurnsItsGunTowardThePointer(int site, float gx, float gy, float px, float py, float angle)
    {
        var gun = Seat(site, gx, gy);
        // Start turned by 30 degrees, so that an ignored angle shows.
        gun.transform.rotation = Quaternion.AngleAxis(30f, Vector3.forward);
        // Adding half the screen size turns centre coordinates into screen pixels: (0, 100)
        // becomes (568, 420).
        Run(1, px + 568f, py + 320f);
        var got = Angle(gun);
        // The remainder compares angles round the circle, so 180 and -180 count as equal.
        Assert.True(Math.Abs(Math.IEEERemainder(got - angle, 360)) < 0.01, $"seat {site}: {got} instead of {angle}");
    }

    [Fact]
    public void ShotsArePacedByTheFireIntervalAndTheFirstWaitsForItFromTheStart()
    {
        Seat(1, 0, -200);
        RepondMoseClient.IsKeepShot = true;
        Run(120, 568, 400);
        // An interval of 0.25 s is 15 frames at 60 a second; the ranges leave room for rounding to
        // whole frames.
        Assert.InRange(shots[0], 16, 17);
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 15, 16));
        Assert.InRange(shots.Count, 6, 7);
    }

    [Fact]
    public void TheBottomStripNeitherShootsNorAimsUnlessLocked()
    {
        var gun = Seat(1, 0, -200);
        RepondMoseClient.IsKeepShot = true;
        Run(60, 700, 49);
        Assert.Empty(shots);
        Assert.Equal(0f, Angle(gun));

        RepondMoseClient.IsLocked = true;
        Run(60, 700, 10);
        Assert.NotEmpty(shots);
        Assert.Equal(60, locked);
        Assert.Equal(0f, Angle(gun));
    }

    [Fact]
    public void APressOnTheTableShootsWhileTheButtonIsHeld()
    {
        Seat(1, 0, -200);
        RepondMoseClient.IsMouseDown = true;
        Run(40, 568, 400, down: true);
        Assert.True(RepondMoseClient.IsMouseDown);
        var held = shots.Count;
        Assert.True(held >= 2);

        // The count was read before this frame, so the final comparison also proves that the
        // release frame adds no shot.
        Run(1, 568, 400, down: false);
        Assert.False(RepondMoseClient.IsMouseDown);
        Run(40, 568, 400, down: false);
        Assert.Equal(held, shots.Count);
    }

    [Fact]
    public void AStoppedGunIgnoresRotationsUntilEnabledAgain()
    {
        var gun = Seat(2, 0, -200);
        RepondMoseClient.EnableGunRotation(2, false);
        RepondMoseClient.SetGunRotation(2, 40f);
        Assert.Equal(0f, Angle(gun));
        RepondMoseClient.EnableGunRotation(2, true);
        RepondMoseClient.SetGunRotation(2, 40f);
        Assert.Equal(40f, Angle(gun), 3);
        RepondMoseClient.SetGunRotation(2, 90f);
        Assert.Equal(40f, Angle(gun), 3);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void ABadSeatOrAnEmptyOrDestroyedGunSkipsAimingWithOneLogLine(int site, bool destroyed)
    {
        // Sites 5 and -1 give indexes 4 and -2, outside the four entries. Site 3 is in range, but
        // its entry is empty or holds a destroyed object.
        RepondMoseClient.mySite = site;
        if (destroyed)
        {
            var gun = Seat(site, 0, 0);
            Engine.Object.DestroyImmediate(gun);
        }

        RepondMoseClient.IsKeepShot = true;
        Run(60, 600, 300);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error);
        // The condition lasts for 60 frames, so a single line shows that the warning is not
        // repeated per frame.
        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("no gun"));
        Assert.NotEmpty(shots);

        // Once the seat has a gun it aims again.
        var fixedGun = Seat(1, 0, -200);
        Run(1, 568, 400);
        Assert.Equal(0f, Angle(fixedGun), 3);
    }
}
