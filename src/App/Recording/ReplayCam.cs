using System.Collections;
using System.Globalization;
using Pulsereel.App.Ads;
using Pulsereel.App.Session;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.RecentFiles;
using Pulsereel.Platform.Recording;
using Pulsereel.Platform.Storage;

namespace Pulsereel.App.Recording;

/// <summary>
/// The recorder and its states (idle, recording, finishing): records what the recorder camera renders and what the
/// template's audio source plays into an MP4 in the data folder, stops after the length measured on the recording
/// clock, has the finished file moved into the videos folder (<see cref="VideoFileMover"/>) and plays it on the
/// output panel. In real time the clock is the wall clock; a fast export (<see cref="FastExport"/>) follows the
/// frames. Until the file is safely in the videos folder the template is only hidden, so a failure or a cancel gives
/// it back. The panel's progress is <see cref="RecordingProgress"/>, the camera's size <see cref="RecorderSize"/>.
/// </summary>
public sealed class ReplayCam : Component
{
    public const int FrameRateBound = 300;
    public const int KeyframeSeconds = 2;

    /// <summary>How far the sound may drift, for half a second, from where it is heard on the wall clock before it is placed again.</summary>
    public const double FollowClockSeconds = 0.02;
    public const int ChannelCount = 2;

    /// <summary>The photo cropper's temporary folder inside the data folder; its files go after every recording.</summary>
    public const string PickerTempFolderName = PickerTempFolder.Name;

    public const string FailedToast = "The video could not be made.";
    public const string CancelledToast = "Recording cancelled.";
    public const string ExportCancelledToast = "Export cancelled.";
    public const string NoLengthToast = "This template has no animation and no sound, so there is nothing to record.";
    public const string BusyToast = "A video is being made: tap Cancel to stop it.";

    public static ReplayCam? instance;

    /// <summary>The output panel's video player object.</summary>
    public SceneObject? videoPlayerObject;

    /// <summary>The video-creating panel's progress fill, time-left text and title.</summary>
    public Image? progressFill;
    public Text? timeLeftText;
    public Text? titleText;

    /// <summary>The check mark of the create control's "Fast export" switch.</summary>
    public SceneObject? fastExportMark;

    /// <summary>The label of the size control beside the create control ("720p" / "1080p").</summary>
    public Text? exportSizeLabel;

    /// <summary>The editing panel's preview of the recorder camera; it follows the camera's target when the size changes.</summary>
    public RawImage? recorderView;

    [NotCopied] public AudioSource? microphoneSource;
    [NotCopied] public Mp4Recorder? videoRecorder;
    [NotCopied] public IClock? recordingClock;
    [NotCopied] public CameraInput? cameraInput;
    [NotCopied] public AudioInput? audioInput;
    [NotCopied] public string outputVideoPath = "";

    [NotCopied] private RecorderState _state;
    [NotCopied] private bool? _loopBefore;
    [NotCopied] private FrameTask? _stopTask;
    [NotCopied] private float _length;
    [NotCopied] private FastExport? _fastExport;
    /// <summary>The wall clock since the recording started, which paces the time left of a fast export.</summary>
    [NotCopied] private RealtimeClock? _wallClock;
    [NotCopied] private RecordingChunk? _chunk;
    [NotCopied] private SceneObject? _template;

    /// <summary>
    /// Set before a fast export to make one part of the video only (index of count, from 0; index = count
    /// makes the whole video's sound alone). Read when the recording starts.
    /// </summary>
    [NotCopied] public (int Index, int Count)? ChunkRequest;

    /// <summary>The part being recorded, or null for a whole video.</summary>
    public RecordingChunk? Chunk => _chunk;

    /// <summary>Raised when a recording has ended: with the video's path, or with null and the reason.</summary>
    public event Action<string?, string?>? Finished;

    public RecorderState State => _state;

    /// <summary>From the start of a recording until its file is in the videos folder, or it failed or was cancelled.</summary>
    public bool IsBusy => _state != RecorderState.Idle;

    /// <summary>Whether the recording in progress is a fast export.</summary>
    public bool IsFastExport => _fastExport?.IsOn == true;

