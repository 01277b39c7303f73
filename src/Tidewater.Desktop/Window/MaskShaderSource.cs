namespace Tidewater.Desktop.Window;

/// <summary>
/// The textured program with masks: up to four masks, each mapping the fragment's pixel (y up, as the
/// commands give it) to fractions of its box and then to its texture; coverage is the texture's alpha
/// inside the box and 0 outside, flipped for reversed masks, multiplied over the chain. "_Premultiply"
/// makes the output premultiplied for the multiply blend.
/// </summary>
internal static class MaskShaderSource
{
    private const string Body =
        """
        uniform vec4 colDiffuse;
        uniform vec4 _MaskBox0; uniform vec4 _MaskBoxT0; uniform vec4 _MaskUv0; uniform vec4 _MaskUvT0; uniform vec4 _MaskInfo0;
        uniform vec4 _MaskBox1; uniform vec4 _MaskBoxT1; uniform vec4 _MaskUv1; uniform vec4 _MaskUvT1; uniform vec4 _MaskInfo1;
        uniform vec4 _MaskBox2; uniform vec4 _MaskBoxT2; uniform vec4 _MaskUv2; uniform vec4 _MaskUvT2; uniform vec4 _MaskInfo2;
        uniform vec4 _MaskBox3; uniform vec4 _MaskBoxT3; uniform vec4 _MaskUv3; uniform vec4 _MaskUvT3; uniform vec4 _MaskInfo3;
        uniform sampler2D _Mask0; uniform sampler2D _Mask1; uniform sampler2D _Mask2; uniform sampler2D _Mask3;
        uniform float _Premultiply;

        // box: (m11, m21, m12, m22) of the pixel-to-box matrix, boxT its translation in xy; uv likewise.
        // info: x 1 when the mask is in use, y 1 when reversed, z 1 when it has a texture.
        float cover(vec2 px, vec4 box, vec4 boxT, vec4 uv, vec4 uvT, vec4 info, sampler2D tex)
        {
            if (info.x < 0.5) return 1.0;
            vec2 f = vec2(box.x * px.x + box.y * px.y + boxT.x, box.z * px.x + box.w * px.y + boxT.y);
            float a = 0.0;
            if (f.x >= 0.0 && f.y >= 0.0 && f.x < 1.0 && f.y < 1.0)
            {
                vec2 t = vec2(uv.x * f.x + uv.y * f.y + uvT.x, uv.z * f.x + uv.w * f.y + uvT.y);
                a = info.z > 0.5 ? TEX(tex, t).a : 1.0;
            }
            return info.y > 0.5 ? 1.0 - a : a;
        }

        vec4 shade(vec4 texel, vec4 tint, vec2 px)
        {
            vec4 c = texel * colDiffuse * tint;
            c.a *= cover(px, _MaskBox0, _MaskBoxT0, _MaskUv0, _MaskUvT0, _MaskInfo0, _Mask0)
                 * cover(px, _MaskBox1, _MaskBoxT1, _MaskUv1, _MaskUvT1, _MaskInfo1, _Mask1)
                 * cover(px, _MaskBox2, _MaskBoxT2, _MaskUv2, _MaskUvT2, _MaskInfo2, _Mask2)
                 * cover(px, _MaskBox3, _MaskBoxT3, _MaskUv3, _MaskUvT3, _MaskInfo3, _Mask3);
            if (_Premultiply > 0.5) c.rgb *= c.a;
            return c;
        }
        """;

    public const string Fragment330 =
        "#version 330\n#define TEX texture\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n"
        + Body
        + "\nvoid main() { finalColor = shade(texture(texture0, fragTexCoord), fragColor, gl_FragCoord.xy); }\n";

    public const string Fragment100 =
        "#version 100\nprecision mediump float;\n#define TEX texture2D\nvarying vec2 fragTexCoord;\nvarying vec4 fragColor;\nuniform sampler2D texture0;\n"
        + Body
        + "\nvoid main() { gl_FragColor = shade(texture2D(texture0, fragTexCoord), fragColor, gl_FragCoord.xy); }\n";
}
