namespace MergeRing.Engine.Desktop;

/// <summary>
/// The scene's mesh shader: one directional light with ambient, a specular highlight scaled by
/// gloss and a faint rim, or the flat colour for unlit materials. Holds its uniform locations and
/// sets each uniform through GL directly, so a run of meshes binds the program once.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (unlit > 0.5) { finalColor = colDiffuse; return; }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(8.0, 64.0, gloss)) * gloss;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 color = base * (ambient + lightColor * diffuse) + lightColor * specular + rim;
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    private Shader shader;
    private int locMvp, locModel, locNormal, locColor, locLightDir, locLightColor, locAmbient, locViewPos, locGloss, locUnlit;

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        locMvp = Raylib.GetShaderLocation(shader, "mvp");
        locModel = Raylib.GetShaderLocation(shader, "matModel");
        locNormal = Raylib.GetShaderLocation(shader, "matNormal");
        locColor = Raylib.GetShaderLocation(shader, "colDiffuse");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locGloss = Raylib.GetShaderLocation(shader, "gloss");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
    }

    /// <summary>Binds the program; every setter below needs it bound.</summary>
    public void Begin() => Rlgl.EnableShader(shader.Id);

    public void End() => Rlgl.DisableShader();

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient, Vector3 viewPosition)
    {
        Vec3(locLightDir, direction);
        Vec3(locLightColor, color);
        Vec3(locAmbient, ambient);
        Vec3(locViewPos, viewPosition);
    }

    public void SetSurface(float gloss, bool unlit)
    {
        float u = unlit ? 1 : 0;
        Rlgl.SetUniform(locGloss, &gloss, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(locUnlit, &u, (int)ShaderUniformDataType.Float, 1);
    }

    public void SetColor(Vector4 rgba) => Rlgl.SetUniform(locColor, &rgba, (int)ShaderUniformDataType.Vec4, 1);

    /// <summary>
    /// The object's matrices from its world matrix and the camera's view-projection, both in
    /// System.Numerics' row-vector order; GL takes them transposed.
    /// </summary>
    public void SetTransform(in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(world));
        Matrix4x4.Invert(world, out var inverse);
        // The normal matrix is the inverse transpose; transposed once more for GL it is the inverse.
        Rlgl.SetUniformMatrix(locNormal, inverse);
        Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(world * viewProjection));
    }

    private void Vec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => Raylib.UnloadShader(shader);
}
