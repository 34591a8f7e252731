namespace FieldDay.Desktop.Rendering;

/// <summary>GLSL 330 for the scene and the sky. Lighting works in the engine's world coordinates
/// (positions and normals from the model matrix), so only the view matrix knows about the Z mirror.</summary>
internal static class ShaderSources
{
    /// <summary>The scene's vertex shader, with the model matrix as a uniform or, for instanced
    /// draws, per copy; the shadow lookup's coordinate for 0, 1 or 2 reads of the map; and the
    /// light worked out here or, for a curved mesh, left to the fragment shader.</summary>
    public static string SceneVertexWith(int shadowTaps, bool instanced, bool lightPerPixel = false)
        => SceneVertex.Replace("#version 330\n", Header(shadowTaps, lightPerPixel) + (instanced ? "#define INSTANCED\n" : ""), StringComparison.Ordinal)
            .Replace("//LIGHT\n", Light, StringComparison.Ordinal);

    private static string Header(int shadowTaps, bool lightPerPixel)
        => $"#version 330\n#define SHADOW_TAPS {shadowTaps}\n{(lightPerPixel ? "#define LIGHT_PER_PIXEL\n" : "")}";

    // How much ambient and sun light a surface facing n (unit length) takes, in whichever stage
    // works it out: two numbers for the fragment shader to scale the colours by (ambientTint and
    // sunTint, which are white and black for an unlit material), where two colours would be six
    // values to interpolate for every pixel.
    private const string Light =
        """
        uniform vec3 sunDir;        // the way the light travels
        uniform int lit;

        vec2 light(vec3 n)
        {
            // Slightly wrapped, so faces just past the terminator are not black.
            float sun = max((dot(n, -sunDir) + 0.15) / 1.15, 0.0);
            // Faces turned to the sky catch more ambient than those turned to the ground.
            float ambient = mix(0.7, 1.2, 0.5 + 0.5 * n.y);
            // Unlit: the colour times one, plus nothing.
            return lit != 0 ? vec2(ambient, sun) : vec2(1.0, 0.0);
        }

        """;

    public const string SceneVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        // At a fixed location past raylib's own: DrawMeshInstanced points it into the mesh's vertex
        // array state, and where the linker placed it over the normals' or colours' slots (as it
        // did for the depth-only build) it left the next draws of that mesh reading the copies'
        // matrices as normals and colours.
        layout(location = 12) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif

        uniform mat4 mvp;           // view × projection for instanced draws
        uniform vec3 cameraPos;
        uniform vec2 fogRange;      // start in metres, one over the ramp's length
        #if SHADOW_TAPS > 0
        uniform mat4 lightVP;
        uniform float shadowOffset;    // how far to push the lookup out along the normal, in metres
        out vec3 lightCoord;           // the map's texture coordinates, and depth less the bias
        #endif

