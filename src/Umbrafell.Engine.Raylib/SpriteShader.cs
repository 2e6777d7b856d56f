using Raylib_cs;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// The one shader every draw of a frame goes through: the library's own colour sum, then a blend of each texel toward
/// its luminance by the grey amount its vertices carry. The amount rides in the vertex normal (x over z), so dimmed
/// and full-colour sprites share one batch; shapes and text carry the library's normal (0, 0, 1), which is no grey.
/// Built from source at start-up; when the driver refuses it, everything is drawn in full colour.
/// </summary>
internal sealed unsafe class SpriteShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        // The grey rides beside the texture coordinates: one varying more would cost every triangle's set-up.
        out vec3 fragTexCoordGrey;
        out vec4 fragColor;
        void main()
        {
            // x over z survives the library normalising the normal.
            float grey = vertexNormal.z > 0.0 ? clamp(vertexNormal.x / vertexNormal.z, 0.0, 1.0) : 0.0;
            fragTexCoordGrey = vec3(vertexTexCoord, grey);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragTexCoordGrey;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoordGrey.xy) * colDiffuse * fragColor;
            float luminance = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(texel.rgb, vec3(luminance), fragTexCoordGrey.z), texel.a);
        }
        """;

    Shader _shader;

    SpriteShader(Shader shader) => _shader = shader;

    /// <summary>Null when the shader cannot be built here.</summary>
    public static SpriteShader? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // A shader that fails to compile comes back as the library's default one.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warn("[Render] the sprite shader did not compile; grey textures are drawn in full colour");
            return null;
        }
        return new SpriteShader(shader);
    }

    public void Begin() => Raylib.BeginShaderMode(_shader);

    public static void End() => Raylib.EndShaderMode();

    /// <summary>The normal that carries <paramref name="grey"/> to the shader (0 is the library's own normal).</summary>
    public static void SetGrey(float grey) => Rlgl.Normal3f(Math.Clamp(grey, 0f, 1f), 0f, 1f);

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
