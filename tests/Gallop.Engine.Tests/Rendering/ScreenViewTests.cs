using System.Numerics;
using Gallop.Engine.Rendering;

namespace Gallop.Engine.Tests;

public sealed class ScreenViewTests
{
    /// <summary>A camera at the origin looking along +z on a 1280x720 screen, and one unit box.</summary>
    private static (World World, MeshRenderer Box) CameraAndBox(Vector3 at, Vector4 bend = default)
    {
        MeshRenderer? box = null;
        var w = Kit.WorldWith(s =>
        {
            s.Create("cam").AddComponent<Camera>();
            var o = s.Create("box");
            o.Position = at;
            box = o.AddComponent<MeshRenderer>();
            box.Mesh = Meshes.Box("box", Vector3.One);
            var m = new Material("m", Color.FromHex(0xffffff));
            if (bend != default)
            {
                m.SetVector(ScreenView.BendProperty, bend);
            }
            box.SharedMaterial = m;
        });
        w.Input.SetScreenSize(1280, 720);
        return (w, box!);
    }

    [Theory]
    [InlineData(0, 0, 20, true)]
    [InlineData(0, 0, -20, false)] // behind the camera
    [InlineData(0, 0, 700, false)] // beyond the far plane
    [InlineData(40, 0, 20, false)] // off to the side
    [InlineData(-20, 0, 20, true)] // inside the wide screen's edge
    [InlineData(0, 20, 20, false)] // above the top
    public void A_box_is_on_screen_when_inside_the_cameras_view(float x, float y, float z, bool shown)
    {
        var (w, box) = CameraAndBox(new Vector3(x, y, z));
        using (w)
        {
            Assert.Equal(shown, box.IsVisibleOnScreen);
        }
    }

    [Theory]
    [InlineData(70, false, true)] // above the view: the bend brings it down into it
    [InlineData(-50, true, false)] // in the lower part: the bend takes it below
    public void The_worlds_bend_moves_what_is_on_screen_as_the_shader_moves_the_vertices(float y, bool straight, bool bent)
    {
        var down = new Vector4(0f, -10f, 0f, 0f);
        var (w1, flat) = CameraAndBox(new Vector3(0, y, 100));
        var (w2, curved) = CameraAndBox(new Vector3(0, y, 100), down);
        using (w1)
        using (w2)
        {
            Assert.Equal(straight, flat.IsVisibleOnScreen);
            Assert.Equal(bent, curved.IsVisibleOnScreen);
        }
    }

    [Fact]
    public void A_hidden_or_unpainted_renderer_and_a_scene_without_camera_are_not_on_screen()
    {
        var (w, box) = CameraAndBox(new Vector3(0, 0, 20));
        using (w)
        {
            Assert.True(box.IsVisibleOnScreen);
            box.Visible = false;
            Assert.False(box.IsVisibleOnScreen);
            box.Visible = true;
            box.SharedMaterial = null;
            Assert.False(box.IsVisibleOnScreen);
            box.SharedMaterial = new Material("m", Color.FromHex(0xffffff));
            w.CurrentScene!.MainCamera!.Obj.SetActive(false);
            w.Step();
            Assert.False(box.IsVisibleOnScreen);
        }
    }

    [Fact]
    public void The_answer_follows_the_screen_shape_the_host_reports()
    {
        // At x = 15, z = 20 the box is past the edge of a square screen but inside a wide one.
        var (w, box) = CameraAndBox(new Vector3(15, 0, 20));
        using (w)
        {
            w.Input.SetScreenSize(1280, 720);
            Assert.True(box.IsVisibleOnScreen);
            w.Input.SetScreenSize(720, 720);
            Assert.False(box.IsVisibleOnScreen);
        }
    }
}
