/*
 * Checks how a camera maps between world and screen space and how the main camera is looked up.
 * Each test makes its own RenderFixture, fixes the screen size where pixels matter, adds cameras
 * through the fixture and compares results with values worked out by hand. The screen size has to
 * be set before a conversion, because the expected pixels are fractions of it.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class CameraTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Screen_and_world_positions_convert_both_ways(bool orthographic)
    {
        using var f = new RenderFixture();
        Screen.SetSize(400, 800);
        var camera = f.AddCamera("cam", new Vector3(3, 4, -10), orthographic: orthographic);
        camera.transform.eulerAngles = new Vector3(20, 30, 0);

        // A point straight ahead must land on the middle of the 400 x 800 screen, (200, 400),
        // however the camera is turned. Z comes back as the distance in world units, here 7, not
        // as a depth squeezed into 0 to 1.
        var ahead = camera.transform.position + camera.transform.forward * 7;
        var centre = camera.WorldToScreenPoint(ahead);
        Assert.Equal(200, centre.X, 3);
        Assert.Equal(400, centre.Y, 3);
        Assert.Equal(7, centre.Z, 3);

        var world = new Vector3(4, 5, 2);
        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} went to {screen} and came back as {back}");
    }

    [Fact]
    public void An_orthographic_camera_of_size_5_sees_ten_units_of_height()
    {
        using var f = new RenderFixture();
        Screen.SetSize(450, 800);
        var camera = f.AddCamera("cam", new Vector3(0, 0, -10), orthographic: true);
        camera.orthographicSize = 5;

        // The size is half the visible height, so y = 5 meets the top edge at pixel 800 and y = -5
        // the bottom at 0. Screen Y therefore grows upwards.
        Assert.Equal(800, camera.WorldToScreenPoint(new Vector3(0, 5, 0)).Y, 3);
        Assert.Equal(0, camera.WorldToScreenPoint(new Vector3(0, -5, 0)).Y, 3);
        // +x is to the right on screen, as the left-handed, +z-forward convention says.
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 225);
    }

    [Fact]
    public void A_ray_through_the_screen_centre_runs_along_the_camera_forward()
    {
        using var f = new RenderFixture();
        Screen.SetSize(300, 600);
        var camera = f.AddCamera("cam", new Vector3(0, 10, 0));
        // A quarter turn about x swings forward from +z to straight down, which gives the (0, -1,
        // 0) expected below.
        camera.transform.eulerAngles = new Vector3(90, 0, 0);

        var ray = camera.ScreenPointToRay(new Vector3(150, 300, 0));

        Assert.True(Vector3.Distance(ray.direction, new Vector3(0, -1, 0)) < 1e-4f, $"direction {ray.direction}");
        // The ray starts on the near plane, not at the camera, so its origin is lower than 10 by
        // the near distance.
        Assert.Equal(10 - camera.nearClipPlane, ray.origin.Y, 3);
    }

    [Fact]
    public void Camera_main_is_the_first_enabled_camera_tagged_main_camera()
    {
        using var f = new RenderFixture();
        f.AddCamera("plain", Vector3.Zero);
        var tagged = f.AddCamera("tagged", Vector3.Zero);
        tagged.gameObject.tag = "MainCamera";

        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Null(Camera.main);
        tagged.enabled = true;
        // One frame runs after the camera is enabled again, so work caused by that change is not
        // counted in the measurement.
        f.host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // A hundred reads must add no bytes to this thread's allocation count, so a lookup that
        // built a list or an array would fail here.
        for (int i = 0; i < 100; i++) Assert.Same(tagged, Camera.main);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        tagged.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }
}
