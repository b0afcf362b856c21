using System.Numerics;
using System.Text;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Pulsereel.Engine.Mathematics.Color;
using RFont = Raylib_cs.Font;
using RlColor = Raylib_cs.Color;

namespace Pulsereel.Engine.Rendering.Raylib;

/// <summary>
/// Draws through Raylib's batched immediate mode (rlgl) in an open window. The GPU copy of a texture, render target or
/// shader lives as long as the engine object it was made for: one released explicitly goes at once, one whose owner
/// has been collected goes at the start of the next window frame (GL calls only happen on the drawing thread).
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private static readonly int[] FontSizes = [16, 24, 32, 48, 64, 96, 128];
    private readonly ConcurrentQueue<GpuObject> _collected = new();
    private int _liveObjects;
    private readonly Dictionary<(string Path, int Bucket), GlyphAtlas> _atlases = new();
    private static readonly int[] CommonCodepoints = BuildCodepoints();
    private readonly GlyphCoverage _coverage = new();
    private readonly Dictionary<(string Path, string Text), TextRun[]> _runs = new();
    // rlgl binds these attribute locations when it links every shader it loads.
    private const uint PositionAttribute = 0;
    private const uint UvAttribute = 1;
    private const uint ColorAttribute = 3;
    private uint _vertexArray;
    private Vertex[] _staging = [];
    private bool _targetIsTexture;
    private Raylib_cs.Shader? _packShader;
    private bool _packOnCpu;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, byte[]> _cpuPacked = new();
    private int _targetHeight;
    private int _targetWidth;
    private (int X, int Y, int Width, int Height)? _clip;
    private RenderTexture2D? _currentTarget;
    private RenderTexture2D? _reduced;

    /// <summary>When set, the next window frame is read back into <see cref="LastWindowCapture"/> before it is shown.</summary>
    public bool CaptureNextWindowFrame { get; set; }

    public (byte[] Pixels, int Width, int Height)? LastWindowCapture { get; private set; }

    /// <summary>
    /// When set, every window frame is read back (RGBA8, rows from the top) and handed to it before it is shown, so a
    /// test or bench sees each frame the user saw, not only the ones it happened to sample.
    /// </summary>
    public Action<byte[], int, int>? EachWindowFrame { get; set; }

    /// <summary>From this many vertices a draw goes to the GPU as one buffer; smaller ones (most UI) stay in rlgl's batch.</summary>
    internal int DirectDrawVertices { get; set; } = 600;

    public (int Width, int Height) WindowSize => (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    /// <summary>GPU textures, render targets and shaders loaded and not yet freed (fonts aside).</summary>
    public int LiveGpuObjects => Volatile.Read(ref _liveObjects);

    /// <summary>Frees the GPU objects whose engine objects have been collected.</summary>
    private void FreeCollected()
    {
        while (_collected.TryDequeue(out var gone)) gone.Free();
    }

    public void BeginTarget(RenderTexture? target, EColor clear)
    {
        if (target is null)
        {
            FreeCollected();
            _targetIsTexture = false;
            _currentTarget = null;
            (_targetWidth, _targetHeight) = WindowSize;
            Raylib_cs.Raylib.BeginDrawing();
            Rlgl.DisableBackfaceCulling(); // UI triangles come in either winding
        }
        else
        {
            _targetIsTexture = true;
            (_targetWidth, _targetHeight) = (target.Width, target.Height);
            _currentTarget = RenderTarget(target);
            Raylib_cs.Raylib.BeginTextureMode(_currentTarget.Value);
            Rlgl.DisableBackfaceCulling();
        }
        Raylib_cs.Raylib.ClearBackground(ToRl(clear));
    }

    public bool CopiesTargets => true;

    public void BeginTargetFrom(RenderTexture target, RenderTexture source)
    {
        if (target.Width != source.Width || target.Height != source.Height) throw new ArgumentException("The source target differs in size.", nameof(source));
        _targetIsTexture = true;
        (_targetWidth, _targetHeight) = (target.Width, target.Height);
        var to = RenderTarget(target);
        if (source != target)
        {
            var from = RenderTarget(source);
            Rlgl.DrawRenderBatchActive();
            // Same size and format: the driver copies the rows (a software rasterizer a memcpy, no shading).
            Raylib_cs.Raylib.EndScissorMode();
            GlReadback.Copy(from.Id, to.Id, target.Width, target.Height);
            Rlgl.DisableFramebuffer();
        }
        _currentTarget = to;
        Raylib_cs.Raylib.BeginTextureMode(to);
        Rlgl.DisableBackfaceCulling();
    }

    public void EndTarget()
    {
        Rlgl.DrawRenderBatchActive();
        if (_targetIsTexture) Raylib_cs.Raylib.EndTextureMode();
        else
        {
            if (_drawingPicture) ShowPicture();
            if (CaptureNextWindowFrame || EachWindowFrame is not null)
            {
                var frame = ReadWindow();
                if (CaptureNextWindowFrame) LastWindowCapture = frame;
                CaptureNextWindowFrame = false;
                EachWindowFrame?.Invoke(frame.Pixels, frame.Width, frame.Height);
            }
            Raylib_cs.Raylib.EndDrawing();
        }
        _targetIsTexture = false;
    }

    /// <summary>The window's picture is kept in a render target of the window's size: redrawn in part, shown whole.</summary>
    public bool KeepsWindowPicture => true;

    private RenderTexture2D? _picture;
    private bool _drawingPicture;

    public void BeginWindowRegion((int X, int Y, int Width, int Height) region, EColor clear)
    {
        FreeCollected();
        var (w, h) = WindowSize;
        if (_picture is not { } picture || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (_picture is { } old) Raylib_cs.Raylib.UnloadRenderTexture(old);
            picture = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            Raylib_cs.Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point);
            _picture = picture;
            region = (0, 0, w, h); // a new picture holds nothing yet
        }
        _targetIsTexture = false;
        _drawingPicture = true;
        (_targetWidth, _targetHeight) = (w, h);
        _currentTarget = picture;
        Raylib_cs.Raylib.BeginTextureMode(picture);
        Rlgl.DisableBackfaceCulling();
        SetClip(region);
        Raylib_cs.Raylib.ClearBackground(ToRl(clear)); // only inside the region: the scissor test holds for clears
    }

    /// <summary>Copies the kept picture into the window as it is (no blending: its alpha is not the window's).</summary>
    private void ShowPicture()
    {
        _drawingPicture = false;
        _currentTarget = null;
        SetClip(null);
        Raylib_cs.Raylib.EndTextureMode();
        var picture = _picture!.Value;
        var (w, h) = (picture.Texture.Width, picture.Texture.Height);
        Raylib_cs.Raylib.BeginDrawing();
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom row first.
        Raylib_cs.Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void SetClip((int X, int Y, int Width, int Height)? clip)
    {
        _clip = clip;
        Rlgl.DrawRenderBatchActive();
        if (clip is { } c) Raylib_cs.Raylib.BeginScissorMode(c.X, c.Y, Math.Max(0, c.Width), Math.Max(0, c.Height));
        else Raylib_cs.Raylib.EndScissorMode();
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time) =>
        DrawTriangles(texture, vertices, material, time, BlendMode.Alpha);

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time, BlendMode blend)
    {
        if (vertices.Length < 3) return;
        vertices = vertices[..(vertices.Length - vertices.Length % 3)];
        // A software rasterizer shades every covered pixel whatever it adds; skip what cannot change the target.
        if (material is null && DrawCulling.Invisible(vertices)) return;
        if (_targetIsTexture && DrawCulling.Outside(vertices, _targetWidth, _targetHeight, _clip)) return;
        var (id, flipV) = texture is null ? (Rlgl.GetTextureIdDefault(), false) : TextureId(texture);
        if (material is { InternalResolution: < 1 } && blend == BlendMode.Alpha && _currentTarget is { } outer)
        {
            DrawReduced(id, flipV, vertices, material, time, outer);
            return;
        }
        Raylib_cs.Shader? shader = material is not null && BeginMaterial(material, time, flipV) is { } begun ? begun : null;
        var additive = blend == BlendMode.Additive;
        if (additive) Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        if (vertices.Length < DirectDrawVertices || !DrawDirect(id, flipV, vertices, shader)) DrawBatched(id, flipV, vertices);
        if (additive) Raylib_cs.Raylib.EndBlendMode();
        if (shader is not null) Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws a material at its internal resolution: the triangles' box is shaded at that fraction of the target's
    /// pixels into a scratch target (no blending, so it holds the shader's own colour and alpha) and then drawn
    /// scaled up, alpha-blended, where the triangles would have been. A smooth procedural shader costs a quarter at
    /// half resolution and looks the same; one that reads gl_FragCoord must keep full resolution.
    /// </summary>
    private void DrawReduced(uint id, bool flipV, ReadOnlySpan<Vertex> vertices, Material material, double time, RenderTexture2D outer)
    {
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        foreach (ref readonly var v in vertices)
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        float left = 0, top = 0, right = _targetWidth, bottom = _targetHeight;
        if (_clip is { } c) (left, top, right, bottom) = (Math.Max(left, c.X), Math.Max(top, c.Y), Math.Min(right, c.X + c.Width), Math.Min(bottom, c.Y + c.Height));
        var x0 = MathF.Floor(MathF.Max(minX, left));
        var y0 = MathF.Floor(MathF.Max(minY, top));
        var x1 = MathF.Ceiling(MathF.Min(maxX, right));
        var y1 = MathF.Ceiling(MathF.Min(maxY, bottom));
        if (!(x1 > x0 && y1 > y0)) return;
        var (boxW, boxH) = (x1 - x0, y1 - y0);
        var scale = Math.Clamp(material.InternalResolution, 0.05f, 1f);
        var (w, h) = ((int)MathF.Ceiling(boxW * scale), (int)MathF.Ceiling(boxH * scale));

        // The box, shrunk into the scratch target's top-left corner.
        if (_staging.Length < vertices.Length) _staging = new Vertex[Math.Max(vertices.Length, _staging.Length * 2)];
        var (sx, sy) = (w / boxW, h / boxH);
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            _staging[i] = v with { Position = new Vector2((v.Position.X - x0) * sx, (v.Position.Y - y0) * sy) };
        }
        Rlgl.DrawRenderBatchActive();
        if (_clip is not null) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndTextureMode();
        // Made only now: making a target binds and unbinds its framebuffer, which would leave the outer one unbound.
        if (_reduced is not { } scratch || scratch.Texture.Width < w || scratch.Texture.Height < h)
        {
            if (_reduced is { } small) Raylib_cs.Raylib.UnloadRenderTexture(small);
            // Big enough for any box on this target from the start: a size that grew with the boxes drawn so far
            // sampled the box's edges differently, so a render's frames depended on which frames it had drawn before.
            var (fullW, fullH) = ((int)MathF.Ceiling(_targetWidth * scale), (int)MathF.Ceiling(_targetHeight * scale));
            scratch = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(Math.Max(w, fullW), _reduced?.Texture.Width ?? 0), Math.Max(Math.Max(h, fullH), _reduced?.Texture.Height ?? 0));
            Raylib_cs.Raylib.SetTextureFilter(scratch.Texture, TextureFilter.Bilinear);
            _reduced = scratch;
        }
        Raylib_cs.Raylib.BeginTextureMode(scratch);
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        var shader = BeginMaterial(material, time, flipV);
        var shrunk = _staging.AsSpan(0, vertices.Length);
        if (shrunk.Length < DirectDrawVertices || !DrawDirect(id, flipV, shrunk, shader)) DrawBatched(id, flipV, shrunk);
        if (shader is not null) Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginTextureMode(outer);
        Rlgl.DisableBackfaceCulling();
        if (_clip is { } clip) Raylib_cs.Raylib.BeginScissorMode(clip.X, clip.Y, Math.Max(0, clip.Width), Math.Max(0, clip.Height));

        // A render target stores its top row last: the corner drawn into runs down from v = 1.
        var (u1, vTop, vBottom) = ((float)w / scratch.Texture.Width, 1f, 1f - (float)h / scratch.Texture.Height);
        Vertex Corner(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v), 255, 255, 255, 255);
        ReadOnlySpan<Vertex> quad =
        [
            Corner(x0, y0, 0, vTop), Corner(x0, y1, 0, vBottom), Corner(x1, y1, u1, vBottom),
            Corner(x0, y0, 0, vTop), Corner(x1, y1, u1, vBottom), Corner(x1, y0, u1, vTop),
        ];
        DrawBatched(scratch.Texture.Id, false, quad);
        Rlgl.DrawRenderBatchActive(); // the scratch target is drawn into again by the next reduced draw
    }

    /// <summary>Feeds the vertices one by one into rlgl's batch, which joins consecutive draws with the same texture.</summary>
    private static void DrawBatched(uint id, bool flipV, ReadOnlySpan<Vertex> vertices)
    {
        const int chunk = 3 * 1000;
        for (var start = 0; start < vertices.Length; start += chunk)
        {
            var n = Math.Min(chunk, vertices.Length - start);
            Rlgl.CheckRenderBatchLimit(n);
            // rlgl opens a draw call for a new texture with a stale mode, and Begin resets the texture when it changes
            // the mode; texture, mode, texture again leaves a triangle draw call with this texture either way.
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            var lastColor = -1L;
            for (var i = start; i < start + n; i++)
            {
                ref readonly var v = ref vertices[i];
                // rlgl keeps the current colour; set it only when it changes (quads of particles share one).
                var color = v.R | (long)v.G << 8 | (long)v.B << 16 | (long)v.A << 24;
                if (color != lastColor)
                {
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    lastColor = color;
                }
                Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Uploads the whole vertex array into a vertex buffer at once and draws it in one call, with the same shader
    /// inputs rlgl's batch gives (mvp, colDiffuse white, texture0 on unit 0). A fresh buffer per draw: rewriting one
    /// that earlier draws of the frame still read would make a software rasterizer finish them first.
    /// False when the shader's attributes are not where this layout puts them.
    /// </summary>
    private unsafe bool DrawDirect(uint textureId, bool flipV, ReadOnlySpan<Vertex> vertices, Raylib_cs.Shader? shader)
    {
        var shaderId = shader?.Id ?? Rlgl.GetShaderIdDefault();
        var locs = shader is { } s ? s.Locs : Rlgl.GetShaderLocsDefault();
        if (!At(locs, ShaderLocationIndex.VertexPosition, PositionAttribute) || !At(locs, ShaderLocationIndex.VertexTexcoord01, UvAttribute) ||
            !At(locs, ShaderLocationIndex.VertexColor, ColorAttribute))
            return false;
        if (_vertexArray == 0 && (_vertexArray = Rlgl.LoadVertexArray()) == 0) return false;

        var data = vertices;
        if (flipV)
        {
            if (_staging.Length < vertices.Length) _staging = new Vertex[Math.Max(vertices.Length, _staging.Length * 2)];
            for (var i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                v.Uv = new Vector2(v.Uv.X, 1 - v.Uv.Y);
                _staging[i] = v;
            }
            data = _staging.AsSpan(0, vertices.Length);
        }

        Rlgl.DrawRenderBatchActive(); // what is queued in the batch comes first
        Rlgl.EnableVertexArray(_vertexArray);
        uint buffer;
        var stride = sizeof(Vertex);
        fixed (Vertex* p = data) buffer = Rlgl.LoadVertexBuffer(p, data.Length * stride, false);
        Rlgl.SetVertexAttribute(PositionAttribute, 2, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(UvAttribute, 2, Rlgl.FLOAT, false, stride, sizeof(Vector2));
        Rlgl.EnableVertexAttribute(UvAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, stride, 2 * sizeof(Vector2));
        Rlgl.EnableVertexAttribute(ColorAttribute);

        Rlgl.EnableShader(shaderId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = stackalloc float[] { 1, 1, 1, 1 };
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], white, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        if (locs[(int)ShaderLocationIndex.MapDiffuse] >= 0)
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapDiffuse], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);

        Rlgl.DrawVertexArray(0, data.Length);

        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexBuffer(buffer); // freed by the driver once the draw has read it
        return true;
    }

    /// <summary>An attribute the shader does not use (-1) or one at the expected location.</summary>
    private static unsafe bool At(int* locs, ShaderLocationIndex index, uint expected) =>
        locs[(int)index] == -1 || locs[(int)index] == expected;

    /// <summary>Makes the material's shader current with its uniforms; null when it does not compile.</summary>
    private Raylib_cs.Shader? BeginMaterial(Material material, double time, bool flipV)
    {
        // GPU objects live in this window's GL context: one loaded by an earlier window is gone with it.
        if (material.Shader.DeviceData is not GpuShader { Owner: var owner, Shader: var shader } || owner != this)
        {
            shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, material.Shader.FragmentSource);
            material.Shader.DeviceData = new GpuShader(shader, this);
        }
        if (!Raylib_cs.Raylib.IsShaderValid(shader)) return null;
        Raylib_cs.Raylib.BeginShaderMode(shader);
        SetUniform(shader, "_Time", (float)time);
        SetUniform(shader, "_UvFlipped", flipV ? 1f : 0f);
        foreach (var (name, value) in material.Floats) SetUniform(shader, name, value);
        material.AdvanceClock(time);
        foreach (var p in material.Shader.Phases) SetUniform(shader, p.PhaseUniform, material.GetPhase(p.PhaseUniform));
        return shader;
    }

    private static void SetUniform(Raylib_cs.Shader shader, string name, float value)
    {
        var loc = Raylib_cs.Raylib.GetShaderLocation(shader, name);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
    }

    public void DrawText(in TextDrawing text)
    {
        if (text.FontSize < 1 || string.IsNullOrEmpty(text.Font.Path)) return;
        var spacing = Spacing(text.FontSize);
        var position = text.Position;
        var color = ToRl(text.Color);
        foreach (var run in Runs(text.Font, text.Text))
        {
            var font = FontFor(run, text.FontSize);
            Raylib_cs.Raylib.DrawTextEx(font, run.Text, position, text.FontSize, spacing, color);
            position.X += Raylib_cs.Raylib.MeasureTextEx(font, run.Text, text.FontSize, spacing).X + spacing;
        }
    }

    /// <summary>Space between letters, in pixels, at a font size.</summary>
    private static float Spacing(float fontSize) => fontSize * 0.02f;

    public float MeasureText(Font font, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(font.Path)) return text.Length * fontSize * 0.5f;
        var spacing = Spacing(fontSize);
        var width = 0f;
        var runs = Runs(font, text);
        foreach (var run in runs) width += Raylib_cs.Raylib.MeasureTextEx(FontFor(run, fontSize), run.Text, fontSize, spacing).X;
        return width + spacing * Math.Max(0, runs.Length - 1);
    }

    /// <summary>
    /// Makes the glyph atlases of the fonts' size buckets up to <paramref name="largestBucket"/> pixels now: an atlas of
    /// the common characters takes several milliseconds to rasterize, which the frame that first shows a text of that
    /// size would otherwise pay. The larger buckets cost most and serve few texts, so they stay lazy.
    /// </summary>
    public void PrepareFonts(int largestBucket, params Font[] fonts)
    {
        foreach (var font in fonts.Where(f => !string.IsNullOrEmpty(f.Path)).DistinctBy(f => f.Path))
            foreach (var size in FontSizes.Where(s => s <= largestBucket))
                Atlas(font.Path, size, []);
    }

    /// <summary>
    /// The text cut into runs of characters that one font draws: the text's own font where it has the glyph, else the
    /// first fallback font that has it (a character no font has stays with the text's font).
    /// </summary>
    private TextRun[] Runs(Font font, string text)
    {
        if (_runs.TryGetValue((font.Path, text), out var known)) return known;
        var runs = new List<TextRun>();
        var current = font.Path;
        var start = 0;
        var codepoints = new List<int>();
        var index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var path = FontWith(font, rune.Value);
            if (path != current && index > start)
            {
                runs.Add(new TextRun(current, text[start..index], [.. codepoints]));
                codepoints.Clear();
                start = index;
            }
            current = path;
            codepoints.Add(rune.Value);
            index += rune.Utf16SequenceLength;
        }
        if (index > start) runs.Add(new TextRun(current, text[start..], [.. codepoints]));
        // Texts repeat every frame; a bound keeps typed and changing texts from growing the table without end.
        if (_runs.Count > 4096) _runs.Clear();
        return _runs[(font.Path, text)] = runs.ToArray();
    }

    private string FontWith(Font font, int codepoint)
    {
        if (codepoint <= 0x20 || Rune.IsControl(new Rune(codepoint)) || _coverage.Has(font.Path, codepoint)) return font.Path;
        foreach (var fallback in Font.Fallbacks)
            if (_coverage.Has(fallback.Path, codepoint)) return fallback.Path;
        return font.Path;
    }

    private RFont FontFor(TextRun run, float pixelSize) =>
        Atlas(run.Path, FontSizes.FirstOrDefault(s => s >= pixelSize, FontSizes[^1]), run.Codepoints);

    /// <summary>
    /// The font's glyph atlas at a size bucket, holding at least the given characters: glyphs are rasterized as texts
    /// first need them (a new character rebuilds the atlas with it), on top of the common set for the UI's own fonts.
    /// </summary>
    private RFont Atlas(string path, int bucket, int[] needed)
    {
        if (!_atlases.TryGetValue((path, bucket), out var atlas))
        {
            var primary = path == Font.Default.Path || path == Font.Bold.Path;
            // A fallback font's atlas starts with the printable ASCII set too: raylib sizes an atlas from its glyphs'
            // total area, and for one or two large glyphs that estimate is too small and the packing writes past it.
            atlas = new GlyphAtlas(primary ? [.. CommonCodepoints] : [.. Enumerable.Range(0x20, 0x5F)]);
            _atlases[(path, bucket)] = atlas;
        }
        var grown = false;
        foreach (var c in needed) grown |= atlas.Codepoints.Add(c);
        if (atlas.Loaded is { } loaded && !grown) return loaded;
        if (atlas.Loaded is { } old) Raylib_cs.Raylib.UnloadFont(old);
        var codepoints = atlas.Codepoints.Order().ToArray();
        var font = Raylib_cs.Raylib.LoadFontEx(path, bucket, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlas.Loaded = font;
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 0x250; c++) list.Add(c); // Latin, Latin-1, Latin Extended A/B
        for (var c = 0x370; c < 0x400; c++) list.Add(c); // Greek
        for (var c = 0x400; c < 0x500; c++) list.Add(c); // Cyrillic
        for (var c = 0x2010; c < 0x2070; c++) list.Add(c); // punctuation
        return list.ToArray();
    }

    /// <summary>Characters that one font draws, in the order of the text.</summary>
    private sealed record TextRun(string Path, string Text, int[] Codepoints);

    /// <summary>A font's glyphs at one size: the characters made so far and the atlas that holds them.</summary>
    private sealed class GlyphAtlas(HashSet<int> codepoints)
    {
        public HashSet<int> Codepoints { get; } = codepoints;

        public RFont? Loaded { get; set; }
    }

    public unsafe void ReadPixels(RenderTexture target, Span<byte> rgba)
    {
        var rt = RenderTarget(target);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            var row = target.Width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, row * target.Height);
            // GPU targets are stored bottom row first.
            for (var y = 0; y < target.Height; y++)
                src.Slice((target.Height - 1 - y) * row, row).CopyTo(rgba.Slice(y * row, row));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Draws the source into the packed target through the conversion shader (no blending: the alpha channel carries
    /// samples). Where the shader does not compile the frame is converted on the processor instead.
    /// </summary>
    public void PackYuv420(RenderTexture source, RenderTexture packed)
    {
        if (!_packOnCpu && _packShader is null)
        {
            var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(null, Yuv420.PackShaderSource);
            if (Raylib_cs.Raylib.IsShaderValid(loaded)) _packShader = loaded;
            else _packOnCpu = true;
        }
        if (_packShader is not { } shader)
        {
            var rgba = new byte[source.Width * source.Height * 4];
            ReadPixels(source, rgba);
            var frame = new byte[Yuv420.Bytes(source.Width, source.Height)];
            Yuv420.FromRgba(rgba, frame, source.Width, source.Height);
            _cpuPacked.AddOrUpdate(packed, frame);
            return;
        }
        var from = RenderTarget(source);
        var to = RenderTarget(packed);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginTextureMode(to);
        Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.BeginShaderMode(shader);
        var loc = Raylib_cs.Raylib.GetShaderLocation(shader, "_FrameSize");
        Raylib_cs.Raylib.SetShaderValue(shader, loc, new Vector2(source.Width, source.Height), ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, source.Width, source.Height), new Rectangle(0, 0, packed.Width, packed.Height),
            Vector2.Zero, 0, RlColor.White);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Reads the target with one <c>glReadPixels</c> into the buffer, rows as stored (bottom first).</summary>
    public void ReadPixelsBottomUp(RenderTexture target, Span<byte> rgba)
    {
        var rt = RenderTarget(target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(rt.Id);
        try
        {
            GlReadback.Read(target.Width, target.Height, rgba);
        }
        finally
        {
            Rlgl.DisableFramebuffer();
        }
    }

    private bool? _hardware;

    /// <summary>Not on Mesa's software rasterizers (llvmpipe, softpipe, lavapipe), whose shader work is processor work.</summary>
    public bool ConvertsYuvCheaply => _hardware ??= !GlReadback.Renderer().Contains("pipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the packed target straight into the buffer; its rows are already in the frame's order.</summary>
    public void ReadPacked(RenderTexture packed, Span<byte> i420)
    {
        if (_cpuPacked.TryGetValue(packed, out var frame))
        {
            frame.CopyTo(i420);
            return;
        }
        var target = RenderTarget(packed);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        try
        {
            GlReadback.Read(packed.Width, packed.Height, i420);
        }
        finally
        {
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>Reads what has been drawn into the window so far this frame (RGBA8, rows from the top).</summary>
    private unsafe (byte[] Pixels, int Width, int Height) ReadWindow()
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Release(Texture texture)
    {
        if (texture.DeviceData is GpuObject g && g.Owner == this) g.Free();
        texture.DeviceData = null;
    }

    private RenderTexture2D RenderTarget(RenderTexture target)
    {
        if (target.DeviceData is GpuTarget { } g && g.Owner == this) return g.Target;
        // Making a target binds and unbinds its framebuffer: what is drawn so far goes to the target being drawn
        // into, and that target is bound again after (a camera's new target first sampled by the window's picture).
        if (_currentTarget is not null) Rlgl.DrawRenderBatchActive();
        var rt = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        if (_currentTarget is { } outer) Rlgl.EnableFramebuffer(outer.Id);
        target.DeviceData = new GpuTarget(rt, this);
        return rt;
    }

    private unsafe (uint Id, bool FlipV) TextureId(Texture texture)
    {
        if (texture is RenderTexture r) return (RenderTarget(r).Texture.Id, false);
        if (texture.DeviceData is GpuTexture g && g.Owner == this && g.Version == texture.Version && g.Texture.Width == texture.Width && g.Texture.Height == texture.Height)
            return (g.Texture.Id, true);
        var pixels = texture.Pixels!;
        fixed (byte* p = pixels)
        {
            if (texture.DeviceData is GpuTexture old && old.Owner == this && old.Texture.Width == texture.Width && old.Texture.Height == texture.Height)
            {
                Raylib_cs.Raylib.UpdateTexture(old.Texture, p);
                old.Version = texture.Version;
                return (old.Texture.Id, true);
            }
            if (texture.DeviceData is GpuTexture stale && stale.Owner == this) stale.Free();
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(tex, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            texture.DeviceData = new GpuTexture(tex, texture.Version, this);
            return (tex.Id, true);
        }
    }

    private static RlColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// A GPU object kept in the engine object's <c>DeviceData</c>: when the engine object is collected, so is this,
    /// and its finalizer hands the GL object to the drawing thread to free.
    /// </summary>
    private abstract class GpuObject
    {
        private int _freed;

        protected GpuObject(RaylibGraphicsDevice owner)
        {
            Owner = owner;
            Interlocked.Increment(ref owner._liveObjects);
        }

        public RaylibGraphicsDevice Owner { get; }

        /// <summary>Frees the GL object; drawing thread only. Once.</summary>
        public void Free()
        {
            if (Interlocked.Exchange(ref _freed, 1) != 0) return;
            GC.SuppressFinalize(this);
            Unload();
            Interlocked.Decrement(ref Owner._liveObjects);
        }

        protected abstract void Unload();

        ~GpuObject()
        {
            if (Volatile.Read(ref _freed) == 0) Owner._collected.Enqueue(this);
        }
    }

    private sealed class GpuTexture(Texture2D texture, int version, RaylibGraphicsDevice owner) : GpuObject(owner)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;

        protected override void Unload() => Raylib_cs.Raylib.UnloadTexture(Texture);
    }

    private sealed class GpuTarget(RenderTexture2D target, RaylibGraphicsDevice owner) : GpuObject(owner)
    {
        public RenderTexture2D Target { get; } = target;

        protected override void Unload() => Raylib_cs.Raylib.UnloadRenderTexture(Target);
    }

    private sealed class GpuShader(Raylib_cs.Shader shader, RaylibGraphicsDevice owner) : GpuObject(owner)
    {
        public Raylib_cs.Shader Shader { get; } = shader;

        protected override void Unload() => Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
