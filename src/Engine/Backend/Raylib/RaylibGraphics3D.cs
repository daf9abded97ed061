/*
 * Draws a camera's view with raylib and its lower layer, rlgl. BeginView builds the shader
 * programs on first use, opens raylib's 3D mode and sets the starting state; mesh, outline and
 * sprite calls do nothing outside an open view, and EndView closes it. Those calls fetch their GPU
 * copies through GetMesh and GetTexture and switch blending through SetBlend, which tracks the
 * current mode. Instanced draws fill a shared scratch array, copy it to a buffer tied to the
 * mesh's vertex array and draw once. Screen text needs no open view.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using EBlend = Engine.Rendering.BlendMode;
using EColor = Engine.Color;
using RL = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace Engine.Backend.Raylib;

/// <summary>
/// The 3D world through raylib. Engine geometry is left-handed; raylib's is right-handed, so every position, normal
/// and matrix is mirrored in z, and each triangle is faced by its normals when a mesh is uploaded.
/// Meshes and textures are uploaded on first use and again when their version changes.
/// </summary>
internal sealed unsafe class RaylibGraphics3D : IGraphics3D, IDisposable
{
    /// <summary>
    /// raylib's DrawMesh fills mvp and matNormal, which it finds by these names, as it does the
    /// vertex attributes; renaming one would leave it unset. The uv uniforms are set by
    /// SetTextureTransform.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The light's terms come from the engine's one definition of it, so a flat face's shade can be worked out in code.
    private static readonly string FragmentShader = WithLight(FragmentShaderTemplate);

    /// <summary>
    /// WithLight puts numbers in place of the LIGHT_ words. InstancedFragmentShader is then made by
    /// replacing two exact pieces of the text, the colDiffuse declaration and its use, so an edit
    /// to either must be matched there. The sky term runs from 0 for a normal straight down to 1
    /// for one straight up.
    /// </summary>
    private const string FragmentShaderTemplate = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            float light = LIGHT_BASE + LIGHT_SKY * sky + LIGHT_SUN * diffuse;
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    // Untextured surfaces: the light worked out per vertex and the colour only passed on, so a pixel costs a copy.
    // Across a flat face the light is the same either way; software GL pays per pixel far more than per vertex.
    private static readonly string FlatVertexShader = WithLight("""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 lightDir;
        out vec4 fragColor;
        void main() {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float light = unlit > 0.5 ? 1.0 : LIGHT_BASE + LIGHT_SKY * (0.5 + 0.5 * n.y) + LIGHT_SUN * max(dot(n, -lightDir), 0.0);
            fragColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """);

    /// <summary>
    /// Here mvp holds only view and projection, as each copy brings its own model matrix. The dot
    /// of the first column with its cofactor is the determinant, whose sign puts normals right
    /// under a mirroring matrix: with scale (-1, 1, 1) the cofactors turn an up normal (0, 1, 0)
    /// into (0, -1, 0), and the sign of -1 turns it back.
    /// </summary>
    private static readonly string FlatInstancedVertexShader = WithLight("""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 mvp;
        uniform float unlit;
        uniform vec3 lightDir;
        out vec4 fragColor;
        void main() {
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cof * vertexNormal) * sign(dot(m[0], cof[0]));
            float light = unlit > 0.5 ? 1.0 : LIGHT_BASE + LIGHT_SKY * (0.5 + 0.5 * n.y) + LIGHT_SUN * max(dot(n, -lightDir), 0.0);
            fragColor = vec4(instanceColor.rgb * light, instanceColor.a);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """);

    private const string FlatFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // The lit fragment program with the colour from the copy instead of the uniform.
    private static readonly string InstancedFragmentShader = FragmentShader
        .Replace("uniform vec4 colDiffuse;", "in vec4 fragColor;")
        .Replace("* colDiffuse;", "* fragColor;");

    /// <summary>
    /// The invariant culture keeps the decimal mark a point, and the format forces at least one
    /// decimal, so 1 becomes 1.0, a float literal in GLSL; a sixth decimal is rounded away.
    /// </summary>
    private static string WithLight(string source) => source
        .Replace("LIGHT_BASE", WorldLight.Base.ToString("0.0####", System.Globalization.CultureInfo.InvariantCulture))
        .Replace("LIGHT_SKY", WorldLight.Sky.ToString("0.0####", System.Globalization.CultureInfo.InvariantCulture))
        .Replace("LIGHT_SUN", WorldLight.Sun.ToString("0.0####", System.Globalization.CultureInfo.InvariantCulture));

    // The same lighting for many copies of one mesh: each copy's model matrix and colour come in as per-instance
    // attributes; the fragment program reads the colour as the single-copy one reads its uniform.
    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceColor;
        uniform mat4 mvp;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragColor = instanceColor;
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            // The cofactor matrix turns normals like the inverse transpose, without an inverse per vertex.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cof * vertexNormal) * sign(dot(m[0], cof[0]));
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Keyed by object, not content. A mesh with nothing to draw is stored too, with a vertex count
    /// of 0, so it is not tried again until its version changes.
    /// </summary>
    private readonly Dictionary<Engine.Rendering.Mesh, (Raylib_cs.Mesh gpu, int version)> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, (Texture2D gpu, int version)> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>A shader program and where its uniforms are.</summary>
    private sealed class Program3D
    {
        public Shader Shader;
        /// <summary>
        /// A location of -1 means the program has no such input. The two attribute slots start
        /// there, so a program that failed to load does not pass for an instancing one.
        /// </summary>
        public int Mvp, Color, UvOffset, UvScale, Unlit, Texture, Transform = -1, InstanceColor = -1;
        public bool Valid;

        public static Program3D Load(string vertex, string fragment)
        {
            var p = new Program3D { Shader = RL.LoadShaderFromMemory(vertex, fragment) };
            p.Valid = RL.IsShaderValid(p.Shader);
            if (!p.Valid) return p;
            p.Mvp = RL.GetShaderLocation(p.Shader, "mvp");
            p.Color = RL.GetShaderLocation(p.Shader, "colDiffuse");
            p.UvOffset = RL.GetShaderLocation(p.Shader, "uvOffset");
            p.UvScale = RL.GetShaderLocation(p.Shader, "uvScale");
            p.Unlit = RL.GetShaderLocation(p.Shader, "unlit");
            p.Texture = RL.GetShaderLocation(p.Shader, "texture0");
            p.Transform = RL.GetShaderLocationAttrib(p.Shader, "instanceTransform");
            p.InstanceColor = RL.GetShaderLocationAttrib(p.Shader, "instanceColor");
            // A uniform keeps its value in the program, so setting it once at load is enough. The
            // direction is mirrored like the normals it is compared with.
            RL.SetShaderValue(p.Shader, RL.GetShaderLocation(p.Shader, "lightDir"), RaylibConvert.ToRl(WorldLight.Direction), ShaderUniformDataType.Vec3);
            return p;
        }

        public void Unload() { if (Valid) RL.UnloadShader(Shader); }
    }

    // Both instancing programs read the copies' matrices from these attribute slots (and their colours from the next
    // one), past raylib's own.
    private const int InstanceLocation = 8;
    private Program3D lit = null!, flat = null!, litInstanced = null!, flatInstanced = null!;
    private Raylib_cs.Material material, flatMaterial;
    private bool canInstance;
    // One per-instance matrix buffer per mesh array object, grown as needed.
    private readonly Dictionary<uint, (uint vbo, int capacity)> instanceBuffers = new();
    private Instance[] instanceScratch = new Instance[64];

    /// <summary>What each copy of an instanced draw reads: its model matrix (in raylib's space) and its colour.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        /// <summary>
        /// The order and size of these fields must match the attributes set in InstanceBuffer: 64
        /// bytes of matrix, then 16 of colour, 80 per copy.
        /// </summary>
        public Matrix4x4 Transform;
        public Vector4 Color;
    }
    private bool ready;
    private Camera3D camera;
    private Vector3 viewPosition;
    private bool inView;
    /// <summary>
    /// SetBlend's record of the mode GL is in. It skips the switch when the two agree, so blending
    /// changed elsewhere during a view would go unseen.
    /// </summary>
    private EBlend currentBlend;
    private Texture? dotTexture;

    private void EnsureReady()
    {
        if (ready) return;
        ready = true;
        lit = Program3D.Load(VertexShader, FragmentShader);
        flat = Program3D.Load(FlatVertexShader, FlatFragmentShader);
        material = RL.LoadMaterialDefault();
        flatMaterial = RL.LoadMaterialDefault();
        if (lit.Valid) material.Shader = lit.Shader;
        else EngineLog.Warning("The lit shader did not compile; meshes draw without shading.");
        // Without its own program an untextured surface takes the textured one (the default texture is white).
        if (!flat.Valid) flat = lit;
        if (flat.Valid) flatMaterial.Shader = flat.Shader;
        litInstanced = Program3D.Load(InstancedVertexShader, InstancedFragmentShader);
        flatInstanced = Program3D.Load(FlatInstancedVertexShader, FlatFragmentShader);
        // The textured program can stand in because DrawInstances binds a white texture for
        // untextured materials. After this line flatInstanced has either passed the test or is
        // litInstanced itself, so canInstance need only test that one.
        if (!Instances(flatInstanced)) flatInstanced = litInstanced;
        canInstance = Instances(litInstanced);
        if (!canInstance) EngineLog.Warning("The instancing shader did not compile; copies of a mesh draw one by one.");
    }

    /// <summary>
    /// A mat4 attribute takes four slots, 8 to 11, which puts the colour at 12.
    /// </summary>
    private static bool Instances(Program3D p) => p.Transform == InstanceLocation && p.InstanceColor == InstanceLocation + 4;

    public void BeginView(in CameraView view)
    {
        EnsureReady();
        RaylibGraphics2D.UseDefaultShader();
        if (view.Clear == CameraClear.SolidColor) RL.ClearBackground(RaylibConvert.ToRl(view.Background));
        var fwd = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        viewPosition = view.Position;
        // raylib reads this number as an angle in perspective but as the visible height in
        // orthographic mode, so the half height is doubled: a size of 5 shows 10 units.
        camera = new Camera3D(RaylibConvert.ToRl(view.Position), RaylibConvert.ToRl(view.Position + fwd), RaylibConvert.ToRl(up),
            view.Orthographic ? view.OrthographicSize * 2f : view.FieldOfView,
            view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Rlgl.DrawRenderBatchActive();
        // Must come before BeginMode3D, which builds the projection from these planes. Near is at
        // least 0.01 and far at least one unit past the near given: 0 and 0.5 become 0.01 and 1.
        Rlgl.SetClipPlanes(Math.Max(0.01, view.NearClip), Math.Max(view.NearClip + 1, view.FarClip));
        RL.BeginMode3D(camera);
        Rlgl.EnableBackfaceCulling();
        // 1 culls back faces, 0 front faces. Mesh draws rely on 1 being set; DrawOutline changes
        // it and puts it back.
        Rlgl.SetCullFace(1);
        currentBlend = EBlend.Opaque;
        inView = true;
    }

    public void EndView()
    {
        if (!inView) return;
        // Going back to opaque turns depth writes on again; with them off, the next clear would
        // leave old depth in place.
        SetBlend(EBlend.Opaque);
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
        inView = false;
    }

    public void DrawMesh(Engine.Rendering.Mesh mesh, in Matrix4x4 world, Engine.Rendering.Material mat)
    {
        if (!inView) return;
        var gpu = GetMesh(mesh);
        if (gpu.VertexCount == 0) return;
        var blend = mat.EffectiveBlend;
        SetBlend(blend);
        bool textured = mat.Texture != null;
        var p = textured ? lit : flat;
        // This copies the struct, but Maps is a pointer, so the writes below reach the shared
        // material. Colour and texture therefore have to be set on each draw, or the last draw's
        // would show.
        var m = textured ? material : flatMaterial;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRl(mat.Color);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? GetTexture(mat.Texture!) : DefaultTexture;
        SetTextureTransform(p, mat.TextureOffset, mat.TextureScale);
        // Set each time, as the program remembers the last draw's value. Additive materials skip
        // the light too.
        RL.SetShaderValue(p.Shader, p.Unlit, mat.Unlit || blend == EBlend.Additive ? 1f : 0f, ShaderUniformDataType.Float);
        RL.DrawMesh(gpu, m, RaylibConvert.ToRlMatrix(world));
    }

    private static void SetTextureTransform(Program3D p, Vector2 offset, Vector2 scale)
    {
        if (p.UvOffset >= 0) RL.SetShaderValue(p.Shader, p.UvOffset, offset, ShaderUniformDataType.Vec2);
        if (p.UvScale >= 0) RL.SetShaderValue(p.Shader, p.UvScale, scale, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// All copies in one draw call: per-call work in a software GL costs about as much as a small mesh, so a board of
    /// a few hundred boxes is drawn in a few dozen calls.
    /// </summary>
    public void DrawMeshInstances(Engine.Rendering.Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, Engine.Rendering.Material mat)
    {
        if (!inView || worlds.Length == 0) return;
        // DrawInstances draws opaque, so blended copies go one by one, as does a single copy,
        // which has no calls to save.
        if (!canInstance || mat.EffectiveBlend != EBlend.Opaque || worlds.Length == 1)
        {
            foreach (ref readonly var w in worlds) DrawMesh(mesh, w, mat);
            return;
        }
        Reserve(worlds.Length);
        var c = ColorOf(mat);
        // Row vectors pass left to right: the first Mirror undoes the flip made to the vertices at
        // upload, the world matrix places them, and the second flips the result. A move of (1, 2,
        // 3) becomes (1, 2, -3), and a rotation stays a rotation.
        for (int i = 0; i < worlds.Length; i++) instanceScratch[i] = new Instance { Transform = Mirror * worlds[i] * Mirror, Color = c };
        DrawInstances(mesh, worlds.Length, mat);
    }

    /// <summary>Copies that differ only in colour, in one draw call all the same.</summary>
    public void DrawMeshInstances(Engine.Rendering.Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Engine.Rendering.Material> mats)
    {
        // mats needs an entry for each matrix. The shared draw reads only the colour per copy;
        // texture, its offset and scale, and unlit come from mats[0], and blending is opaque, so
        // the caller must pass materials that agree on those.
        if (!inView || worlds.Length == 0) return;
        if (!canInstance || worlds.Length == 1)
        {
            for (int i = 0; i < worlds.Length; i++) DrawMesh(mesh, worlds[i], mats[i]);
            return;
        }
        Reserve(worlds.Length);
        for (int i = 0; i < worlds.Length; i++) instanceScratch[i] = new Instance { Transform = Mirror * worlds[i] * Mirror, Color = ColorOf(mats[i]) };
        DrawInstances(mesh, worlds.Length, mats[0]);
    }

    /// <summary>
    /// Call before filling, since growing drops the old contents. From 64 entries, 100 copies give
    /// 128 and 300 give 300.
    /// </summary>
    private void Reserve(int n)
    {
        if (instanceScratch.Length < n) instanceScratch = new Instance[Math.Max(n, instanceScratch.Length * 2)];
    }

    private static Vector4 ColorOf(Engine.Rendering.Material m) => new(m.Color.R, m.Color.G, m.Color.B, m.Color.A);

    /// <summary>Draws the first <paramref name="n"/> copies of the scratch list (mirrored into raylib's space already).</summary>
    private void DrawInstances(Engine.Rendering.Mesh mesh, int n, Engine.Rendering.Material mat)
    {
        var gpu = GetMesh(mesh);
        if (gpu.VertexCount == 0 || gpu.VaoId == 0) return;
        // A blend switch flushes raylib's batch, which binds its own program, so this comes before
        // EnableShader.
        SetBlend(EBlend.Opaque);
        // A row-vector matrix in memory is the column-major matrix GL reads.
        uint vbo = InstanceBuffer(gpu.VaoId, n);
        fixed (Instance* data = instanceScratch) Rlgl.UpdateVertexBuffer(vbo, data, n * sizeof(Instance), 0);

        var p = mat.Texture != null ? litInstanced : flatInstanced;
        Rlgl.EnableShader(p.Shader.Id);
        // View, then projection; the model part is left to each copy's matrix. This works only
        // inside a view, while rlgl holds the camera's matrices.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(p.Mvp, mvp);
        var offset = mat.TextureOffset; var scale = mat.TextureScale;
        if (p.UvOffset >= 0) Rlgl.SetUniform(p.UvOffset, &offset, (int)ShaderUniformDataType.Vec2, 1);
        if (p.UvScale >= 0) Rlgl.SetUniform(p.UvScale, &scale, (int)ShaderUniformDataType.Vec2, 1);
        float unlit = mat.Unlit ? 1f : 0f;
        Rlgl.SetUniform(p.Unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        // An upload in GetTexture is over before this bind, so it cannot disturb it. White is
        // bound for untextured draws in case flatInstanced is really litInstanced.
        Rlgl.EnableTexture(mat.Texture != null ? GetTexture(mat.Texture).Id : Rlgl.GetTextureIdDefault());
        if (p.Texture >= 0) Rlgl.SetUniform(p.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, n);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Returns a buffer with room for count copies, already wired into the vertex array. Growth
    /// doubles: a first request for 100 goes 16, 32, 64, 128, and a later one for 200 makes 256.
    /// </summary>
    private uint InstanceBuffer(uint vao, int count)
    {
        if (instanceBuffers.TryGetValue(vao, out var b) && b.capacity >= count) return b.vbo;
        if (b.vbo != 0) Rlgl.UnloadVertexBuffer(b.vbo);
        int capacity = Math.Max(16, b.capacity * 2);
        while (capacity < count) capacity *= 2;
        // GL records attribute settings in the bound vertex array and points them at the bound
        // buffer. The array is therefore bound first, and LoadVertexBuffer leaves the new buffer
        // bound for the loop.
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
        // Four columns of the matrix, then the colour.
        for (uint i = 0; i < 5; i++)
        {
            uint loc = (uint)InstanceLocation + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, Rlgl.FLOAT, false, sizeof(Instance), (int)(i * sizeof(Vector4)));
            // Step once per copy, not once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        instanceBuffers[vao] = (vbo, capacity);
        return vbo;
    }

    public void DrawOutline(Engine.Rendering.Mesh mesh, in Matrix4x4 world, EColor color, float width)
    {
        if (!inView) return;
        var gpu = GetMesh(mesh);
        if (gpu.VertexCount == 0) return;
        SetBlend(EBlend.Opaque);
        var c = mesh.Bounds.Center;
        // Grows the mesh about the centre of its bounds, not its origin, so opposite sides gain
        // the same rim. Width is a fraction: 0.05 takes a half extent of 2 to 2.1, and a negative
        // width counts as 0.
        var grown = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(1f + Math.Max(0f, width)) * Matrix4x4.CreateTranslation(c) * world;
        flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRl(color);
        flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        SetTextureTransform(flat, Vector2.Zero, Vector2.One);
        RL.SetShaderValue(flat.Shader, flat.Unlit, 1f, ShaderUniformDataType.Float);
        // Only the far side of the grown shell shows, as a rim around the object.
        Rlgl.SetCullFace(0);
        RL.DrawMesh(gpu, flatMaterial, RaylibConvert.ToRlMatrix(grown));
        Rlgl.SetCullFace(1);
    }

    public void DrawSprite(Vector3 position, float size, float rotation, EColor color, Texture? texture, EBlend blend)
    {
        if (!inView || size <= 0) return;
        // Opaque is taken as alpha blending, so a texture's soft edges show and sprites write no
        // depth.
        SetBlend(blend == EBlend.Opaque ? EBlend.Transparent : blend);
        var tex = GetTexture(texture ?? (dotTexture ??= Texture.SoftDot()));
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var sz = new Vector2(size, size);
        RL.DrawBillboardPro(camera, tex, src, RaylibConvert.ToRl(position), camera.Up, sz, sz / 2f, rotation, RaylibConvert.ToRl(color));
    }

    /// <summary>
    /// Works in screen pixels. The pivot is the part of the text that lands on position: (0, 0) its
    /// top left, (1, 1) its bottom right.
    /// </summary>
    public void DrawScreenText(string text, Vector2 position, float pixelSize, EColor color, Vector2 pivot, EColor outline)
    {
        var font = RL.GetFontDefault();
        float spacing = pixelSize / 10f;
        var size = RL.MeasureTextEx(font, text, pixelSize, spacing);
        var at = new Vector2(MathF.Round(position.X - size.X * pivot.X), MathF.Round(position.Y - size.Y * pivot.Y));
        if (outline.A > 0f)
        {
            var oc = RaylibConvert.ToRl(outline);
            // At least one pixel: size 28 gives 2, while size 6 rounds to 0 and is raised to 1.
            // The eight offset copies go first so the text lies over them.
            float o = MathF.Max(1f, MathF.Round(pixelSize / 14f));
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) RL.DrawTextEx(font, text, at + new Vector2(dx * o, dy * o), pixelSize, spacing, oc);
        }
        RL.DrawTextEx(font, text, at, pixelSize, spacing, RaylibConvert.ToRl(color));
    }

    private void SetBlend(EBlend blend)
    {
        if (blend == currentBlend) return;
        // Sprites queued so far belong to the old blend mode and must be drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        if (currentBlend != EBlend.Opaque) { RL.EndBlendMode(); Rlgl.EnableDepthMask(); }
        currentBlend = blend;
        if (blend == EBlend.Opaque) return;
        // Blended things test depth against solids but do not hide each other.
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(blend == EBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private Raylib_cs.Mesh GetMesh(Engine.Rendering.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var e) && e.version == mesh.Version) return e.gpu;
        // A missed lookup leaves e at its default, with 0 vertices, so only a stale upload is
        // freed.
        if (e.gpu.VertexCount > 0)
        {
            // GL may give the freed vertex array's number to a later upload. An entry left behind
            // would then be taken for that array's own, though its attributes were never set
            // there.
            DropInstanceBuffer(e.gpu.VaoId);
            RL.UnloadMesh(e.gpu);
        }
        var gpu = Upload(mesh);
        meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    public void ReleaseMesh(Engine.Rendering.Mesh mesh)
    {
        if (!meshes.Remove(mesh, out var e) || e.gpu.VertexCount == 0) return;
        DropInstanceBuffer(e.gpu.VaoId);
        RL.UnloadMesh(e.gpu);
    }

    /// <summary>Meshes uploaded and not yet freed.</summary>
    internal int LiveMeshes => meshes.Count;

    private void DropInstanceBuffer(uint vao)
    {
        if (instanceBuffers.Remove(vao, out var b) && b.vbo != 0) Rlgl.UnloadVertexBuffer(b.vbo);
    }

    /// <summary>
    /// Returns a mesh with 0 vertices when there is nothing to draw or too much; callers test for
    /// that count. Normals and UV must have an entry for each vertex, and the length of Triangles
    /// must be a multiple of three.
    /// </summary>
    private static Raylib_cs.Mesh Upload(Engine.Rendering.Mesh m)
    {
        var gpu = new Raylib_cs.Mesh();
        int vc = m.Vertices.Length;
        if (vc == 0 || vc > ushort.MaxValue || m.Triangles.Length == 0)
        {
            if (vc > ushort.MaxValue) EngineLog.Error($"{m} has too many vertices to draw.");
            return gpu;
        }
        gpu.VertexCount = vc;
        gpu.TriangleCount = m.Triangles.Length / 3;
        // Taken from raylib's allocator, because UnloadMesh frees these arrays with it.
        gpu.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        gpu.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        gpu.Indices = (ushort*)RL.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            var v = RaylibConvert.ToRl(m.Vertices[i]);
            var n = RaylibConvert.ToRl(m.Normals[i]);
            gpu.Vertices[i * 3] = v.X; gpu.Vertices[i * 3 + 1] = v.Y; gpu.Vertices[i * 3 + 2] = v.Z;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            gpu.TexCoords[i * 2] = m.UV[i].X; gpu.TexCoords[i * 2 + 1] = m.UV[i].Y;
        }
        var tris = m.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var pa = RaylibConvert.ToRl(m.Vertices[a]); var pb = RaylibConvert.ToRl(m.Vertices[b]); var pc = RaylibConvert.ToRl(m.Vertices[c]);
            // Only the sign matters, so the sum is not normalized. With corners (0, 0, 0), (1, 0,
            // 0) and (0, 1, 0) the cross product is (0, 0, 1); normals adding up to (0, 0, -3)
            // give -3, and b and c swap. Zero keeps the order.
            var n = RaylibConvert.ToRl(m.Normals[a] + m.Normals[b] + m.Normals[c]);
            // Counter-clockwise seen from the side the normals point to is raylib's front.
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), n) < 0) (b, c) = (c, b);
            gpu.Indices[t] = (ushort)a; gpu.Indices[t + 1] = (ushort)b; gpu.Indices[t + 2] = (ushort)c;
        }
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    private Texture2D GetTexture(Texture tex)
    {
        if (textures.TryGetValue(tex, out var e) && e.version == tex.Version) return e.gpu;
        if (e.gpu.Id != 0) RL.UnloadTexture(e.gpu);
        var bytes = new byte[tex.Width * tex.Height * 4];
        for (int i = 0; i < tex.Pixels.Length; i++)
        {
            var c = RaylibConvert.ToRl(tex.Pixels[i]);
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        Texture2D gpu;
        fixed (byte* p = bytes)
        {
            // The image borrows the pinned array just for the upload, so it must not go to
            // UnloadImage, which would try to free managed memory.
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureWrap(gpu, TextureWrap.Repeat);
        RL.SetTextureFilter(gpu, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        textures[tex] = (gpu, tex.Version);
        return gpu;
    }

    /// <summary>
    /// Call while the GL context is still open. Resetting ready makes a second call do nothing and
    /// lets a later BeginView rebuild the programs.
    /// </summary>
    public void Dispose()
    {
        if (!ready) return;
        foreach (var (vbo, _) in instanceBuffers.Values) if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        instanceBuffers.Clear();
        foreach (var (gpu, _) in meshes.Values) if (gpu.VertexCount > 0) RL.UnloadMesh(gpu);
        foreach (var (gpu, _) in textures.Values) if (gpu.Id != 0) RL.UnloadTexture(gpu);
        meshes.Clear(); textures.Clear();
        // Programs can stand in for one another; Distinct compares references here, so each is
        // unloaded once.
        foreach (var p in new[] { lit, flat, litInstanced, flatInstanced }.Distinct()) p.Unload();
        ready = false;
    }
}
