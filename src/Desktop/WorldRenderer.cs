using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using Color = TileRunner.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TileRunner.Desktop;

/// <summary>
/// Draws the render list through the main camera. The sprite batch works in world units with y up: the view
/// matrix turns them into window pixels, and every sprite is drawn flipped vertically so its image stays upright.
/// </summary>
internal sealed class WorldRenderer(TextureCache textures)
{
    private readonly RenderList _list = new();

    public RenderList List => _list;

    /// <summary>Builds this frame's list through the camera (drawn by <see cref="Draw"/>).</summary>
    public void Prepare(Scene scene, Camera camera) => _list.Build(scene, camera);

    /// <summary>Draws the list's items from <paramref name="first"/> on, <paramref name="count"/> of them (all by default).</summary>
    public void Draw(SpriteBatch batch, Camera camera, int width, int height, int first = 0, int count = int.MaxValue)
    {
        count = Math.Min(count, _list.Count - first);
        if (count <= 0) return;

        // Only the camera's part of the window: a strip it leaves (the banner's) gets no world drawn under it.
        batch.GraphicsDevice.ScissorRectangle = ViewRectangle(camera, width, height);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, _scissored, null, View(camera, width, height));
        var items = _list.Items.Slice(first, count);
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            var s = it.Sprite;
            var tex = textures.Get(s);
            Rectangle src;
            if (tex != null) src = new Rectangle(s.X, s.Y, s.Width, s.Height);
            else (tex, src) = textures.Flat;
            var scale = new Vector2(it.Size.X / src.Width, it.Size.Y / src.Height);
            var origin = new Vector2(s.Pivot.X * src.Width, s.Pivot.Y * src.Height);
            batch.Draw(tex, new Vector2(it.Position.X, it.Position.Y), src, Premultiplied(it.Color), it.Rotation,
                origin, scale, SpriteEffects.FlipVertically, 0f);
        }
        batch.End();
    }

    /// <summary>The camera's part of the window in whole pixels, top left first.</summary>
    public static Rectangle ViewRectangle(Camera camera, int width, int height)
    {
        var view = camera.PixelRectFor(width, height);
        return new Rectangle((int)MathF.Round(view.x), (int)MathF.Round(height - view.yMax),
            (int)MathF.Round(view.width), (int)MathF.Round(view.height));
    }

    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>World units to window pixels: centred on the camera's part of the window, turned against it, y flipped.</summary>
    public static Matrix View(Camera camera, int width, int height)
    {
        camera.transform.GetDrawnPose(out var p, out var degrees);
        var angle = degrees * Mathx.Deg2Rad;
        var view = camera.PixelRectFor(width, height);
        var pixelsPerUnit = view.height / (2f * Math.Max(1e-4f, camera.orthographicSize));
        return Matrix.CreateTranslation(-p.X, -p.Y, 0)
               * Matrix.CreateRotationZ(-angle)
               * Matrix.CreateScale(pixelsPerUnit, -pixelsPerUnit, 1)
               * Matrix.CreateTranslation(view.x + view.width / 2f, height - (view.y + view.height / 2f), 0);
    }

    public static XnaColor Premultiplied(Color c)
    {
        var a = Mathx.Clamp01(c.a);
        return new XnaColor(Mathx.Clamp01(c.r) * a, Mathx.Clamp01(c.g) * a, Mathx.Clamp01(c.b) * a, a);
    }
}
