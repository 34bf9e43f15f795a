namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// The shading of every shape, tuned for a bright cartoon look that never burns out to white: a warm key
/// light from the sun, a hemisphere ambient (cool sky from above, warm bounce from the floor), a soft rim
/// that keeps silhouettes readable, a little darkening low on upright faces where they meet the floor,
/// and a gentle shoulder that rolls bright colours off before they clip. The colour is the material's
/// times the vertex colour, so one shader draws single shapes (white vertices) and merged meshes (colours
/// baked in, white material).
/// </summary>
internal static class LitShader
{
    // Lighting runs per vertex: the shapes are low-poly, so per-pixel lighting would look much the same,
    // and the fragment stage stays a plain copy of the colour.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 fragColor;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = colDiffuse * vertexColor;
            float diffuse = clamp((dot(n, -lightDir) + 0.25) / 1.25, 0.0, 1.0);
            vec3 key = lightColor * vec3(1.06, 1.0, 0.9) * diffuse;
            vec3 sky = ambient * vec3(0.96, 1.0, 1.1);
            vec3 ground = ambient * vec3(0.92, 0.8, 0.68);
            vec3 hemi = mix(ground, sky, n.y * 0.5 + 0.5);
            float side = 1.0 - clamp(abs(n.y), 0.0, 1.0);
            float occlusion = mix(1.0, mix(0.8, 1.0, smoothstep(0.0, 0.45, position.y)), side);
            vec3 toEye = normalize(viewPos - position);
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.18;
            vec3 lit = base.rgb * (hemi + key) * occlusion + lightColor * rim * (0.5 + 0.5 * base.rgb);
            vec3 over = max(lit - 0.7, 0.0);
            lit = min(lit, 0.7) + over / (1.0 + over * 2.2);
            fragColor = vec4(lit, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The shadows on the floor: the vertex colour times the material's, no light and no texture. raylib's
    // default shader would multiply in its one-pixel white texture, and the software renderer samples it for
    // every blended pixel of every disc: twice the cost of the colour alone, for the same picture.
    public const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            fragColor = colDiffuse * vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainFragment = Fragment;
}
