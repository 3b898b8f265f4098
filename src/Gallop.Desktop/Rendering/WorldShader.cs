using System.Numerics;
using Raylib_cs;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: sun and ambient light, distance fog and the bend of the world.
/// Instances carry their own model matrix and tint, so a whole group of objects is one draw call.
/// </summary>
internal sealed unsafe class WorldShader : IDisposable
{
    // Attribute slots are fixed in the source so the vertex arrays can be built before the shader exists.
    public const uint PositionSlot = 0;
    public const uint TexCoordSlot = 1;
    public const uint NormalSlot = 2;
    public const uint ColorSlot = 3;
    public const uint InstanceMatrixSlot = 6;
    public const uint InstanceColorSlot = 10;

    /// <summary>
    /// View depth at which a bend offset moves geometry by exactly the offset: a vertex at depth d moves by
    /// _QOffset * (d / BendDistance)^2. With the run's (0, -2.5) the track sinks about 11 units 100 ahead, a
    /// curve the eye reads without the horse, which is not bent, lifting off the track under it.
    /// </summary>
    public const float BendDistance = Gallop.Engine.Rendering.ScreenView.BendDistance;

    /// <summary>View depth from which a surface is drawn whole; nearer, it fades out.</summary>
    public const float NearFadeEnd = 3f;

    /// <summary>View depth nearer than which nothing is drawn (the fade has reached nothing there).</summary>
    public const float NearFadeStart = 0.6f;

    /// <summary>The clip planes the shader's two clip distances need.</summary>
    public const int ClipPlanes = 2;

