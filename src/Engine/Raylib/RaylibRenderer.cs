/*
 * Draws a frame's command list on the GPU and keeps the textures it needs there. Render first
 * frees copies that were given up, then walks the commands in order, fetching each source's
 * texture id through an Upload method that sends pixels only when the version has changed. Picture
 * textures carry their own GPU handle and are also tracked here weakly, while font atlases are
 * cached by font until Dispose. All of it needs the window's graphics context, so Dispose must run
 * before the window closes.
 */
using System.Runtime.InteropServices;
using DrumPractice.Engine.Rendering;
using Raylib_cs;
using Font = DrumPractice.Engine.Text.Font;
using RL = Raylib_cs.Raylib;
using Texture = DrumPractice.Engine.Rendering.Texture;

namespace DrumPractice.Engine.RaylibBackend;

/// <summary>
/// Replays a draw list with rlgl: textured triangles in screen space, scissor
/// for clips. Textures are uploaded on first use and again when their version
/// changes; those no longer referenced are freed every few seconds.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    sealed class Uploaded
    {
        public Texture2D Gpu;
        public int Version;
        /// <summary>
        /// Atlas height at the last full upload; a different height means a new GPU texture is
        /// needed.
        /// </summary>
        public int Height;
    }

    /// <summary>
    /// Weak owners let unused pictures be collected; the GPU copy is kept beside each one so it can
    /// still be freed afterwards.
    /// </summary>
    readonly List<(WeakReference<Texture> owner, Texture2D gpu)> _textures = new();
    readonly Dictionary<Font, Uploaded> _atlases = new();
    int _framesSinceSweep;

    public void Render(DrawList list)
    {
        // Done before drawing, so a released texture that this list still uses is uploaded again
        // below.
        if (Texture.PendingGpuReleases.Count > 0) ReleaseRequested();
        // Lets triangles of either winding show.
        Rlgl.DisableBackfaceCulling();
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawCommandKind.Clip:
                {
                    var c = command.Clip;
                    // Rounds outwards so partly covered pixels stay inside: X 10.4 to XMax 20.2
                    // gives x 10 and width 11. An inverted clip gets size 0.
                    int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
                    RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
                    break;
                }
                case DrawCommandKind.NoClip:
                    RL.EndScissorMode();
                    break;
                default:
                {
                    // rlgl drops the texture when the draw mode changes, so everything goes as quads
                    // (its default mode), each triangle a quad with its last corner repeated.
                    uint id = TextureId(command.Source);
                    Rlgl.SetTexture(id);
                    Rlgl.Begin(DrawMode.Quads);
                    int end = command.FirstIndex + command.IndexCount;
                    for (int i = command.FirstIndex; i < end; i += 3)
                    {
                        // Makes room for a whole quad first, so a full batch is flushed between
                        // quads and not inside one.
                        Rlgl.CheckRenderBatchLimit(4);
                        Emit(vertices[indices[i]]);
                        Emit(vertices[indices[i + 1]]);
                        Emit(vertices[indices[i + 2]]);
                        // Two triangles (a, b, c), (a, c, d) are one quad a, b, c, d.
                        if (i + 5 < end && indices[i + 3] == indices[i] && indices[i + 4] == indices[i + 2])
                        {
                            // Indices 0,1,2, 0,2,3 emit corners 0,1,2,3. The extra step of 3
                            // below, with the loop's own, moves i from 0 to 6, past both
                            // triangles.
                            Emit(vertices[indices[i + 5]]);
                            i += 3;
                        }
                        else
                            Emit(vertices[indices[i + 2]]);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                }
            }
        }
        // Batched vertices are drawn under the state in force at the flush, so this must come
        // before culling is turned back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // 300 frames is about five seconds at 60 frames a second.
        if (++_framesSinceSweep >= 300) Sweep();
    }

    static void Emit(in Vertex v)
    {
        var c = v.Color;
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    /// <summary>
    /// Anything else, null included, gets rlgl's default white texel, so the vertex colours show
    /// unchanged.
    /// </summary>
    uint TextureId(object? source) => source switch
    {
        Texture t => Upload(t),
        Font f => Upload(f),
        _ => Rlgl.GetTextureIdDefault(),
    };

    uint Upload(Texture texture)
    {
        if (texture.GpuHandle is Texture2D gpu && texture.GpuVersion == texture.Version) return gpu.Id;
        fixed (byte* pixels = texture.Pixels)
        {
            // Updating in place keeps the id, but writes at the size of the first upload, so a new
            // version must keep its width and height. Filter and wrap are set only on creation.
            if (texture.GpuHandle is Texture2D existing)
                RL.UpdateTexture(existing, pixels);
            else
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var made = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(made, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                RL.SetTextureWrap(made, TextureWrap.Clamp);
                texture.GpuHandle = made;
                // Without this entry neither Sweep nor Dispose would free the GPU copy.
                _textures.Add((new WeakReference<Texture>(texture), made));
            }
        }
        texture.GpuVersion = texture.Version;
        return ((Texture2D)texture.GpuHandle!).Id;
    }

    uint Upload(Font font)
    {
        // On a miss up is null; on a stale version it holds the old upload, which is reused or
        // replaced below.
        if (_atlases.TryGetValue(font, out var up) && up.Version == font.AtlasVersion) return up.Gpu.Id;
        // White with the glyph coverage as alpha, so vertex colours tint it.
        var atlas = font.Atlas;
        int w = font.AtlasPixelWidth, h = font.AtlasHeight;
        // Two bytes per pixel: pixel 3 has its white at index 6 and its coverage at index 7.
        var grayAlpha = new byte[w * h * 2];
        for (int i = 0; i < w * h; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = atlas[i];
        }
        fixed (byte* p = grayAlpha)
        {
            if (up != null && up.Height == h)
                RL.UpdateTexture(up.Gpu, p);
            else
            {
                if (up != null) RL.UnloadTexture(up.Gpu);
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                var made = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(made, TextureFilter.Bilinear);
                up = new Uploaded { Gpu = made, Height = h };
                _atlases[font] = up;
            }
        }
        // Set after either path, since a new entry starts at version 0.
        up.Version = font.AtlasVersion;
        return up.Gpu.Id;
    }

    /// <summary>Frees the GPU copies that unloaded textures gave up; drawing one again uploads it anew.</summary>
    void ReleaseRequested()
    {
        foreach (var texture in Texture.PendingGpuReleases)
        {
            texture.GpuReleasePending = false;
            // Never uploaded or already freed: only the pending flag needs clearing.
            if (texture.GpuHandle is not Texture2D gpu) continue;
            RL.UnloadTexture(gpu);
            // Drops the tracking entry too, or Sweep or Dispose would later unload the same id a
            // second time.
            _textures.RemoveAll(t => t.gpu.Id == gpu.Id);
            texture.GpuHandle = null;
            texture.GpuVersion = -1;
        }
        Texture.PendingGpuReleases.Clear();
    }

    void Sweep()
    {
        _framesSinceSweep = 0;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].owner.TryGetTarget(out _)) continue;
            RL.UnloadTexture(_textures[i].gpu);
            _textures.RemoveAt(i);
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    public static void Screenshot(string path)
    {
        // Flushes batched drawing to the framebuffer first; otherwise the picture would lack it.
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, path)) throw new IOException($"screenshot {path} could not be written");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in _textures)
        {
            RL.UnloadTexture(gpu);
            // A later window must upload it again, into its own context.
            if (owner.TryGetTarget(out var t)) { t.GpuHandle = null; t.GpuVersion = -1; }
        }
        _textures.Clear();
        foreach (var up in _atlases.Values) RL.UnloadTexture(up.Gpu);
        _atlases.Clear();
    }
}
