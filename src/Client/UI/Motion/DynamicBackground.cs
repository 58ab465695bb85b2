/*
 * Turns the gyroscope's rotation rate into a shift of the object's local position, which
 * LateUpdate clamps on both axes after Start has enabled the sensor.
 */
using Engine;

/// <summary>Shifts a background with the device's rotation rate (parallax), within its ranges.</summary>
public class DynamicBackground : Behaviour
{
    public float pxPerHudu = 200f;
    public Vector2 xRange = new(-200f, 200f);
    public Vector2 yRange = new(-200f, 200f);

    protected override void Start()
    {
        Input.gyro.enabled = true;
        Input.gyro.updateInterval = 0.06f;
    }

    protected override void LateUpdate()
    {
        var r = Input.gyro.rotationRate;
        var dt = Time.deltaTime;
        var p = transform.localPosition;
        // A rate of 0.5 over 0.02 s at 200 per unit lowers x by 2.
        var x = p.x - r.y * dt * pxPerHudu;
        if (x < xRange.x) x = xRange.x;
        if (x > xRange.y) x = xRange.y;
        var y = p.y + r.x * dt * pxPerHudu;
        if (y < yRange.x) y = yRange.x;
        if (y > yRange.y) y = yRange.y;
        transform.localPosition = new Vector3(x, y, p.z);
    }
}
