using System.Runtime.InteropServices;
using Platform.Scenes;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The anti-aliased image a window frame is drawn into: a multisampled colour and depth buffer of the window's size,
/// averaged into the window by one full-window pass once the frame is drawn. The window itself has one sample a pixel,
/// so showing the frame is a plain copy. With the samples in the window itself, the software driver averaged them on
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

    private static Raylib_cs.Shader resolveProgram;
    private static int programSamples;
    private static uint emptyVao;

    private static uint fbo, color, depth;
    private static int width, height, samples;
    private static bool broken;

    /// <summary>Samples a pixel the frame is drawn with (0: straight into the window).</summary>
    public static int Samples { get; set; }

    /// <summary>True while this frame draws into the multisampled image.</summary>
    public static bool Active { get; private set; }

    /// <summary>Starts a frame: the multisampled image of the window's size (made or remade as needed) becomes the target.</summary>
    public static void BeginFrame(int w, int h)
    {
        Active = false;
        if (Samples <= 1 || broken || w <= 0 || h <= 0) return;
        if (fbo == 0 || w != width || h != height || samples != Samples) Make(w, h);
        if (fbo == 0) return;
        Active = true;
        Bind();
    }

    /// <summary>Points drawing at the frame's image again (after drawing into an off-screen texture).</summary>
    public static void Bind()
    {
        if (Active) glBindFramebuffer(Framebuffer, fbo);
    }

    /// <summary>Averages the samples into the window; later drawing goes straight to the window.</summary>
    public static void Resolve()
    {
        if (!Active) return;
        Rlgl.DrawRenderBatchActive();
        ShaderResolve();
        Active = false;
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
        glUseProgram(resolveProgram.Id);
        glActiveTexture(Texture0);
        glBindTexture(TextureMultisample, color);
        glBindVertexArray(emptyVao);
        glDrawArrays(Triangles, 0, 3);
        glBindVertexArray(0);
        glBindTexture(TextureMultisample, 0);
        glUseProgram(0);
        if (blend) glEnable(Blend);
        if (depthTest) glEnable(DepthTest);
        if (cull) glEnable(CullFace);
        if (scissor) glEnable(ScissorTest);
    }

    private static void Make(int w, int h)
    {
        Release();
        uint f, c, d;
        // The colour is a multisampled texture (the averaging pass reads its samples), the depth a plain buffer.
        glGenFramebuffers(1, &f);
        glGenTextures(1, &c);
        glGenRenderbuffers(1, &d);
        glBindTexture(TextureMultisample, c);
        glTexImage2DMultisample(TextureMultisample, Samples, Rgba8, w, h, 1);
        glBindTexture(TextureMultisample, 0);
        glBindRenderbuffer(Renderbuffer, d);
        glRenderbufferStorageMultisample(Renderbuffer, Samples, Depth24, w, h);
        glBindRenderbuffer(Renderbuffer, 0);
        glBindFramebuffer(Framebuffer, f);
        glFramebufferTexture2D(Framebuffer, ColorAttachment0, TextureMultisample, c, 0);
        glFramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, d);
        bool complete = glCheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        glBindFramebuffer(Framebuffer, 0);
        fbo = f; color = c; depth = d;
        width = w; height = h; samples = Samples;
        if (!complete)
        {
            Log.Warning($"Renderer - the card cannot make a {Samples}x anti-aliased image of {w}x{h}; drawing without anti-aliasing");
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
