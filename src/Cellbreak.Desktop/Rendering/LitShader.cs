/*
 * Compiles five shader programs and feeds them their uniforms: lit and depth-only, each for single
 * and for instanced draws, and one that paints the faces of cut walls. A frame first sends what
 * all its draws share (camera, sun, lights, shadow map, contact map, haze, cut target), then sets
 * surface, rim and cut before the single draws that need them. The pass flags choose the program
 * when a draw is issued. Several setters remember the last value sent and skip repeats, so those
 * uniforms must change only through them. Draws can also be recorded and replayed later from the
 * record.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// One sun with a shadow map, a sky/ground ambient and up to <see cref="MaxLights"/> point lights, with a soft rim.
/// World surfaces get a detail texture projected in world space, contact shading from a map of the level,
/// and walls near the line from the player to the camera thin out.
/// Vertex colours with alpha below 0.5 are fixed colours that the material does not tint.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The fragment text spells this number out as 8 in both array sizes and in its light loop, and
    /// SetFrame sends this many entries, so all of them must change together.
    /// </summary>
    public const int MaxLights = 8;
    /// <summary>
    /// The fragment stage compares against these numbers as literals (1, 2 and 3), so a new value
    /// needs a branch there too. For instanced parts the number travels as a float in Normal0.W and
    /// is rounded back with + 0.5.
    /// </summary>
    public const int PatternNone = 0, PatternStripes = 1, PatternChecker = 2, PatternGlass = 3;

    /// <summary>First of the attribute locations a part drawn many to a call reads (after the mesh's own four).</summary>
    public const int InstanceLocation = 4;

    /// <summary>
    /// The input names are those raylib ties to attribute locations 0 to 3 when it links a shader,
    /// which is how mesh buffers reach them without further setup. The normal is multiplied with w
    /// = 0 so that a translation cannot bend it, and normalised because scaling changes its length.
    /// </summary>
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

    // Figures' parts come many to a draw: each instance brings its world matrix (three rows), the normals' matrix
    // (made on the CPU: cheaper than inverting per vertex), colour, emission, pattern, rim and unlit, where a single
    // draw takes them from uniforms; the fragment stage is the same text, reading them from the vertex stage.
    private const string InstancedVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
layout(location = 4) in vec4 instanceRow0;
layout(location = 5) in vec4 instanceRow1;
layout(location = 6) in vec4 instanceRow2;
layout(location = 7) in vec4 instanceNormal0;
layout(location = 8) in vec4 instanceNormal1;
layout(location = 9) in vec4 instanceNormal2;
layout(location = 10) in vec4 instanceColor;
layout(location = 11) in vec4 instanceEmission;
layout(location = 12) in vec4 instanceRim;
uniform mat4 viewProj;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUv;
flat out vec4 surfColor;
flat out vec3 surfEmission;
flat out vec2 surfLook;
flat out vec3 surfRim;
void main()
{
    fragColor = vertexColor;
    fragUv = vertexTexCoord;
    vec4 p = vec4(vertexPosition, 1.0);
    fragPosition = vec3(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p));
    fragNormal = normalize(vec3(dot(instanceNormal0.xyz, vertexNormal), dot(instanceNormal1.xyz, vertexNormal), dot(instanceNormal2.xyz, vertexNormal)));
    surfColor = instanceColor;
    surfEmission = instanceEmission.xyz;
    surfLook = vec2(instanceNormal0.w, instanceNormal1.w);
    surfRim = instanceRim.xyz;
    gl_Position = viewProj * vec4(fragPosition, 1.0);
}";

    /// <summary>
    /// GLSL wants the version line before any other code, so it is joined on here and the INSTANCED
    /// define follows it in the second form. That define only switches where colour, emission,
    /// pattern, unlit and rim come from; the lighting text stays common to both programs.
    /// </summary>
    private const string Fragment = "#version 330\n" + FragmentBody;
    private const string InstancedFragment = "#version 330\n#define INSTANCED\n" + FragmentBody;

    /// <summary>
    /// The order in main matters. A silhouette returns before the cut, so it is neither thinned nor
    /// lit; unlit surfaces leave only after pattern and detail, so they still carry both. Detail
    /// samples are doubled, which makes a texel of 0.5 neutral. The last step keeps values up to
    /// 0.86 and squeezes the rest into the 0.14 left: 1.86 gives 0.86 + (1 - exp(-4)) * 0.14, about
    /// 0.997. CutRegion reads fadeFrom and fadeCam, so it has to be spliced in after their
    /// declarations.
    /// </summary>
    private const string FragmentBody = @"
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragUv;
#ifdef INSTANCED
flat in vec4 surfColor;
flat in vec3 surfEmission;
flat in vec2 surfLook;
flat in vec3 surfRim;
#define surfPattern int(surfLook.x + 0.5)
#define surfUnlit surfLook.y
#else
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform int pattern;
uniform float unlit;
uniform vec3 rimLight;
#define surfColor colDiffuse
#define surfEmission emission
#define surfPattern pattern
#define surfUnlit unlit
#define surfRim rimLight
#endif
uniform int surface;
uniform float silhouette;
uniform vec3 viewPos;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform int lightCount;
uniform vec4 lightPosRange[8];
uniform vec4 lightColor[8];
uniform sampler2D detailA;
uniform sampler2D detailB;
uniform sampler2D shadowMap;
uniform sampler2D aoMap;
uniform mat4 sunMatrix;
uniform vec2 shadowTexel;
uniform float shadowOn;
uniform vec4 aoRect;
uniform vec4 fadeFrom;
uniform vec3 fadeCam;
uniform vec4 haze;
out vec4 finalColor;
" + CutRegion + @"


// World-space projection of a face: tops by x/z, sides along the wall.
vec2 faceUv(vec3 p, vec3 n)
{
    vec3 a = abs(n);
    if (a.y > 0.6) return p.xz;
    return a.x > a.z ? vec2(p.z, p.y) : vec2(p.x, p.y);
}

float detail(vec3 p, vec3 n, out float top)
{
    top = abs(n.y) > 0.6 ? 1.0 : 0.0;
    vec2 uv = faceUv(p, n);
    if (surface == 1) return texture(detailA, uv * 0.5).r * 2.0;
    if (surface == 2) return texture(detailA, uv).r * 2.0;
    if (surface == 3) return texture(detailB, uv * 0.25).r * 2.0;
    if (surface == 4) return top > 0.5 ? texture(detailA, uv * 0.25).b * 2.0 : texture(detailA, uv * 0.5).g * 2.0;
    if (surface == 5) return texture(detailA, uv * 0.25).b * 2.0;
    if (surface == 6) return texture(detailA, uv * 0.33).a * 2.0;
    if (surface == 7) return texture(detailB, uv * 0.33).b * 2.0;
    if (surface == 8) return texture(detailB, uv * 0.7).g * 2.0;
    if (surface == 9) return mix(1.0, texture(detailA, uv * 0.3).b * 2.0, 0.6);
    if (surface == 10) return top > 0.5 ? texture(detailA, uv * 0.25).b * 2.0 : texture(detailB, uv * 0.5).a * 2.0;
    if (surface == 11) return mix(1.0, texture(detailA, uv * 0.5).b * 2.0, 0.35);
    return 1.0;
}

// The flat top of a wall: slabs with joints, a shade darker than the wall's colour, and a pale coping
// along the wall's edge, found where the contact map says the wall mass ends.
vec3 capLook(vec3 c, vec3 p)
{
    vec2 f = abs(fract(p.xz) - 0.5);
    float slab = 1.0 - smoothstep(0.455, 0.49, max(f.x, f.y));
    vec2 cell = floor(p.xz);
    c *= mix(0.74, 1.0, slab) * mix(1.0, 0.92, mod(cell.x + cell.y, 2.0)) * 0.88;
    if (aoRect.z > 0.0)
    {
        vec2 q = (p.xz - aoRect.xy) * aoRect.zw;
        float v = texture(aoMap, q).r;
        float edge = smoothstep(0.515, 0.56, v);
        c = mix(c, c * 1.3 + vec3(0.07), edge);
    }
    return c;
}

float sunShadow(vec3 p, vec3 n, float ndl)
{
    if (shadowOn < 0.5) return 1.0;
    // Push the sample off the surface along its normal, more where the sun grazes it.
    vec3 q = p + n * (0.06 + 0.14 * (1.0 - ndl));
    vec4 ls = sunMatrix * vec4(q, 1.0);
    vec3 c = ls.xyz * 0.5 + 0.5;
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
    float bias = 0.0006;
    // Two by two bilinear compares, folded into 3 x 3 taps: a soft edge two texels wide.
    vec2 g = c.xy / shadowTexel - 1.0;
    vec2 h = fract(g);
    vec2 base = (floor(g) + 0.5) * shadowTexel;
    float sum = 0.0;
    for (int j = 0; j <= 2; j++)
    {
        float wy = j == 0 ? 1.0 - h.y : (j == 2 ? h.y : 1.0);
        for (int i = 0; i <= 2; i++)
        {
            float wx = i == 0 ? 1.0 - h.x : (i == 2 ? h.x : 1.0);
            float d = texture(shadowMap, base + vec2(i, j) * shadowTexel).r;
            sum += (c.z - bias > d ? 0.0 : 1.0) * wx * wy;
        }
    }
    return sum / 4.0;
}

void main()
{
    vec4 base = fragColor.a < 0.5 ? vec4(fragColor.rgb, surfColor.a) : surfColor * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0);
    if (silhouette > 0.5)
    {
        // Seen through a wall: flat in the character's colour, brighter at the rim.
        finalColor = vec4(surfColor.rgb * (0.75 + 0.5 * rim), surfColor.a);
        return;
    }
    if (fadeFrom.w > 0.0 && fragPosition.y > CutHeight && cutAmount(fragPosition) > cutDither())
    {
        // Walls between the camera and the player are cut down, thinning out over a dithered rim;
        // the fill pass paints the cut.
        discard;
    }
    if (surfPattern == 1)
    {
        // Prison stripes: bands round the body.
        float s = smoothstep(0.42, 0.5, abs(fract(fragPosition.y * 5.5) - 0.5) * 2.0);
        base.rgb = mix(base.rgb, base.rgb * 0.18 + vec3(0.03), s);
    }
    else if (surfPattern == 2)
    {
        vec2 cell = floor(fragPosition.xz * 0.5);
        float c = mod(cell.x + cell.y, 2.0);
        base.rgb *= mix(1.0, 0.84, c);
    }
    float top = 0.0;
    if (surface > 0)
    {
        base.rgb *= detail(fragPosition, n, top);
        if (surface == 9 && top < 0.5)
        {
            // Painted walls: a darker dado below a thin rail.
            float y = fragPosition.y;
            base.rgb *= y < 0.9 ? 0.8 : 1.0;
            base.rgb *= 1.0 - 0.35 * (1.0 - smoothstep(0.0, 0.035, abs(y - 0.92)));
        }
        // Only wall caps are concrete facing up at the walls' height.
        if (surface == 5 && top > 0.5 && fragPosition.y > 1.9) base.rgb = capLook(base.rgb, fragPosition);
    }
    if (surfUnlit > 0.5) { finalColor = vec4(base.rgb + surfEmission, base.a); return; }
    float ao = 1.0;
    if (aoRect.z > 0.0)
    {
        vec2 q = (fragPosition.xz + n.xz * 0.3 - aoRect.xy) * aoRect.zw;
        if (q.x > 0.0 && q.x < 1.0 && q.y > 0.0 && q.y < 1.0)
            ao = mix(texture(aoMap, q).r, 1.0, clamp(fragPosition.y / 1.6, 0.0, 1.0));
    }
    // Walls also darken a little towards the floor.
    float wall = 1.0 - abs(n.y);
    ao *= mix(1.0, mix(0.8, 1.0, smoothstep(0.0, 0.6, fragPosition.y)), wall);
    float hemi = n.y * 0.5 + 0.5;
    vec3 light = mix(groundColor, skyColor, hemi) * ao;
    float nd = dot(n, -sunDir);
    float sh = nd > 0.0 ? sunShadow(fragPosition, n, nd) : 0.0;
    light += sunColor * clamp(nd * 0.85 + 0.15, 0.0, 1.0) * mix(0.22, 1.0, sh) * mix(0.75, 1.0, ao);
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
    vec3 col = base.rgb * light;
    col += rim * 0.1 * skyColor;
    // A bright rim round the silhouette (officers), so a dark figure reads on a floor of any colour.
    col += surfRim * smoothstep(0.45, 0.85, 1.0 - clamp(dot(n, v), 0.0, 1.0));
    if (surfPattern == 3)
    {
        float spec = pow(clamp(dot(reflect(sunDir, n), v), 0.0, 1.0), 24.0);
        col += vec3(0.6) * spec;
        base.a = max(base.a * 0.5, 0.25) + rim * 0.4;
    }
    col += surfEmission;
    // Far ground fades into the sky towards the horizon.
    if (haze.a > 0.0) col = mix(col, haze.rgb, smoothstep(60.0, 330.0, length(fragPosition.xz - viewPos.xz)) * haze.a);
    // Roll off highlights instead of clipping white surfaces flat.
    vec3 over = max(col - vec3(0.86), vec3(0.0));
    col = min(col, vec3(0.86)) + (vec3(1.0) - exp(-over * 4.0)) * 0.14;
    finalColor = vec4(col, base.a);
}";

    /// <summary>Height walls are cut down to where they stand between the camera and the player.</summary>
    public const float CutHeight = 0.45f;

    // A cone from the camera round the player: what lies in it, nearer than the player, hides him.
    // Shared by the lit shader and the fill pass.
    private const string CutRegion = @"
const float CutHeight = 0.45;
float cutAmount(vec3 p)
{
    vec3 axis = fadeFrom.xyz - fadeCam;
    float len = length(axis);
    axis /= max(len, 0.001);
    vec3 rel = p - fadeCam;
    float t = dot(rel, axis);
    if (t <= 0.0 || t > len - 0.4) return 0.0;
    float r = length(rel - axis * t) * len / (t * fadeFrom.w);
    return 1.0 - smoothstep(0.55, 1.05, r);
}

// An ordered 4 x 4 threshold per pixel: a cut that thins out towards its rim instead of a hard edge.
float cutDither()
{
    const float m[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    ivec2 i = ivec2(mod(gl_FragCoord.xy, 4.0));
    return (m[i.x + i.y * 4] + 0.5) / 16.0;
}";

    /// <summary>
    /// The shift is multiplied by w because the GPU divides z by w afterwards: the depth offset is
    /// then the same 0.0004 at every distance from the camera.
    /// </summary>
    private const string FillVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragPosition;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // A hair nearer, so the cut wins over the floor it lies on.
    gl_Position.z -= 0.0004 * gl_Position.w;
}";

    /// <summary>
    /// Unlike the lit shader this takes any cut amount above zero and does not dither, so the
    /// painted area covers the thinned rim as well. The height it compares with is the literal
    /// inside CutRegion, a second copy of the C# CutHeight, so the two have to be kept equal.
    /// </summary>
    private const string FillFragment = @"#version 330
in vec3 fragPosition;
uniform vec4 fadeFrom;
uniform vec3 fadeCam;
uniform vec3 fillColor;
out vec4 finalColor;
" + CutRegion + @"
void main()
{
    // Only the insides of cut walls below the cut show here, as a flat cut face. The whole cone is painted:
    // where the front of a wall still stands, its face is nearer and hides this.
    if (fragPosition.y > CutHeight + 0.001 || cutAmount(fragPosition) <= 0.0) discard;
    finalColor = vec4(fillColor, 1.0);
}";

    private const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }";

    /// <summary>
    /// The three rows must sit at the same locations as in InstancedVertex, because one vertex
    /// array per mesh serves both programs. The attributes at 7 to 12 stay enabled in that array
    /// and are simply not read here.
    /// </summary>
    private const string InstancedDepthVertex = @"#version 330
in vec3 vertexPosition;
layout(location = 4) in vec4 instanceRow0;
layout(location = 5) in vec4 instanceRow1;
layout(location = 6) in vec4 instanceRow2;
uniform mat4 viewProj;
void main()
{
    vec4 p = vec4(vertexPosition, 1.0);
    gl_Position = viewProj * vec4(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p), 1.0);
}";

    /// <summary>
    /// Serves both depth programs. What the lit shader later samples is the depth the GPU writes by
    /// itself; the constant colour carries nothing.
    /// </summary>
    private const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }";

    /// <summary>
    /// The struct holds a pointer to its location table, so the copy placed in Material sees the
    /// slots that the constructor writes through this one.
    /// </summary>
    public Shader Shader { get; }
    /// <summary>
    /// A field rather than a property, so its Shader member can be assigned in place. Its maps also
    /// serve as the list of textures that DrawInstanced binds, which lets both ways of drawing see
    /// the same textures.
    /// </summary>
    public Material Material;
    /// <summary>Draws depth only, from the sun.</summary>
    public Material DepthMaterial;
    /// <summary>
    /// Kept beside the material that uses it so that Dispose can unload it.
    /// </summary>
    private readonly Shader depthShader;
    /// <summary>
    /// Uniform locations in the single-draw program. The numbers belong to one linked program and
    /// mean nothing in another, hence the separate set starting with i for the instanced one. A
    /// uniform the driver dropped gives -1, which OpenGL ignores when it is set.
    /// </summary>
    private readonly int locEmission, locPattern, locSurface, locUnlit, locSilhouette, locViewPos, locSunDir, locSunColor, locSky, locGround, locCount, locPos, locColor;
    private readonly int locSunMatrix, locShadowTexel, locShadowOn, locAoRect, locFadeFrom, locFadeCam, locHaze, locRim;
    // The instanced programs: the lit one shares the frame's uniforms (each setter sends them to both), the depth one
    // needs only the camera. Their sampler units are fixed, as a single draw binds the material's maps.
    private readonly Shader instancedShader, instancedDepthShader;
    /// <summary>
    /// There is no entry for emission, pattern, unlit or rim, since those arrive with each
    /// instance, nor for surface and the cut, which are sent once in the constructor and then left
    /// alone.
    /// </summary>
    private readonly int iViewProj, iDepthViewProj, iSilhouette, iViewPos, iSunDir, iSunColor, iSky, iGround, iCount, iPos, iColor;
    private readonly int iSunMatrix, iShadowTexel, iShadowOn, iAoRect, iHaze;
    /// <summary>
    /// Owned here: InstancingOf fills the list and Dispose releases its entries, so callers must
    /// not dispose the objects they get from it.
    /// </summary>
    private readonly List<InstancedMesh> instancing = new();
    /// <summary>Paints the inside of cut walls (drawn with the front faces culled).</summary>
    public Material FillMaterial;
    private readonly Shader fillShader;
    private readonly int locFillFrom, locFillCam, locFillColor;
    /// <summary>
    /// Scratch space that SetFrame refills on each call, so that sending the lights allocates
    /// nothing per frame.
    /// </summary>
    private readonly Vector4[] lightPos = new Vector4[MaxLights];
    private readonly Vector4[] lightCol = new Vector4[MaxLights];
    /// <summary>
    /// What the GPU currently holds, so that equal values can be skipped. The start values of -1
    /// differ from any ordinary setting, which makes the first call send. Emission, pattern,
    /// surface and unlit are tracked for the single-draw program only; the silhouette flag stands
    /// for both programs.
    /// </summary>
    private Vector3 lastEmission = new(-1);
    private int lastPattern = -1, lastSurface = -1;
    private float lastUnlit = -1, lastSilhouette = -1;
    /// <summary>
    /// The last state asked of SetFade. The target itself is kept here on the CPU, because
    /// switching the cut on again has to resend it after zeros were sent.
    /// </summary>
    private bool fadeOn;
    private Vector4 fadeFrom;
    private Vector3 fadeCam;
    /// <summary>
    /// False once the target has moved, so that the next SetFade sends it even if its on/off state
    /// is unchanged.
    /// </summary>
    private bool fadeSent;

    /// <summary>
    /// Needs raylib's window to be open, as shaders compile in its GL context. Each program is
    /// loaded before its locations are looked up, and the optional effects start switched off, so
    /// drawing works before any of their setters has run.
    /// </summary>
    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        locEmission = Raylib.GetShaderLocation(Shader, "emission");
        locPattern = Raylib.GetShaderLocation(Shader, "pattern");
        locSurface = Raylib.GetShaderLocation(Shader, "surface");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        locSilhouette = Raylib.GetShaderLocation(Shader, "silhouette");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locSunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        locSky = Raylib.GetShaderLocation(Shader, "skyColor");
        locGround = Raylib.GetShaderLocation(Shader, "groundColor");
        locCount = Raylib.GetShaderLocation(Shader, "lightCount");
        locPos = Raylib.GetShaderLocation(Shader, "lightPosRange");
        locColor = Raylib.GetShaderLocation(Shader, "lightColor");
        locSunMatrix = Raylib.GetShaderLocation(Shader, "sunMatrix");
        locShadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        locShadowOn = Raylib.GetShaderLocation(Shader, "shadowOn");
        locAoRect = Raylib.GetShaderLocation(Shader, "aoRect");
        locFadeFrom = Raylib.GetShaderLocation(Shader, "fadeFrom");
        locFadeCam = Raylib.GetShaderLocation(Shader, "fadeCam");
        locHaze = Raylib.GetShaderLocation(Shader, "haze");
        locRim = Raylib.GetShaderLocation(Shader, "rimLight");
        // DrawMesh uploads the world matrix and the normals' matrix through these two slots, so
        // the uniform names in the vertex text have to match the names looked up here.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        // Raylib binds material map i to texture unit i and names the unit in the map's sampler location.
        Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = -1;
        // The slot names say nothing about the content: metalness and normal carry the detail
        // textures, roughness the shadow map and occlusion the contact map. The setters below and
        // the instanced samplers rely on the same pairing, so moving a texture to another slot
        // means changing all three places.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "detailA");
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(Shader, "detailB");
        Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(Shader, "aoMap");
        // Each of the three materials gets a map table of its own from this call, so colours and
        // textures written to Material do not show up in the depth or fill material.
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        DepthMaterial = Raylib.LoadMaterialDefault();
        DepthMaterial.Shader = depthShader;
        // Loaded from the instanced vertex text and the fragment body with INSTANCED defined. It
        // is never put in a material: DrawInstanced enables it directly and does by hand what
        // DrawMesh does for the others.
        instancedShader = Raylib.LoadShaderFromMemory(InstancedVertex, InstancedFragment);
        iViewProj = Raylib.GetShaderLocation(instancedShader, "viewProj");
        iSilhouette = Raylib.GetShaderLocation(instancedShader, "silhouette");
        iViewPos = Raylib.GetShaderLocation(instancedShader, "viewPos");
        iSunDir = Raylib.GetShaderLocation(instancedShader, "sunDir");
        iSunColor = Raylib.GetShaderLocation(instancedShader, "sunColor");
        iSky = Raylib.GetShaderLocation(instancedShader, "skyColor");
        iGround = Raylib.GetShaderLocation(instancedShader, "groundColor");
        iCount = Raylib.GetShaderLocation(instancedShader, "lightCount");
        iPos = Raylib.GetShaderLocation(instancedShader, "lightPosRange");
        iColor = Raylib.GetShaderLocation(instancedShader, "lightColor");
        iSunMatrix = Raylib.GetShaderLocation(instancedShader, "sunMatrix");
        iShadowTexel = Raylib.GetShaderLocation(instancedShader, "shadowTexel");
        iShadowOn = Raylib.GetShaderLocation(instancedShader, "shadowOn");
        iAoRect = Raylib.GetShaderLocation(instancedShader, "aoRect");
        iHaze = Raylib.GetShaderLocation(instancedShader, "haze");
        // DrawInstanced does not go through DrawMesh, so nothing would name the sampler units per
        // draw. A program keeps its uniforms, so once is enough, as long as each number equals the
        // map index that DrawInstanced uses as the texture slot.
        Raylib.SetShaderValue(instancedShader, Raylib.GetShaderLocation(instancedShader, "detailA"), (int)MaterialMapIndex.Metalness, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(instancedShader, Raylib.GetShaderLocation(instancedShader, "detailB"), (int)MaterialMapIndex.Normal, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(instancedShader, Raylib.GetShaderLocation(instancedShader, "shadowMap"), (int)MaterialMapIndex.Roughness, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(instancedShader, Raylib.GetShaderLocation(instancedShader, "aoMap"), (int)MaterialMapIndex.Occlusion, ShaderUniformDataType.Int);
        // Figures are plain surfaces and never cut.
        Raylib.SetShaderValue(instancedShader, Raylib.GetShaderLocation(instancedShader, "surface"), WorldLook.Plain, ShaderUniformDataType.Int);
        // With w at 0 the fragment stage never reaches its discard. No later call sends this
        // uniform to the instanced program, so the setting lasts.
        Raylib.SetShaderValue(instancedShader, Raylib.GetShaderLocation(instancedShader, "fadeFrom"), Vector4.Zero, ShaderUniformDataType.Vec4);
        // Zero is the off value that the shader tests for each effect: shadowOn below 0.5,
        // aoRect.z not above 0, haze.a not above 0. The matching setters replace them later.
        Raylib.SetShaderValue(instancedShader, iShadowOn, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(instancedShader, iAoRect, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(instancedShader, iHaze, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(instancedShader, iSilhouette, 0f, ShaderUniformDataType.Float);
        instancedDepthShader = Raylib.LoadShaderFromMemory(InstancedDepthVertex, DepthFragment);
        iDepthViewProj = Raylib.GetShaderLocation(instancedDepthShader, "viewProj");
        fillShader = Raylib.LoadShaderFromMemory(FillVertex, FillFragment);
        // The fill vertex stage needs the world position to test it against the cone, so DrawMesh
        // must be able to find this matrix.
        fillShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(fillShader, "matModel");
        locFillFrom = Raylib.GetShaderLocation(fillShader, "fadeFrom");
        locFillCam = Raylib.GetShaderLocation(fillShader, "fadeCam");
        locFillColor = Raylib.GetShaderLocation(fillShader, "fillColor");
        FillMaterial = Raylib.LoadMaterialDefault();
        FillMaterial.Shader = fillShader;
        // The same off values for the single-draw program. For haze this also makes the zero that
        // lastHaze starts with true.
        Raylib.SetShaderValue(Shader, locShadowOn, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locAoRect, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locFadeFrom, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locHaze, Vector4.Zero, ShaderUniformDataType.Vec4);
        // Goes through the setter so that lastRim is right from the start; its initial -1 ensures
        // that this call really sends.
        SetRim(Vector3.Zero);
    }

    /// <summary>The sky's colour that far ground fades into, and how much (0 for none).</summary>
    public void SetHaze(Vector3 sky, float amount)
    {
        // The amount travels in the fourth component, so one comparison covers colour and
        // strength. The shader fades between 60 and 330 units of horizontal distance from the
        // camera: at 195 units smoothstep gives 0.5, so an amount of 0.8 mixes in 0.4 of the sky.
        var h = new Vector4(sky, amount);
        if (h == lastHaze) return;
        lastHaze = h;
        Raylib.SetShaderValue(Shader, locHaze, h, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(instancedShader, iHaze, h, ShaderUniformDataType.Vec4);
    }
    /// <summary>
    /// Starts at zero, which matches what the constructor sent to both programs, so skipping a
    /// first call with zero is correct.
    /// </summary>
    private Vector4 lastHaze;

    /// <summary>The colour of a rim light round silhouettes for the draws that follow (zero for none).</summary>
    public void SetRim(Vector3 color)
    {
        // Sent to the single-draw program alone, because instanced parts bring their rim with
        // them. The value stays for later draws until it is set again, so whoever sets a rim has
        // to clear it.
        if (color == lastRim) return;
        lastRim = color;
        Raylib.SetShaderValue(Shader, locRim, color, ShaderUniformDataType.Vec3);
    }
    /// <summary>
    /// Differs from zero so that the constructor's first SetRim is not skipped.
    /// </summary>
    private Vector3 lastRim = new(-1f);

    /// <summary>The detail textures every world surface samples.</summary>
    public void SetDetail(Texture2D a, Texture2D b)
    {
        // Only stores the textures; they are bound when something is drawn. Dispose does not
        // unload them, so they stay the caller's and must outlive the draws that use them.
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = a;
        Material.Maps[(int)MaterialMapIndex.Normal].Texture = b;
    }

    /// <summary>The sun's depth map and the matrix from world to its clip space; a zero id turns shadows off.</summary>
    public void SetShadow(Texture2D depth, Matrix4x4 worldToSun, int size)
    {
        // Both programs are told, as each has its own copy of the flag. When the id is zero the
        // method stops after the flag: the old matrix and texel size stay behind but go unread,
        // since sunShadow returns 1 first, and size is not divided by, so it may be 0.
        Material.Maps[(int)MaterialMapIndex.Roughness].Texture = depth;
        bool on = depth.Id != 0;
        Raylib.SetShaderValue(Shader, locShadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(instancedShader, iShadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        if (!on) return;
        // System.Numerics multiplies row vectors and keeps the translation in the fourth row,
        // while raylib and the shader multiply column vectors with it in the fourth column. The
        // transpose turns one form into the other.
        Raylib.SetShaderValueMatrix(Shader, locSunMatrix, Matrix4x4.Transpose(worldToSun));
        // One texel as a share of the map: a size of 2048 gives 1 / 2048. The shader steps its 3
        // by 3 taps by this, so it must be the real side length of a square map. The tap weights
        // add up to (1 - h) + 1 + h = 2 on each axis, 4 in all, which is why the sum is divided by
        // 4.
        Raylib.SetShaderValue(Shader, locShadowTexel, new Vector2(1f / size, 1f / size), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueMatrix(instancedShader, iSunMatrix, Matrix4x4.Transpose(worldToSun));
        Raylib.SetShaderValue(instancedShader, iShadowTexel, new Vector2(1f / size, 1f / size), ShaderUniformDataType.Vec2);
    }

    /// <summary>The contact-shading map over the rectangle (min x, min z, 1 / width, 1 / depth); a zero id turns it off.</summary>
    public void SetContactShade(Texture2D map, Vector4 rect)
    {
        // The shader maps a point as (xz - rect.xy) * rect.zw. With a rectangle of (-10, -5, 1/40,
        // 1/20), the point x = 10, z = 5 lands at (0.5, 0.5), the middle of the map. A zero
        // rectangle has z = 0, which the shader takes as no map.
        Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = map;
        Raylib.SetShaderValue(Shader, locAoRect, map.Id != 0 ? rect : Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(instancedShader, iAoRect, map.Id != 0 ? rect : Vector4.Zero, ShaderUniformDataType.Vec4);
    }

    /// <summary>Where walls are cut down: whatever hides a sphere of this radius round the player from the camera.</summary>
    public void SetFadeTarget(Vector3 player, Vector3 camera, float radius, Vector3 fillColor)
    {
        // Position and radius share one vector. The radius holds at the player and shrinks to
        // nothing at the camera: with the camera 10 units off and a radius of 1, the cone is 0.5
        // wide halfway. A point there 0.25 off the axis gives r = 0.25 * 10 / (5 * 1) = 0.5, below
        // 0.55, and is cut fully; at 0.525 off, r = 1.05 and nothing is cut.
        fadeFrom = new Vector4(player, radius);
        fadeCam = camera;
        // The camera and the fill uniforms go out at once, but the target for the lit shader waits
        // for SetFade, because sending it is what turns the cut on.
        Raylib.SetShaderValue(Shader, locFadeCam, fadeCam, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(fillShader, locFillFrom, fadeFrom, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(fillShader, locFillCam, fadeCam, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(fillShader, locFillColor, fillColor, ShaderUniformDataType.Vec3);
        fadeSent = false;
    }

    /// <summary>Whether any wall is being cut this frame.</summary>
    public bool Cutting => fadeFrom.W > 0f;

    /// <summary>Switches the wall cutting on for the draws that follow (world statics only).</summary>
    public void SetFade(bool on)
    {
        // Call this after SetFadeTarget: a new target reaches the lit shader only here. Off is
        // sent as a zero vector, whose w of 0 disables the test in the shader.
        if (on == fadeOn && fadeSent) return;
        fadeOn = on;
        fadeSent = true;
        Raylib.SetShaderValue(Shader, locFadeFrom, on ? fadeFrom : Vector4.Zero, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Sends the view, sun, ambient and lights to both lit programs. The sun direction points the
    /// way the light travels (the shader uses its negative) and must not be zero, as normalising
    /// zero gives NaN. Both spans need at least as many entries as the smaller of count and
    /// MaxLights, or indexing them throws.
    /// </summary>
    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground, int count, ReadOnlySpan<Vector4> pos, ReadOnlySpan<Vector4> color)
    {
        Raylib.SetShaderValue(Shader, locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locGround, ground, ShaderUniformDataType.Vec3);
        // Lights past the first eight are dropped, so with 11 given the caller's order decides
        // which are seen.
        count = Math.Min(count, MaxLights);
        Raylib.SetShaderValue(Shader, locCount, count, ShaderUniformDataType.Int);
        for (int i = 0; i < MaxLights; i++)
        {
            // With 3 lights, slots 3 to 7 get this filler, so nothing from an earlier frame
            // remains. The shader stops at lightCount anyway; the range of 1 keeps its division by
            // the range defined.
            lightPos[i] = i < count ? pos[i] : new Vector4(0, -1000, 0, 1);
            lightCol[i] = i < count ? color[i] : Vector4.Zero;
        }
        // The whole array goes in one call through a raw pointer, so it is pinned to keep the
        // garbage collector from moving it meanwhile.
        fixed (Vector4* p = lightPos) Raylib.SetShaderValueV(Shader, locPos, p, ShaderUniformDataType.Vec4, MaxLights);
        fixed (Vector4* c = lightCol) Raylib.SetShaderValueV(Shader, locColor, c, ShaderUniformDataType.Vec4, MaxLights);
        // Uniforms belong to a program, so the same values go out again. A new per-frame uniform
        // has to be added to both halves, or figures and world will be lit differently.
        Raylib.SetShaderValue(instancedShader, iViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(instancedShader, iSunDir, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(instancedShader, iSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(instancedShader, iSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(instancedShader, iGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(instancedShader, iCount, count, ShaderUniformDataType.Int);
        fixed (Vector4* p = lightPos) Raylib.SetShaderValueV(instancedShader, iPos, p, ShaderUniformDataType.Vec4, MaxLights);
        fixed (Vector4* c = lightCol) Raylib.SetShaderValueV(instancedShader, iColor, c, ShaderUniformDataType.Vec4, MaxLights);
    }

    /// <summary>Sets what changes per draw; uniforms are only sent when they differ.</summary>
    public void SetSurface(RColor color, Vector3 emission, int pattern, bool unlit = false, int surface = WorldLook.Plain)
    {
        // Not compared with an earlier value, because DrawMesh reads the colour from the material
        // at each draw. Draw overwrites this same entry while a silhouette is set, so a normal
        // draw after that needs its own SetSurface first.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // These sends reach the single-draw program only; instanced parts carry emission, pattern
        // and unlit themselves and are fixed to the plain surface.
        if (emission != lastEmission) { Raylib.SetShaderValue(Shader, locEmission, emission, ShaderUniformDataType.Vec3); lastEmission = emission; }
        if (pattern != lastPattern) { Raylib.SetShaderValue(Shader, locPattern, pattern, ShaderUniformDataType.Int); lastPattern = pattern; }
        if (surface != lastSurface) { Raylib.SetShaderValue(Shader, locSurface, surface, ShaderUniformDataType.Int); lastSurface = surface; }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit) { Raylib.SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Float); lastUnlit = u; }
    }

    /// <summary>While set, every draw is a flat silhouette in this colour (characters seen through walls).</summary>
    public RColor? Silhouette
    {
        get => silhouetteColor;
        set
        {
            // Only the flag is sent, and only when it flips: going from one colour to another
            // sends nothing here, as Draw copies the colour into the material. Instanced parts
            // keep their own colours and take just the flag.
            silhouetteColor = value;
            float s = value.HasValue ? 1f : 0f;
            if (s != lastSilhouette) SendSilhouette(s);
        }
    }

    /// <summary>
    /// Updates both programs together so that the one remembered value is true for each. Replay
    /// calls this directly, which changes the flag on the GPU without touching the Silhouette
    /// property.
    /// </summary>
    private void SendSilhouette(float s)
    {
        Raylib.SetShaderValue(Shader, locSilhouette, s, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(instancedShader, iSilhouette, s, ShaderUniformDataType.Float);
        lastSilhouette = s;
    }
    /// <summary>
    /// What the caller asked for, whereas lastSilhouette is what the programs were last told.
    /// </summary>
    private RColor? silhouetteColor;

    /// <summary>While set, draws go into the sun's depth map instead of the picture.</summary>
    public bool ShadowPass { get; set; }
    /// <summary>While set, draws paint the cut faces of walls cut down in front of the player.</summary>
    public bool FillPass { get; set; }

    /// <summary>One mesh draw as it was issued: the surface it was drawn with and its world matrix.</summary>
    public readonly record struct DrawCall(Mesh Mesh, RColor Color, Vector3 Emission, int Pattern, int Surface, bool Unlit, bool Shadow, bool Fade, bool Silhouette, Matrix4x4 World, bool Fill = false, int InstanceStart = 0, int InstanceCount = 0);

    /// <summary>When set, every draw is also appended here (the render bench replays a frame's draws from it).</summary>
    public List<DrawCall>? Recording { get; set; }
    /// <summary>The parts of the recorded instanced draws, which name their range in it (cleared by whoever records).</summary>
    public List<PartInstance> RecordedParts { get; } = new();

    /// <summary>
    /// Takes a System.Numerics world matrix and draws with the state left by the setters. The
    /// shadow pass wins over the fill pass if both are set.
    /// </summary>
    public void Draw(Mesh mesh, Matrix4x4 world)
    {
        // Done before recording, so that the record holds the colour really drawn and Replay can
        // pass it to SetSurface as it is.
        if (silhouetteColor.HasValue) Material.Maps[(int)MaterialMapIndex.Albedo].Color = silhouetteColor.Value;
        // Reads the remembered values, not arguments, so the record reflects the setters' last
        // calls. The world matrix is stored untransposed, while Replay expects it transposed by
        // its caller.
        Recording?.Add(new DrawCall(mesh, Material.Maps[(int)MaterialMapIndex.Albedo].Color, lastEmission, lastPattern, lastSurface,
            lastUnlit > 0.5f, ShadowPass, fadeOn, silhouetteColor.HasValue, world, FillPass && !ShadowPass));
        if (FillPass && !ShadowPass) DrawFill(mesh, Matrix4x4.Transpose(world));
        else Raylib.DrawMesh(mesh, ShadowPass ? DepthMaterial : Material, Matrix4x4.Transpose(world));
    }

    /// <summary>Replays a recorded draw exactly as it was issued (the render bench's bare loop), instanced ones from <paramref name="parts"/>.</summary>
    public void Replay(in DrawCall d, Matrix4x4 worldTransposed, PartInstance[]? parts = null)
    {
        // An instanced record holds only a range, so it needs the parts in the order RecordedParts
        // had them: start 600 and count 40 mean entries 600 to 639.
        if (d.InstanceCount > 0 && parts != null)
        {
            var im = InstancingOf(d.Mesh);
            // DrawInstanced chooses its program by this flag. It is put back to false afterwards,
            // not to its earlier value.
            ShadowPass = d.Shadow;
            if (!d.Shadow)
            {
                float si = d.Silhouette ? 1f : 0f;
                if (si != lastSilhouette) SendSilhouette(si);
            }
            DrawInstanced(im, parts.AsSpan(d.InstanceStart, d.InstanceCount));
            ShadowPass = false;
            return;
        }
        if (d.Shadow)
        {
            Raylib.DrawMesh(d.Mesh, DepthMaterial, worldTransposed);
            return;
        }
        if (d.Fill)
        {
            DrawFill(d.Mesh, worldTransposed);
            return;
        }
        // Goes through the remembering setters, so neighbouring records with the same look resend
        // nothing, just as when they were first drawn.
        SetSurface(d.Color, d.Emission, d.Pattern, d.Unlit, d.Surface);
        SetFade(d.Fade);
        float s = d.Silhouette ? 1f : 0f;
        if (s != lastSilhouette) SendSilhouette(s);
        Raylib.DrawMesh(d.Mesh, Material, worldTransposed);
    }

    /// <summary>A recorded instanced draw issued again one part at a time, as figures were drawn before (the render bench's comparison).</summary>
    public void ReplayOneByOne(in DrawCall d, PartInstance[] parts)
    {
        // Goes through Draw, which also appends to Recording while that is set, so leave it null
        // during a replay. The cut is switched off because instanced parts are never cut.
        ShadowPass = d.Shadow;
        SetFade(false);
        for (int i = d.InstanceStart; i < d.InstanceStart + d.InstanceCount; i++)
        {
            ref readonly var p = ref parts[i];
            // The part stores rows for column vectors with the translation in W; this constructor
            // takes rows for row vectors, so the rows become columns. A part at (3, 1, 2) has W
            // values 3, 1 and 2, which end up as the fourth row (3, 1, 2, 1). Draw transposes it
            // again for raylib.
            var world = new Matrix4x4(p.Row0.X, p.Row1.X, p.Row2.X, 0, p.Row0.Y, p.Row1.Y, p.Row2.Y, 0, p.Row0.Z, p.Row1.Z, p.Row2.Z, 0, p.Row0.W, p.Row1.W, p.Row2.W, 1);
            // The channels are expected in 0 to 1. Rounding rather than truncating keeps 51 / 255
            // from turning into 50 through a small float error.
            var c = p.Color * 255f;
            var color = new RColor((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), (byte)MathF.Round(c.W));
            if (!d.Shadow)
            {
                // Pattern and unlit ride in the spare W of the first two normal rows, the same
                // places from which InstancedVertex fills surfLook, so a change of packing has to
                // reach both.
                SetSurface(color, new Vector3(p.Emission.X, p.Emission.Y, p.Emission.Z), (int)p.Normal0.W, p.Normal1.W > 0.5f);
                SetRim(new Vector3(p.Rim.X, p.Rim.Y, p.Rim.Z));
                // Each part is flattened to its own colour, as the instanced silhouette does, so
                // the property is set anew for every part.
                Silhouette = d.Silhouette ? color : null;
            }
            Draw(d.Mesh, world);
        }
        // Leaves no silhouette, rim or shadow pass behind for later draws. The values are reset,
        // not restored.
        Silhouette = null;
        SetRim(Vector3.Zero);
        ShadowPass = false;
    }

    /// <summary>The instanced form of a mesh (made once, at load: making one allocates).</summary>
    public InstancedMesh InstancingOf(Mesh mesh)
    {
        // A mesh is recognised by its vertex array id, so later calls with it return the same
        // object. One that is not Ready is kept as well: it is not tried again, and DrawInstanced
        // skips it.
        for (int i = 0; i < instancing.Count; i++)
            if (instancing[i].Mesh.VaoId == mesh.VaoId) return instancing[i];
        var im = new InstancedMesh(mesh);
        instancing.Add(im);
        return im;
    }

    /// <summary>
    /// Draws every part in one call per <see cref="InstancedMesh.Capacity"/>, lit as <see cref="Draw"/> lights a
    /// plain surface (or into the sun's map in the shadow pass, flat while <see cref="Silhouette"/> is set), through the
    /// camera set in the matrix stack. The walls' cut is off for them.
    /// </summary>
    public void DrawInstanced(InstancedMesh im, ReadOnlySpan<PartInstance> parts)
    {
        // Leaves before recording, so the record holds only draws that really happened.
        if (parts.Length == 0 || !im.Ready) return;
        if (Recording != null)
        {
            // The look fields are left at defaults because each part has its own. The start is the
            // length of RecordedParts before the append below, so the order counts: with 600 parts
            // present and 40 new ones this stores 600 and 40, and the list grows to 640. The two
            // lists must be cleared together, or the ranges point at the wrong parts.
            Recording.Add(new DrawCall(im.Mesh, default, Vector3.Zero, 0, WorldLook.Plain, false, ShadowPass, false, silhouetteColor.HasValue, Matrix4x4.Identity,
                false, RecordedParts.Count, parts.Length));
            RecordedParts.AddRange(parts);
        }
        // Read once, so that program, uniform and texture steps agree. The depth program samples
        // nothing and skips both texture loops.
        bool depth = ShadowPass;
        var shader = depth ? instancedDepthShader : instancedShader;
        // The matrix stack holds raylib's (column-vector) matrices: projection after view.
        var viewProj = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(shader.Id);
        // Not transposed, unlike the matrices from callers, since those in raylib's stack already
        // have the form it uploads. It is sent for every call because the camera differs between
        // passes.
        Rlgl.SetUniformMatrix(depth ? iDepthViewProj : iViewProj, viewProj);
        if (!depth)
        {
            // Texture units as a single draw binds them: material map i on unit i.
            for (int i = 0; i < MaterialMaps; i++)
            {
                // Empty maps are skipped here and by the same test in the loop after the draws, so
                // exactly the units bound here are released.
                uint id = Material.Maps[i].Texture.Id;
                if (id == 0) continue;
                Rlgl.ActiveTextureSlot(i);
                Rlgl.EnableTexture(id);
            }
        }
        // Pins the span's memory while its address is handed to the upload.
        fixed (PartInstance* p = parts)
        {
            // 1200 parts go out as 512, 512 and 176. Each batch overwrites the buffer from its
            // start, so it must be drawn before the next upload.
            for (int start = 0; start < parts.Length; start += InstancedMesh.Capacity)
            {
                int n = Math.Min(InstancedMesh.Capacity, parts.Length - start);
                // The pointer steps in whole parts, while the size is in bytes. Only the n parts
                // in use are replaced; older ones behind them stay but are not drawn.
                Rlgl.UpdateVertexBuffer(im.InstanceBuffer, p + start, n * sizeof(PartInstance), 0);
                Rlgl.EnableVertexArray(im.VertexArray);
                // Takes the vertices in order and uses no index buffer, so the mesh has to list
                // three vertices for every triangle.
                Rlgl.DrawVertexArrayInstanced(0, im.Mesh.VertexCount, n);
                Rlgl.DisableVertexArray();
            }
        }
        if (!depth)
        {
            // DrawMesh does not expect textures left on these units, so they are released just as
            // it releases its own.
            for (int i = 0; i < MaterialMaps; i++)
            {
                if (Material.Maps[i].Texture.Id == 0) continue;
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTexture();
            }
        }
        Rlgl.DisableShader();
    }

    /// <summary>Material maps a draw binds (raylib's count).</summary>
    private const int MaterialMaps = 12;

    /// <summary>The insides of cut walls: their back faces (the front ones under the mirrored projection).</summary>
    private void DrawFill(Mesh mesh, Matrix4x4 worldTransposed)
    {
        // The cull face is GL state that outlives the draw, so the second call matters as much as
        // this one. It writes a fixed 0 rather than the value found, so the draws around the fill
        // pass depend on 0 being the normal setting.
        Rlgl.SetCullFace(1);
        Raylib.DrawMesh(mesh, FillMaterial, worldTransposed);
        Rlgl.SetCullFace(0);
    }

    /// <summary>
    /// Must run while raylib's window is still open, because it deletes GL objects. Textures handed
    /// to the setters and the meshes behind the instanced forms are not released here.
    /// </summary>
    public void Dispose()
    {
        foreach (var im in instancing) im.Dispose();
        instancing.Clear();
        Raylib.UnloadShader(Shader);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(instancedShader);
        Raylib.UnloadShader(instancedDepthShader);
        Raylib.UnloadShader(fillShader);
    }
}
