using Engine;

/// <summary>
/// Turns the local player's gun toward the pointer and paces automatic fire. Its state is static,
/// shared by every instance and kept across scene loads; the client logic sets the seat, the guns,
/// the callbacks and the flags.
/// </summary>
public class RepondMoseClient : Behaviour
{
    public delegate void rpcSd1();

    public delegate void rpcSd2();

    public static bool IsLocked;
    public static bool IsKeepShot;
    public static bool IsMouseDown;
    public static float preShotTime;
    public static float CreateTime = 0.25f;
    public static int mySite;
    public static GameObject?[] Gun = new GameObject?[4];
    public static bool[] mStopGun = new bool[4];
    public static rpcSd1? rsd;
    public static rpcSd2? rsd2;

    // Pointer rows below this many pixels from the bottom are the button strip, not the table.
    private const float BottomStrip = 50f;

    // The seat whose missing gun was last reported, so a bad seat costs one log line, not one a frame.
    private static int? s_reported;

    public static void SetGunRotation(int site, float angle)
    {
        if (mStopGun[site - 1])
            return;
        if ((site == 1 || site == 2) && !(angle > -90f && angle < 90f))
            return;
        Gun[site - 1]!.transform.rotation = Quaternion.AngleAxis(angle, Vector3.forward);
    }

    public static void EnableGunRotation(int site, bool enable) => mStopGun[site - 1] = !enable;

    protected override void Start() => preShotTime = Time.time;

    protected override void Update()
    {
        if (!Input.GetMouseButton(0))
            IsMouseDown = false;

        var pointer = Input.mousePosition;
        if (IsLocked || IsKeepShot || IsMouseDown)
        {
            if (!IsLocked && pointer.y < BottomStrip)
                return;
            if (Time.time - preShotTime >= CreateTime)
            {
                preShotTime = Time.time;
                rsd?.Invoke();
            }
        }

        if (mySite == 0)
            return;
        if (IsLocked)
        {
            rsd2?.Invoke();
            return;
        }

        if (pointer.y < BottomStrip || GunOf(mySite) is not { } gun)
            return;
        var p = QvTool.TransformationInputPos(pointer);
        var g = gun.transform.localPosition;
        var u = new Vector2(p.x - g.x, p.y - g.y).normalized;
        var a = (float)Math.Acos(u.x);
        if (u.y < 0f)
            a = a + 3.1415927f;
        SetGunRotation(mySite, a / 6.2831855f * 360f - 90f);
    }

    // The gun of a seat, or null after one warning when the seat is out of range or its slot empty.
    private static GameObject? GunOf(int site)
    {
        var gun = site is >= 1 and <= 4 && site - 1 < Gun.Length ? Gun[site - 1] : null;
        if (gun)
        {
            s_reported = null;
            return gun;
        }

        if (s_reported != site)
        {
            s_reported = site;
            Debug.LogWarning($"RepondMoseClient: seat {site} has no gun to aim; aiming is skipped");
        }

        return null;
    }
}
