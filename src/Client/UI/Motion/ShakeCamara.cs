/*
 * Shakes a camera by offsetting its viewport rectangle at random. The static shakeCamera finds or
 * adds the component on the main canvas and arms it; Update then counts shakeTime down, and at the
 * end restores the full viewport and the default settings.
 */
using Engine;

/// <summary>Shakes a camera by jittering its viewport for a given time.</summary>
public class ShakeCamara : Behaviour
{
    float shakeTime;
    float fps = 60f;
    float frameTime;
    float shakeDelta = 0.005f;
    public Camera? cam;
    public bool isshakeCamera;

    /// <summary>Shakes the main camera from the main canvas; a second call restarts the shake.</summary>
    public static void shakeCamera(float ShakeTime, float ShakeWay)
    {
        var canvas = ClientMain.GetCanves();
        if (canvas == null) return;
        var shake = canvas.gameObject.GetComponent<ShakeCamara>() ?? canvas.gameObject.AddComponent<ShakeCamara>();
        if (shake.cam == null) shake.cam = Camera.main;
        shake.shakeTime = ShakeTime;
        shake.shakeDelta = ShakeWay;
        shake.isshakeCamera = true;
    }

    protected override void Start()
    {
        fps = 60f;
        frameTime = 0.01f;
    }

    protected override void Update()
    {
        // Written as a negated test so that a NaN time also does nothing.
        if (!isshakeCamera || !(shakeTime > 0f)) return;
        var dt = Time.deltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0f)
        {
            if (cam != null) cam.rect = new Rect(0f, 0f, 1f, 1f);
            isshakeCamera = false;
            shakeTime = 0.1f;
            fps = 60f;
            frameTime = 0.01f;
            shakeDelta = 0.005f;
            return;
        }
        frameTime += dt;
        // Limits the jitter to about 60 changes a second: with frames of 0.01 s, every second
        // frame moves the viewport.
        if (1.0 / fps < frameTime)
        {
            frameTime = 0f;
            // Maps a random value from 0 to 1 onto -shakeDelta to +shakeDelta.
            var x = shakeDelta * (2f * Engine.Random.value - 1f);
            var y = shakeDelta * (2f * Engine.Random.value - 1f);
            if (cam != null) cam.rect = new Rect(x, y, 1f, 1f);
        }
    }
}
