using System.Collections;
using Pulsereel.App.Ads;
using Pulsereel.App.Effects;
using Pulsereel.App.Library;
using Pulsereel.App.Photos;
using Pulsereel.App.Recording;
using Pulsereel.App.Session;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Network;
using Pulsereel.Platform.Storage;

namespace Pulsereel.App.Shell;

/// <summary>
/// The app's controller: owns the panel table, the list containers, the photo strip, the recorder canvas and the
/// record of the template being edited; handles the back key and the quit window. The work is done by the
/// subsystems' helpers, each made here with the few collaborators it needs (the panel switcher, the toast, the
/// template session, its subsystem's parts of the scene); the operations here are one-line delegations to them.
/// </summary>
public sealed partial class GeneralManager : Component
{
    public const string QuitToast = "Press Again to Exit.";
    public const float QuitWindowSeconds = 3.0f;

    public static GeneralManager? instanceGM;

    // Settings.
    public string URL = "";
    public string EffectURL = "";
    public string shareText = "";
    public string shareSubject = "";
    public bool ovalSelectionInput;
    public bool autoZoomInput;

    // Design references.
    public SceneObject? ToastObject { get => _toast.Target; set => _toast.Target = value; }
    public List<SceneObject> allObjects { get => _panels.Table; set => _panels.Table = value; }
    public SceneObject? templatePrefab;
    public SceneObject? TemplateContentHolder;
    public SceneObject? EffectContentHolder;
    public SceneObject? AssetDownloadPanel;
    public SceneObject? createdVideoPrefab;
    public SceneObject? createdVideoHolder;
    public SceneObject? photoPrefab;
    public SceneObject? photoHolder;
    public SceneObject? photoScrollView;
    public SceneObject? RecorderCanvas;
    public Camera? RecorderCamera;
    public SceneObject? topBar;
    public SceneObject? ChangeSoundButton;
    public SceneObject? ChangeTextButton;

    // Declared by the controller, read by nothing.
    public SceneObject? visualizerPrefab;
    public SceneObject? particleEffectPrefab;
    public SceneObject? effectPrefab;
    public SceneObject? VideoHolder;
    public SceneObject? editPhotoPrefab;
    public SceneObject? editPhotoHolder;
    public List<SceneObject> effects = new();
    public List<string> path_name = new();
    public float minAspectRatio;
    public float maxAspectRatio;

    // State written by code; the template's lives in the template session.
    [NotCopied] public bool clickedBefore;
    public int no_of_frames { get => _session.PhotoSlotCount; set => _session.PhotoSlotCount = value; }
    public int isAudio { get => _session.IsAudio; set => _session.IsAudio = value; }
    public int isVideo { get => _session.IsVideo; set => _session.IsVideo = value; }
    public int isText { get => _session.IsText; set => _session.IsText = value; }
    public string assetUrl { get => _session.AssetUrl; set => _session.AssetUrl = value; }
    public string videoUrl { get => _session.VideoUrl; set => _session.VideoUrl = value; }
    public string assetName { get => _session.AssetName; set => _session.AssetName = value; }
    public string greenUrl { get => _session.GreenUrl; set => _session.GreenUrl = value; }
    public SceneObject? Visualizers { get => _session.Root; set => _session.Root = value; }
    public List<SceneObject> changeImages { get => _session.PhotoSlots; set => _session.PhotoSlots = value; }
    /// <summary>The picture each photo slot showed when the template opened: a slot still showing it is empty.</summary>
    public List<Texture?> slotPlaceholders { get => _session.SlotPlaceholders; set => _session.SlotPlaceholders = value; }
    public AudioClip? defaultaudioClip { get => _session.OriginalClip; set => _session.OriginalClip = value; }
    public FrameTask? resetaniation { get => _session.Restart; set => _session.Restart = value; }
    public List<string> AllPath { get => _library.Paths; set => _library.Paths = value; }
    [NotCopied] public string videoPath = "";
    public bool isDownloadNewAsset { get => _effects.IsDownloadNewAsset; set => _effects.IsDownloadNewAsset = value; }
    public SceneObject? Bars { get => _session.Bars; set => _session.Bars = value; }
    public SceneObject? SubBars { get => _session.SubBars; set => _session.SubBars = value; }
    public bool isEffectPicked { get => _session.IsEffectPicked; set => _session.IsEffectPicked = value; }
    /// <summary>The part of the song the video uses and its length.</summary>
    public SongPart songPart { get => _session.SongPart; set => _session.SongPart = value; }

    // The collaborators the helpers share, and the helpers.
    [NotCopied] private readonly PanelSwitcher _panels;
    [NotCopied] private readonly Toast _toast = new();
    [NotCopied] private readonly TemplateSession _session = new();
    [NotCopied] private readonly TemplatePlayback _playback;
    [NotCopied] private readonly TemplateCatalogue _catalogue;
    [NotCopied] private readonly TemplateAssembly _assembly;
    [NotCopied] private readonly TemplateFetch _fetch;
    [NotCopied] private readonly EffectCatalogue _effects;
    [NotCopied] private readonly EffectApplication _effectApplication;
    [NotCopied] private readonly PhotoPicking _photos;
    [NotCopied] private readonly VideoSharing _sharing;
    [NotCopied] private readonly VideoLibrary _library;
    [NotCopied] private readonly VideoCreation _recording;

