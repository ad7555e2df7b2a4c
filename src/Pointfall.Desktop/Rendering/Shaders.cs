namespace Pointfall.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the renderer's programs.</summary>
internal static class Shaders
{
    public const int LightSlots = Platform.Rendering.RenderOptions.LightLimit;

    public const string MeshVertex = """
        #version 330 core
        layout(location = 0) in vec3 a_pos;
        layout(location = 1) in vec3 a_normal;
        layout(location = 2) in vec2 a_uv;
        layout(location = 3) in vec4 a_color;
        uniform mat4 u_model;
        uniform mat4 u_normalMat;
        uniform mat4 u_viewProj;
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        void main() {
            vec4 w = u_model * vec4(a_pos, 1.0);
            v_world = w.xyz;
            v_normal = mat3(u_normalMat) * a_normal;
            v_uv = a_uv;
            v_color = a_color;
            gl_Position = u_viewProj * w;
        }
        """;

    // Light slots: pos.xyz + type in w (0 spot, 1 point, 2 directional); dir.xyz + cosine of the
    // half cone in w; colour × intensity in rgb + range in w. Range falloff (1 − d²/r²)² reaches zero
    // exactly at the range; the spot edge softens over the outer fifth of the cone.
    public const string MeshFragment = """
        #version 330 core
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D u_tex;
        uniform vec4 u_color;
        uniform int u_unlit;
        uniform vec3 u_ambient;
        uniform int u_lightCount;
        uniform vec4 u_lightPos[8];
        uniform vec4 u_lightDir[8];
        uniform vec4 u_lightColor[8];
        out vec4 o_color;
        void main() {
            vec4 base = u_color * texture(u_tex, v_uv) * v_color;
            if (u_unlit != 0) {
                o_color = base;
                return;
            }
            vec3 n = normalize(v_normal);
            vec3 light = u_ambient;
            for (int i = 0; i < u_lightCount; i++) {
                vec4 p = u_lightPos[i];
                vec4 d = u_lightDir[i];
                vec4 c = u_lightColor[i];
                vec3 l;
                float att = 1.0;
                if (p.w > 1.5) {
                    l = -d.xyz;
                } else {
                    vec3 toLight = p.xyz - v_world;
                    float dist = length(toLight);
                    l = toLight / max(dist, 1e-4);
                    float x = clamp(1.0 - (dist * dist) / max(c.w * c.w, 1e-6), 0.0, 1.0);
                    att = x * x;
                    if (p.w < 0.5) {
                        float cd = dot(-l, d.xyz);
                        att *= smoothstep(d.w, mix(d.w, 1.0, 0.2), cd);
                    }
                }
                light += c.rgb * max(dot(n, l), 0.0) * att;
            }
            o_color = vec4(base.rgb * light, base.a);
        }
        """;

    // Alpha 0 marks a hidden point (a hole in the point store): it is sent outside the clip volume.
    // The point view (the LIDAR camera) recolours by distance or height on a viridis ramp (its ten
    // stops at equal steps) and darkens with distance from the eye, so near surfaces read first.
    public const string PointVertex = """
        #version 330 core
        layout(location = 0) in vec3 a_pos;
        layout(location = 3) in vec4 a_color;
        uniform mat4 u_model;
        uniform mat4 u_viewProj;
        uniform float u_size;
        uniform vec4 u_tint;
        uniform int u_view;
        uniform int u_colouring;
        uniform vec3 u_eye;
        uniform float u_fade;
        uniform vec2 u_ramp;
        out vec4 v_color;
        const vec3 RAMP[10] = vec3[10](
            vec3(0.267, 0.004, 0.329), vec3(0.282, 0.157, 0.471), vec3(0.243, 0.286, 0.537),
            vec3(0.192, 0.408, 0.557), vec3(0.149, 0.510, 0.557), vec3(0.122, 0.620, 0.537),
            vec3(0.208, 0.718, 0.475), vec3(0.431, 0.808, 0.345), vec3(0.710, 0.871, 0.169),
            vec3(0.992, 0.906, 0.145));
        vec3 ramp(float t) {
            float x = clamp(t, 0.0, 1.0) * 9.0;
            int i = min(int(x), 8);
            return mix(RAMP[i], RAMP[i + 1], x - float(i));
        }
        void main() {
            if (a_color.a <= 0.0) {
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                gl_PointSize = 1.0;
                v_color = vec4(0.0);
                return;
            }
            vec4 w = u_model * vec4(a_pos, 1.0);
            gl_Position = u_viewProj * w;
            gl_PointSize = u_size;
            vec4 c = a_color * u_tint;
            if (u_view != 0) {
                float d = distance(w.xyz, u_eye);
                float span = max(u_ramp.y - u_ramp.x, 1e-3);
                if (u_colouring == 1) {
                    c.rgb = ramp(1.0 - (d - u_ramp.x) / span);
                } else if (u_colouring == 2) {
                    c.rgb = ramp((w.y - u_ramp.x) / span);
                }
                if (u_fade > 0.0) {
                    c.rgb *= 1.0 - smoothstep(0.1 * u_fade, u_fade, d);
                }
            }
            v_color = c;
        }
        """;

