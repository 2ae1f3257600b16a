/*
 * Checks the camera's mathematics and the rules for what a camera draws: projection, winding,
 * frustum, layers, draw order, pose overrides and the sky band. The projection tests send world
 * points through the view and perspective matrices and compare viewport positions, where 0.5 is
 * the middle, y grows upwards and z is the distance ahead. Those need no scene; tests that create
 * cameras or scene objects first set up a headless world or host and tear it down after. The pose
 * override is static, so the test that sets it must clear it again.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// The far plane of 1000 and near plane of 0.3 hold for each caller; only the aspect can be
    /// changed.
    /// </summary>
    private static Vector3 Project(Vector3 camPos, Quaternion camRot, Vector3 p, float aspect = 16f / 9f)
        => RenderMath.WorldToViewport(RenderMath.ViewMatrix(camPos, camRot), RenderMath.Perspective(60, aspect, 0.3f, 1000), p);

    public static TheoryData<float, Vector3, bool> RightOfCamera => new()
    {
        // camera yaw (degrees), point relative to the camera in its own axes, expected on the right half
        { 0f, new Vector3(2, 0, 10), true },
        { 0f, new Vector3(-2, 0, 10), false },
        { 90f, new Vector3(2, 0, 10), true },
        { -135f, new Vector3(2, 1, 6), true },
        { 200f, new Vector3(-3, -1, 8), false },
    };

    [Theory]
    [MemberData(nameof(RightOfCamera))]
    public void APointOnTheCamerasRightLandsOnTheRightHalfOfTheView(float yaw, Vector3 local, bool right)
    {
        var rot = VectorMath.Euler(0, yaw, 0);
        var camPos = new Vector3(3, 2, -4);
        // The point is given in the camera's own axes and turned into the world by the camera's
        // rotation, so the expected side and depth do not depend on yaw: (-3, -1, 8) is on the
        // left at depth 8 for any heading.
        var world = camPos + Vector3.Transform(local, rot);
        var v = Project(camPos, rot, world);
        Assert.Equal(right, v.X > 0.5f);
        Assert.InRange(v.Z, local.Z - 1e-3f, local.Z + 1e-3f);
    }

    [Fact]
    public void UpIsUpAndBehindIsNegativeDepth()
    {
        var v = Project(Vector3.Zero, Quaternion.Identity, new Vector3(0, 3, 10));
        Assert.True(v.Y > 0.5f);
        Assert.Equal(0.5f, v.X, 4);
        // Depth keeps its sign, which lets a caller tell a point behind the camera from one ahead
        // that has the same viewport position.
        Assert.True(Project(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void TheMirrorTurnsFrontFacesClockwiseOnScreenSoTheRendererCullsFrontFaces()
    {
        // The box face pointing at the camera must come out clockwise on screen; the renderer keeps those by culling
        // the (counter-clockwise) front faces. If this flips, the world draws inside out.
        var box = MeshBuilder.Box(Vector3.One);
        var camPos = new Vector3(0.3f, 0.4f, -5);
        int facing = 0;
        for (int i = 0; i < box.triangles.Length; i += 3)
        {
            var a = box.vertices[box.triangles[i]];
            var b = box.vertices[box.triangles[i + 1]];
            var c = box.vertices[box.triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // The cross product points out of the box, so a result of zero or less means the
            // triangle is turned away or seen edge on and has no winding to check.
            if (Vector3.Dot(n, camPos - a) <= 0) continue;
            facing++;
            var pa = Project(camPos, Quaternion.Identity, a);
            var pb = Project(camPos, Quaternion.Identity, b);
            var pc = Project(camPos, Quaternion.Identity, c);
            // Twice the signed area of the projected triangle. With y growing upwards, a negative
            // value means clockwise.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(area < 0, "a face turned to the camera should be clockwise on screen");
        }
        // One box face is two triangles. Without this check the test would pass if no triangle at
        // all were found facing the camera.
        Assert.True(facing >= 2);
    }

    [Fact]
    public void VerticalFieldOfViewNarrowsAsTheViewWidens()
    {
        Assert.Equal(90f, RenderMath.VerticalFov(90, 1f), 3);
        // The 90 degrees are horizontal, and tan 45° is 1, so the half angle is atan(1 / aspect).
        // At 16:9 that gives about 58.7 degrees.
        Assert.Equal(2f * MathF.Atan(1f / (16f / 9f)) * 180f / MathF.PI, RenderMath.VerticalFov(90, 16f / 9f), 3);
    }

    [Fact]
    public void FrustumKeepsWhatIsInFrontAndDropsWhatIsBehindOrBeyondFar()
    {
        var view = RenderMath.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        // The view comes first in the product because System.Numerics multiplies row vectors from
        // the left. At depth 10 this frustum is about 9.2 m wide to either side, so the box at x
        // 40 is well out.
        var f = new Frustum(view * RenderMath.Perspective(60, 1.6f, 0.3f, 100));
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 0), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(40, 0, 10), Vector3.One)));
    }

    /// <summary>
    /// C# uses only the low five bits of a shift count, so 1 &lt;&lt; 32 equals 1 &lt;&lt; 0 and 1
    /// &lt;&lt; -1 equals 1 &lt;&lt; 31. Without a range check, layers 32 and -1 would seem drawn
    /// under a full mask. Layer 31 is the sign bit, so its test must be for non-zero, not for
    /// greater than zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(~(1 << 8), 8, false)]
    [InlineData(~(1 << 8), 9, true)]
    [InlineData(1 << 31, 31, true)]
    [InlineData(-1, 32, false)]
    [InlineData(-1, -1, false)]
    public void CullingMaskPicksLayers(int mask, int layer, bool drawn)
    {
        using var world = new HeadlessWorld();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.cullingMask = mask;
        Assert.Equal(drawn, cam.DrawsLayer(layer));
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndDisabledOnesDropOut()
    {
        using var world = new HeadlessWorld();
        var a = new SceneObject("A").AddComponent<Camera>(); a.depth = 2;
        var b = new SceneObject("B").AddComponent<Camera>(); b.depth = -1;
        var c = new SceneObject("C").AddComponent<Camera>(); c.depth = 1;
        c.enabled = false;
        // Lowest depth first, whatever the order of creation. A camera that is enabled again
        // returns to the place its depth gives it, not to the end.
        Assert.Equal(new[] { b, a }, Camera.allCameras);
        c.enabled = true;
        Assert.Equal(new[] { b, c, a }, Camera.allCameras);
    }

    [Fact]
    public void APoseOverrideOnAParentCarriesItsChildren()
    {
        using var world = new HeadlessWorld();
        var parent = new SceneObject("Body");
        var child = new SceneObject("Wheel");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var pose = Matrix4x4.CreateTranslation(10, 0, 0);
        // Null means no override, so the child's pose is built from its parent's overridden one:
        // 10 + 1 = 11. The transform itself keeps x at 1, as only drawing sees the override.
        RenderSystem.PoseOverride = t => t == parent.transform ? pose : null;
        try
        {
            Assert.Equal(new Vector3(11, 0, 0), RenderSystem.PoseOf(child.transform).Translation);
            Assert.Equal(new Vector3(1, 0, 0), child.transform.position);
        }
        finally { RenderSystem.PoseOverride = null; }
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(30f, -10f, 0.2f, 0.8f)]
    [InlineData(-150f, 25f, 0.9f, 0.1f)]
    public void ARayThroughAViewPointMapsBackToThatPoint(float yaw, float pitch, float vx, float vy)
    {
        _ = new Platform.Hosting.HeadlessHost();
        try
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.transform.SetPositionAndRotation(new Vector3(3, 2, -4), VectorMath.Euler(pitch, yaw, 0));
            var (origin, dir) = cam.ViewportPointToRay(new Vector2(vx, vy));
            Assert.Equal(1f, dir.Length(), 4);
            // Near and far points on the ray must land on the same viewport position; the check
            // for positive depth rules out a ray that runs backwards.
            foreach (float d in new[] { 1f, 25f, 300f })
            {
                var v = cam.WorldToViewportPoint(origin + dir * d);
                Assert.Equal(vx, v.X, 3);
                Assert.Equal(vy, v.Y, 3);
                Assert.True(v.Z > 0f);
            }
        }
        finally { Platform.Hosting.FrameLoop.ResetAll(); }
    }
    // The sky's gradient must end on the row where the distant level ground is drawn, or a camera looking down shows a
    // hard edge between the hazy far ground and the sky's top colour; a level camera keeps the old top-half band.
    [Theory]
    [InlineData(0f, 55f)]
    [InlineData(30f, 55f)]
    [InlineData(12f, 70f)]
    [InlineData(-20f, 60f)]
    public void The_sky_band_ends_where_the_far_level_ground_is_drawn(float pitchDown, float fov)
    {
        const float height = 720f;
        var rot = VectorMath.Euler(pitchDown, 37f, 0);
        var camPos = new Vector3(5, 40, -3);
        var view = RenderMath.ViewMatrix(camPos, rot);
        var proj = RenderMath.Perspective(fov, 16f / 9f, 0.3f, 1e6f);
        // The view direction with its height removed. A point 100 km along it at the camera's own
        // height is as good as on the horizon, which is why the far plane is set at 1e6.
        var ahead = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot) with { Y = 0 });
        // Viewport y grows upwards and screen rows grow downwards, hence the flip. Rows may fall
        // off the screen: looking 30 degrees down with a field of 55, the horizon is at about row
        // -39.
        float Row(Vector3 dir) => (1f - RenderMath.WorldToViewport(view, proj, camPos + dir * 1e5f).Y) * height;
        float up = fov / 2f * MathF.PI / 180f;

        var (top, horizon) = RenderMath.SkyBand(Vector3.Transform(Vector3.UnitZ, rot).Y, fov, height);

        Assert.Equal(Row(ahead), horizon, 0.5f);
        // The band's top is the row of a direction half the field of view above level, straight
        // ahead. For a level camera that is the top edge, row 0, with the horizon at 360.
        Assert.Equal(Row(ahead * MathF.Cos(up) + Vector3.UnitY * MathF.Sin(up)), top, 0.5f);
        if (pitchDown == 0f) Assert.Equal((0f, height / 2f), (MathF.Round(top, 3), horizon));
    }
}
