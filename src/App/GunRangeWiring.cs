using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Plays the client logic's part for the gun range scene: seats the local player at seat 1 with
/// the scene's gun, presses the table on a pointer press, and logs each shot and, at the end,
/// where the gun points, for the tests.
/// </summary>
public sealed class GunRangeWiring : Behaviour
{
    private int _shots;

    protected override void Start()
    {
        RepondMoseClient.mySite = 1;
        RepondMoseClient.Gun[0] = GameObject.Find("Gun");
        RepondMoseClient.rsd = () =>
        {
            _shots++;
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"gunrange: shot {_shots} at frame {Time.frameCount}"));
        };
        gameObject.AddComponent<RepondMoseClient>();
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
            RepondMoseClient.IsMouseDown = true;
    }

    protected override void OnApplicationQuit()
    {
        if (RepondMoseClient.Gun[0] is { } gun)
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"gunrange: gun angle={gun.transform.rotation.eulerAngles.z:F2}"));
    }
}
