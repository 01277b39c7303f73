/*
 * Turns a command's indexed triangles into pixels of a CPU surface, one pixel centre at a time.
 * DrawTriangles fetches the depth buffer if the command has depths and passes each index triple to
 * DrawTriangle, which finds the covered pixels, then runs depth test, shading, mask and blend in
 * that order. Colours are worked out as 0..1 vectors and become bytes only in Store. No state is
 * kept between calls; everything lasting lives in the surface's pixel and depth arrays. The
 * headless backend's blits share the brush, compositing and store helpers, so a change to those
 * affects both paths.
 */
using System.Numerics;
using Tidewater.Engine.Geometry;

namespace Tidewater.Engine.Rendering.Headless;

/// <summary>
/// Fills triangles on a <see cref="CpuSurface"/> with the shader programs evaluated per pixel centre,
/// nearest-texel sampling, and a top-left fill rule so quads sharing an edge do not blend it twice.
/// Commands with depths are tested against the surface's depth buffer (strictly nearer wins) and write it.
/// </summary>
internal static class CpuRasterizer
{
    public static void DrawTriangles(CpuSurface target, DrawCommand command, Func<Texture?, Vector2, Vector4> sample, Rect? clip)
    {
        var v = command.Vertices;
        var idx = command.Indices;
        var d = command.Depths;
        // Without depths the buffer is neither created, tested nor written, so such a command
        // draws purely in call order.
        var depth = d is null ? null : target.EnsureDepth();
        // An incomplete triple at the end is ignored: 7 indices give two triangles.
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var z = d is null ? Vector3.Zero : new Vector3(d[idx[t]], d[idx[t + 1]], d[idx[t + 2]]);
            DrawTriangle(target, command, v[idx[t]], v[idx[t + 1]], v[idx[t + 2]], z, depth, sample, clip);
        }
    }

    private static void DrawTriangle(CpuSurface target, DrawCommand command, DrawVertex a, DrawVertex b, DrawVertex c,
        Vector3 z, float[]? depth, Func<Texture?, Vector2, Vector4> sample, Rect? clip)
    {
        // Twice the signed area, positive for counter-clockwise corners; near-zero triangles are
        // dropped because the weights are divided by it.
        float area = Edge(a.Position, b.Position, c.Position);
        if (MathF.Abs(area) < 1e-12f) return;
        // Swapping two corners makes either winding counter-clockwise, which Inside and IsTopLeft
        // rely on. The depths must swap too, or they would belong to the wrong corners.
        if (area < 0) { (b, c) = (c, b); (z.Y, z.Z) = (z.Z, z.Y); area = -area; }

        var p0 = a.Position; var p1 = b.Position; var p2 = c.Position;
        float minX = MathF.Min(p0.X, MathF.Min(p1.X, p2.X)), maxX = MathF.Max(p0.X, MathF.Max(p1.X, p2.X));
        float minY = MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y)), maxY = MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y));
        if (clip is { } r)
        {
            minX = MathF.Max(minX, r.xMin); maxX = MathF.Min(maxX, r.xMax);
            minY = MathF.Max(minY, r.yMin); maxY = MathF.Min(maxY, r.yMax);
        }
        // Centres sit at x + 0.5, hence the shift by half. Rounding goes outwards, so minX 2.5 and
        // maxX 5 give columns 2 to 5, and the per-pixel tests reject column 5, whose centre is
        // 5.5.
        int x0 = Math.Max(0, (int)MathF.Floor(minX - 0.5f)), x1 = Math.Min(target.Width - 1, (int)MathF.Ceiling(maxX - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Floor(minY - 0.5f)), y1 = Math.Min(target.Height - 1, (int)MathF.Ceiling(maxY - 0.5f));
        if (x0 > x1 || y0 > y1) return;

        // Flag n belongs to the edge opposite corner n, the same pairing as weights w0 to w2
        // below.
        bool tl0 = IsTopLeft(p1, p2), tl1 = IsTopLeft(p2, p0), tl2 = IsTopLeft(p0, p1);
        var program = command.Program;
        var material = command.Material;
        var tex2 = program == ShaderProgram.FullScreen ? material?.GetTexture("_Tex2") : null;
        var brushUv = material?.GetVector("_UV") ?? Vector4.Zero;
        float brushSize = BrushSize(material);

        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (clip is { } cr && !cr.Contains(p)) continue;
                float w0 = Edge(p1, p2, p), w1 = Edge(p2, p0, p), w2 = Edge(p0, p1, p);
                if (!Inside(w0, tl0) || !Inside(w1, tl1) || !Inside(w2, tl2)) continue;
                // The three edge values add up to the area, so after division they sum to 1 and
                // can interpolate any corner value.
                w0 /= area; w1 /= area; w2 /= area;
                if (depth is not null)
                {
                    float pz = z.X * w0 + z.Y * w1 + z.Z * w2;
                    int di = y * target.Width + x;
                    // Equal depth fails, so the first of two coplanar draws stays. Depth is stored
                    // before the mask is evaluated, so a pixel the mask hides still occupies it.
                    if (pz < 0f || pz > 1f || pz >= depth[di]) continue;
                    depth[di] = pz;
                }
                var uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                int i = (y * target.Width + x) * 4;
                if (program == ShaderProgram.PaintBrush)
                {
                    // The brush measures distance in texture coordinates and bypasses texture,
                    // vertex colour, mask and blend mode.
                    if (Vector2.Distance(uv, new Vector2(brushUv.X, brushUv.Y)) <= brushSize) WriteRed(target.Pixels, i);
                    continue;
                }
                var col = a.Color.ToVector4() * w0 + b.Color.ToVector4() * w1 + c.Color.ToVector4() * w2;
                var src = sample(command.Texture, uv) * col;
                if (tex2 is not null)
                {
                    var uv2 = a.Uv2 * w0 + b.Uv2 * w1 + c.Uv2 * w2;
                    // The second texture goes on after the tint, so vertex colour affects only the
                    // first.
                    src = Over(sample(tex2, uv2), src);
                }
                if (command.Mask is { } mask)
                {
                    float cover = Coverage(mask, p, sample);
                    // Skipping is needed as well as scaling alpha: with blending off, a zero-alpha
                    // source would still overwrite the pixel.
                    if (cover <= 0) continue;
                    src.W *= cover;
                }
                Blend(target.Pixels, i, src, command.Blend);
            }
        }
    }

    /// <summary>The product of the chain's coverage at a target pixel centre.</summary>
    public static float Coverage(DrawMask mask, Vector2 pixel, Func<Texture?, Vector2, Vector4> sample)
    {
        // Alpha 0.5 inside a reversed mask of alpha 0.25 gives 0.5 × 0.75 = 0.375. The walk stops
        // once the product reaches 0.
        float cover = 1f;
        for (DrawMask? m = mask; m is not null && cover > 0; m = m.Outer)
        {
            var f = Vector2.Transform(pixel, m.PixelToBox);
            float a = 0f;
            if (f.X >= 0 && f.Y >= 0 && f.X < 1 && f.Y < 1)
                a = m.Texture is null ? 1f : sample(m.Texture, Vector2.Transform(f, m.BoxToUv)).W;
            cover *= m.Reversed ? 1f - a : a;
        }
        return cover;
    }

    /// <summary>Combines a source colour (straight alpha) with the pixel at <paramref name="i"/>.</summary>
    public static void Blend(byte[] pixels, int i, Vector4 src, DrawBlend blend)
    {
        src = Vector4.Clamp(src, Vector4.Zero, Vector4.One);
        switch (blend)
        {
            case DrawBlend.Off:
                Store(pixels, i, src);
                return;
            case DrawBlend.Additive:
            {
                var dst = new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) / 255f;
                var rgb = new Vector3(dst.X, dst.Y, dst.Z) + new Vector3(src.X, src.Y, src.Z) * src.W;
                // The colour sum may pass 1, as in 0.8 + 0.6 × 0.5 = 1.1, and Store clamps it.
                Store(pixels, i, new Vector4(rgb, dst.W + src.W * (1 - dst.W)));
                return;
            }
            case DrawBlend.Multiply:
            {
                var dst = new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) / 255f;
                var d = new Vector3(dst.X, dst.Y, dst.Z);
                // Source alpha fades the factor towards 1: source 0.5 at alpha 0.5 multiplies by
                // 0.75, and alpha 0 changes nothing. The target's alpha is kept.
                var rgb = d * (Vector3.One - (Vector3.One - new Vector3(src.X, src.Y, src.Z)) * src.W);
                Store(pixels, i, new Vector4(rgb, dst.W));
                return;
            }
            default:
                BlendOver(pixels, i, src);
                return;
        }
    }

    /// <summary>The brush radius in texture coordinates.</summary>
    public static float BrushSize(Material? material) =>
        material is not null && material.HasProperty("_BrushSize") ? material.GetFloat("_BrushSize") : 0.05f;

    public static void WriteRed(byte[] pixels, int i)
    {
        pixels[i] = 255;
        pixels[i + 1] = 0;
        pixels[i + 2] = 0;
        pixels[i + 3] = 255;
    }

    /// <summary><paramref name="top"/> composited over <paramref name="bottom"/> by the top's alpha.</summary>
    public static Vector4 Over(Vector4 top, Vector4 bottom)
    {
        float a = top.W + bottom.W * (1 - top.W);
        var rgb = new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(bottom.X, bottom.Y, bottom.Z) * (1 - top.W);
        return new Vector4(rgb, a);
    }

    public static void BlendOver(byte[] pixels, int i, Vector4 src)
    {
        var dst = new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) / 255f;
        Store(pixels, i, Over(Vector4.Clamp(src, Vector4.Zero, Vector4.One), dst));
    }

    public static void Store(byte[] pixels, int i, Vector4 c)
    {
        // Clamping first keeps the byte casts within 0..255.
        c = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f;
        pixels[i] = (byte)MathF.Round(c.X);
        pixels[i + 1] = (byte)MathF.Round(c.Y);
        pixels[i + 2] = (byte)MathF.Round(c.Z);
        pixels[i + 3] = (byte)MathF.Round(c.W);
    }

    /// <summary>
    /// Positive when p lies left of the direction a to b, zero on the line.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // Counter-clockwise with y up: a top edge runs leftwards, a left edge runs downwards.
    private static bool IsTopLeft(Vector2 a, Vector2 b)
    {
        // Counter-clockwise neighbours run along a shared edge in opposite directions, so just one
        // of them owns the centres lying on it.
        float dx = b.X - a.X, dy = b.Y - a.Y;
        return dy < 0 || (dy == 0 && dx < 0);
    }

    private static bool Inside(float w, bool topLeft) => w > 0 || (w == 0 && topLeft);
}
