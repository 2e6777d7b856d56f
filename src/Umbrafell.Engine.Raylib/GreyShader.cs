using Raylib_cs;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Draws textures partly desaturated: the amount blends each texel's colour toward its luminance.
/// Built from source at start-up; when the driver refuses it, textures are drawn in full colour.
/// </summary>
internal sealed unsafe class GreyShader : IDisposable
{
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float greyAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float luminance = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(texel.rgb, vec3(luminance), clamp(greyAmount, 0.0, 1.0)), texel.a);
        }
        """;

    Shader _shader;
    readonly int _amountLocation;

    GreyShader(Shader shader, int amountLocation)
    {
        _shader = shader;
        _amountLocation = amountLocation;
    }

    /// <summary>Null when the shader cannot be built here.</summary>
    public static GreyShader? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        // A shader that fails to compile comes back as the library's default one.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warn("[Render] the grey shader did not compile; grey textures are drawn in full colour");
            return null;
        }
        int location = Raylib.GetShaderLocation(shader, "greyAmount");
        if (location < 0)
        {
            Raylib.UnloadShader(shader);
            Log.Warn("[Render] the grey shader has no amount uniform; grey textures are drawn in full colour");
            return null;
        }
        return new GreyShader(shader, location);
    }

    public void Begin(float amount)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _amountLocation, amount, ShaderUniformDataType.Float);
    }

    public static void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