    public GeneralManager()
    {
        _panels = new PanelSwitcher(this);
        _playback = new TemplatePlayback(this, _session);
        _catalogue = new TemplateCatalogue(this, _panels, this);
        _assembly = new TemplateAssembly(this, _panels, _toast, _session, _playback, this);
        _fetch = new TemplateFetch(this, _panels, _toast, _catalogue, _assembly, this);
        _effects = new EffectCatalogue(this, this);
        _effectApplication = new EffectApplication(this, _session);
        _photos = new PhotoPicking(this, _panels, _toast, _session, this);
        _sharing = new VideoSharing(this, _toast, this);
        _library = new VideoLibrary(this, _panels, _sharing, this);
        _recording = new VideoCreation(this, _panels, _toast, _session, _playback, this);
    }

    /// <summary>
    /// The panel table and its switch, the toast, the template session and the helpers, for the scene's components:
    /// they ask the scene for the one they need instead of going through the controller.
    /// </summary>
    private void RegisterServices()
    {
        var services = Scene.Services;
        services.Add(_panels);
        services.Add(_toast);
        services.Add(_session);
        services.Add(_playback);
        services.Add(_catalogue);
        services.Add(_assembly);
        services.Add(_fetch);
        services.Add(_effects);
        services.Add(_photos);
        services.Add(_sharing);
        services.Add(_library);
        services.Add(_effectApplication);
        services.Add(_recording);
        services.Add<IRecordingParts>(this);
        services.Add<IPhotoParts>(this);
        services.Add<IRecordingStatus>(this);
    }

    /// <summary>Cache file names in the persistent data folder.</summary>
    public CachePaths? Cache { get; private set; }

    protected override void Awake()
    {
        Log.Enabled = false;
        Scene.Screen.SleepTimeout = ScreenSettings.NeverSleep;
        Input.MultiTouchEnabled = false;
        SceneObject.SurvivesSceneChange = true;
        instanceGM = this;
        RegisterServices();
        var storage = Scene.Services.Get<IStoragePlatform>();
        if (storage is not null)
        {
            Cache = new CachePaths(storage.PersistentDataPath, m => Log.Warning(m));
            Cache.SweepStaleParts(DateTime.UtcNow, storage.GetSharedStorageRoot(), storage.GetSharedStorageRoot() + "/" + Global.ProductName);
            if (Global.PermissionsMissing(storage)) Global.RequestPermissions(storage);
        }
    }

    protected override void Start()
    {
        Scene.Services.Get<AdsManager>()?.HideBanner();
        var network = Scene.Services.Require<NetworkStatus>();
        if (network.IsReachable(URL)) StartLoading();
        else StartTask(CheckInternetAndSetSliderPanel());
    }

    /// <summary>Loads the template list and the effect list side by side.</summary>
    public void StartLoading()
    {
        StartTask(TemplateList(URL));
        StartTask(EffectList(EffectURL));
    }

    protected override void Update()
    {
        var back = Input.BackPressed;
        // A question on top answers the back key first, so it never also leaves the panel beneath it.
        if (back && CloseTopPrompt()) back = false;
        // Ctrl+Q opens the same quit window from any panel; within it only Ctrl+Q again quits there.
        if (((IsShowing(Panels.TemplateList) && back) || Input.QuitPressed) && !clickedBefore)
        {
            ShowToast(QuitToast);
            clickedBefore = true;
            StartTask(quitingTimer(byBackKey: !Input.QuitPressed));
        }
        if (IsShowing(Panels.Editing) && back) OnBackOnEditingPanel();
        else if (back) BackOnOtherPanels();
        _session.ForgetDestroyedTemplate();
    }

    /// <summary>The back key on a question: the answer that changes nothing. False when no question is shown.</summary>
    private bool CloseTopPrompt()
    {
        if (DeleteVideoPanel is { ActiveInHierarchy: true })
            CancelDeleteVideo();
        else if (Scene.Find(DraftRecoveryPanelName) is not null)
            Scene.Services.Get<Drafts.DraftKeeper>()?.DismissDraftOffer();
        else if (EmptySlotsPanel is { ActiveInHierarchy: true } emptySlots)
            emptySlots.SetActive(false);
        else if (AssetDownloadPanel is { ActiveInHierarchy: true })
            NoDontDownloadNewAssets();
        else
            return false;
        return true;
    }

    /// <summary>The back key where no other rule takes it: the library, the no-videos panel and the output panel lead back to the templates.</summary>
    private void BackOnOtherPanels()
    {
        if (IsShowing(Panels.Library) || IsShowing(Panels.NoVideos))
            DisableAllExceptMe(allObjects[Panels.TemplateList]);
        else if (IsShowing(Panels.Output))
            StartLoading(); // as "Make another" does
    }

    /// <summary>The draft question's panel, looked up by name while it is shown.</summary>
    public const string DraftRecoveryPanelName = "DraftRecoveryPanel";

    /// <summary>Shows the toast with a message; the toast hides itself.</summary>
    public void ShowToast(string message) => _toast.Show(message);

    /// <summary>The back key on the editing panel leaves the template.</summary>
    partial void OnBackOnEditingPanel();

    private bool IsShowing(int index) => _panels.IsShowing(index);

    /// <summary>Writes the panel's name to the log, hides every panel of the table in order, then shows the panel.</summary>
    public void DisableAllExceptMe(SceneObject panel) => _panels.ShowOnly(panel);

    private IEnumerator quitingTimer(bool byBackKey = true)
    {
        yield return null; // the press that opened the window does not count
        var counter = 0f;
        while (counter < QuitWindowSeconds)
        {
            counter += Time.DeltaTime;
            if ((byBackKey && Input.BackPressed) || Input.QuitPressed) Quit();
            yield return null;
        }
        clickedBefore = false;
    }

    private void Quit()
    {
        Log.Info("Quit");
        Scene.RequestQuit();
    }
}
