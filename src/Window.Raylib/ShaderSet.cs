/*
 * Compiles the renderer's GLSL programs through raylib and keeps, with each surface program, its
 * uniform locations and a material bound to it. Fragment sources for surfaces are joined from a
 * head that declares the inputs, a shading function named surface, and a main that calls it, so
 * one shading text serves both meshes and ray-cast spheres. The ShaderSet constructor hands these
 * texts to Surface, which loads them by way of Load and then looks up locations; the saturation
 * and canvas shape programs go through Load alone and keep their locations in the set itself.
 * Values are later pushed through the SurfaceShader setters, which skip a location of -1, so the
 * same calling code can drive toon, lit and unlit. Construction needs a live graphics context, and
 * Dispose has to run while that context still exists.
 */
using System.Numerics;
using Corral.Engine.Logging;

namespace Corral.Window.Raylib;

/// <summary>A compiled program and the locations of the uniforms the renderer sets.</summary>
internal sealed class SurfaceShader
{
    public RL.Shader Shader;
    /// <summary>
    /// -1 means the program has no such uniform. Locations belong to this program alone and must
    /// not be passed to another SurfaceShader.
    /// </summary>
    public int ColMain = -1, ColHighlight = -1, ColShadow = -1, LightDir = -1, LightColor = -1, Ambient = -1, ViewPos = -1, Tiling = -1;
    /// <summary>
    /// A struct field rather than a property, so that Surface can assign its Shader member in
    /// place. Its Maps block is allocated natively and is released by ShaderSet.Dispose.
    /// </summary>
    public RL.Material Material;

    /// <summary>
    /// Looks at the program id only. It guards the write through Locs in Surface and the unload in
    /// Dispose.
    /// </summary>
    public bool Valid => Shader.Id != 0;

    /// <summary>
    /// The value is stored in this program and stays until it is set again. The plain, instanced
    /// and sphere variants are separate programs, so a colour has to be set on each one that will
    /// draw. The type argument must match the GLSL declaration, here vec4.
    /// </summary>
    public void SetColor(int loc, Vector4 value)
    {
        if (loc >= 0)
            RLib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Vec4);
    }

    public void SetVec3(int loc, Vector3 value)
    {
        if (loc >= 0)
            RLib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Vec3);
    }

    public void SetVec2(int loc, Vector2 value)
    {
        if (loc >= 0)
            RLib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Meant for scalar uniforms such as ambient; like the other setters it does nothing for a
    /// negative location.
    /// </summary>
    public void SetFloat(int loc, float value)
    {
        if (loc >= 0)
            RLib.SetShaderValue(Shader, loc, value, RL.ShaderUniformDataType.Float);
    }
}

/// <summary>The programs of the renderer: surfaces (toon, lit, unlit; each plain and instanced), passes and canvas shapes.</summary>
internal sealed class ShaderSet : IDisposable
{
    /// <summary>
    /// Here mvp already contains the model transform, so it is applied to the raw vertex, while
    /// matModel only supplies the world position for shading. The normal is given w = 0 so that
    /// translation cannot shift it.
    /// </summary>
    internal const string VertexPlain = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp is applied to a position already in world space, so it must not contain the
    /// instance's own transform. For the normals, take a scale of (2, 1, 1): s2 is (4, 1, 1), so x
    /// is divided by 4 and then multiplied by 2, giving the inverse scale of one half. The 1e-8
    /// floor prevents a division by zero when an axis is scaled to nothing.
    /// </summary>
    internal const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            // Normal transform of a scaled rotation without a matrix inverse: divide by the squared axis scales.
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragPosition = world.xyz;
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    // The surfaces' shading, each a function of the surface point, its normal and its texture
    // coordinates, so a mesh and a ray-traced sphere shade alike.
    private const string ToonSurface = """
        uniform sampler2D texture0;
        uniform vec4 colMain;
        uniform vec4 colHighlight;
        uniform vec4 colShadow;
        uniform vec3 lightDir;
        uniform vec2 tiling;
        vec4 surface(vec3 fragPosition, vec3 fragNormal, vec2 fragTexCoord)
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float d = dot(n, l);
            float w = max(fwidth(d), 0.001) * 0.75;
            float lit = smoothstep(-0.05 - w, -0.05 + w, d);
            float high = smoothstep(0.5 - w, 0.5 + w, d);
            vec3 c = mix(colShadow.rgb, colMain.rgb, lit);
            c = mix(c, colHighlight.rgb, high);
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 90.0);
            float sw = max(fwidth(spec), 0.001);
            c = mix(c, vec3(1.0), smoothstep(0.45 - sw, 0.45 + sw, spec) * 0.7);
            float rim = smoothstep(0.72, 0.95, 1.0 - max(dot(n, v), 0.0));
            c = mix(c, colHighlight.rgb, rim * 0.25 * lit);
            vec4 tex = texture(texture0, fragTexCoord * tiling);
            return vec4(c * tex.rgb, colMain.a * tex.a);
        }
        """;

