using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// One sun, a sky/ground ambient and up to <see cref="MaxLights"/> point lights, with a soft rim.
/// Vertex colours with alpha below 0.5 are fixed colours that the material does not tint.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 8;
    public const int PatternNone = 0, PatternStripes = 1, PatternChecker = 2, PatternGlass = 3;

    private const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUv;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragUv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string Fragment = @"#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragUv;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform int pattern;
uniform float unlit;
uniform vec3 viewPos;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform int lightCount;
uniform vec4 lightPosRange[8];
uniform vec4 lightColor[8];
out vec4 finalColor;
void main()
{
    vec4 base = fragColor.a < 0.5 ? vec4(fragColor.rgb, colDiffuse.a) : colDiffuse * fragColor;
    if (pattern == 1)
    {
        // Prison stripes: bands round the body.
        float s = smoothstep(0.42, 0.5, abs(fract(fragPosition.y * 5.5) - 0.5) * 2.0);
        base.rgb = mix(base.rgb, base.rgb * 0.18 + vec3(0.03), s);
    }
    else if (pattern == 2)
    {
        vec2 cell = floor(fragPosition.xz * 0.5);
        float c = mod(cell.x + cell.y, 2.0);
        base.rgb *= mix(1.0, 0.84, c);
        // Thin grout lines.
        vec2 f = abs(fract(fragPosition.xz * 0.5) - 0.5);
        base.rgb *= mix(0.9, 1.0, smoothstep(0.47, 0.49, 0.5 - max(f.x, f.y) + 0.47));
    }
    if (unlit > 0.5) { finalColor = vec4(base.rgb + emission, base.a); return; }
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);
    float hemi = n.y * 0.5 + 0.5;
    vec3 light = mix(groundColor, skyColor, hemi);
    float nd = dot(n, -sunDir);
    light += sunColor * clamp(nd * 0.8 + 0.2, 0.0, 1.0);
    for (int i = 0; i < 8; i++)
    {
        if (i >= lightCount) break;
        vec3 d = lightPosRange[i].xyz - fragPosition;
        float dist = length(d);
        float r = lightPosRange[i].w;
        float att = clamp(1.0 - dist / r, 0.0, 1.0);
        att *= att;
        float ndl = clamp(dot(n, d / max(dist, 0.0001)) * 0.6 + 0.4, 0.0, 1.0);
        light += lightColor[i].rgb * att * ndl;
    }
    // Walls darken a little towards the floor, which grounds them without real occlusion.
    float wall = 1.0 - abs(n.y);
    light *= mix(1.0, mix(0.72, 1.0, smoothstep(0.0, 0.7, fragPosition.y)), wall);
    vec3 col = base.rgb * light;
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
    col += rim * 0.12 * skyColor;
    if (pattern == 3)
    {
        float spec = pow(clamp(dot(reflect(sunDir, n), v), 0.0, 1.0), 24.0);
        col += vec3(0.6) * spec;
        base.a = max(base.a * 0.5, 0.25) + rim * 0.4;
    }
    col += emission;
    // Roll off highlights instead of clipping white surfaces flat.
    vec3 over = max(col - vec3(0.82), vec3(0.0));
    col = min(col, vec3(0.82)) + (vec3(1.0) - exp(-over * 4.0)) * 0.18;
    finalColor = vec4(col, base.a);
}";

    public Shader Shader { get; }
    public Material Material;
    private readonly int locEmission, locPattern, locUnlit, locViewPos, locSunDir, locSunColor, locSky, locGround, locCount, locPos, locColor;
    private readonly Vector4[] lightPos = new Vector4[MaxLights];
    private readonly Vector4[] lightCol = new Vector4[MaxLights];
    private Vector3 lastEmission = new(-1);
    private int lastPattern = -1;
    private float lastUnlit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        locEmission = Raylib.GetShaderLocation(Shader, "emission");
        locPattern = Raylib.GetShaderLocation(Shader, "pattern");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locSunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        locSky = Raylib.GetShaderLocation(Shader, "skyColor");
        locGround = Raylib.GetShaderLocation(Shader, "groundColor");
        locCount = Raylib.GetShaderLocation(Shader, "lightCount");
        locPos = Raylib.GetShaderLocation(Shader, "lightPosRange");
        locColor = Raylib.GetShaderLocation(Shader, "lightColor");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground, int count, ReadOnlySpan<Vector4> pos, ReadOnlySpan<Vector4> color)
    {
        Raylib.SetShaderValue(Shader, locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locGround, ground, ShaderUniformDataType.Vec3);
        count = Math.Min(count, MaxLights);
        Raylib.SetShaderValue(Shader, locCount, count, ShaderUniformDataType.Int);
        for (int i = 0; i < MaxLights; i++)
        {
            lightPos[i] = i < count ? pos[i] : new Vector4(0, -1000, 0, 1);
            lightCol[i] = i < count ? color[i] : Vector4.Zero;
        }
        fixed (Vector4* p = lightPos) Raylib.SetShaderValueV(Shader, locPos, p, ShaderUniformDataType.Vec4, MaxLights);
        fixed (Vector4* c = lightCol) Raylib.SetShaderValueV(Shader, locColor, c, ShaderUniformDataType.Vec4, MaxLights);
    }

    /// <summary>Sets what changes per draw; uniforms are only sent when they differ.</summary>
    public void SetSurface(RColor color, Vector3 emission, int pattern, bool unlit = false)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        if (emission != lastEmission) { Raylib.SetShaderValue(Shader, locEmission, emission, ShaderUniformDataType.Vec3); lastEmission = emission; }
        if (pattern != lastPattern) { Raylib.SetShaderValue(Shader, locPattern, pattern, ShaderUniformDataType.Int); lastPattern = pattern; }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit) { Raylib.SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Float); lastUnlit = u; }
    }

    /// <summary>One mesh draw as it was issued: the surface it was drawn with and its world matrix.</summary>
    public readonly record struct DrawCall(Mesh Mesh, RColor Color, Vector3 Emission, int Pattern, bool Unlit, Matrix4x4 World);

    /// <summary>When set, every draw is also appended here (the render bench replays a frame's draws from it).</summary>
    public List<DrawCall>? Recording { get; set; }

    public void Draw(Mesh mesh, Matrix4x4 world)
    {
        Recording?.Add(new DrawCall(mesh, Material.Maps[(int)MaterialMapIndex.Albedo].Color, lastEmission, lastPattern, lastUnlit > 0.5f, world));
        Raylib.DrawMesh(mesh, Material, Matrix4x4.Transpose(world));
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
