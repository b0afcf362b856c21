using System.Diagnostics;
using System.Globalization;
using Pulsereel.App.Drafts;
using Pulsereel.App.Effects;
using Pulsereel.App.Photos;
using Pulsereel.App.Session;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Recording;
using Pulsereel.Engine.Core;

namespace Pulsereel.App.Recording;

/// <summary>
/// Makes one video without a person: waits for the template list, opens the named template as a tap would, puts the
/// pictures into their slots (centre-cropped to each slot's shape) and the song on the template, then records it by
/// fast export and copies the video to the output file. <see cref="Step"/> runs after every frame; it reports
/// progress as it goes and ends with an exit code and, on failure, a message that says what went wrong.
/// </summary>
public sealed class BatchRender(GameScene scene, BatchRenderOptions options, Action<string> progress)
{
    private PanelSwitcher Switcher => scene.Services.Require<PanelSwitcher>();

    private TemplateSession Shown => scene.Services.Require<TemplateSession>();

    private IRecordingParts Parts => scene.Services.Require<IRecordingParts>();

    private VideoCreation Creation => scene.Services.Require<VideoCreation>();

    /// <summary>The drafts: a draft given on the command line is put back by them, and the choices below become one.</summary>
    private DraftKeeper? Drafts => scene.Services.Get<DraftKeeper>();

    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The longest video the command makes (the longest song the app plays).</summary>
    public const double MaxLengthSeconds = 1800;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private Stage _stage = Stage.WaitForList;
    private int _reported = -1;
    private string? _video;
    private string? _failure;

    private enum Stage { WaitForList, WaitForTemplate, WaitForEffect, Record, Done }

    /// <summary>0 on success, 1 on failure, while <see cref="Finished"/>.</summary>
    public int ExitCode => _failure is null ? 0 : 1;

    public string? Error => _failure;

    public bool Finished => _stage == Stage.Done;

    /// <summary>
    /// Checks what can be checked before the app runs, against the catalogue's templates (name → whether its sound
    /// may change) and effects (name → id); returns the problem, or null.
    /// </summary>
    public static string? Check(BatchRenderOptions options, IReadOnlyDictionary<string, bool> templates, IReadOnlyDictionary<string, string> effectIds)
    {
        if (options.Effect is { } effect && !effectIds.ContainsKey(effect))
            return $"There is no effect named '{effect}'. Effects: {string.Join(", ", effectIds.Keys.Select(n => $"'{n}'"))}.";
        if (!templates.TryGetValue(options.Template, out var soundMayChange))
            return $"There is no template named '{options.Template}'. Templates: {string.Join(", ", templates.Keys.Select(n => $"'{n}'"))}.";
        foreach (var (slot, file) in options.Photos)
        {
            if (slot < 0) return $"Photo slot {slot} does not exist: slots count from 0.";
            if (!File.Exists(file)) return $"The photo '{file}' for slot {slot} does not exist.";
            if (!OutsideFile.IsReadable(file, out var photoProblem, ImageDecoder.MaxFileBytes)) return $"The photo for slot {slot} cannot be used: {photoProblem}.";
        }
        if (options.Song is { } song && !File.Exists(song)) return $"The song '{song}' does not exist.";
        if (options.Song is { } named && !OutsideFile.IsReadable(named, out var songProblem)) return $"The song cannot be used: {songProblem}.";
        // The app offers no song choice on such a template; a render makes only what the app could.
        if (options.Song is not null && !soundMayChange) return $"The template '{options.Template}' keeps its own sound: --song cannot replace it.";
        if (!double.IsFinite(options.FrameRate) || options.FrameRate is < 1 or > ReplayCam.FrameRateBound) return $"--fps must be between 1 and {ReplayCam.FrameRateBound}.";
        if (Platform.Recording.VideoSize.Parse(options.Size) is null) return $"--size must be {Platform.Recording.VideoSize.Choices}, not '{options.Size}'.";
        if (Directory.Exists(options.Output)) return $"--out names the folder {options.Output}; name the MP4 file to write in it.";
        if (!options.Output.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)) return "--out must name an .mp4 file.";
        var folder = Path.GetDirectoryName(Path.GetFullPath(options.Output));
        if (folder is null || !Directory.Exists(folder)) return $"The folder {folder} for --out does not exist.";
        if (options.SaveDraft is { } save && !save.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return "--save-draft must name a .json file.";
        if (options.SongStart is { } start && (start < 0 || !double.IsFinite(start))) return "--song-start must be 0 or more seconds.";
        if (options.Length is { } length && (length <= 0 || length > MaxLengthSeconds || !double.IsFinite(length)))
            return $"--length must be more than 0 and at most {MaxLengthSeconds} seconds.";
        return null;
    }

