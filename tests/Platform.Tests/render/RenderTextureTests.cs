/*
 * Checks how a frame plan treats a camera that has its own target texture. NullRenderer.Render
 * leaves the planned passes in LastFrame, and the single test reads the first of them. The same
 * world is planned twice, before and after the texture is released, so the second half builds on
 * the state left by the first.
 */
using System.Numerics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Render;

public class RenderTextureTests
{
    [Fact]
    public void A_camera_with_its_own_texture_is_planned_into_it_with_the_textures_shape_and_its_own_look()
    {
        var w = new World { ThrowComponentExceptions = true };
        w.Render.Settings.Fog = true;
        var go = w.CreateObject("map_camera");
        go.Transform.Position = new Vector3(50, 60, 50);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 50;
        go.AddComponent<ImageEffect>();
        var texture = new RenderTexture(600, 300, "map");
        cam.TargetTexture = texture;
        cam.Fog = false;
        cam.Unlit = true;
        var plan = new NullRenderer();

        plan.Render(w, 1280, 720);
        var pass = plan.LastFrame[0];
        Assert.Same(texture, pass.TargetTexture);
        Assert.Equal((600, 300, 2f), (pass.TargetWidth, pass.TargetHeight, pass.Aspect));   // not the window's 16:9
        Assert.Empty(pass.Effects);
        Assert.False(pass.Fog);
        Assert.True(pass.Unlit);
        // the picture covers 200 x 100 m around the camera, whatever the window
        var corner = cam.WorldToViewportPoint(new Vector3(150, 0, 100), pass.Aspect);
        // OrthographicSize 50 is half the height, and aspect 2 makes half the width 100. Looking
        // straight down, right is +X and up is +Z, so from (50, 60, 50) the point lies 100 right
        // and 50 up, at viewport (1, 1).
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(1f, corner.Y, 4);
        Assert.False(texture.HasPicture);   // planning draws nothing

        // a released texture: the camera draws into the window again, with its effects and the world's fog
        texture.Release();
        // The camera's own switch must be on again, or the world's fog would not show in the pass.
        cam.Fog = true;
        plan.Render(w, 1280, 720);
        pass = plan.LastFrame[0];
        Assert.Null(pass.TargetTexture);
        Assert.Equal((0, 0), (pass.TargetWidth, pass.TargetHeight));
        Assert.Single(pass.Effects);
        Assert.True(pass.Fog);
    }
}
