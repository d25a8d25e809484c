/*
 * Three vertex and fragment shader pairs, for lit meshes, the sea and flat-faceted particles, are
 * held as constant strings. Within a pair the vertex stage's outputs must match the fragment
 * stage's inputs in name and type, or the program does not link. The mesh and sea fragment shaders
 * splice in a shared fog function and apply it as their last colour step, while particles take no
 * fog. Light direction points from the light towards the scene, so each fragment shader negates
 * it.
 */
namespace Broadside.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// Spliced in at global scope before main, and it brings the viewPos declaration with it, so a
    /// shader that includes it must not declare viewPos again. Raw strings drop their last newline,
    /// so this text continues the line before it: a // comment at the end of that line would
    /// swallow the first uniform. Up to 220 units from the eye the colour is untouched, at 325 it
    /// is half fog, from 430 on all fog.
    /// </summary>
    private const string Fog = """
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        vec3 applyFog(vec3 c, vec3 p) {
            float d = length(p - viewPos);
            return mix(c, fogColor, smoothstep(220.0, 430.0, d));
        }
        """;

    /// <summary>
    /// The normal leaves here unnormalised, and a zero one stays zero, which the fragment stage
    /// relies on to detect meshes without normals. The instanced path turns normals by the model
    /// matrix itself, so they stay perpendicular only under rotation and uniform scale; the other
    /// path has matNormal for that.
    /// </summary>
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Drawn instanced, each copy brings its model matrix and mvp holds only view and projection.
        uniform float instanced;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            if (instanced > 0.5) {
                vec4 w = instanceTransform * vec4(vertexPosition, 1.0);
                fragPos = w.xyz;
                fragNormal = mat3(instanceTransform) * vertexNormal;
                gl_Position = mvp * w;
                return;
            }
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The length test comes before normalize because normalising a zero vector is undefined.
    /// Wrapped diffuse gives 1 facing the light, 0.25 edge-on and 0 from ndl = -1/3 down, while
    /// step cuts the highlight off wherever ndl is negative. With metallic 0, gloss 0 gives
    /// exponent 6 at strength 0.08 and gloss 1 gives 90 at 0.88. Full metallic takes 40% off the
    /// diffuse light and tints the highlight with the base colour.
    /// </summary>
    public const string LitFs = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float metallic;
        uniform float gloss;
        uniform float lit;
        out vec4 finalColor;
        """ + Fog + """

        void main() {
            vec4 base = fragColor * colDiffuse;
            // Merged flat-shaded meshes bring no normal: the face's own slope gives it.
            vec3 faceNormal = cross(dFdx(fragPos), dFdy(fragPos));
            if (lit < 0.5) { finalColor = vec4(applyFog(base.rgb, fragPos), base.a); return; }
            vec3 n = dot(fragNormal, fragNormal) > 1e-8 ? normalize(fragNormal) : normalize(faceNormal);
            vec3 v = normalize(viewPos - fragPos);
            if (dot(n, v) < 0.0) n = -n; // both faces are lit alike
            vec3 l = normalize(-lightDir);
            float ndl = dot(n, l);
            // Wrapped diffuse keeps the shadow side readable in the stylised look.
            float diff = clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 90.0, gloss);
            float spec = pow(max(dot(n, h), 0.0), shininess) * (0.08 + 0.8 * max(gloss, metallic)) * step(0.0, ndl);
            vec3 specColor = mix(vec3(1.0), base.rgb, metallic);
            vec3 c = base.rgb * (ambient + lightColor * diff * (1.0 - 0.4 * metallic)) + specColor * lightColor * spec;
            finalColor = vec4(applyFog(c, fragPos), base.a);
        }
        """;

    /// <summary>
    /// The three sine weights add up to 1, so crest stays within -1 to 1. dx and dz are the
    /// derivatives of h (weight times wave number times cosine), so a changed wave number must
    /// change there too; the slope is then steepened fourfold for shading only. Phases use world
    /// position, so separate patches meet without a seam. The height is added to both model and
    /// world Y, which agree only while matModel keeps Y upright and unscaled.
    /// </summary>
    public const string SeaVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float time;
        uniform float waveHeight;
        out vec3 worldPos;
        out vec3 waveNormal;
        out float crest;
        void main() {
            vec3 w = vec3(matModel * vec4(vertexPosition, 1.0));
            float a = w.x * 0.11 + time * 1.1, b = w.z * 0.17 - time * 0.9, c = (w.x + w.z) * 0.29 + time * 1.7;
            float h = sin(a) * 0.5 + sin(b) * 0.35 + sin(c) * 0.15;
            float dx = cos(a) * 0.5 * 0.11 + cos(c) * 0.15 * 0.29;
            float dz = cos(b) * 0.35 * 0.17 + cos(c) * 0.15 * 0.29;
            waveNormal = normalize(vec3(-dx * waveHeight * 4.0, 1.0, -dz * waveHeight * 4.0));
            crest = h;
            vec3 p = vertexPosition;
            p.y += h * waveHeight;
            worldPos = vec3(w.x, w.y + h * waveHeight, w.z);
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Zone rings are centred on the world origin in XZ, and a radius of 0 or less switches its
    /// ring off. With zoneRadius 50 the red tint starts at 49.5 and is full at 51.5, and the pale
    /// edge fades out 1.2 units either side of 50. Angle times radius is arc length, so dashes
    /// repeat about every 4.5 units and show for 55% of that. Fog comes last, so it hides distant
    /// rings too.
    /// </summary>
    public const string SeaFs = """
        #version 330
        in vec3 worldPos;
        in vec3 waveNormal;
        in float crest;
        uniform vec3 seaColor;
        uniform vec3 seaDeep;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float zoneRadius;
        uniform float nextZoneRadius;
        out vec4 finalColor;
        """ + Fog + """

        void main() {
            vec3 n = normalize(waveNormal);
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - worldPos);
            vec3 c = mix(seaDeep, seaColor, 0.5 + 0.5 * crest);
            c *= 0.75 + 0.35 * max(dot(n, l), 0.0) + 0.15 * (ambient.r + ambient.g + ambient.b) / 3.0;
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 60.0);
            c += lightColor * spec * 0.35;
            c += vec3(0.9, 0.97, 1.0) * smoothstep(0.72, 0.95, crest) * 0.18;
            if (zoneRadius > 0.0) {
                float d = length(worldPos.xz);
                float outside = smoothstep(zoneRadius - 0.5, zoneRadius + 1.5, d);
                c = mix(c, vec3(0.92, 0.2, 0.16) * (0.8 + 0.25 * crest), outside * 0.8);
                float edge = 1.0 - smoothstep(0.0, 1.2, abs(d - zoneRadius));
                c = mix(c, vec3(1.0, 0.92, 0.85), edge * 0.8);
            }
            if (nextZoneRadius > 0.0) {
                // Where the zone is heading: a faint dashed line, dashes about 2.5 units long.
                float d = length(worldPos.xz);
                float line = 1.0 - smoothstep(0.08, 0.28, abs(d - nextZoneRadius));
                float dash = step(0.45, fract(atan(worldPos.z, worldPos.x) * nextZoneRadius / 4.5));
                c = mix(c, vec3(1.0), line * dash * 0.22);
            }
            finalColor = vec4(applyFog(c, worldPos), 1.0);
        }
        """;

    /// <summary>
    /// There is no model matrix here, so mvp must hold only view and projection. The position is
    /// passed on unchanged for the fragment stage to take slopes from and compare with viewPos.
    /// </summary>
    public const string ParticleVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec4 fragColor;
        void main() {
            // Particles come moved into place (view space is the world's, Z flipped).
            fragPos = vertexPosition;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is not opacity here, as the output is always opaque. At alpha 0 the shade runs from
    /// 0.6 to 1.1 with the light; at alpha 1 it is 1 whatever the light.
    /// </summary>
    public const string ParticleFs = """
        #version 330
        in vec3 fragPos;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            // Each facet is lit by its own slope, turned towards the eye (back faces are culled);
            // the colour's alpha carries the layer's glow.
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            if (dot(n, viewPos - fragPos) < 0.0) n = -n;
            float d = max(dot(n, normalize(-lightDir)), 0.0);
            float shade = mix(0.6 + 0.5 * d, 1.0, fragColor.a);
            finalColor = vec4(fragColor.rgb * shade, 1.0);
        }
        """;
}