    /// <summary>
    /// Fixed steps from the start: the app runs as fast as it can and never opens the sound device. Until the
    /// recording starts no camera renders (no picture of that time is kept), so opening the template costs only its
    /// updates.
    /// </summary>
    public void Begin()
    {
        scene.FixedFrameSeconds = Platform.Recording.VideoFrameRate.From(options.FrameRate).FrameSeconds;
        scene.RendersCameras = false;
    }

    /// <summary>Runs after each frame; false once the render has ended.</summary>
    public bool Step()
    {
        if (_stage == Stage.Done) return false;
        try
        {
            switch (_stage)
            {
                case Stage.WaitForList: WaitForList(); break;
                case Stage.WaitForTemplate: WaitForTemplate(); break;
                case Stage.WaitForEffect: WaitForEffect(); break;
                case Stage.Record: Report(); break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Fail(e.Message);
        }
        return _stage != Stage.Done;
    }

    private void WaitForList()
    {
        if (Switcher.IsInTable(Panels.NoInternet) && Switcher[Panels.NoInternet]!.ActiveSelf)
        {
            Fail("The template catalogue could not be read.");
            return;
        }
        var item = Parts.TemplateListHolder?.Children.Select(c => c.GetComponent<TemplatePrefab>())
            .FirstOrDefault(p => p is not null && p.assetName == options.Template && p.SceneObject.ActiveInHierarchy);
        if (item is null)
        {
            if (_wall.Elapsed > OpenTimeout) Fail($"The template '{options.Template}' did not appear in the list.");
            return;
        }
        progress($"Opening '{options.Template}'…");
        item.LoadTemplate();
        _wall.Restart();
        _stage = Stage.WaitForTemplate;
    }

    private void WaitForTemplate()
    {
        if (Switcher.IsInTable(Panels.NoInternet) && Switcher[Panels.NoInternet]!.ActiveSelf)
        {
            Fail($"The template '{options.Template}' could not be downloaded.");
            return;
        }
        var ready = Switcher.IsInTable(Panels.Editing) && Switcher[Panels.Editing]!.ActiveSelf && SceneObject.IsAlive(Shown.Root)
                    && Shown.PhotoSlots.Count == Shown.PhotoSlotCount && Shown.PhotoSlots.All(o => o is not null)
                    && Drafts is not { IsRestoring: true } && (Drafts is null || Drafts.Template == options.Template);
        if (!ready)
        {
            if (_wall.Elapsed > OpenTimeout) Fail($"The template '{options.Template}' did not open.");
            return;
        }
        foreach (var (slot, file) in options.Photos) PlacePhoto(slot, file);
        if (options.Song is { } song) PutSong(song);
        if (_failure is not null) return;
        ChooseSongPart();
        if (_failure is not null) return;
        _wall.Restart();
        _stage = Stage.WaitForEffect;
        WaitForEffect();
    }

    /// <summary>Applies the effect once its item is in the list (the effect catalogue loads beside the templates).</summary>
    private void WaitForEffect()
    {
        if (options.EffectId is { } id)
        {
            var item = Parts.EffectListHolder?.Children.FirstOrDefault(c => c.Name == EffectCatalogue.ItemPrefix + id && c.ActiveInHierarchy)?.GetComponent<EffectPrefab>();
            if (item is null)
            {
                if (_wall.Elapsed > OpenTimeout) Fail($"The effect '{options.Effect}' did not appear in the list.");
                return;
            }
            progress($"Applying the effect '{options.Effect}'…");
            item.EffectClicked();
        }
        StartRecording();
    }

    private void StartRecording()
    {
        var settings = scene.Services.Get<AppSettings>()!;
        settings.FastExport = true;
        settings.ExportFrameRate = options.FrameRate;
        settings.ExportSize = Platform.Recording.VideoSize.Parse(options.Size)!.Value.ToString();
        var recorder = scene.Services.Get<ReplayCam>() ?? throw new InvalidOperationException("the app has no recorder");
        recorder.Finished += (path, why) =>
        {
            if (path is null) Fail($"The video could not be made: {why}.");
            else _video = path;
        };
        if (EmptySlots.Of(Shown) is { Count: > 0 } empty) progress(EmptySlots.Warning(empty));
        scene.RendersCameras = true;
        if (options.Chunk is { } part && options.ChunkFolder is { } folder)
            recorder.ChunkRequest = (part.Index, part.Count);
        Creation.CreateVideoAnyway();
        if (!recorder.IsBusy)
        {
            Fail("The template has neither an animation nor a sound, so it has no length to record.");
            return;
        }
        if (recorder.Chunk is { IsValid: false } tooMany)
        {
            recorder.Cancel();
            Fail($"The video's {tooMany.TotalFrames} frames hold too few key frames (one every {tooMany.AlignFrames}) for {tooMany.Count} parts: render it in fewer parts.");
            return;
        }
        progress(string.Format(CultureInfo.InvariantCulture, "Rendering '{0}': {1:0.0} s at {2:0.###} fps, {3}", options.Template, recorder.Length, options.FrameRate, options.Size));
        _wall.Restart();
        _stage = Stage.Record;
    }

    private void Report()
    {
        var recorder = scene.Services.Require<ReplayCam>();
        if (_video is { } partVideo && recorder.Chunk is { } chunk && options.ChunkFolder is { } chunkFolder)
        {
            Directory.CreateDirectory(chunkFolder);
            var target = Path.Combine(chunkFolder, chunk.IsSound ? ChunkManifest.SoundFileName : ChunkManifest.VideoFileName(chunk.Index));
            File.Copy(partVideo, target + ".part", overwrite: true);
            File.Move(target + ".part", target, overwrite: true);
            new ChunkManifest(chunk.Index, chunk.Count, chunk.FirstFrame, chunk.FrameCount, chunk.TotalFrames, options.SettingsKey, chunk.IsSound).Write(chunkFolder);
            progress(chunk.IsSound
                ? $"Wrote part sound/{chunk.Count} (the whole video's sound) in {_wall.Elapsed.TotalSeconds:0.0} s."
                : $"Wrote part {chunk.Index}/{chunk.Count} (frames {chunk.FirstFrame} to {chunk.FirstFrame + chunk.FrameCount - 1}) in {_wall.Elapsed.TotalSeconds:0.0} s.");
            _stage = Stage.Done;
            return;
        }
        if (_video is { } video)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(options.Output))!;
            var part = Path.Combine(folder, "." + Path.GetFileName(options.Output) + ".part");
            File.Copy(video, part, overwrite: true);
            File.Move(part, options.Output, overwrite: true);
            if (options.SaveDraft is { } save) SaveDraft(save);
            progress($"Wrote {options.Output} ({recorder.Length:0.0} s) in {_wall.Elapsed.TotalSeconds:0.0} s.");
            _stage = Stage.Done;
            return;
        }
        if (_stage == Stage.Done) return;
        var percent = recorder.Length > 0 ? (int)(recorder.Elapsed / recorder.Length * 100) : 0;
        if (percent / 10 != _reported / 10 && recorder.State == RecorderState.Recording)
        {
            _reported = percent;
            progress(string.Format(CultureInfo.InvariantCulture, "  {0,3}%  {1:0.0} of {2:0.0} s  ({3:0.0} s so far)", percent, recorder.Elapsed, recorder.Length, _wall.Elapsed.TotalSeconds));
        }
    }

    private void SaveDraft(string path)
    {
        if (Drafts is not { Store: { } store } keeper)
        {
            Fail("The app keeps no drafts, so none can be saved.");
            return;
        }
        keeper.Flush();
        if (store.Export(options.Template, path)) progress($"Wrote the draft {path}.");
        else progress($"The choices are the template as it comes: no draft is written to {path}.");
    }

    private void PlacePhoto(int slot, string file)
    {
        if (slot >= Shown.PhotoSlots.Count)
        {
            Fail($"The template '{options.Template}' has {Shown.PhotoSlots.Count} photo slots (0 to {Shown.PhotoSlots.Count - 1}); there is no slot {slot}.");
            return;
        }
        var texture = ImageDecoder.DecodeFile(file, out var error);
        if (texture is null)
        {
            Fail($"The photo '{file}' could not be read: {error}");
            return;
        }
        var size = Shown.PhotoSlots[slot].Rect?.Rect.Size ?? default;
        var middle = CenterCrop(texture, size.Y > 0 ? size.X / size.Y : 0);
        // The middle as a picture of its own, as the cropper gives one, so that a draft can keep it.
        var cropped = Cut(texture, middle.Rect);
        var sprite = Sprite.Whole(cropped);
        foreach (var o in scene.FindAllWithTag("Image" + slot))
            if (o.GetComponent<Image>() is { } image) image.Sprite = sprite;
        Drafts?.PhotoPicked(slot, cropped);
    }

    /// <summary>The pixels of a rectangle of a picture, as a picture.</summary>
    private static Texture Cut(Texture texture, Engine.Mathematics.Rect rect)
    {
        if (texture.Pixels is not { } pixels) return texture;
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = Math.Max(1, (int)rect.Width), h = Math.Max(1, (int)rect.Height);
        if (x0 == 0 && y0 == 0 && w == texture.Width && h == texture.Height) return texture;
        var cut = new byte[w * h * 4];
        for (var y = 0; y < h; y++) Buffer.BlockCopy(pixels, ((y0 + y) * texture.Width + x0) * 4, cut, y * w * 4, w * 4);
        return new Texture(w, h, cut, texture.Name);
    }

    /// <summary>The middle of the picture in the given width-to-height ratio (the whole picture for no ratio).</summary>
    public static Sprite CenterCrop(Texture texture, float aspect)
    {
        float w = texture.Width, h = texture.Height;
        if (aspect <= 0 || !float.IsFinite(aspect)) return Sprite.Whole(texture);
        var rect = w / h > aspect
            ? new Engine.Mathematics.Rect(MathF.Round((w - h * aspect) / 2), 0, MathF.Round(h * aspect), h)
            : new Engine.Mathematics.Rect(0, MathF.Round((h - w / aspect) / 2), w, MathF.Round(w / aspect));
        return new Sprite(texture, rect, new System.Numerics.Vector2(0.5f, 0.5f));
    }

    private void PutSong(string song)
    {
        var rate = scene.Services.Get<AudioMixer>()?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;
        // The app's own song decoder, so the video sounds as the song does in the app; the whole song is decoded
        // first because its length decides the part of it that is used.
        var (clip, error) = StreamingDecoder.DecodeAsync(song, rate, scene.Log).GetAwaiter().GetResult();
        if (clip is null || clip.IsEmpty)
        {
            Fail($"The song '{song}' could not be decoded{(string.IsNullOrEmpty(error) ? "" : ": " + error)}.");
            return;
        }
        clip.Name = Path.GetFileName(song);
        var source = Shown.Root?.GetComponent<AudioSource>() ?? Shown.Sound;
        if (source is null)
        {
            Fail("The template has no audio source for the song.");
            return;
        }
        source.Clip = clip;
        if (Shown.Sound is { } d) d.Clip = clip;
        Creation.RestartTemplate();
        Drafts?.SongPicked(song);
    }

    /// <summary>The start and length from the command line; the template's sound restarts at the start.</summary>
    private void ChooseSongPart()
    {
        var part = Shown.SongPart;
        if (options.Length is { } length)
        {
            part.Length = SongLengthChoice.Seconds;
            part.Seconds = length;
        }
        if (options.SongStart is not { } start) return;
        var songSeconds = Shown.Sound?.Clip?.Length ?? 0;
        if (start >= songSeconds)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "--song-start {0} is past the end of the song ({1:0.0} s).", start, songSeconds));
            return;
        }
        part.ChooseStart(start, songSeconds);
        Creation.RestartTemplate();
    }

    private void Fail(string message)
    {
        _failure ??= message;
        _stage = Stage.Done;
    }
}
