using System.Collections;
using Pulsereel.App.Drafts;
using Pulsereel.App.Session;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Pickers;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

namespace Pulsereel.App.Soundtrack;

/// <summary>
/// Puts a song of the user's own on the template being edited, and the template's own song back. It sits on an
/// object with an audio source of its own, which previews songs in the chooser. A song file dropped on the window
/// while the editing panel shows a template whose sound may change counts as a pick.
/// </summary>
public sealed class SoundtrackPicker : Component
{
    public const string PickTitle = "Pick a Audio";
    public const string AudioMimeType = "audio/*";
    public const string UnplayableToast = "This file can't be played as a song.";

    /// <summary>The load prefix of the last pick (a file URL of the home folder, or the bare scheme).</summary>
    public string MainAudioPath = "";

    /// <summary>The last pick's name: its path below the home folder, or its whole path.</summary>
    public string audioName = "mahi1.mp3";

    /// <summary>The clip of the last pick that loaded.</summary>
    [NotCopied] public AudioClip? audioClip;

    /// <summary>The control that puts the template's own song back; shown while another song plays.</summary>
    public SceneObject? restoreButton;

    [NotCopied] private FrameTask? _loading;

    /// <summary>The song loading now is the user's pick (and so a change of the draft), not one put back.</summary>
    [NotCopied] private bool _userPick;

    /// <summary>Told the outcome of a song put with <see cref="UseSong"/>.</summary>
    [NotCopied] private Action<bool>? _songPut;
    [NotCopied] private FrameTask? _preview;
    [NotCopied] private string? _previewProblem;

    /// <summary>The part of the song previewed in the chooser, which goes with the song when it is picked.</summary>
    [NotCopied] private SongPartPreview? _partPreview;

    /// <summary>Where the template's song was in the last frame, to see it wrap round.</summary>
    [NotCopied] private float _templateTime;
    [NotCopied] private FrameTask? _loopRestart;

    /// <summary>The template source the pick under way is for: a template closed meanwhile gets nothing.</summary>
    [NotCopied] private AudioSource? _pickedFor;

    /// <summary>Where paths are named from; the user's home folder unless a test sets another.</summary>
    [NotCopied] public string HomeFolder = UserFolders.Home;

    /// <summary>A pick or its load is under way.</summary>
    public bool IsBusy => _loading is { IsDone: false } || Scene.Services.Get<IMediaPicker>()?.IsBusy == true;

    /// <summary>The template being edited; none outside the app's scene.</summary>
    private TemplateSession? Shown => Scene.Services.Get<TemplateSession>();

    private AudioSource? Own => GetComponent<AudioSource>();

    /// <summary>Freezes the template, shows the waiting panel and opens the song chooser.</summary>
    public void PickAudio()
    {
        if (!Freeze()) return;
        Log.Info("--------->>>choose audio");
        if (Scene.Services.Get<IMediaPicker>() is not { } picker)
        {
            Log.Error("Songs: no song chooser is installed.");
            Picked(null);
            return;
        }
        picker.PickAudio(new AudioPickRequest(PickTitle, AudioMimeType)
        {
            Preview = Preview,
            StopPreview = StopSound,
            PreviewRunning = () => _preview is { IsDone: false } || Own?.IsPlaying == true,
            PreviewProblem = () => _previewProblem,
            Part = PartPreview,
        }, Picked);
    }

    /// <summary>The part of the song previewed in the chooser (made on first use).</summary>
    public SongPartPreview PartPreview
    {
        get
        {
            if (_partPreview is not null) return _partPreview;
            _partPreview = new SongPartPreview(() => Shown?.Root is { } root && SceneObject.IsAlive(root) ? TemplateLength.Of(root) : 0);
            // A moved window: the preview goes on from its start.
            _partPreview.Moved += () =>
            {
                if (Own is { IsPlaying: true } own && _partPreview.SongSeconds > 0) own.Time = (float)_partPreview.StartSeconds;
            };
            return _partPreview;
        }
    }

