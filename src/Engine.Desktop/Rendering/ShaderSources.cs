namespace Engine.Desktop;

/// <summary>
/// GLSL 330 sources. Raylib binds its default names (vertexPosition, mvp, matModel, matNormal,
/// colDiffuse, texture0); the rest are ours. Everything is in Raylib's right-handed frame.
/// The instance matrix has a fixed location past Raylib's attributes (0..7): Raylib leaves it
/// enabled in the mesh's vertex array after an instanced draw, and a linker-chosen location could
/// land on the normals or UVs of the next draw of that mesh.
/// </summary>
internal static class ShaderSources
{
    public const int MaxLights = 8;

    public static string LitVertex(bool instanced, bool shadows) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (shadows ? "#define SHADOWS\n" : "") + @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
layout(location = 10) in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
#ifdef SHADOWS
uniform mat4 lightVP;
out vec4 fragShadowPos;
#endif
void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    vec3 n = mat3(instanceTransform) * vertexNormal;
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
#else
    mat4 model = matModel;
    vec3 n = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(n);
#ifdef SHADOWS
    fragShadowPos = lightVP * world;
#endif
}
";

    /// <summary>
    /// The lit shader for a fixed number of point and spot lights, with or without the sun's shadow.
    /// Under a software rasteriser a loop bounded by a uniform cost every pixel dearly even when it ran
    /// no turns; a constant bound unrolls, and what a variant leaves out costs nothing.
    /// </summary>
    public static string LitFragment(int lights, bool shadows) =>
        "#version 330\n#define LIGHTS " + lights + "\n" + (shadows ? "#define SHADOWS\n" : "") + LitFragmentBody;

    private const string LitFragmentBody = @"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float smoothness;
uniform int unlit;
uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec3 sunDir;      // direction the sunlight travels
uniform vec3 sunColor;    // colour x intensity
uniform vec4 lightPosRange[8];  // xyz position, w range (m)
uniform vec4 lightColor[8];     // rgb colour x intensity
uniform vec4 lightSpot[8];      // xyz spot direction, w cos(half angle); w < -1 for point lights
uniform vec4 fogColor;
uniform vec4 fogParams;   // x mode (0 off, 1 linear, 2 exp, 3 exp2), y density, z start, w end
out vec4 finalColor;

#ifdef SHADOWS
in vec4 fragShadowPos;
uniform sampler2D shadowMap;
uniform float shadowTexel;
uniform float shadowBias;  // depth units per metre of the light's depth range
uniform float shadowDistance; // metres from the eye that get shadows

float shadowAt(vec3 n)
{
    // Only near the camera; the last fifth of the reach fades out so its edge doesn't show.
    float fade = clamp((shadowDistance - length(viewPos - fragPosition)) / (0.2 * shadowDistance), 0.0, 1.0);
    vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
    if (fade <= 0.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // 3 cm plus up to 15 cm on surfaces turned away from the sun.
    float bias = shadowBias * (0.03 + 0.15 * (1.0 - max(dot(n, -sunDir), 0.0)));
    // Four taps half a texel apart: a 2x2 box, soft enough at a few centimetres a texel.
    float lit = 0.0;
    for (int x = 0; x < 2; x++)
        for (int y = 0; y < 2; y++)
            lit += (p.z - bias > texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * shadowTexel).r) ? 0.0 : 1.0;
    return mix(1.0, lit * 0.25, fade);
}
#endif

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 color;
    if (unlit == 1)
    {
        color = base.rgb + emission;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        vec3 v = normalize(viewPos - fragPosition);
        float shininess = mix(8.0, 96.0, smoothness);
        vec3 light = ambient * (0.8 + 0.2 * n.y);
        vec3 specular = vec3(0.0);
        float ndl = max(dot(n, -sunDir), 0.0);
        if (ndl > 0.0)
        {
#ifdef SHADOWS
            float s = shadowAt(n);
#else
            float s = 1.0;
#endif
            light += sunColor * ndl * s;
            vec3 h = normalize(-sunDir + v);
            specular += sunColor * pow(max(dot(n, h), 0.0), shininess) * smoothness * 0.6 * s;
        }
#if LIGHTS > 0
        for (int i = 0; i < LIGHTS; i++)
        {
            vec3 d = lightPosRange[i].xyz - fragPosition;
            float dist = length(d);
            vec3 l = d / max(dist, 0.0001);
            float att = clamp(1.0 - dist / lightPosRange[i].w, 0.0, 1.0);
            att *= att;
            if (lightSpot[i].w >= -1.0)
            {
                float c = dot(-l, lightSpot[i].xyz);
                att *= smoothstep(lightSpot[i].w, mix(lightSpot[i].w, 1.0, 0.25), c);
            }
            float nl = max(dot(n, l), 0.0);
            light += lightColor[i].rgb * nl * att;
            vec3 h = normalize(l + v);
            specular += lightColor[i].rgb * pow(max(dot(n, h), 0.0), shininess) * smoothness * 0.6 * att;
        }
#endif
        color = base.rgb * light + specular + emission;
    }
    if (fogParams.x > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f;
        if (fogParams.x < 1.5) f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
        else if (fogParams.x < 2.5) f = exp(-fogParams.y * dist);
        else f = exp(-(fogParams.y * dist) * (fogParams.y * dist));
        color = mix(fogColor.rgb, color, f);
    }
    finalColor = vec4(color, base.a);
}
";

    public static string DepthVertex(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + @"
in vec3 vertexPosition;
#ifdef INSTANCED
layout(location = 10) in mat4 instanceTransform;
#endif
uniform mat4 mvp;
void main()
{
#ifdef INSTANCED
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    // Full-screen grade: exposure, colour filter, contrast, saturation, vignette.
    public const string PostFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 gradeA;   // x exposure (stops), y contrast, z saturation, w vignette
uniform vec4 filterColor;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    c *= exp2(gradeA.x) * filterColor.rgb;
    c = (c - 0.5) * (1.0 + gradeA.y) + 0.5;
    float grey = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(grey), c, 1.0 + gradeA.z);
    vec2 d = fragTexCoord - 0.5;
    c *= 1.0 - gradeA.w * smoothstep(0.2, 0.75, length(d));
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
";
}
