/*
 * Checks ray casts against box and sphere colliders, and the ray a camera makes from a screen
 * point. Place creates an object at a position and returns its collider, and each test then sets
 * the size, scale or layer it needs. No frame runs between a change and the next cast, so casts
 * must see moved, resized or disabled colliders at once.
 */
namespace Engine.Tests;

public class RaycastTests : EngineTest
{
    static T Place<T>(string name, Vector3 at) where T : Collider
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_with_its_point_and_normal()
    {
        // The far box is created first, so creation order cannot explain a near-first result. The
        // surfaces lie at 20 - 2/2 = 19 and 10 - 1 = 9.
        var far = Place<BoxCollider>("far", new Vector3(0, 0, 20));
        far.size = new Vector3(4, 4, 2);
        var near = Place<SphereCollider>("near", new Vector3(0, 0, 10));
        near.radius = 1;
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.Equal(Vector3.back, hit.normal);

        // A limit of 8.5 ends just short of the sphere's surface at 9.
        Assert.False(Physics.Raycast(ray, out _, 8.5f));
        near.enabled = false;
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.collider);
        Assert.Equal(19f, hit.distance, 4);
        near.enabled = true;
        Assert.Equal([near, far], Physics.RaycastAll(ray).Select(h => (Collider)h.collider!));
    }

    [Fact]
    public void Missing_everything_gives_false_and_an_empty_record()
    {
        var box = Place<BoxCollider>("box", new Vector3(5, 0, 10));
        box.transform.localScale = new Vector3(2, 2, 2); // 2 wide: spans x 4..6
        Assert.False(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Null(hit.collider);
        Assert.Null(hit.transform);
        Assert.Equal(0f, hit.distance);
        Assert.Equal(Vector3.zero, hit.point);
        // x 4.2 is within the scaled span only; unscaled, the box would cover 4.5 to 5.5 and the
        // ray would miss.
        Assert.True(Physics.Raycast(new Ray(new Vector3(4.2f, 0, 0), Vector3.forward), out hit));
        Assert.Equal(9f, hit.distance, 4);
        box.gameObject.layer = 3;
        // The mask has every bit set but bit 3, so the box on layer 3 is ignored by a ray that hit
        // it before.
        Assert.False(Physics.Raycast(new Ray(new Vector3(4.2f, 0, 0), Vector3.forward), out _, 100f, ~(1 << 3)));
    }

    [Fact]
    public void A_camera_casts_from_a_screen_point_along_its_view()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 320;
        cam.transform.position = new Vector3(0, 0, -100);
        var target = Place<BoxCollider>("target", new Vector3(100, 50, 0));
        target.size = new Vector3(20, 20, 20);
        // At this orthographic size one pixel covers one world unit and 568, 320 lies on the
        // camera's axis, so the offset of 100, 50 meets the target's centre. Its front face is at
        // z = 0 - 20/2 = -10.
        var ray = cam.ScreenPointToRay(new Vector3(568 + 100, 320 + 50, 0));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(target, hit.collider);
        Assert.True(Vector3.Distance(hit.point, new Vector3(100, 50, -10)) < 1e-3f, $"{hit.point}");
    }
}
