using RlTexture = Raylib_cs.Texture2D;

namespace NeonVolley.Engine.RaylibBackend;

/// <summary>
/// An off-screen framebuffer made with raw GL: a colour texture (float or 8-bit) or a multisampled colour
/// renderbuffer, and optionally a depth renderbuffer or a depth texture (shadow maps).
/// </summary>
internal sealed unsafe class RenderTarget : IDisposable
{
    public uint Fbo;
    public uint ColorTexture, ColorBuffer, DepthBuffer, DepthTexture;
    public int Width, Height, Samples;
    public bool Float;

    /// <summary>The colour texture as raylib sees it (for its material maps).</summary>
    public RlTexture Texture => new()
    {
        Id = ColorTexture != 0 ? ColorTexture : DepthTexture, Width = Width, Height = Height, Mipmaps = 1,
        Format = Float ? Raylib_cs.PixelFormat.UncompressedR16G16B16A16 : Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
    };

    RenderTarget() { }

    /// <summary>A colour target; null when the driver refuses the combination (the caller falls back).</summary>
    public static RenderTarget? CreateColor(int width, int height, bool useFloat, bool withDepth, int samples)
    {
        var t = new RenderTarget { Width = width, Height = height, Samples = samples, Float = useFloat };
        Gl.DrainErrors();
        uint fbo;
        Gl.GenFramebuffers(1, &fbo);
        t.Fbo = fbo;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        int internalFormat = useFloat ? Gl.RGBA16F : Gl.RGBA8;
        if (samples > 1)
        {
            uint rb;
            Gl.GenRenderbuffers(1, &rb);
            t.ColorBuffer = rb;
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, rb);
            Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, internalFormat, width, height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.RENDERBUFFER, rb);
        }
        else
        {
            uint tex;
            Gl.GenTextures(1, &tex);
            t.ColorTexture = tex;
            Gl.BindTexture(Gl.TEXTURE_2D, tex);
            Gl.TexImage2D(Gl.TEXTURE_2D, 0, internalFormat, width, height, 0, Gl.RGBA, useFloat ? Gl.HALF_FLOAT : Gl.UNSIGNED_BYTE, null);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
            Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, tex, 0);
        }
        if (withDepth)
        {
            uint db;
            Gl.GenRenderbuffers(1, &db);
            t.DepthBuffer = db;
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, db);
            if (samples > 1) Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, Gl.DEPTH_COMPONENT24, width, height);
            else Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH_COMPONENT24, width, height);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, db);
        }
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
        bool ok = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE && Gl.GetError() == 0;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (ok) return t;
        t.Dispose();
        return null;
    }

    /// <summary>A depth-only target whose depth texture shaders sample (a shadow map); outside it reads as lit.</summary>
    public static RenderTarget? CreateShadowMap(int size)
    {
        var t = new RenderTarget { Width = size, Height = size, Samples = 1 };
        Gl.DrainErrors();
        uint fbo, tex;
        Gl.GenFramebuffers(1, &fbo);
        t.Fbo = fbo;
        Gl.GenTextures(1, &tex);
        t.DepthTexture = tex;
        Gl.BindTexture(Gl.TEXTURE_2D, tex);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.DEPTH_COMPONENT24, size, size, 0, Gl.DEPTH_COMPONENT, Gl.UNSIGNED_INT, null);
        // A depth-compare sampler with linear filtering: one lookup blends four compares (hardware-style PCF).
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
        // Edge clamping is the sampler's fast path; the shaders treat points outside the map as lit themselves.
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.TEXTURE_2D, tex, 0);
        // No colour attachment: GL 3.3 needs the draw and read buffers off for the target to be complete.
        Gl.DrawBuffer(Gl.NONE);
        Gl.ReadBuffer(Gl.NONE);
        bool ok = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE && Gl.GetError() == 0;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (ok) return t;
        t.Dispose();
        return null;
    }

    public void Bind()
    {
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, Fbo);
        Gl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Resolves (or copies) this target's colour into another of the same size.</summary>
    public void BlitTo(RenderTarget dest)
    {
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, Fbo);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, dest.Fbo);
        Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, dest.Width, dest.Height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    public void Dispose()
    {
        uint id;
        if (ColorTexture != 0) { id = ColorTexture; Gl.DeleteTextures(1, &id); ColorTexture = 0; }
        if (DepthTexture != 0) { id = DepthTexture; Gl.DeleteTextures(1, &id); DepthTexture = 0; }
        if (ColorBuffer != 0) { id = ColorBuffer; Gl.DeleteRenderbuffers(1, &id); ColorBuffer = 0; }
        if (DepthBuffer != 0) { id = DepthBuffer; Gl.DeleteRenderbuffers(1, &id); DepthBuffer = 0; }
        if (Fbo != 0) { id = Fbo; Gl.DeleteFramebuffers(1, &id); Fbo = 0; }
    }
}