    /// <summary>
    /// lightDir is the direction the light travels, hence the negation. The smoothstep makes light
    /// reach past the edge of the lit half: at d = 0 k is about 0.16, at d = 0.3 it is 0.5, and
    /// below -0.3 only the tinted ambient remains.
    /// </summary>
    private const string LitSurface = """
        uniform sampler2D texture0;
        uniform vec4 colMain;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec2 tiling;
        vec4 surface(vec3 fragPosition, vec3 fragNormal, vec2 fragTexCoord)
        {
            vec3 n = normalize(fragNormal);
            float d = dot(n, normalize(-lightDir));
            // Wrapped diffuse keeps the dark side soft, and a warm tint keeps it from going grey.
            float k = smoothstep(-0.3, 0.9, d);
            vec3 light = mix(vec3(ambient) * vec3(1.0, 0.98, 0.95), lightColor, k);
            vec4 tex = texture(texture0, fragTexCoord * tiling);
            return vec4(colMain.rgb * tex.rgb * light, colMain.a * tex.a);
        }
        """;

    /// <summary>
    /// Ignores position and normal but keeps the three-argument signature, because both the mesh
    /// and the sphere main call surface that way.
    /// </summary>
    private const string UnlitSurface = """
        uniform sampler2D texture0;
        uniform vec4 colMain;
        uniform vec2 tiling;
        vec4 surface(vec3 fragPosition, vec3 fragNormal, vec2 fragTexCoord)
        {
            return colMain * texture(texture0, fragTexCoord * tiling);
        }
        """;

    /// <summary>
    /// Must come first in the joined text, since #version has to precede the declarations. viewPos
    /// is declared here and not in the surface text because the toon shading reads it and the
    /// sphere head declares its own.
    /// </summary>
    private const string MeshFragmentHead = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec3 viewPos;
        out vec4 finalColor;

        """;

    private const string MeshFragmentMain = """

        void main()
        {
            finalColor = surface(fragPosition, fragNormal, fragTexCoord);
        }
        """;

    /// <summary>
    /// The toon shading picks bands from d, the cosine between normal and light: shadow below about
    /// -0.05, main colour up to about 0.5, highlight above. Each edge is widened by fwidth, so it
    /// stays roughly a pixel soft at any distance. The white glint starts where spec passes 0.45,
    /// which with the power of 90 means the normal is within about 7.6 degrees of the half vector.
    /// </summary>
    internal const string FragmentToon = MeshFragmentHead + ToonSurface + MeshFragmentMain;

    /// <summary>
    /// Spheres drawn as a camera-facing square each: every pixel casts its eye ray at the sphere,
    /// so the outline is round and the normals exact at four corners a sphere instead of hundreds of
    /// vertices (under software drawing the vertices were most of a crowd's frame).
    /// </summary>
    internal const string VertexSphere = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec3 fragPosition;
        flat out vec3 sphereCentre;
        flat out float sphereRadius;
        void main()
        {
            vec3 c = instanceTransform[3].xyz;
            mat3 m = mat3(instanceTransform);
            float r = 0.5 * sqrt(max(max(dot(m[0], m[0]), dot(m[1], m[1])), dot(m[2], m[2])));
            vec3 toEye = viewPos - c;
            float d = length(toEye);
            vec3 f = toEye / d;
            vec3 up = abs(f.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 right = normalize(cross(up, f));
            up = cross(f, right);
            // Where the cone from the eye that grazes the sphere cuts the plane through its centre.
            float h = r * d / sqrt(max(d * d - r * r, 1e-8));
            vec3 p = c + (right * vertexPosition.x + up * vertexPosition.y) * (2.0 * h);
            fragPosition = p;
            sphereCentre = c;
            sphereRadius = r;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Unlike the mesh head this also declares mvp, which the sphere main needs to compute depth.
    /// Centre and radius are flat because they are constant across the square, and the names must
    /// match the outputs of VertexSphere.
    /// </summary>
    private const string SphereFragmentHead = """
        #version 330
        in vec3 fragPosition;
        flat in vec3 sphereCentre;
        flat in float sphereRadius;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec4 finalColor;

