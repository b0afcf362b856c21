using System.Diagnostics;
using System.Globalization;
using Pulsereel.App.Effects;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Imaging;

namespace Pulsereel.App.Recording;

/// <summary>
/// Makes one video without a person: waits for the template list, opens the named template as a tap would, puts the
/// pictures into their slots (centre-cropped to each slot's shape) and the song on the template, then records it by
/// fast export and copies the video to the output file. <see cref="Step"/> runs after every frame; it reports
/// progress as it goes and ends with an exit code and, on failure, a message that says what went wrong.
/// </summary>
public sealed class BatchRender(GeneralManager gm, BatchRenderOptions options, Action<string> progress)
{
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(90);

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
        }
        if (options.Song is { } song && !File.Exists(song)) return $"The song '{song}' does not exist.";
        // The app offers no song choice on such a template; a render makes only what the app could.
        if (options.Song is not null && !soundMayChange) return $"The template '{options.Template}' keeps its own sound: --song cannot replace it.";
        if (!double.IsFinite(options.FrameRate) || options.FrameRate is < 1 or > ReplayCam.FrameRateBound) return $"--fps must be between 1 and {ReplayCam.FrameRateBound}.";
        if (Directory.Exists(options.Output)) return $"--out names the folder {options.Output}; name the MP4 file to write in it.";
        if (!options.Output.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)) return "--out must name an .mp4 file.";
        var folder = Path.GetDirectoryName(Path.GetFullPath(options.Output));
        if (folder is null || !Directory.Exists(folder)) return $"The folder {folder} for --out does not exist.";
        return null;
    }

    /// <summary>Fixed steps from the start: the app runs as fast as it can and never opens the sound device.</summary>
    public void Begin() => gm.Scene.FixedFrameSeconds = 1.0 / options.FrameRate;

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
        if (gm.allObjects.ElementAtOrDefault(Panels.NoInternet) is { ActiveSelf: true })
        {
            Fail("The template catalogue could not be read.");
            return;
        }
        var item = gm.TemplateContentHolder?.Children.Select(c => c.GetComponent<TemplatePrefab>())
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
        if (gm.allObjects.ElementAtOrDefault(Panels.NoInternet) is { ActiveSelf: true })
        {
            Fail($"The template '{options.Template}' could not be downloaded.");
            return;
        }
        var ready = gm.allObjects.ElementAtOrDefault(Panels.Editing) is { ActiveSelf: true } && SceneObject.IsAlive(gm.Visualizers)
                    && gm.changeImages.Count == gm.no_of_frames && gm.changeImages.All(o => o is not null);
        if (!ready)
        {
            if (_wall.Elapsed > OpenTimeout) Fail($"The template '{options.Template}' did not open.");
            return;
        }
        foreach (var (slot, file) in options.Photos) PlacePhoto(slot, file);
        if (options.Song is { } song) PutSong(song);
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
            var item = gm.EffectContentHolder?.Children.FirstOrDefault(c => c.Name == EffectCatalogue.ItemPrefix + id && c.ActiveInHierarchy)?.GetComponent<EffectPrefab>();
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
        var settings = gm.Scene.Services.Get<AppSettings>()!;
        settings.FastExport = true;
        settings.ExportFrameRate = options.FrameRate;
        var recorder = ReplayCam.instance ?? throw new InvalidOperationException("the app has no recorder");
        recorder.Finished += (path, why) =>
        {
            if (path is null) Fail($"The video could not be made: {why}.");
            else _video = path;
        };
        gm.CreateVideo();
        if (!recorder.IsBusy)
        {
            Fail("The template has neither an animation nor a sound, so it has no length to record.");
            return;
        }
        progress(string.Format(CultureInfo.InvariantCulture, "Rendering '{0}': {1:0.0} s at {2:0.###} fps", options.Template, recorder.Length, options.FrameRate));
        _wall.Restart();
        _stage = Stage.Record;
    }

    private void Report()
    {
        var recorder = ReplayCam.instance!;
        if (_video is { } video)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(options.Output))!;
            var part = Path.Combine(folder, "." + Path.GetFileName(options.Output) + ".part");
            File.Copy(video, part, overwrite: true);
            File.Move(part, options.Output, overwrite: true);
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

    private void PlacePhoto(int slot, string file)
    {
        if (slot >= gm.changeImages.Count)
        {
            Fail($"The template '{options.Template}' has {gm.changeImages.Count} photo slots (0 to {gm.changeImages.Count - 1}); there is no slot {slot}.");
            return;
        }
        var texture = ImageDecoder.DecodeFile(file, out var error);
        if (texture is null)
        {
            Fail($"The photo '{file}' could not be read: {error}");
            return;
        }
        var size = gm.changeImages[slot].Rect?.Rect.Size ?? default;
        var sprite = CenterCrop(texture, size.Y > 0 ? size.X / size.Y : 0);
        foreach (var o in gm.Scene.FindAllWithTag("Image" + slot))
            if (o.GetComponent<Image>() is { } image) image.Sprite = sprite;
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
        var rate = gm.Scene.Services.Get<AudioMixer>()?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;
        var clip = AudioClipLoader.Load(song, rate, gm.Log);
        if (clip.IsEmpty)
        {
            Fail($"The song '{song}' could not be decoded.");
            return;
        }
        clip.Name = Path.GetFileName(song);
        var source = gm.Visualizers?.GetComponent<AudioSource>() ?? gm.defaultsound;
        if (source is null)
        {
            Fail("The template has no audio source for the song.");
            return;
        }
        source.Clip = clip;
        if (gm.defaultsound is { } d) d.Clip = clip;
        gm.StartTask(gm.restartAudio());
    }

    private void Fail(string message)
    {
        _failure ??= message;
        _stage = Stage.Done;
    }
}