    /// <summary>Seconds recorded so far on the recording clock.</summary>
    public double Elapsed => _state == RecorderState.Recording && recordingClock is not null ? Math.Min(_length, recordingClock.Timestamp) : _state == RecorderState.Finishing ? _length : 0;

    public float Length => _length;

    private AppSettings? Settings => Scene.Services.Get<AppSettings>();

    private PanelSwitcher? Switcher => Scene.Services.Get<PanelSwitcher>();

    private IRecordingParts? Parts => Scene.Services.Get<IRecordingParts>();

    protected override void Awake()
    {
        instance = this;
        _fastExport = new FastExport(Scene);
        Scene.Services.Add(this);
        outputVideoPath = Global.StorePath(Scene.Services.Get<IStoragePlatform>(), m => Log.Error(m)) ?? "";
        Log.Info("outputVideoPath------->>" + outputVideoPath);
    }

    protected override void Update()
    {
        if (_state == RecorderState.Recording && recordingClock is SimulatedClock clock) _fastExport?.Follow(clock);
        fastExportMark?.SetActive(Settings?.FastExport == true);
        if (!IsBusy) ApplyPreviewSize();
        RecordingProgress.Show(_state, IsFastExport, Elapsed, _length, _wallClock?.Timestamp ?? 0, progressFill, titleText, timeLeftText);
    }

    /// <summary>Starts recording the camera and the source for the length in seconds; the stop task ends it.</summary>
    public void StartRecording(float length, AudioSource source, Camera camera)
    {
        if (IsBusy)
        {
            Log.Warning("A recording is already running; a second one is not started.");
            return;
        }
        Log.Info("----start recording------>>>>");
        var settings = Settings;
        var fast = settings?.FastExport == true;
        var rate = VideoFrameRate.From(Math.Clamp(settings?.ExportFrameRate ?? 30, 1, FrameRateBound));
        var chunk = _chunk = fast ? FastExport.PartOf(ChunkRequest, rate, length, KeyframeSeconds) : null;
        var size = ApplyExportSize();
        _length = length;
        _template = Parts?.RecorderCanvas is { ChildCount: > 0 } canvas ? canvas.GetChild(0) : null;
        var dataFolder = Scene.Services.Get<IStoragePlatform>()?.PersistentDataPath
                         ?? Path.Combine(Path.GetTempPath(), Global.ProductName);
        recordingClock = fast ? new SimulatedClock() : new RealtimeClock();
        _wallClock = new RealtimeClock();
        var sampleRate = Scene.Services.Get<AudioMixer>()?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;
        // Both paths write the same constant rate; in real time frames are repeated or left out to the wall clock.
        videoRecorder = new Mp4Recorder(size.Width, size.Height, rate.PerSecond, sampleRate, ChannelCount, OnReplay, 0, KeyframeSeconds,
            new Mp4RecorderOptions
            {
                Tools = Scene.Services.Require<FfmpegTools>(),
                OutputFolder = dataFolder,
                Log = Log,
                MainThread = Scene.Post,
                Length = length,
                Quality = settings?.ExportQuality ?? ExportQuality.Fast,
                HardwareEncoding = settings?.HardwareEncoding == true,
                NormalizeLoudness = settings?.NormalizeLoudness != false,
                StartsAtFirstSound = !fast,
                // I420, converted on the GPU or the processor: fewer bytes, no conversion in ffmpeg.
                Pixels = RecorderPixels.Yuv420,
                Chunk = chunk,
                EncoderThreads = Mp4RecorderOptions.EncoderThreadsFor(chunk?.Count ?? 1),
            });
        var recorder = videoRecorder;
        recorder.Failed += reason => OnRecorderFailed(recorder, reason);
        if (fast) _fastExport!.Begin(rate, chunk);
        cameraInput = new CameraInput(recorder, recordingClock, [camera]);
        if (!IsAlive(microphoneSource))
        {
            Log.Info("----start recording----microphoneSource-->>>>");
            microphoneSource = source;
        }
        // The recording loops the sound; a template given back after a cancel or failure loops only if it did before.
        _loopBefore = IsAlive(microphoneSource) ? microphoneSource!.Loop : null;
        StartMicrophone();
        // On the wall clock the sound is kept where it is heard even when the audio clock drifts (stalled frames
        // without a sound card); a simulated clock moves in frame steps and the sound follows on in one run.
        audioInput = new AudioInput(recorder, recordingClock, microphoneSource!, mute: false, followClockSeconds: fast ? null : FollowClockSeconds);
        _state = RecorderState.Recording;
        // A picture part ends with its last frame; the sound runs to the end, undrawn.
        var stopAt = chunk is { IsSound: false } c ? (float)rate.TimeOf(c.FirstFrame + c.FrameCount) : length;
        _stopTask = StartTask(StopRecording(stopAt));
    }

