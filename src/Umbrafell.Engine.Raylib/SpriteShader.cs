using System.Numerics;
using Raylib_cs;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// The one shader every draw of a frame goes through: the library's own colour sum, then a blend of each texel toward
/// its luminance by the grey amount its vertices carry. The amount rides in the vertex normal (x over z), so dimmed
/// and full-colour sprites share one batch; text carries the library's normal (0, 0, 1), which is no grey.
/// Shapes (<see cref="WriteShape"/>) are one quad each whose edge the shader works out per pixel, instead of a fan of
/// triangles per corner or circle: a rounded box is the pixels within a radius of a plain box. A shape samples no
/// texture, so it joins the batch of whatever texture is bound.
/// Built from source at start-up; when the driver refuses it, everything is drawn in full colour and shapes as fans.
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
        // A shape's place and kind ride in the same three (see WriteShape), its box in a flat pair (no interpolation).
        out vec3 fragTexCoordGrey;
        out vec4 fragColor;
        flat out vec2 fragBox;
        void main()
        {
            fragColor = vertexColor;
            // x over z (and y over z) survive the library normalising the normal; a shape's z is negative.
            if (vertexNormal.z < 0.0)
            {
                fragTexCoordGrey = vec3(vertexTexCoord, vertexPosition.z);
                fragBox = vertexNormal.xy / -vertexNormal.z;
                gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
                return;
            }
            float grey = vertexNormal.z > 0.0 ? clamp(vertexNormal.x / vertexNormal.z, 0.0, 1.0) : 0.0;
            fragTexCoordGrey = vec3(vertexTexCoord, grey);
            fragBox = vec2(-1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragTexCoordGrey;
        in vec4 fragColor;
        flat in vec2 fragBox;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            // One pixel in the units of a shape's place (its quad is upright); worked out before any branch, as derivatives must be.
            float pixel = abs(dFdx(fragTexCoordGrey.x));
            if (fragBox.x >= 0.0)
            {
                // In units of the corner radius: kind >= 0 is a radius of 1 and a thickness of kind (0 fills);
                // kind < 0 is square corners and a thickness of -1 - kind.
                float kind = fragTexCoordGrey.z;
                float radius = kind < 0.0 ? 0.0 : 1.0;
                float thickness = kind < 0.0 ? -1.0 - kind : kind;
                // Far under the rasteriser's sub-pixel step, far over the rounding of an interpolated place.
                float slack = pixel / 256.0;
                vec2 place = fragTexCoordGrey.xy;
                vec2 q = abs(place) - fragBox;
                // The quad's own edges decide the outer straight sides, as the library's quads did.
                if (length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius > slack) discard;
                if (thickness > 0.0)
                {
                    // A pixel centre right on the hole's edge is the band's on the hole's left and bottom (y-down) sides
                    // and the hole's on the other two, as with the library's band quads.
                    vec2 h = abs(place + vec2(slack, -slack)) - fragBox;
                    if (length(max(h, 0.0)) + min(max(h.x, h.y), 0.0) - radius + thickness < 0.0) discard;
                }
                finalColor = colDiffuse * fragColor;
                return;
            }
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

    /// <summary>
    /// One quad over <paramref name="bounds"/> (y-down) drawn as the pixels within <paramref name="radius"/> of the box
    /// <paramref name="box"/> (half its width and height) around the bounds' centre, and for an outline
    /// (<paramref name="thickness"/> above 0) not within <paramref name="radius"/> less the thickness: a rounded box
    /// (box and radius), a circle or ring (no box) or a square outline (no radius). The texture bound is not read.
    /// Each vertex carries the pixel's place from the centre in units of the radius (texture coordinates), the box in
    /// the same units (normal x and y over a negative z) and the kind (position z, <see cref="Kind"/>).
    /// </summary>
    public static void WriteShape(Rectangle bounds, Vector2 box, float radius, float thickness, Color color)
    {
        float unit = radius > 0 ? radius : 1f;
        float kind = Kind(radius, thickness);
        float halfX = bounds.Width / 2 / unit, halfY = bounds.Height / 2 / unit;
        float left = bounds.X, top = bounds.Y, right = bounds.X + bounds.Width, bottom = bounds.Y + bounds.Height;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(box.X / unit, box.Y / unit, -1f);
        // The corners in the order of the library's own quads, so the straight sides cover the pixels they covered.
        Rlgl.TexCoord2f(-halfX, -halfY);
        Rlgl.Vertex3f(left, top, kind);
        Rlgl.TexCoord2f(-halfX, halfY);
        Rlgl.Vertex3f(left, bottom, kind);
        Rlgl.TexCoord2f(halfX, halfY);
        Rlgl.Vertex3f(right, bottom, kind);
        Rlgl.TexCoord2f(halfX, -halfY);
        Rlgl.Vertex3f(right, top, kind);
        Rlgl.End();
        // Draws that set no normal of their own must not read the shape's.
        SetGrey(0);
    }

    /// <summary>
    /// A quad (or, with two corners the same, a triangle) filled whole with <paramref name="color"/>, as a shape: it
    /// reads no texture. The library splits it into (a, b, c) and (a, c, d).
    /// </summary>
    public static void WritePlain(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        // Every place is the centre of a box far larger than any window.
        const float Everywhere = 1e6f, Fill = -1f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(Everywhere, Everywhere, -1f);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(a.X, a.Y, Fill);
        Rlgl.Vertex3f(b.X, b.Y, Fill);
        Rlgl.Vertex3f(c.X, c.Y, Fill);
        Rlgl.Vertex3f(d.X, d.Y, Fill);
        Rlgl.End();
        SetGrey(0);
    }

    /// <summary>
    /// The kind a shape's vertices carry: with a radius, the thickness in radii (0 fills); without, -1 less the
    /// thickness in pixels (-1 fills). A thickness that leaves no hole fills.
    /// </summary>
    public static float Kind(float radius, float thickness)
    {
        if (radius > 0) return thickness > 0 && thickness < radius ? thickness / radius : 0f;
        return thickness > 0 ? -1f - thickness : -1f;
    }

    public void Dispose()
    {
        if (_shader.Id == 0) return;
        Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