        """;

    /// <summary>
    /// Solves the ray and sphere quadratic with a unit direction, taking the nearer root. With the
    /// eye 2 units from the centre, radius 0.5 and a ray straight at it, b is -2, disc is 4 - 3.75
    /// = 0.25 and t is 2 - 0.5 = 1.5. Depth is written from the hit point, because the flat
    /// square's own depth would make spheres cut into other geometry wrongly. Texture coordinates
    /// are fixed at zero, so a sphere samples a single point of its texture.
    /// </summary>
    private const string SphereFragmentMain = """

        void main()
        {
            vec3 dir = normalize(fragPosition - viewPos);
            vec3 oc = viewPos - sphereCentre;
            float b = dot(oc, dir);
            float disc = b * b - (dot(oc, oc) - sphereRadius * sphereRadius);
            // Shaded before the miss is thrown away, so the bands' screen derivatives hold at the rim.
            float t = -b - sqrt(max(disc, 0.0));
            vec3 p = viewPos + dir * t;
            vec3 n = (p - sphereCentre) / sphereRadius;
            finalColor = surface(p, n, vec2(0.0));
            vec4 clip = mvp * vec4(p, 1.0);
            gl_FragDepth = clamp(clip.z / clip.w * 0.5 + 0.5, 0.0, 1.0);
            if (disc < 0.0)
                discard;
        }
        """;

    /// <summary>
    /// A saturation of 0 gives grey, 1 leaves the colour unchanged. Pure red at 0 becomes 0.299 in
    /// all three channels; alpha is left out of the mix, and the vertex colour tints the result
    /// afterwards.
    /// </summary>
    private const string FragmentSaturation = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float saturation;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(vec3(grey), c.rgb, saturation), c.a) * fragColor;
        }
        """;

