/*
 * Checks the camera's conversion between screen pixels and world points, and which camera
 * Camera.Current picks. The conversion tests set a screen size and place the camera at z = -d,
 * with d from the Distance rule, so that a screen point at depth d should land on the plane z = 0.
 * The last test changes several cameras step by step in one world, so each assertion depends on
 * the changes before it.
 */
using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Rendering;

namespace Tumblemoor.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>The game's distance rule: 4.6 × the long/short side ratio, or 10 when that is below 7.</summary>
    static float Distance(int w, int h)
    {
        float aspect = Math.Max(w, h) / (float)Math.Min(w, h);
        // For 1080 × 1920 this is 4.6 × 1.78 ≈ 8.18 and is used as it is; for 1536 × 2048 it is
        // 4.6 × 1.33 ≈ 6.13, below 7, so the distance becomes 10.
        float d = 4.6f * aspect;
        return d < 7f ? 10f : d;
    }

    static Camera MakeCamera(World world, int w, int h, Vector3 position)
    {
        world.Screen.SetSize(w, h);
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)] // below the switch: distance 10
    [InlineData(1920, 1080)]
    public void A_screen_point_at_the_camera_distance_lies_on_the_play_plane(int w, int h)
    {
        using var world = new World();
        float d = Distance(w, h);
        var camera = MakeCamera(world, w, h, new Vector3(1.5f, -7f, -d));

        var centre = camera.ScreenToWorldPoint(new Vector3(w / 2f, h / 2f, d));
        Assert.Equal(1.5f, centre.X, 4);
        Assert.Equal(-7f, centre.Y, 4);
        Assert.Equal(0f, centre.Z, 4);

        // Three corners and one point off the centre go to the world and back. The way back is
        // compared to two decimals because it is in pixels, the world values to four.
        foreach (var corner in new[] { new Vector3(0, 0, d), new Vector3(w, h, d), new Vector3(0, h, d), new Vector3(w * 0.3f, h * 0.8f, d) })
        {
            var p = camera.ScreenToWorldPoint(corner);
            Assert.Equal(0f, p.Z, 4);
            var back = camera.WorldToScreenPoint(p);
            Assert.Equal(corner.X, back.X, 2);
            Assert.Equal(corner.Y, back.Y, 2);
            Assert.Equal(d, back.Z, 4);
        }

        // Bottom-left is left of and below the camera, top-right right of and above it: y counts up.
        var bottomLeft = camera.ScreenToWorldPoint(new Vector3(0, 0, d));
        var topRight = camera.ScreenToWorldPoint(new Vector3(w, h, d));
        Assert.True(bottomLeft.X < 1.5f && bottomLeft.Y < -7f);
        Assert.True(topRight.X > 1.5f && topRight.Y > -7f);

        // 60° vertically: the visible height at depth d is 2 d tan 30°.
        Assert.Equal(2f * d * MathF.Tan(MathF.PI / 6f), topRight.Y - bottomLeft.Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2160)]
    [InlineData(1080, 2400)]
    public void Portrait_screens_above_the_switch_all_show_the_same_shaft_width(int w, int h)
    {
        using var world = new World();
        float d = Distance(w, h);
        var camera = MakeCamera(world, w, h, new Vector3(0, 0, -d));
        float width = camera.ScreenToWorldPoint(new Vector3(w, 0, d)).X - camera.ScreenToWorldPoint(new Vector3(0, 0, d)).X;
        // The aspect cancels out: the width is 2 d tan 30° × w/h, and with d = 4.6 × h/w that
        // leaves 2 × 4.6 × 0.577 ≈ 5.31, whatever the screen.
        Assert.Equal(5.31f, width, 2);
        Assert.Equal(w / width, camera.PixelsPerUnitAt(d), 1);
    }

    [Fact]
    public void Current_is_the_first_enabled_camera_on_an_active_object()
    {
        using var world = new World();
        Assert.Null(Camera.Current(world));
        // Creation order matters here: hidden comes before off, and off before on. The first two
        // are ruled out in different ways, one by its inactive object and the other by its own
        // Enabled flag.
        var hidden = world.CreateObject("hidden").AddComponent<Camera>();
        hidden.Owner.SetActive(false);
        var off = world.CreateObject("off").AddComponent<Camera>();
        off.Enabled = false;
        var on = world.CreateObject("on").AddComponent<Camera>();
        Assert.Same(on, Camera.Current(world));

        // The answer is kept, and found again whenever cameras change.
        Assert.Same(on, Camera.Current(world));
        // Each change below moves the answer to an earlier or a later camera, so an answer kept
        // from before the change would fail the next assertion.
        off.Enabled = true;
        Assert.Same(off, Camera.Current(world));
        hidden.Owner.SetActive(true);
        Assert.Same(hidden, Camera.Current(world));
        hidden.Owner.Destroy();
        Assert.Same(off, Camera.Current(world));
        off.Owner.SetActive(false);
        Assert.Same(on, Camera.Current(world));
        var later = world.CreateObject("later").AddComponent<Camera>();
        Assert.Same(on, Camera.Current(world)); // added after: still the first enabled one
        // Removes only the component, where hidden went with its whole object. As off still sits
        // on an inactive object, later is the one left.
        on.Destroy();
        Assert.Same(later, Camera.Current(world));
    }
}