    // Lighting and fog are worked out per vertex: the scenery is flat-shaded boxes cut short along the track, so
    // it looks the same, and the software rasteriser interpolates one colour per pixel and no more. Only surfaces
    // with a real texture sample it per pixel; the others (vertex-coloured) draw with the untextured program.
    private const string VertexHead = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 6) in mat4 instanceTransform;
        layout(location = 10) in vec4 instanceColor;

        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 qOffset;
        uniform float bendScale;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        uniform vec2 fogRange;
        uniform vec2 nearClip;

        out vec4 fragColor;
        out float fragDepth;

        """;

    private const string VertexBody = """
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec4 view = matView * world;
            float depth = max(view.z, 0.0);
            view.xyz += qOffset.xyz * (depth * depth * bendScale);
            gl_Position = matProjection * view;
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 light = mix(ambientColor + sunColor * diffuse, vec3(1.0), unlit);
            vec4 c = vertexColor * instanceColor;
            float fog = clamp((view.z - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fragDepth = view.z;
            // The near fade's edges as clip planes: a pass rasterises only its own part of a surface, and nothing
            // nearer than the fade's start, which would be drawn fully transparent.
            gl_ClipDistance[0] = nearClip.x * view.z + nearClip.y;
            gl_ClipDistance[1] = view.z - NEAR_FADE_START;
        """;

    // What passes within a few units of the camera fades out instead of being cut open by the near plane (a train in
    // the next lane going by). The opaque pass clips surfaces at the fade's end and draws what lies beyond; a second,
    // blended pass clips them the other way and draws only their near part, its alpha falling smoothly with depth over
    // what lies behind. Blended surfaces fade in their own pass. Clipping rather than discarding pixels keeps the
    // opaque program free of discards (so hidden pixels fail the depth test before they are shaded) and spares the
    // near pass the pixels of the far part.
    private const string NearFade = """
            // The depth, not a fade worked out per vertex: a long triangle reaching past the camera would carry a
            // vertex's fade far along it.
            float fragNear = clamp((fragDepth - NEAR_FADE_START) / (NEAR_FADE_END - NEAR_FADE_START), 0.0, 1.0);
            float nearAlpha = nearFade == 0 ? 1.0 : fragNear * fragNear * (3.0 - 2.0 * fragNear);
        """;

    private const string FlatVertexSource = VertexHead + """
        uniform vec3 fogColor;

        void main()
        {
        """ + VertexBody + """
            fragColor = vec4(mix(c.rgb * light, fogColor, fog), c.a);
        }
        """;

    private const string FlatFragmentSource = """
        #version 330
        in vec4 fragColor;
        in float fragDepth;
        uniform int nearFade;
        out vec4 finalColor;

        void main()
        {
        """ + NearFade + """
            finalColor = vec4(fragColor.rgb, fragColor.a * nearAlpha);
        }
        """;

    private const string TexturedVertexSource = VertexHead + """
        out vec2 fragTexCoord;
        out float fragFog;

        void main()
        {
        """ + VertexBody + """
            fragColor = vec4(c.rgb * light, c.a);
            fragTexCoord = vertexTexCoord;
            fragFog = fog;
        }
        """;

    private const string TexturedFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        in float fragDepth;

        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform int nearFade;

        out vec4 finalColor;

        void main()
        {
        """ + NearFade + """
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(c.rgb, fogColor, fragFog), c.a * nearAlpha);
        }
        """;

    private readonly Shader shader;
    private readonly int viewLoc;
    private readonly int projectionLoc;
    private readonly int qOffsetLoc;
    private readonly int bendScaleLoc;
    private readonly int sunDirectionLoc;
    private readonly int sunColorLoc;
    private readonly int ambientLoc;
    private readonly int fogColorLoc;
    private readonly int fogRangeLoc;
    private readonly int unlitLoc;
    private readonly int textureLoc;
    private readonly int nearFadeLoc;
    private readonly int nearClipLoc;
    private NearFadePass lastPass = (NearFadePass)(-1);
    private Vector4 lastOffset = new(float.NaN);
    private float lastUnlit = float.NaN;

    /// <param name="textured">Samples the surface's texture per pixel; without it, colour comes from the vertices alone.</param>
    public WorldShader(bool textured)
    {
        Textured = textured;
        shader = textured
            ? Raylib.LoadShaderFromMemory(WithDefines(TexturedVertexSource), WithDefines(TexturedFragmentSource))
            : Raylib.LoadShaderFromMemory(WithDefines(FlatVertexSource), WithDefines(FlatFragmentSource));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the world shader did not compile");
        }
        viewLoc = Location("matView");
        projectionLoc = Location("matProjection");
        qOffsetLoc = Location("qOffset");
        bendScaleLoc = Location("bendScale");
        sunDirectionLoc = Location("sunDirection");
        sunColorLoc = Location("sunColor");
        ambientLoc = Location("ambientColor");
        fogColorLoc = Location("fogColor");
        fogRangeLoc = Location("fogRange");
        unlitLoc = Location("unlit");
        textureLoc = textured ? Location("texture0") : -1;
        nearFadeLoc = Location("nearFade");
        nearClipLoc = Location("nearClip");
    }

    public uint Id => shader.Id;

    public bool Textured { get; }

    /// <summary>Makes the shader current and sets what stays the same for the whole frame (the values stay with
    /// the program, so <see cref="Use"/> brings them back after another program was current).</summary>
    public void Begin(in FrameUniforms u)
    {
        Rlgl.EnableShader(shader.Id);
        // Uniform matrices go up as the transpose of System.Numerics' row-vector layout.
        Rlgl.SetUniformMatrix(viewLoc, Matrix4x4.Transpose(u.View));
        Rlgl.SetUniformMatrix(projectionLoc, Matrix4x4.Transpose(u.Projection));
        SetFloat(bendScaleLoc, 1f / (BendDistance * BendDistance));
        SetVec3(sunDirectionLoc, Vector3.Normalize(u.SunDirection));
        SetVec3(sunColorLoc, u.SunColor);
        SetVec3(ambientLoc, u.Ambient);
        SetVec3(fogColorLoc, u.FogColor);
        var fog = new Vector2(u.FogStart, MathF.Max(u.FogEnd, u.FogStart + 0.01f));
        Rlgl.SetUniform(fogRangeLoc, &fog, (int)ShaderUniformDataType.Vec2, 1);
        if (Textured)
        {
            var sampler = 0;
            Rlgl.SetUniform(textureLoc, &sampler, (int)ShaderUniformDataType.Int, 1);
        }
        lastOffset = new Vector4(float.NaN);
        lastUnlit = float.NaN;
        lastPass = (NearFadePass)(-1);
        SetPass(NearFadePass.Opaque);
    }

    /// <summary>Which part of a surface near the camera this program draws, and how (the program must be current).</summary>
    public void SetPass(NearFadePass pass)
    {
        if (pass != lastPass)
        {
            lastPass = pass;
            var v = (int)pass;
            Rlgl.SetUniform(nearFadeLoc, &v, (int)ShaderUniformDataType.Int, 1);
            // Clip distance a * depth + b: the opaque pass keeps what lies beyond the fade's end, the near pass what
            // lies before it, the blended pass everything.
            var clip = pass switch
            {
                NearFadePass.Opaque => new Vector2(1, -NearFadeEnd),
                NearFadePass.NearOnly => new Vector2(-1, NearFadeEnd),
                _ => new Vector2(0, 1),
            };
            Rlgl.SetUniform(nearClipLoc, &clip, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public void Use() => Rlgl.EnableShader(shader.Id);

    public void SetGroup(Vector4 qOffset, bool unlit)
    {
        if (qOffset != lastOffset)
        {
            lastOffset = qOffset;
            Rlgl.SetUniform(qOffsetLoc, &qOffset, (int)ShaderUniformDataType.Vec4, 1);
        }
        var u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            lastUnlit = u;
            SetFloat(unlitLoc, u);
        }
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    private static string WithDefines(string source) => source.Replace("#version 330", string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"#version 330\n#define NEAR_FADE_START {NearFadeStart:0.0###}\n#define NEAR_FADE_END {NearFadeEnd:0.0###}"), StringComparison.Ordinal);

    private int Location(string name)
    {
        var loc = Raylib.GetShaderLocation(shader, name);
        if (loc < 0)
        {
            // A misspelt or optimised-out uniform returns -1 silently; fail loudly instead.
            throw new InvalidOperationException("world shader has no uniform " + name);
        }
        return loc;
    }

    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
}

/// <summary>How the world shader treats what lies within a few units of the camera.</summary>
internal enum NearFadePass
{
    /// <summary>Opaque surfaces without their near part.</summary>
    Opaque = 0,

    /// <summary>Only the near part of opaque surfaces, blended, fading towards the camera.</summary>
    NearOnly = 1,

    /// <summary>Blended surfaces, all of them, their near part fading.</summary>
    Blended = 2,
}

/// <summary>What the world shader needs once per frame. Matrices are System.Numerics (row vectors, left-handed).</summary>
internal struct FrameUniforms
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 FogColor;
    public float FogStart;
    public float FogEnd;
}