    // Channels above 1 are saturated, alpha fades the dot; round dots drop the square's corners and
    // soften their rim. In the point view the dots are opaque (alpha folded into the colour, as over
    // the black background) and the rim darkens instead of fading, so no blending is needed and the
    // depth buffer holds every dot for the eye-dome pass.
    public const string PointFragment = """
        #version 330 core
        in vec4 v_color;
        uniform int u_round;
        uniform int u_isPoint;
        uniform int u_view;
        out vec4 o_color;
        void main() {
            vec4 c = clamp(v_color, 0.0, 1.0);
            if (u_round != 0 && u_isPoint != 0) {
                vec2 q = gl_PointCoord * 2.0 - 1.0;
                float r = dot(q, q);
                if (r > 1.0) {
                    discard;
                }
                float rim = 1.0 - smoothstep(0.55, 1.0, r);
                if (u_view != 0) {
                    c.rgb *= rim;
                } else {
                    c.a *= rim;
                }
            }
            if (u_view != 0) {
                c = vec4(c.rgb * c.a, 1.0);
            }
            o_color = c;
        }
        """;

    public const string LineVertex = """
        #version 330 core
        layout(location = 0) in vec3 a_pos;
        layout(location = 3) in vec4 a_color;
        uniform mat4 u_viewProj;
        out vec4 v_color;
        void main() {
            gl_Position = u_viewProj * vec4(a_pos, 1.0);
            v_color = a_color;
        }
        """;

    public const string LineFragment = """
        #version 330 core
        in vec4 v_color;
        out vec4 o_color;
        void main() {
            o_color = clamp(v_color, 0.0, 1.0);
        }
        """;

    // One triangle covering the screen, from the vertex id alone (no buffers).
    public const string FullScreenVertex = """
        #version 330 core
        out vec2 v_ndc;
        void main() {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
            v_ndc = p;
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    // A dark procedural sky: the view ray through each pixel comes from the inverse view-projection;
    // near-black at the zenith, a faint blue-grey band at the horizon, a darker ground below.
    public const string SkyFragment = """
        #version 330 core
        in vec2 v_ndc;
        uniform mat4 u_invViewProj;
        out vec4 o_color;
        void main() {
            vec4 a = u_invViewProj * vec4(v_ndc, -1.0, 1.0);
            vec4 b = u_invViewProj * vec4(v_ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            vec3 horizon = vec3(0.045, 0.05, 0.07);
            vec3 zenith = vec3(0.004, 0.005, 0.012);
            vec3 ground = vec3(0.012, 0.012, 0.015);
            vec3 c = dir.y >= 0.0
                ? mix(horizon, zenith, smoothstep(0.0, 0.6, dir.y))
                : mix(horizon, ground, smoothstep(0.0, 0.15, -dir.y));
            o_color = vec4(c, 1.0);
        }
        """;

    // Eye-dome lighting: each dot pixel compares its log₂ eye depth with eight neighbours at 1.5 px;
    // nearer neighbours (the rim of something in front) darken it by exp(−strength × Σ steps), so
    // edges show and the slope of a surface reads in the dots' shading. Background neighbours add
    // nothing. Eye depth from window depth z: d = 2nf / (f + n − (2z − 1)(f − n)).
    public const string PostFragment = """
        #version 330 core
        in vec2 v_ndc;
        uniform sampler2D u_scene;
        uniform sampler2D u_depth;
        uniform float u_vignette;
        uniform float u_edl;
        uniform vec2 u_texel;
        uniform vec2 u_nearFar;
        out vec4 o_color;
        const vec2 EDL_DIRS[8] = vec2[8](
            vec2(1.0, 0.0), vec2(0.7071, 0.7071), vec2(0.0, 1.0), vec2(-0.7071, 0.7071),
            vec2(-1.0, 0.0), vec2(-0.7071, -0.7071), vec2(0.0, -1.0), vec2(0.7071, -0.7071));
        float eyeLog(float z) {
            float n = u_nearFar.x;
            float f = u_nearFar.y;
            return log2(2.0 * n * f / (f + n - (2.0 * z - 1.0) * (f - n)));
        }
        void main() {
            vec2 uv = v_ndc * 0.5 + 0.5;
            vec4 c = texture(u_scene, uv);
            if (u_edl > 0.0) {
                float z = texture(u_depth, uv).r;
                if (z < 1.0) {
                    float lz = eyeLog(z);
                    float sum = 0.0;
                    for (int i = 0; i < 8; i++) {
                        float zn = texture(u_depth, uv + EDL_DIRS[i] * u_texel * 1.5).r;
                        if (zn < 1.0) {
                            sum += max(0.0, lz - eyeLog(zn));
                        }
                    }
                    c.rgb *= exp(-u_edl * sum);
                }
            }
            float d = length(v_ndc) * 0.7071;
            c.rgb *= 1.0 - u_vignette * smoothstep(0.45, 1.0, d);
            o_color = vec4(c.rgb, 1.0);
        }
        """;

}
