/*
 * Holds the GLSL source that SceneRenderer compiles, and the constants it uses to lay out instance
 * attributes and size its light arrays. The vertex stage places each instance and passes
 * world-space position and normal on; the fragment stage lights, adds emission and then fogs.
 * Uniform names, attribute locations and array sizes are repeated as literals in the strings, so a
 * change here must be matched in the constants and in SceneRenderer.
 */
namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// The one shader of the 3-D views: instanced meshes with a colour, a texture (scaled and offset per
/// instance), one directional light, up to four point lights, a sky-and-ground ambient term, emission,
/// an unlit switch and fog. Lighting is computed in our (left-handed) world space.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Must equal the literal 4 in the fragment shader's pointPositions and pointColors arrays.
    /// </summary>
    public const int MaxPointLights = 4;

    // Per-instance attributes start at 8, clear of the window library's own vertex attributes.
    public const int InstanceAttribute = 8;
    /// <summary>
    /// Four model rows, colour, emission and UV fill locations 8 to 14, in the order the instance
    /// data is stored.
    /// </summary>
    public const int InstanceVec4s = 7;

    /// <summary>
    /// With a scale of (2,1,1) the cofactor matrix is diag(1,2,2), so normal (1,1,0) becomes
    /// (1,2,0), still perpendicular to the stretched surface. A mirroring model has a negative
    /// determinant, which flips the cofactor result, hence the negation. iUV holds scale in xy and
    /// offset in zw.
    /// </summary>
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        layout(location = 2) in vec3 inNormal;
        layout(location = 8) in vec4 iModel0;
        layout(location = 9) in vec4 iModel1;
        layout(location = 10) in vec4 iModel2;
        layout(location = 11) in vec4 iModel3;
        layout(location = 12) in vec4 iColor;
        layout(location = 13) in vec4 iEmission;
        layout(location = 14) in vec4 iUV;

        uniform mat4 viewProjection;

        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        out vec4 vEmission;

        void main()
        {
            // The rows of our row-vector matrix are the columns of the same map written column-wise.
            mat4 model = mat4(iModel0, iModel1, iModel2, iModel3);
            vec4 world = model * vec4(inPosition, 1.0);
            mat3 m = mat3(model);
            // Cofactor matrix: the inverse transpose up to scale, right for non-uniformly scaled boxes.
            vec3 n = cross(m[1], m[2]) * inNormal.x + cross(m[2], m[0]) * inNormal.y + cross(m[0], m[1]) * inNormal.z;
            float det = dot(m[0], cross(m[1], m[2]));
            vNormal = det < 0.0 ? -n : n;
            vWorld = world.xyz;
            vUV = inUV * iUV.xy + iUV.zw;
            vColor = iColor;
            vEmission = iEmission;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// An emission w of 0.5 or more skips lighting. Point light fades with the square of the
    /// remaining range: at distance 5 of range 10 it is 0.25. fogParams holds mode, start, end and
    /// density; linear fog from 10 to 50 keeps 30/40 = 0.75 of the colour at distance 20. Fog comes
    /// after emission, so glowing surfaces fade too, and alpha is left alone.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        in vec4 vEmission;

        uniform sampler2D texture0;
        uniform vec3 eyePosition;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int pointCount;
        uniform vec4 pointPositions[4];
        uniform vec3 pointColors[4];
        uniform vec4 fogParams;
        uniform vec3 fogColor;

        out vec4 fragColor;

        void main()
        {
            vec4 base = texture(texture0, vUV) * vColor;
            vec3 rgb = base.rgb;
            if (vEmission.w < 0.5)
            {
                vec3 n = normalize(vNormal);
                // Sky-lit from above, a little darker from below.
                vec3 light = ambientColor * (0.8 + 0.2 * n.y);
                light += lightColor * max(dot(n, -lightDirection), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPositions[i].xyz - vWorld;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointPositions[i].w, 0.0, 1.0);
                    light += pointColors[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fall * fall;
                }
                rgb *= light;
            }
            rgb += vEmission.rgb;
            if (fogParams.x > 0.5)
            {
                float dist = length(vWorld - eyePosition);
                float f;
                if (fogParams.x < 1.5) f = clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-4), 0.0, 1.0);
                else if (fogParams.x < 2.5) f = exp(-fogParams.w * dist);
                else f = exp(-(fogParams.w * dist) * (fogParams.w * dist));
                rgb = mix(fogColor, rgb, f);
            }
            fragColor = vec4(rgb, base.a);
        }
        """;
}
