using System.Numerics;
using Gallop.Desktop.Rendering;
using Gallop.Engine;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Rectangle = Raylib_cs.Rectangle;

namespace Gallop.Desktop.Tests;

/// <summary>Which parts of the window a frame must draw again when the window still holds the frame before.</summary>
public sealed class ScreenDamageTests
{
    private const int W = 1280;
    private const int H = 720;

    /// <summary>A side view with a still fence on the right and a galloping horse on the left.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly World World = new(new WorldOptions { Seed = 1 });
        public readonly ScreenDamage Damage = new();
        public SceneObject Horse = null!;
        public SceneObject Fence = null!;
        public Camera Camera = null!;
        public Material HorseSkin = null!;
        private long frame;

        public Stage()
        {
            World.Scenes.Register("Stage", s =>
            {
                var eye = s.Create("Main Camera");
                eye.Position = new Vector3(0, 2, -16);
                eye.LookAt(new Vector3(0, 2, 0));
                Camera = eye.AddComponent<Camera>();
                Horse = Box(s, "Horse", new Vector3(-5, 1, 0), HorseSkin = new Material("skin", Color.FromHex(0x8B4513)));
                Fence = Box(s, "Fence", new Vector3(5, 1, 0), new Material("fence", Color.White));
            });
            World.LoadNow("Stage");
        }

        public Scene Scene => World.CurrentScene!;

        /// <summary>One frame's plan, after the frame before was drawn.</summary>
        public Redraw Next(int backAge = 1)
        {
            var f = frame++;
            if (!Damage.Follows(Scene, W, H))
            {
                return Redraw.Whole;
            }
            Damage.UiSketch.Clear();
            return Damage.Plan(W, H, backAge, f);
        }

        public void Dispose() => World.Dispose();

        private static SceneObject Box(Scene s, string name, Vector3 at, Material m)
        {
            var o = s.Create(name);
            o.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Box(name, Vector3.One);
            r.SharedMaterial = m;
            return o;
        }
    }

    private static bool Covers(IReadOnlyList<Rectangle> parts, float x, float y)
    {
        foreach (var p in parts)
        {
            if (x >= p.X && x < p.X + p.Width && y >= p.Y && y < p.Y + p.Height)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_moved_mesh_costs_its_old_and_new_place_and_nothing_else()
    {
        using var stage = new Stage();
        Assert.Equal(Redraw.Whole, stage.Next());
        Assert.Equal(Redraw.Whole, stage.Next());
        Assert.Equal(Redraw.Nothing, stage.Next());
        stage.Horse.Position = new Vector3(-3, 1, 0);
        Assert.Equal(Redraw.Parts, stage.Next());
        var parts = stage.Damage.Parts;
        // The camera looks along +z from 2 up: -x is the window's left half, a unit 39 pixels away. Old place, new
        // place, not the fence.
        Assert.True(Covers(parts, W / 2f - 5 * 39, H / 2f + 39), "old place");
        Assert.True(Covers(parts, W / 2f - 3 * 39, H / 2f + 39), "new place");
        Assert.False(Covers(parts, W / 2f + 5 * 39, H / 2f + 39), "the fence did not change");
        var horse = stage.Scene.Renderers.IndexOf(stage.Horse.GetComponent<MeshRenderer>()!);
        var fence = stage.Scene.Renderers.IndexOf(stage.Fence.GetComponent<MeshRenderer>()!);
        // Drawing the parts submits the horse and leaves the fence out.
        Assert.Contains(parts, p => stage.Damage.Touches(horse, p));
        Assert.DoesNotContain(parts, p => stage.Damage.Touches(fence, p));
        Assert.Equal(Redraw.Nothing, stage.Next());
    }

    public static TheoryData<string> Changes => new() { "colour", "texture", "hidden", "vector" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_surface_is_drawn_again_where_it_is(string change)
    {
        using var stage = new Stage();
        stage.Next();
        stage.Next();
        var r = stage.Horse.GetComponent<MeshRenderer>()!;
        switch (change)
        {
            case "colour":
                stage.HorseSkin.Color = Color.White;
                break;
            case "texture":
                stage.HorseSkin.MainTexture = Texture.Generate("dapple", 4, 4, (x, y) => Color.White);
                break;
            case "hidden":
                r.Visible = false;
                break;
            case "vector":
                stage.HorseSkin.SetVector("_Glow", Vector4.One);
                break;
        }
        Assert.Equal(Redraw.Parts, stage.Next());
        Assert.True(Covers(stage.Damage.Parts, W / 2f - 5 * 39, H / 2f + 39));
    }

    [Fact]
    public void The_whole_window_is_drawn_when_the_picture_cannot_be_placed()
    {
        using var stage = new Stage();
        stage.Next();
        stage.Next();
        // The camera moves: every pixel may change.
        stage.Camera.Obj.Position = new Vector3(0, 2.5f, -16);
        Assert.Equal(Redraw.Whole, stage.Next());
        // The next frame has the new view's meshes to compare with only from then on.
        Assert.Equal(Redraw.Whole, stage.Next());
        Assert.Equal(Redraw.Nothing, stage.Next());
        // The light changes.
        stage.Scene.Lighting.FogEnd = 100f;
        Assert.Equal(Redraw.Whole, stage.Next());
        stage.Next();
        // A back buffer of unknown age.
        Assert.Equal(Redraw.Whole, stage.Next(backAge: 0));
        Assert.Equal(Redraw.Nothing, stage.Next());
        // A mesh is added.
        stage.Scene.Create("Post").AddComponent<MeshRenderer>().Mesh = Meshes.Box("post", Vector3.One);
        Assert.Equal(Redraw.Whole, stage.Next());
        // A mesh reaching behind the camera covers the window.
        stage.Next();
        stage.Horse.Position = new Vector3(0, 1, -16);
        Assert.Equal(Redraw.Whole, stage.Next());
        // Forgotten (the window was uncovered or hidden).
        stage.Next();
        stage.Damage.Forget();
        Assert.Equal(Redraw.Whole, stage.Next());
    }

    [Fact]
    public void A_still_window_is_drawn_whole_again_once_a_second()
    {
        using var stage = new Stage();
        var whole = 0;
        for (var i = 0; i < 2 + 2 * ScreenDamage.RefreshFrames; i++)
        {
            whole += stage.Next() == Redraw.Whole ? 1 : 0;
        }
        Assert.Equal(4, whole);
    }
}

/// <summary>A still screen (a pause card over its kept picture) is left on the window while it would draw the same.</summary>
public sealed class KeptFrameTests
{
    [Theory]
    // drawn with this digest at frame 10; asked at this frame with this digest; lost in between; kept?
    [InlineData(7UL, 11, 7UL, false, true)]
    [InlineData(7UL, 11, 8UL, false, false)]   // the card moved
    [InlineData(7UL, 11, 7UL, true, false)]    // uncovered or back from hidden
    [InlineData(7UL, 10 + KeptFrame.RefreshFrames, 7UL, false, false)]
    [InlineData(null, 11, 0UL, false, false)]  // the frame before was drawn live: nothing to compare with
    public void A_frame_is_kept_only_over_the_same_picture(ulong? drawn, long at, ulong asked, bool lost, bool keep)
    {
        var k = new KeptFrame();
        k.Drawn(drawn, 10);
        if (lost)
        {
            k.Lost();
        }
        Assert.Equal(keep, k.MayKeep(asked, at));
        Assert.Equal(keep ? 1 : 0, k.Kept);
    }
}