        // Only the builds with a surface pattern or per-pixel light read these; the linker drops
        // them from the others.
        out vec3 worldPos;
        out vec3 worldNormal;
        // The fog's linear parameter, unclamped, so a face crossing the fog's start still
        // interpolates right; distance bends across a face by up to R²/2d, which cutting big flat
        // faces to 10 m keeps to a shade or two.
        out float fogT;
        #ifdef LIGHT_PER_PIXEL
        out vec4 vertColor;
        #else
        uniform vec4 colDiffuse;
        uniform vec3 ambientTint;      // the ambient colour, or white for an unlit material
        uniform vec3 sunTint;          // the sun's colour, or black for an unlit material
        // The colour lit by the ambient light (with the alpha), and what the sun adds where it is
        // not shadowed: the fragment shader only scales them by the pattern and the shadow.
        out vec4 ambientLit;
        out vec3 sunLit;
        //LIGHT
        #endif

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The cofactors of the model matrix: its inverse transpose up to a scale, which the
            // normalize removes, for a fraction of an inverse's cost.
            mat3 m = mat3(instanceTransform);
            worldNormal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            worldPos = world.xyz;
            fogT = (distance(worldPos, cameraPos) - fogRange.x) * fogRange.y;
            vec3 n = normalize(worldNormal);
        #ifdef LIGHT_PER_PIXEL
            vertColor = vertexColor;
        #else
            vec2 terms = light(n);
            vec4 base = colDiffuse * vertexColor;
            ambientLit = vec4(base.rgb * ambientTint * terms.x, base.a);
            sunLit = base.rgb * sunTint * terms.y;
        #if SHADOW_TAPS > 0
            // A shadowed point keeps a quarter of the sun: that quarter goes with the ambient.
            ambientLit.rgb += 0.25 * sunLit;
            sunLit *= 0.75;
        #endif
        #endif
        #if SHADOW_TAPS > 0
            lightCoord = (lightVP * vec4(worldPos + n * shadowOffset, 1.0)).xyz * 0.5 + 0.5;
            lightCoord.z -= 0.0004;
        #endif
        }
        """;

    /// <summary>The scene's fragment shader with the shadow lookup built in for 1 (hard) or 2
    /// (soft, from a filtered map) reads of the map, or left out for 0, and one surface pattern (the
    /// <see cref="FieldDay.Platform.SurfacePattern"/> number): a branch on a uniform would still
    /// cost every pixel on a software rasteriser.</summary>
    public static string SceneFragmentWith(int shadowTaps, int pattern = 0, bool lightPerPixel = false)
        => SceneFragment.Replace("#version 330\n", Header(shadowTaps, lightPerPixel) + $"#define PATTERN {pattern}\n", StringComparison.Ordinal)
            .Replace("//LIGHT\n", Light, StringComparison.Ordinal);

    public const string SceneFragment =
        """
        #version 330
        #if PATTERN > 0 || defined(LIGHT_PER_PIXEL)
        in vec3 worldPos;
        in vec3 worldNormal;
        #endif
        in float fogT;
        #ifdef LIGHT_PER_PIXEL
        in vec4 vertColor;
        uniform vec4 colDiffuse;
        uniform vec3 ambientTint;      // the ambient colour, or white for an unlit material
        uniform vec3 sunTint;          // the sun's colour, or black for an unlit material
        //LIGHT
        #else
        in vec4 ambientLit;
        in vec3 sunLit;
        #endif
        #if SHADOW_TAPS > 0
        in vec3 lightCoord;
        #endif

        uniform vec3 fogColor;
        uniform float patternScale;    // one over the pattern's scale
        #if SHADOW_TAPS > 0
        // The texture compares: a read gives how much of its footprint is lit, not a depth.
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;     // how far each read sits from the point: ¾ of a texel
        #endif

        out vec4 finalColor;

        #if SHADOW_TAPS > 0
        // 1 where the sun reaches this point, 0 in shadow, in between at a softened edge.
        float sunlight()
        {
            vec3 p = lightCoord;
            #if SHADOW_TAPS == 1
            float light = texture(shadowMap, p);
            #else
            // Two filtered reads either side of the point: each blends the four texels around it,
            // so together they soften an edge over about four texels, as five plain reads did.
            vec2 o = vec2(shadowTexel);
            float light = 0.5 * (texture(shadowMap, vec3(p.xy + o, p.z)) + texture(shadowMap, vec3(p.xy - o, p.z)));
            #endif
            // Fade out over the outer tenth of the map each side, so its border never shows as a
            // line; past the edge the fade is whole, so only a point beyond the map's far depth
            // (the bias taken off) needs its own test.
            vec2 e = abs(p.xy - 0.5);
            float f = clamp(10.0 * max(e.x, e.y) - 4.0, 0.0, 1.0);
            return p.z >= 0.9996 ? 1.0 : mix(light, 1.0, f * f * (3.0 - 2.0 * f));
        }
        #endif

        #if PATTERN > 0 && PATTERN < 5
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
                       mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        #endif

        // Detail finer than a pixel would shimmer: fade it out as the footprint grows.
        float detail(float value, float featureSize, float footprint)
        {
            return mix(value, 0.5, clamp(footprint / featureSize - 0.5, 0.0, 1.0));
        }

        #if PATTERN > 0
        // What the surface pattern scales the colour by. One pattern per shader build: llvmpipe runs
        // both sides of a branch on a uniform for every pixel, so choosing the pattern by uniform
        // had every pixel pay for all of them.
        vec3 surface(vec3 n)
        {
            // Project onto the plane the face lies in most, so walls get patterns too; |n.y| > ½|n|
            // without the normalize.
            vec2 p = n.y * n.y > 0.25 * dot(n, n) ? worldPos.xz : (abs(n.x) > abs(n.z) ? worldPos.zy : worldPos.xy);
            p *= patternScale;
            float fw = length(fwidth(p));
        #if PATTERN == 1
            float ridge = 0.5 + 0.5 * sin(p.x * 6.2831853 / 0.8);
            ridge = detail(ridge, 0.8, fw);
            float clods = detail(noise(p * 5.0), 0.2, fw);
            return vec3(0.72 + 0.38 * ridge + 0.12 * (clods - 0.5));
        #elif PATTERN == 2
            float patches = noise(p * 0.07);
            float tufts = detail(noise(p * 0.9), 1.1, fw);
            float blades = detail(noise(p * 7.0), 0.15, fw);
            // Greener where the patches are low, drier and yellower where they are high.
            vec3 c = mix(vec3(0.86), vec3(1.18, 1.08, 0.72), smoothstep(0.35, 0.85, patches));
            return c * (0.9 + 0.16 * (tufts - 0.5) + 0.14 * (blades - 0.5));
        #elif PATTERN == 3
            float wet = smoothstep(0.45, 0.75, noise(p * 0.35));
            float grain = detail(noise(p * 6.0), 0.17, fw);
            return vec3((1.0 - 0.3 * wet) * (0.92 + 0.16 * (grain - 0.5)));
        #elif PATTERN == 4
            float grain = detail(noise(p * 14.0), 0.07, fw);
            float wear = noise(p * 0.2);
            return vec3(0.92 + 0.1 * (grain - 0.5) + 0.08 * (wear - 0.5));
        #elif PATTERN == 5
            float cell = mod(floor(p.x) + floor(p.y), 2.0);
            return vec3(mix(0.78 + 0.22 * cell, 0.89, clamp(fw - 0.5, 0.0, 1.0)));
        #else
            return vec3(1.0);
        #endif
        }
        #endif

        void main()
        {
        #if SHADOW_TAPS > 0
            float shade = sunlight();
        #else
            float shade = 1.0;
        #endif
        #ifdef LIGHT_PER_PIXEL
            vec3 n = normalize(worldNormal);
            vec4 base = colDiffuse * vertColor;
            vec2 terms = light(n);
            vec3 c = base.rgb * (ambientTint * terms.x + sunTint * (terms.y * mix(0.25, 1.0, shade)));
        #if PATTERN > 0
            c *= surface(n);
        #endif
            float alpha = base.a;
        #else
            vec3 c = ambientLit.rgb + sunLit * shade;
        #if PATTERN > 0
            c *= surface(worldNormal);
        #endif
            float alpha = ambientLit.a;
        #endif
            float fog = clamp(fogT, 0.0, 1.0);
            c = mix(c, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(c, alpha);
        }
        """;

    // Depth only, for the shadow map: the colour is never written anywhere.
    public const string DepthVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;

        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthVertexInstanced =
        """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;

        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>raylib's default shader with the model matrix per instance: what bare raylib needs
    /// to draw an instanced batch (its own default shader has no instance attribute).</summary>
    public const string BareVertexInstanced =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BareFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    public const string DepthFragment =
        """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // One triangle that covers the screen; its corners come straight in device coordinates.
    public const string SkyVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 rayRight;
        uniform vec3 rayUp;
        uniform vec3 rayForward;
        // The view ray is linear across the screen, so its corners' values interpolate to each pixel's exactly.
        out vec3 ray;

        void main()
        {
            ray = rayForward + rayRight * vertexPosition.x + rayUp * vertexPosition.y;
            // At the far end of the depth range, so drawn after the opaque meshes it only fills what they left open.
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>The sky with its clouds' noise read from <see cref="NoiseTable"/> or, where that
    /// texture could not be made, worked out per pixel.</summary>
    public static string SkyFragmentWith(bool noiseTable)
        => noiseTable
            ? SkyFragment.Replace("#version 330\n", $"#version 330\n#define NOISE_TABLE\n#define TABLE_SIZE {NoiseTable.Size}.0\n#define TABLE_OFFSET {NoiseTable.Offset}.0\n", StringComparison.Ordinal)
            : SkyFragment;

    public const string SkyFragment =
        """
        #version 330
        in vec3 ray;

        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float cloudCover;   // 0 clear .. 1 overcast

        out vec4 finalColor;

        #ifdef NOISE_TABLE
        uniform sampler2D noiseTable;  // the hash at each lattice point, one texel each

        // The same value noise: the eased offset moves the read between the four texels so that
        // the texture's linear blend is the eased one.
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = p - i;
            vec2 u = f * f * (3.0 - 2.0 * f);
            return texture(noiseTable, (i + u + (TABLE_OFFSET + 0.5)) / TABLE_SIZE).r;
        }
        #else
        float hash(vec2 p)
        {
            vec3 q = fract(vec3(p.xyx) * 0.1031);
            q += dot(q, q.yzx + 33.33);
            return fract((q.x + q.y) * q.z);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
                       mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        #endif

        void main()
        {
            vec3 dir = normalize(ray);
            float h = clamp(dir.y, 0.0, 1.0);
            vec3 c = mix(skyHorizon, skyTop, sqrt(h));
            if (cloudCover > 0.0 && dir.y > 0.0)
            {
                // A flat layer of cloud overhead: the ray's point on it, in two octaves of noise,
                // thinning toward the horizon where the layer is seen edge on.
                vec2 p = dir.xz / (dir.y + 0.12) * 1.6;
                float n = noise(p) * 0.65 + noise(p * 2.7 + 13.0) * 0.35;
                float cover = smoothstep(1.0 - cloudCover, 1.15 - cloudCover * 0.6, n) * smoothstep(0.0, 0.25, dir.y);
                vec3 cloud = mix(vec3(0.97, 0.97, 0.98), sunColor, 0.25) * mix(0.78, 1.0, n);
                c = mix(c, cloud, cover * 0.9);
            }
            // The sun's disc (about s^1024) and glow (s^24) by repeated squaring: a few multiplies
            // where pow() would cost an exp and a log per pixel of sky.
            float s = max(dot(dir, -sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
            float s64 = s16 * s16 * s16 * s16, s256 = s64 * s64 * s64 * s64;
            c += sunColor * (0.9 * (s256 * s256 * s256 * s256) + 0.15 * (s16 * s8));
            finalColor = vec4(c, 1.0);
        }
        """;
}
