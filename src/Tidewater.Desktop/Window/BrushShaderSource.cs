/*
 * Holds the same brush program in two GLSL dialects, desktop 330 and ES 100, for the backend to
 * choose by the GL version it runs on. The backend looks the uniforms up by name, so a rename must
 * be made in both dialects and there.
 */
namespace Tidewater.Desktop.Window;

/// <summary>
/// The paint brush program for the GPU: inside "_BrushSize" (texture coordinates) of "_UV" it writes
/// opaque red, elsewhere it leaves the target alone, so it can run in place over a mask.
/// </summary>
internal static class BrushShaderSource
{
    public const string Vertex330 =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The edge itself is painted, since only a greater distance is discarded. With centre (0.5,
    /// 0.5) and size 0.05, (0.54, 0.5) turns red and (0.56, 0.5) keeps its old colour.
    /// </summary>
    public const string Fragment330 =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _UV;
        uniform float _BrushSize;
        out vec4 finalColor;
        void main()
        {
            if (distance(fragTexCoord, _UV.xy) > _BrushSize) discard;
            finalColor = vec4(1.0, 0.0, 0.0, 1.0);
        }
        """;

    public const string Vertex100 =
        """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        varying vec2 fragTexCoord;
        varying vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// ES fragment shaders have no default float precision, so without the precision line this
    /// would not compile.
    /// </summary>
    public const string Fragment100 =
        """
        #version 100
        precision mediump float;
        varying vec2 fragTexCoord;
        varying vec4 fragColor;
        uniform vec4 _UV;
        uniform float _BrushSize;
        void main()
        {
            if (distance(fragTexCoord, _UV.xy) > _BrushSize) discard;
            gl_FragColor = vec4(1.0, 0.0, 0.0, 1.0);
        }
        """;
}
