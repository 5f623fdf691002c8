namespace Terralume.Desktop.Rendering;

/// <summary>
/// The ink outline: each mesh drawn a second time with its front faces culled and pushed out along its normals by a
/// fixed number of screen pixels, in the ink's colour, so a rim of dark line shows round the silhouette and at folds,
/// as wide near as far, like a pen line on the page.
/// </summary>
static class InkShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec2 viewport;
        uniform float width;
        void main() {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 ahead = mvp * vec4(vertexPosition + vertexNormal * 1e-3, 1.0);
            vec2 along = ahead.xy / ahead.w - clip.xy / clip.w;
            float l = length(along);
            along = l > 1e-9 ? along / l : vec2(0.0);
            clip.xy += along * width * 2.0 / viewport * clip.w;
            gl_Position = clip;
        }
        """;

    public const string Fragment = """
        #version 330
        uniform vec4 colDiffuse;
        uniform vec3 ink;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(ink, colDiffuse.a);
        }
        """;
}