    /// <summary>The chooser's answer: a full path, or null (or empty) when nothing was picked.</summary>
    public void Picked(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            _pickedFor = null;
            WaitingPanel()?.SetActive(false);
            Log.Info("Path is empty or null.");
            Resume();
            return;
        }
        Log.Info("Audio Path: " + path);
        _userPick = true;
        // A pick made without the chooser (a call from code) is for the template open now.
        _pickedFor ??= Shown?.Sound;
        (MainAudioPath, audioName) = SongAddress.Split(path, HomeFolder);
        _loading = StartTask(LoadAudio());
    }

    /// <summary>Loads the picked file and puts it on the template; a file without playable sound keeps the song it had.</summary>
    public IEnumerator LoadAudio()
    {
        var request = GetAudioFromFile(MainAudioPath, audioName);
        yield return request;
        Log.Info("new Sound set thay che");
        var gm = Shown;
        var pickedFor = _pickedFor;
        _pickedFor = null;
        if (!IsAlive(pickedFor) || gm?.Sound != pickedFor)
        {
            // The user left that template while the song decoded; another one may be open now and is not touched.
            Log.Info($"Songs: '{audioName}' was picked for a template that has closed; it is not used.");
            _songPut?.Invoke(false);
            _songPut = null;
            yield break;
        }
        if (request.Clip is not { } clip)
        {
            Log.Warning($"Songs: {request.Error}");
            WaitingPanel()?.SetActive(false);
            if (_songPut is null) ShowToast(UnplayableToast);
            Resume();
            _songPut?.Invoke(false);
            _songPut = null;
            yield break;
        }
        audioClip = clip;
        clip.Name = audioName;
        if (gm is not null)
        {
            if (SceneObject.IsAlive(gm.Root) && gm.Root!.GetComponent<AudioSource>() is { } templateSource) templateSource.Clip = clip;
            if (IsAlive(gm.Sound)) gm.Sound!.Clip = clip;
            gm.SongPart.NewSong();
            // The part chosen while the song was previewed goes with it.
            if (_userPick && _partPreview is { } previewed && previewed.IsOf(SongPath)) gm.SongPart.CopyFrom(previewed.Part);
        }
        Log.Info("--------->>>set audio");
        WaitingPanel()?.SetActive(false);
        Resume();
        if (_userPick) Scene.Services.Get<DraftKeeper>()?.SongPicked(SongPath);
        _songPut?.Invoke(true);
        _songPut = null;
    }

    /// <summary>The whole path of the last pick.</summary>
    public string SongPath => MainAudioPath == SongAddress.FileScheme ? audioName : Path.Combine(HomeFolder, audioName);

    /// <summary>
    /// Puts a song on the template without counting it as the user's pick (a draft put back, an undo): a file by its
    /// path, or the template's own song for null. <paramref name="done"/> says whether the song plays.
    /// </summary>
    public void UseSong(string? path, Action<bool> done)
    {
        if (path is null)
        {
            var gm = Shown;
            if (gm is null || !IsAlive(gm.Sound) || gm.OriginalClip is null)
            {
                done(false);
                return;
            }
            StopSound();
            setdefaultaudio();
            Resume();
            done(true);
            return;
        }
        if (IsBusy || !Freeze())
        {
            done(false);
            return;
        }
        _songPut = done;
        _userPick = false;
        (MainAudioPath, audioName) = SongAddress.Split(path, HomeFolder);
        _loading = StartTask(LoadAudio());
    }

    /// <summary>The request that decodes the song at <paramref name="path"/> followed by <paramref name="filename"/>.</summary>
    public AudioFileRequest GetAudioFromFile(string path, string filename) =>
        new(SongAddress.Join(path, filename), Scene.Services.Get<AudioMixer>()?.OutputSampleRate ?? AudioMixer.DefaultSampleRate, Log);

    /// <summary>Puts the template's own clip back on the template's source and on this picker's source (without playing).</summary>
    public void setdefaultaudio()
    {
        var gm = Shown;
        if (gm is null) return;
        if (Own is { } own) own.Clip = gm.OriginalClip;
        if (IsAlive(gm.Sound)) gm.Sound!.Clip = gm.OriginalClip;
        gm.SongPart.NewSong();
    }

    /// <summary>Restores the template's own song and restarts the template on it: the control beside the change-sound control.</summary>
    public void RestoreTemplateSong()
    {
        var gm = Shown;
        if (gm is null || !IsAlive(gm.Sound) || gm.OriginalClip is null) return;
        StopSound();
        setdefaultaudio();
        Resume();
        Scene.Services.Get<DraftKeeper>()?.SongPicked(null);
    }

    public void PlaySound() => Own?.Play();

    public void StopSound()
    {
        if (_preview is { IsDone: false }) _preview.Stop();
        Own?.Stop();
    }

    protected override void Update()
    {
        var editing = Shown;
        _partPreview?.Loop(Own);
        LoopTemplatePart(editing);
        if (restoreButton is not null)
        {
            var other = editing is not null && IsAlive(editing.Sound) && editing.OriginalClip is not null
                        && editing.Sound!.Clip != editing.OriginalClip && editing.SoundChangeable;
            if (restoreButton.ActiveSelf != other) restoreButton.SetActive(other);
        }
        if (Input.DroppedFiles.FirstOrDefault(AudioFiles.IsAudio) is not { } dropped) return;
        var gm = Shown;
        if (gm is null || !gm.SoundChangeable || Scene.Services.Get<PanelSwitcher>()?.IsActive(Panels.Editing) != true || IsBusy) return;
        if (!Freeze()) return;
        Log.Info($"Songs: '{dropped}' dropped on the window.");
        Picked(dropped);
    }

    /// <summary>
    /// The template being edited plays the chosen part of its song over and over: at the part's end (or when the song
    /// wraps round to its start) animation, video and sound start again from the part's start. A recording plays the
    /// part once, so nothing loops while one runs.
    /// </summary>
    private void LoopTemplatePart(TemplateSession? gm)
    {
        if (gm is null || !IsAlive(gm.Sound) || gm.Sound!.Clip is not { IsEmpty: false } clip || !SceneObject.IsAlive(gm.Root)) return;
        var sound = gm.Sound;
        var before = _templateTime;
        _templateTime = sound.Time;
        if (!sound.IsPlaying || _loopRestart is { IsDone: false } || Scene.Services.Get<IRecordingStatus>() is not { IsRecording: false }) return;
        var part = gm.SongPart;
        var end = part.StartSeconds + part.VideoSeconds(TemplateLength.Of(gm.Root!), clip.Length);
        var wrapped = part.StartSeconds > 0 && _templateTime < part.StartSeconds - 0.5 && before >= part.StartSeconds;
        if (_templateTime < end && !wrapped) return;
        _templateTime = (float)part.StartSeconds;
        if (Scene.Services.Get<TemplatePlayback>() is { } playback) _loopRestart = StartTask(playback.Restart());
    }

    /// <summary>Shows the waiting panel, freezes the animation and silences the template; false when no template is open.</summary>
    private bool Freeze()
    {
        var gm = Shown;
        if (gm is null || !IsAlive(gm.Sound) || IsBusy) return false;
        _pickedFor = gm.Sound;
        WaitingPanel()?.SetActive(true);
        if (SceneObject.IsAlive(gm.Root) && gm.Root!.GetComponent<AnimationPlayer>() is { } animator) animator.Enabled = false;
        gm.Sound!.Stop();
        return true;
    }

    /// <summary>Plays the template again: its animation from the start of its current clip, its source from the start.</summary>
    private void Resume()
    {
        var gm = Shown;
        if (gm is null) return;
        if (SceneObject.IsAlive(gm.Root) && gm.Root!.GetComponent<AnimationPlayer>() is { } animator)
        {
            animator.Enabled = true;
            animator.Play(animator.CurrentClipName, -1, 0f);
        }
        if (IsAlive(gm.Sound))
        {
            gm.Sound!.Stop();
            gm.SongPart.Play(gm.Sound);
        }
    }

    /// <summary>Decodes a file onto this picker's own source and plays it.</summary>
    private void Preview(string path)
    {
        StopSound();
        _previewProblem = null;
        if (Shown is { } gm) PartPreview.Begin(path, gm.SongPart);
        _preview = StartTask(PreviewFile(path));
    }

    private IEnumerator PreviewFile(string path)
    {
        var request = new AudioFileRequest(SongAddress.Join(SongAddress.FileScheme, path), Scene.Services.Get<AudioMixer>()?.OutputSampleRate ?? AudioMixer.DefaultSampleRate, Log);
        yield return request;
        if (request.Clip is not { } clip || Own is not { } own)
        {
            _previewProblem = request.Error.Length > 0 ? request.Error : UnplayableToast;
            ShowToast(UnplayableToast);
            yield break;
        }
        own.Clip = clip;
        // The preview plays the part the video would use, over and over.
        own.Loop = true;
        if (_partPreview?.Path == path)
        {
            _partPreview.Decoded(clip);
            own.Play();
            own.Time = (float)_partPreview.StartSeconds;
        }
        else PlaySound();
    }

    private SceneObject? WaitingPanel() =>
        Scene.Services.Get<PanelSwitcher>() is { } panels && panels.IsInTable(Panels.Waiting) ? panels[Panels.Waiting] : null;

    private void ShowToast(string message) => Scene.Services.Get<Toast>()?.Show(message);
}
