namespace Orrery.Raylib;

/// <summary>
/// The GLSL sources: the scene shader (world bend, toon and lit shading, fog, colour grade), the toon
/// outline, the graded flat shader for what the world draws without it (sky, particles), and the screen
/// effects.
/// </summary>
public static class Shaders
{
    // Positions reach the shader already mirrored into the backend's right-handed space; the bend
    // depends only on distances, so it is the same bend as the engine's on mirrored points. The outline
    // draws the mesh grown along its outline normals by outlineWidth (0 for the mesh itself), before the
    // bend, so the outline bends with what it surrounds.
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec3 bendPivot;
        uniform float bendRadius;
        uniform float outlineWidth;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec3 fragWorld;
        void main()
        {
            vec3 p = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            p += n * outlineWidth;
            if (bendRadius > 0.0)
            {
                vec2 d = p.xz - bendPivot.xz;
                float r = length(d);
                if (r > 1e-5)
                {
                    vec2 dir = d / r;
                    float th = r / bendRadius;
                    float s = sin(th);
                    float c = cos(th);
                    float h = p.y - bendPivot.y + bendRadius;
                    p = vec3(bendPivot.x + dir.x * h * s, bendPivot.y - bendRadius + h * c, bendPivot.z + dir.y * h * s);
                    vec3 along = vec3(dir.x, 0.0, dir.y);
                    float a = dot(n, along);
                    float u = n.y;
                    vec3 lateral = n - along * a - vec3(0.0, u, 0.0);
                    n = lateral + along * (a * c + u * s) + vec3(0.0, -a * s + u * c, 0.0);
                }
            }
            fragWorld = p;
            fragNormal = n;
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = matProjection * matView * vec4(p, 1.0);
        }
        """;

    public const string SceneFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 highlightColor;
        uniform vec4 shadowColor;
        uniform float shading;
        uniform vec3 lightDir;
        uniform vec4 lightColor;
        uniform vec4 ambient;
        uniform vec3 cameraPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform mat4 colorGrade;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = dot(n, -lightDir);
            vec3 rgb;
            if (shading < 0.5) rgb = base.rgb;
            else if (shading < 1.5) rgb = base.rgb * (ambient.rgb + lightColor.rgb * max(ndl, 0.0));
            else
            {
                // Two bands with a soft edge, and a little rim of sky light on the dark side.
                float t = smoothstep(-0.05, 0.12, ndl);
                vec3 band = mix(shadowColor.rgb, highlightColor.rgb, t);
                rgb = base.rgb * band * mix(vec3(1.0), lightColor.rgb, t) + base.rgb * ambient.rgb * 0.18;
            }
            float dist = distance(fragWorld, cameraPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            rgb = mix(rgb, fogColor.rgb, fog * fog);
            // Clamped first, as a picture would hold it before a grading pass.
            rgb = (colorGrade * vec4(clamp(rgb, 0.0, 1.0), 1.0)).rgb;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>The outline's colour, fogged and graded as the scene shader does; drawn on the grown mesh's back faces.</summary>
    public const string OutlineFragment = """
        #version 330
        in vec3 fragWorld;
        uniform vec4 outlineColor;
        uniform vec3 cameraPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform mat4 colorGrade;
        out vec4 finalColor;
        void main()
        {
            float dist = distance(fragWorld, cameraPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec3 rgb = mix(outlineColor.rgb, fogColor.rgb, fog * fog);
            rgb = (colorGrade * vec4(clamp(rgb, 0.0, 1.0), 1.0)).rgb;
            finalColor = vec4(rgb, 1.0);
        }
        """;

    public const string ScreenVertex = """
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
    /// The sky's gradient, graded per corner: the grade is affine, so grading before the interpolation gives
    /// the same colours, and each of the many sky samples skips the texture look-up and the grade.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 colorGrade;
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4((colorGrade * vec4(vertexColor.rgb, 1.0)).rgb, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The default 2D drawing (texture times vertex colour), colour graded: particles.</summary>
    public const string GradedFlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform mat4 colorGrade;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4((colorGrade * vec4(c.rgb, 1.0)).rgb, c.a);
        }
        """;

    /// <summary>Brightness, saturation and contrast, as a pass: only when another pass comes before it.</summary>
    public const string BscFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Brightness;
        uniform float _Saturation;
        uniform float _Contrast;
        out vec4 finalColor;
        void main()
        {
            vec4 src = texture(texture0, fragTexCoord);
            vec3 c = src.rgb * _Brightness;
            float l = dot(c, vec3(0.2125, 0.7154, 0.0721));
            c = mix(vec3(l), c, _Saturation);
            c = mix(vec3(0.5), c, _Contrast);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The depth of the picture as grey, near dark and far white, sharpened by a power.</summary>
    public const string DepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform float _DepthPower;
        out vec4 finalColor;
        void main()
        {
            float z = texture(depthTexture, fragTexCoord).r;
            float d = pow(clamp(z, 0.0, 1.0), max(_DepthPower, 0.0001) * 40.0);
            finalColor = vec4(vec3(d), 1.0);
        }
        """;

    public const string GreyScaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Luminosity;
        out vec4 finalColor;
        void main()
        {
            vec4 src = texture(texture0, fragTexCoord);
            float l = dot(src.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(src.rgb, vec3(l), clamp(_Luminosity, 0.0, 1.0)), 1.0);
        }
        """;
}