    /// <summary>Between recordings the camera renders the canvas at the size the preview shows it in the window.</summary>
    private void ApplyPreviewSize()
    {
        var export = VideoSize.Parse(Settings?.ExportSize) ?? VideoSize.Hd;
        if (exportSizeLabel is not null) exportSizeLabel.Value = export.Label;
        RecorderSize.FitPreview(Scene, Parts?.RecorderCamera, recorderView, export);
    }

    /// <summary>Sizes the recorder camera to the <c>ExportSize</c> setting and points the preview at its target; returns the size.</summary>
    public VideoSize ApplyExportSize()
    {
        var size = VideoSize.Parse(Settings?.ExportSize) ?? VideoSize.Hd;
        if (exportSizeLabel is not null) exportSizeLabel.Value = size.Label;
        RecorderSize.FitExport(Parts?.RecorderCamera, recorderView, size);
        return size;
    }

    /// <summary>The stop task: waits until the recording clock has reached the length, then finishes the recording.</summary>
    public IEnumerator StopRecording(float length)
    {
        // Measured on the recording clock, not in frame time: a stalled frame must not stretch or shorten the video.
        // A real-time file starts where the song is first heard, a moment after the clock: it runs that much longer.
        while (recordingClock is not null && recordingClock.Timestamp < length + (videoRecorder?.Origin ?? 0)) yield return null;
        Log.Info("-=-=--=--stop recording-------->>>");
        _stopTask = null;
        audioInput?.Dispose();
        audioInput = null;
        Switcher?.Hide(Panels.Editing);
        cameraInput?.Dispose();
        cameraInput = null;
        _state = RecorderState.Finishing;
        videoRecorder?.Dispose();
        StopMicrophone();
        _fastExport?.End();
        // The template stays, hidden, until the file is safely in the videos folder.
        Parts?.RecorderCanvas?.SetActive(false);
        Log.Info("==============StopRecording333333333333333-----------====>>>");
        ClearPickerTempFolder();
    }

    public void StartMicrophone()
    {
        if (!IsAlive(microphoneSource)) return;
        microphoneSource!.Loop = true;
        if (Scene.Services.Get<TemplateSession>() is { } session) session.SongPart.Play(microphoneSource);
        else microphoneSource.Play();
    }

    public void StopMicrophone()
    {
        if (IsAlive(microphoneSource)) microphoneSource!.Stop();
    }

    /// <summary>The recorder's completion report, on the main thread: moves the file into the videos folder and plays it.</summary>
    public void OnReplay(string path)
    {
        Log.Info("Saved recording to: " + path);
        if (_state != RecorderState.Finishing)
        {
            // A recording that was cancelled while it finished: its file is not wanted.
            VideoFileMover.TryDelete(path, Log);
            return;
        }
        // The folder may not have existed when the app started; look again rather than lose the video.
        if (outputVideoPath.Length == 0) outputVideoPath = Global.StorePath(Scene.Services.Get<IStoragePlatform>(), m => Log.Error(m)) ?? "";
        if (VideoFileMover.TryDeliver(path, outputVideoPath, Log, out var failure) is not { } target)
        {
            Fail(failure);
            return;
        }
        var template = _template;
        _template = null;
        if (SceneObject.IsAlive(template)) Scene.Destroy(template);
        _state = RecorderState.Idle;
        videoRecorder = null;
        recordingClock = null;
        StartTask(playbackVideo("file://" + target));
        if (Parts is { } parts) parts.LastVideoPath = target;
        Log.Info(" ---------------------- " + Path.GetFileName(target));
        Scene.Services.Get<AdsManager>()?.RequestBannerSharePanel();
        Finished?.Invoke(target, null);
    }

