/*
 * Supplies the two GLSL stages as constant strings meant to be linked together, so the vertex
 * stage's outputs must match the fragment stage's inputs by name and type. The vertex stage hands
 * on position and normal in world space, and the fragment stage lights and fogs each pixel there,
 * so lightDir and viewPos must be world-space too.
 */
namespace vorlane.engine;

/// <summary>The GLSL 330 program meshes are drawn with: one directional light, ambient, gloss, distance fog.</summary>
internal static class RaylibShaders
{
    // raylib binds vertexPosition/vertexNormal/vertexColor, mvp, matModel, matNormal and colDiffuse by name;
    // a mesh without colours gets white for vertexColor.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points from the light towards the scene, hence the minus signs, and must be unit
    /// length since it is not normalised here. surface.x scales the highlight; surface.y of 0.5 or
    /// more skips lighting but not fog. With fogRange (40, 100), a distance of 70 gives fog 0.5; at
    /// 30 plain fog is 0, but veil 1 raises it to smoothstep(20, 40, 30) = 0.5. The 0.001 floor
    /// avoids dividing by zero when both range ends are equal. Fog leaves alpha alone.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec2 surface;
        // 0 drawn as it is, 1 all fog where it lies beyond the fog's start: an object coming out of the fog (unset: 0).
        uniform float veil;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (surface.y < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                // A little more ambient from above than from below reads as sky light.
                vec3 ambient = ambientColor * (0.85 + 0.15 * n.y);
                vec3 toEye = normalize(viewPos - fragWorld);
                vec3 halfway = normalize(toEye - lightDir);
                float shine = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), 24.0) * surface.x : 0.0;
                rgb = rgb * (ambient + lightColor * diffuse) + lightColor * shine * 0.5;
            }
            float dist = length(viewPos - fragWorld);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            // Only where it stands in the distance: something that appears close by is simply there.
            fog = max(fog, veil * smoothstep(0.5 * fogRange.x, fogRange.x, dist));
            finalColor = vec4(mix(rgb, fogColor, fog), base.a);
        }
        """;
}
