using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Scenes;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>How the window's frame is anti-aliased.</summary>
public enum AntiAliasing
{
    /// <summary>Drawn straight into the window, edges left as they fall.</summary>
    None,
    /// <summary>The world is drawn into a plain image, then one pass smooths its edges into the window; the interface is
    /// drawn after it, untouched.</summary>
    EdgeSmoothing,
    /// <summary>The world is drawn into a 4x multisampled image whose samples are averaged into the window; the interface
    /// is drawn after it, straight into the window.</summary>
    Multisample,
}

/// <summary>
/// The anti-aliased image a window frame's world is drawn into. With <see cref="AntiAliasing.Multisample"/>: a
/// multisampled colour and depth buffer of the window's size, averaged into the window by one full-window pass once the
/// world is drawn. With <see cref="AntiAliasing.EdgeSmoothing"/>: a one-sample colour and depth buffer holding the
/// world, which one full-window pass copies into the window, blending across the edges it finds. Either way the
/// interface is drawn after the pass, straight into the window: its panels, images and text lie on whole pixels and
/// carry their own soft edges in their images, so they come out the same, while blending them into four samples a
/// pixel cost the driver four times the work (a timed run's outlined read-outs most of all). The window itself has
/// one sample a pixel, so showing the frame is a plain copy. With the samples in the window itself, the software driver averaged them on
/// the drawing thread alone as it showed each frame (about a third of the frame); the pass here is shared out over
/// all of its rasterising threads like any other drawing. A screenshot, read from the window after the pass, now shows
/// the anti-aliased picture the player sees. Only the render system and the window host use it, with a window open.
/// </summary>
internal static unsafe class ScreenTarget
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Rgba8 = 0x8058, Depth24 = 0x81A6;
    private const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private const uint TextureMultisample = 0x9100, Texture0 = 0x84C0, Triangles = 0x0004;
    private const uint Blend = 0x0BE2, DepthTest = 0x0B71, CullFace = 0x0B44, ScissorTest = 0x0C11;
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, Linear = 0x2601, ClampToEdge = 0x812F;
    private const uint TexMinFilter = 0x2801, TexMagFilter = 0x2800, TexWrapS = 0x2802, TexWrapT = 0x2803;

    [DllImport("libGL.so.1")] private static extern void glGenFramebuffers(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glDeleteFramebuffers(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBindFramebuffer(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glGenRenderbuffers(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glDeleteRenderbuffers(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBindRenderbuffer(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glRenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
    [DllImport("libGL.so.1")] private static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);
    [DllImport("libGL.so.1")] private static extern uint glCheckFramebufferStatus(uint target);
    [DllImport("libGL.so.1")] private static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glDeleteTextures(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBindTexture(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glActiveTexture(uint unit);
    [DllImport("libGL.so.1")] private static extern void glTexImage2DMultisample(uint target, int samples, uint format, int w, int h, byte fixedLocations);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, void* data);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(uint target, uint name, int value);
    [DllImport("libGL.so.1")] private static extern void glFramebufferTexture2D(uint target, uint attachment, uint texTarget, uint tex, int level);
    [DllImport("libGL.so.1")] private static extern void glGenVertexArrays(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glDeleteVertexArrays(int n, uint* ids);
    [DllImport("libGL.so.1")] private static extern void glBindVertexArray(uint id);
    [DllImport("libGL.so.1")] private static extern void glUseProgram(uint id);
    [DllImport("libGL.so.1")] private static extern void glDrawArrays(uint mode, int first, int count);
    [DllImport("libGL.so.1")] private static extern void glViewport(int x, int y, int w, int h);
    [DllImport("libGL.so.1")] private static extern void glEnable(uint cap);
    [DllImport("libGL.so.1")] private static extern void glDisable(uint cap);
    [DllImport("libGL.so.1")] private static extern byte glIsEnabled(uint cap);
    [DllImport("libGL.so.1")] private static extern void glFlush();

    // One triangle over the whole window; each pixel takes the mean of its samples.
    private const string ResolveVertex = """
        #version 330
        void main()
        {
            vec2 p = vec2(float((gl_VertexID & 1) << 2), float((gl_VertexID & 2) << 1)) - 1.0;
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    // The sample count is written into the program so the loop unrolls.
    private const string ResolveFragment = """
        #version 330
        uniform sampler2DMS samples;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 sum = vec3(0.0);
            for (int i = 0; i < SAMPLES; i++) sum += texelFetch(samples, p, i).rgb;
            finalColor = vec4(sum / float(SAMPLES), 1.0);
        }
        """;

    // Edge smoothing. The luma of the four diagonal neighbours says whether the pixel sits on an edge (enough contrast
    // for its brightness) and which way the edge runs; the pixel then takes the mean of two filtered reads of the image
    // a little way either side of it along the edge, which mixes the colours the edge's steps cut between. The
    // neighbours are read whole pixels (no filtering); the software driver filters a read at about four times the cost
    // of a plain one and runs both sides of a branch, so every pixel pays for five plain reads and two filtered ones.
    private const string SmoothFragment = """
        #version 330
        uniform sampler2D frame;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 mid = texelFetch(frame, p, 0).rgb;
            float lm = luma(mid);
            float nw = luma(texelFetchOffset(frame, p, 0, ivec2(-1, 1)).rgb);
            float ne = luma(texelFetchOffset(frame, p, 0, ivec2(1, 1)).rgb);
            float sw = luma(texelFetchOffset(frame, p, 0, ivec2(-1, -1)).rgb);
            float se = luma(texelFetchOffset(frame, p, 0, ivec2(1, -1)).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(mid, 1.0); return; }
            // Across the gradient of the neighbours' luma: the direction the edge runs.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float damp = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + damp), -8.0, 8.0) * texel;
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 along = 0.5 * (texture(frame, uv - dir * (1.0 / 6.0)).rgb + texture(frame, uv + dir * (1.0 / 6.0)).rgb);
            finalColor = vec4(along, 1.0);
        }
        """;

    private static Raylib_cs.Shader smoothProgram;
    private static int texelLocation = -1;
    private static bool smoothTried;

    private static Raylib_cs.Shader resolveProgram;
    private static int programSamples;
    private static uint emptyVao;

    private static uint fbo, color, depth;
    private static int width, height, samples;
    private static bool broken;

    /// <summary>The samples a pixel of the multisampled image has.</summary>
    public const int MultisampleCount = 4;

    /// <summary>The anti-aliasing asked for (the host sets it from its options).</summary>
    public static AntiAliasing Mode { get; set; }

    /// <summary>The anti-aliasing the frames are drawn with: <see cref="Mode"/>, unless it could not be had here.</summary>
    public static AntiAliasing InUse { get; private set; }

    /// <summary>True while this frame draws into the image.</summary>
    public static bool Active { get; private set; }

    /// <summary>
    /// The anti-aliasing the options ask for: the multisampled image by default, edge smoothing with "smooth-edges",
    /// none with "no-msaa" (which wins over "smooth-edges"). Edge smoothing saves about a fifth of the frame's processor
    /// time on the software driver, but thin lines thinner than a pixel (rail tops, far wall edges) break up into dashes
    /// that multisampling keeps whole, so it is a choice rather than the default.
    /// </summary>
    public static AntiAliasing ChooseMode(IReadOnlySet<string> flags) =>
        flags.Contains("no-msaa") ? AntiAliasing.None : flags.Contains("smooth-edges") ? AntiAliasing.EdgeSmoothing : AntiAliasing.Multisample;

    /// <summary>
    /// What is drawn when <paramref name="wanted"/> meets what this machine could do: edge smoothing whose pass did not
    /// compile falls back to the multisampled image; an image the card could not make leaves no anti-aliasing.
    /// </summary>
    public static AntiAliasing Fallback(AntiAliasing wanted, bool smoothingCompiles, bool imageMade) =>
        !imageMade ? AntiAliasing.None
        : wanted == AntiAliasing.EdgeSmoothing && !smoothingCompiles ? AntiAliasing.Multisample
        : wanted;

    /// <summary>Starts a frame: the image of the window's size (made or remade as needed) becomes the target.</summary>
    public static void BeginFrame(int w, int h)
    {
        Active = false;
        InUse = Fallback(Mode, Mode != AntiAliasing.EdgeSmoothing || SmoothingCompiles(), !broken);
        if (InUse == AntiAliasing.None || w <= 0 || h <= 0) return;
        int want = InUse == AntiAliasing.Multisample ? MultisampleCount : 1;
        if (fbo == 0 || w != width || h != height || samples != want) Make(w, h, want);
        if (fbo == 0) { InUse = AntiAliasing.None; return; }
        Active = true;
        Bind();
    }

    /// <summary>
    /// The world is drawn: averages (or smooths) the image into the window, so that the interface drawn next goes
    /// straight to the window. The window must be free to write: the frame before shown.
    /// </summary>
    public static void EndWorld() => Resolve();

    /// <summary>Points drawing at the frame's image again (after drawing into an off-screen texture).</summary>
    public static void Bind()
    {
        if (Active) glBindFramebuffer(Framebuffer, fbo);
    }

    /// <summary>Averages the samples (or smooths the image) into the window; later drawing goes straight to the window.</summary>
    public static void Resolve()
    {
        if (!Active) return;
        Rlgl.DrawRenderBatchActive();
        if (samples == 1) Smooth();
        else ShaderResolve();
        Active = false;
    }

    /// <summary>Sends everything drawn so far to the card without waiting for it.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        glFlush();
    }

    // Compiles the smoothing pass once; false when it cannot be had (the frames fall back to the multisampled image).
    private static bool SmoothingCompiles()
    {
        if (!smoothTried)
        {
            smoothTried = true;
            smoothProgram = Raylib.LoadShaderFromMemory(ResolveVertex, SmoothFragment);
            if (Raylib.IsShaderValid(smoothProgram)) texelLocation = Raylib.GetShaderLocation(smoothProgram, "texel");
            else Log.Warning("Renderer - the edge-smoothing pass did not compile; the frame is multisampled instead (slower)");
        }
        return Raylib.IsShaderValid(smoothProgram);
    }

    private static void Smooth()
    {
        Raylib.SetShaderValue(smoothProgram, texelLocation, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        FullWindowPass(smoothProgram.Id, Texture2D);
    }

    private static void ShaderResolve()
    {
        if (resolveProgram.Id == 0 || programSamples != samples)
        {
            if (resolveProgram.Id != 0) Raylib.UnloadShader(resolveProgram);
            string fragment = ResolveFragment.Replace("#version 330", "#version 330\n#define SAMPLES " + samples);
            resolveProgram = Raylib.LoadShaderFromMemory(ResolveVertex, fragment);
            programSamples = samples;
            if (!Raylib.IsShaderValid(resolveProgram))
                Log.Warning("Renderer - the anti-aliasing pass did not compile; the driver averages the samples instead (slower)");
        }
        if (!Raylib.IsShaderValid(resolveProgram))
        {
            glBindFramebuffer(ReadFramebuffer, fbo);
            glBindFramebuffer(DrawFramebuffer, 0);
            glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
            glBindFramebuffer(Framebuffer, 0);
            return;
        }
        FullWindowPass(resolveProgram.Id, TextureMultisample);
    }

    // Draws one triangle over the whole window with the program, reading the image's colour.
    private static void FullWindowPass(uint program, uint textureTarget)
    {
        if (emptyVao == 0)
        {
            uint v;
            glGenVertexArrays(1, &v);
            emptyVao = v;
        }
        bool blend = glIsEnabled(Blend) != 0, depthTest = glIsEnabled(DepthTest) != 0, cull = glIsEnabled(CullFace) != 0, scissor = glIsEnabled(ScissorTest) != 0;
        glDisable(Blend); glDisable(DepthTest); glDisable(CullFace); glDisable(ScissorTest);
        glBindFramebuffer(Framebuffer, 0);
        glViewport(0, 0, width, height);
        glUseProgram(program);
        glActiveTexture(Texture0);
        glBindTexture(textureTarget, color);
        glBindVertexArray(emptyVao);
        glDrawArrays(Triangles, 0, 3);
        glBindVertexArray(0);
        glBindTexture(textureTarget, 0);
        glUseProgram(0);
        if (blend) glEnable(Blend);
        if (depthTest) glEnable(DepthTest);
        if (cull) glEnable(CullFace);
        if (scissor) glEnable(ScissorTest);
    }

    private static void Make(int w, int h, int count)
    {
        Release();
        uint f, c, d;
        // The colour is a texture (the pass reads it), the depth a plain buffer. One sample: a filtered texture, since
        // the smoothing pass reads between pixels.
        uint target = count > 1 ? TextureMultisample : Texture2D;
        glGenFramebuffers(1, &f);
        glGenTextures(1, &c);
        glGenRenderbuffers(1, &d);
        glBindTexture(target, c);
        if (count > 1) glTexImage2DMultisample(TextureMultisample, count, Rgba8, w, h, 1);
        else
        {
            glTexImage2D(Texture2D, 0, (int)Rgba8, w, h, 0, Rgba, UnsignedByte, null);
            glTexParameteri(Texture2D, TexMinFilter, (int)Linear);
            glTexParameteri(Texture2D, TexMagFilter, (int)Linear);
            glTexParameteri(Texture2D, TexWrapS, (int)ClampToEdge);
            glTexParameteri(Texture2D, TexWrapT, (int)ClampToEdge);
        }
        glBindTexture(target, 0);
        glBindRenderbuffer(Renderbuffer, d);
        glRenderbufferStorageMultisample(Renderbuffer, count > 1 ? count : 0, Depth24, w, h);
        glBindRenderbuffer(Renderbuffer, 0);
        glBindFramebuffer(Framebuffer, f);
        glFramebufferTexture2D(Framebuffer, ColorAttachment0, target, c, 0);
        glFramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, d);
        bool complete = glCheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        glBindFramebuffer(Framebuffer, 0);
        fbo = f; color = c; depth = d;
        width = w; height = h; samples = count;
        if (!complete)
        {
            Log.Warning($"Renderer - the card cannot make a {count}-sample frame image of {w}x{h}; drawing without anti-aliasing");
            Release();
            broken = true;
        }
    }

    /// <summary>Frees the image and the pass (the window is closing).</summary>
    public static void Shutdown()
    {
        Release();
        if (resolveProgram.Id != 0) Raylib.UnloadShader(resolveProgram);
        resolveProgram = default;
        if (smoothProgram.Id != 0) Raylib.UnloadShader(smoothProgram);
        smoothProgram = default;
        smoothTried = false;
        texelLocation = -1;
        if (emptyVao != 0) { uint v = emptyVao; glDeleteVertexArrays(1, &v); }
        emptyVao = 0;
        broken = false;
    }

    // Frees the image (its size changed, or the window is closing).
    private static void Release()
    {
        if (fbo != 0) { uint f = fbo; glDeleteFramebuffers(1, &f); }
        if (color != 0) { uint c = color; glDeleteTextures(1, &c); }
        if (depth != 0) { uint d = depth; glDeleteRenderbuffers(1, &d); }
        fbo = color = depth = 0;
        width = height = 0;
        Active = false;
    }
}