    /// <summary>Plays the new video on the output panel and tells the desktop about it.</summary>
    public IEnumerator playbackVideo(string url)
    {
        Log.Info(url);
        yield return new WaitForEndOfFrame();
        var player = videoPlayerObject?.GetComponent<VideoPlayer>();
        if (player is not null)
        {
            player.Url = url;
            player.PlaybackSpeed = 1;
            videoPlayerObject!.Parent?.FindChild("Pause")?.SetActive(false);
        }
        Switcher?.Show(Panels.Output);
        Switcher?.Hide(Panels.VideoCreating);
        Parts?.TopBar?.SetActive(true);
        if (player is { IsActiveAndEnabled: true } && player.Url != "") player.Play();
        Scene.Services.Get<AdsManager>()?.ShowBanner();
        // The desktop's counterpart of the media scanner: the recent-files list that file managers and players read.
        var file = VideoPlayer.ToPath(url);
        Scene.Services.Get<IRecentFiles>()?.Add(file, "video/mp4");
    }

    /// <summary>Stops the recording in progress, removes its partial file and gives the template back.</summary>
    public void Cancel()
    {
        if (!IsBusy) return;
        Log.Info("Recording cancelled by the user.");
        var recorder = videoRecorder;
        // Said as the panel said it: "Exporting your video…" ends in "Export cancelled.".
        var toast = IsFastExport ? ExportCancelledToast : CancelledToast;
        TearDown();
        recorder?.Cancel();
        GiveTemplateBack(toast);
        Finished?.Invoke(null, "cancelled");
    }

    private void OnRecorderFailed(Mp4Recorder recorder, string reason)
    {
        if (recorder != videoRecorder || !IsBusy) return;
        Fail(reason);
    }

    private void Fail(string reason)
    {
        Log.Error($"Recording failed: {reason}");
        var recorder = videoRecorder;
        TearDown();
        recorder?.Cancel();
        GiveTemplateBack(FailedToast);
        Finished?.Invoke(null, reason);
    }

    private void TearDown()
    {
        if (_stopTask is not null) StopTask(_stopTask);
        _stopTask = null;
        audioInput?.Dispose();
        audioInput = null;
        cameraInput?.Dispose();
        cameraInput = null;
        videoRecorder = null;
        recordingClock = null;
        StopMicrophone();
        if (_loopBefore is { } loop && IsAlive(microphoneSource)) microphoneSource!.Loop = loop;
        _loopBefore = null;
        _fastExport?.End();
        _state = RecorderState.Idle;
    }

    private void GiveTemplateBack(string toast)
    {
        var template = _template;
        _template = null;
        if (Switcher is not { } panels || Scene.Services.Get<VideoCreation>() is not { } creation) return;
        if (panels.IsInTable(Panels.Editing) && SceneObject.IsAlive(template))
        {
            Parts?.RecorderCanvas?.SetActive(true);
            panels.ShowOnly(Panels.Editing);
            creation.RestartTemplate();
        }
        else
        {
            // The template is gone (nothing left to edit): back to the catalogue.
            panels.Hide(Panels.VideoCreating);
            creation.BackFromCreateVideo();
        }
        Scene.Services.Get<Toast>()?.ShowAfresh(toast);
    }

    private void ClearPickerTempFolder()
    {
        if (Scene.Services.Get<IStoragePlatform>()?.PersistentDataPath is { } data) PickerTempFolder.Clear(data, Log);
    }

    protected override void OnDestroy()
    {
        if (IsBusy)
        {
            var recorder = videoRecorder;
            TearDown();
            recorder?.Cancel();
        }
        if (instance == this) instance = null;
    }
}
