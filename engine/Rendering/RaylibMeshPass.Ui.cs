/*
 * Draws a 3D model inside a rectangle of the UI, using the same lit shader, material and mesh
 * uploads as the world pass. It flushes pending 2D work, clears the scissored rectangle, sets up
 * an orthographic camera and an overriding viewport, draws the view's meshes, then restores the
 * full viewport and scissor.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine;

internal sealed partial class RaylibMeshPass
{
    private readonly List<(MeshRenderer Renderer, Matrix4x4 Placement)> uiDraws = new();

    /// <summary>
    /// Draws a UI model view into its screen rectangle: the rectangle is cleared to its backdrop (colour
    /// and depth, scissored), and a viewport of the screen's aspect centred on it and covering it keeps the view unstretched.
    /// </summary>
    public void DrawUiModel(UiModelView view, Camera uiCamera)
    {
        var rt = view.SceneObject.GetComponent<RectTransform>();
        var world = view.SceneObject.World;
        if (rt == null || world == null) return;
        var r = UiSystem.QuadOf(rt, uiCamera).Bounds;
        // Also keeps the division by the height below away from zero.
        if (r.Width < 1f || r.Height < 1f) return;
        view.VisibleDraws(uiDraws);
        EnsureReady();

        var sw = (float)Camera.ScreenWidth;
        var sh = (float)Camera.ScreenHeight;
        var px = Raylib.GetRenderWidth() / sw;
        var py = Raylib.GetRenderHeight() / sh;
        // Queued 2D draws must reach the screen before the clear, or they would land over the
        // model and be cut by the scissor.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        var bg = RaylibRenderer.ToRl(view.Backdrop);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rlgl.ClearScreenBuffers();

        var rotation = MathUtil.FromEuler(view.ViewEuler);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // With an orthographic projection the distance does not affect size; 100 units back leaves
        // room in front of the origin within the clip planes.
        var eye = -forward * 100f;
        // A 300x100 rectangle on a 1600x900 screen gives a height of 168.75 and a width of 300;
        // FovY grows by 1.6875, so the rectangle's own height still spans twice ViewSize.
        var vpH = VpHeight(r, sw, sh);
        var cam = new Camera3D
        {
            Position = RaylibSpace.Position(eye),
            Target = RaylibSpace.Position(eye + forward),
            Up = RaylibSpace.Position(up),
            FovY = view.ViewSize * 2f * vpH / r.Height,
            Projection = CameraProjection.Orthographic,
        };
        // Set before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(0.1, 1000.0);
        Raylib.BeginMode3D(cam);
        var vpW = vpH * sw / sh;
        var c = r.Center;
        // OpenGL measures y from the bottom, hence the flip; px and py turn screen units into
        // render pixels.
        Rlgl.Viewport((int)((c.X - vpW / 2f) * px), (int)((sh - c.Y - vpH / 2f) * py), (int)(vpW * px), (int)(vpH * py));
        SetLight(lit, world.Service<SceneLighting>(), locLightDir, locLightColor, locAmbient);
        Rlgl.EnableBackfaceCulling();
        Material? current = null;
        foreach (var (renderer, placement) in uiDraws)
        {
            var up2 = Upload(renderer.Mesh!);
            if (!up2.Valid) continue;
            var m = renderer.SharedMaterial ?? RenderQueue.Fallback;
            // Draws sharing a material in a row set it once.
            if (m != current)
            {
                current = m;
                UseMaterial(m);
            }
            Raylib.DrawMesh(up2.Mesh, litMaterial, RaylibSpace.Matrix(placement));
        }
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndScissorMode();
    }

    /// <summary>Height of the smallest viewport of the screen's aspect that covers the rectangle (the projection keeps that aspect).</summary>
    private static float VpHeight(Rect r, float sw, float sh) => MathF.Max(r.Height, r.Width * sh / sw);
}