    /// <summary>A rounded box by its signed distance: texcoords carry the position relative to the centre.</summary>
    private const string FragmentShape = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float softness;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(fragTexCoord) - halfSize + vec2(radius);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float aa = max(fwidth(d), 1e-4);
            float a = softness > 0.0 ? 1.0 - smoothstep(-softness, softness, d) : clamp(0.5 - d / aa, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    public SurfaceShader Toon = null!, ToonInstanced = null!, Lit = null!, LitInstanced = null!, Unlit = null!, UnlitInstanced = null!;
    public SurfaceShader ToonSphere = null!, LitSphere = null!, UnlitSphere = null!;
    public RL.Shader Saturation;
    public int SaturationLoc = -1;
    public RL.Shader Shape;
    /// <summary>
    /// halfSize, radius and softness share the units of the texture coordinates. For halfSize (50,
    /// 20) and radius 5, the point (50, 0) gives q = (5, -15) and d = 0, exactly on the edge, where
    /// alpha is one half. A softness above 0 fades the edge from -softness to +softness; otherwise
    /// the edge is about one pixel wide.
    /// </summary>
    public int ShapeHalfSize = -1, ShapeRadius = -1, ShapeSoftness = -1;

    /// <summary>
    /// A program that fails to compile is logged by Load and does not stop the construction of the
    /// rest.
    /// </summary>
    public ShaderSet(Logger log)
    {
        Toon = Surface(log, "toon", VertexPlain, FragmentToon, false);
        ToonInstanced = Surface(log, "toon (instanced)", VertexInstanced, FragmentToon, true);
        // Sphere programs count as instanced because VertexSphere reads instanceTransform. It
        // takes the centre from the fourth column and half the longest axis as radius, so a scale
        // of (1, 2, 1) draws a ball of radius 1, not an ellipsoid. The mesh has to be a square
        // spanning -0.5 to 0.5 in x and y: a corner then lands h from the centre along each axis,
        // just enough to cover the outline seen in perspective.
        ToonSphere = Surface(log, "toon (spheres)", VertexSphere, SphereFragmentHead + ToonSurface + SphereFragmentMain, true);
        const string lit = MeshFragmentHead + LitSurface + MeshFragmentMain;
        Lit = Surface(log, "lit", VertexPlain, lit, false);
        LitInstanced = Surface(log, "lit (instanced)", VertexInstanced, lit, true);
        LitSphere = Surface(log, "lit (spheres)", VertexSphere, SphereFragmentHead + LitSurface + SphereFragmentMain, true);
        const string unlit = MeshFragmentHead + UnlitSurface + MeshFragmentMain;
        Unlit = Surface(log, "unlit", VertexPlain, unlit, false);
        UnlitInstanced = Surface(log, "unlit (instanced)", VertexInstanced, unlit, true);
        UnlitSphere = Surface(log, "unlit (spheres)", VertexSphere, SphereFragmentHead + UnlitSurface + SphereFragmentMain, true);
        // With no vertex source raylib supplies its default vertex shader, whose outputs
        // fragTexCoord and fragColor are the inputs these two fragment texts declare.
        Saturation = Load(log, "saturation", null, FragmentSaturation);
        SaturationLoc = RLib.GetShaderLocation(Saturation, "saturation");
        Shape = Load(log, "canvas shape", null, FragmentShape);
        ShapeHalfSize = RLib.GetShaderLocation(Shape, "halfSize");
        ShapeRadius = RLib.GetShaderLocation(Shape, "radius");
        ShapeSoftness = RLib.GetShaderLocation(Shape, "softness");
    }

    /// <summary>
    /// The what argument only names the program in the log. The shader is returned whether or not
    /// the check passes, so callers have to cope with one that failed.
    /// </summary>
    private static RL.Shader Load(Logger log, string what, string? vs, string fs)
    {
        var shader = RLib.LoadShaderFromMemory(vs, fs);
        if (!RLib.IsShaderValid(shader))
            log.Error($"The {what} shader did not compile (see the graphics driver's message above); those surfaces draw with the default shader.");
        return shader;
    }

    private static unsafe SurfaceShader Surface(Logger log, string what, string vs, string fs, bool instanced)
    {
        var s = new SurfaceShader { Shader = Load(log, what, vs, fs) };
        // Raylib's instanced drawing reads the MatrixModel slot as the attribute that receives the
        // per-instance matrices, so it must hold an attribute location here and not a uniform's.
        // Locs is a native pointer, so the struct copy placed in the material below sees the same
        // table.
        if (instanced && s.Valid)
            s.Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RLib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        // Names a program lacks come back as -1. The unlit text, for instance, has no
        // colHighlight, lightDir or ambient, and the setters then skip those values.
        s.ColMain = RLib.GetShaderLocation(s.Shader, "colMain");
        s.ColHighlight = RLib.GetShaderLocation(s.Shader, "colHighlight");
        s.ColShadow = RLib.GetShaderLocation(s.Shader, "colShadow");
        s.LightDir = RLib.GetShaderLocation(s.Shader, "lightDir");
        s.LightColor = RLib.GetShaderLocation(s.Shader, "lightColor");
        s.Ambient = RLib.GetShaderLocation(s.Shader, "ambient");
        s.ViewPos = RLib.GetShaderLocation(s.Shader, "viewPos");
        s.Tiling = RLib.GetShaderLocation(s.Shader, "tiling");
        s.Material = RLib.LoadMaterialDefault();
        // Replaces the default shader, so drawing with this material runs the program whose
        // uniforms the setters change.
        s.Material.Shader = s.Shader;
        return s;
    }

    /// <summary>
    /// The length must match the assignments in the Surfaces getter; a new surface needs a larger
    /// array and an entry there, or Dispose will not release it.
    /// </summary>
    private readonly SurfaceShader[] surfaces = new SurfaceShader[9];

    /// <summary>Every surface shader, in one array kept for the purpose (read every frame).</summary>
    public SurfaceShader[] Surfaces
    {
        // Refilled from the fields on each read, so a replaced field shows up the next time.
        // Callers all receive the same array, and anything they write into it is overwritten by
        // the next read.
        get
        {
            (surfaces[0], surfaces[1], surfaces[2], surfaces[3], surfaces[4], surfaces[5]) = (Toon, ToonInstanced, Lit, LitInstanced, Unlit, UnlitInstanced);
            (surfaces[6], surfaces[7], surfaces[8]) = (ToonSphere, LitSphere, UnlitSphere);
            return surfaces;
        }
    }

    /// <summary>
    /// Call it once: ids and map pointers are not cleared afterwards, and no surface or material
    /// may be drawn with from then on.
    /// </summary>
    public unsafe void Dispose()
    {
        foreach (var s in Surfaces)
        {
            if (s.Valid)
                RLib.UnloadShader(s.Shader);
            // The default material's maps are ours to free; its shader was unloaded above.
            RLib.MemFree(s.Material.Maps);
        }
        // These two have no SurfaceShader or material, so the loop above does not reach them.
        RLib.UnloadShader(Saturation);
        RLib.UnloadShader(Shape);
    }
}
