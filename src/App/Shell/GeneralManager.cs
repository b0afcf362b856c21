using System.Collections;
using Pulsereel.App.Ads;
using Pulsereel.App.Soundtrack;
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
/// record of the template being edited; handles the back key and the quit window.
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
    public SceneObject? ToastObject;
    public List<SceneObject> allObjects = new();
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

    // State written by code.
    [NotCopied] public bool clickedBefore;
    [NotCopied] public int no_of_frames;
    [NotCopied] public int isAudio;
    [NotCopied] public int isVideo;
    [NotCopied] public int isText;
    [NotCopied] public string assetUrl = "";
    [NotCopied] public string videoUrl = "";
    [NotCopied] public string assetName = "";
    [NotCopied] public string greenUrl = "";
    [NotCopied] public SceneObject? Visualizers;
    [NotCopied] public List<SceneObject> changeImages = new();
    /// <summary>The picture each photo slot showed when the template opened: a slot still showing it is empty.</summary>
    [NotCopied] public List<Texture?> slotPlaceholders = new();
    [NotCopied] public AudioClip? defaultaudioClip;
    [NotCopied] public FrameTask? resetaniation;
    [NotCopied] public List<string> AllPath = new();
    [NotCopied] public string videoPath = "";
    [NotCopied] public bool isDownloadNewAsset;
    [NotCopied] public SceneObject? Bars;
    [NotCopied] public SceneObject? SubBars;
    [NotCopied] public bool isEffectPicked;
    /// <summary>The part of the song the video uses and its length.</summary>
    [NotCopied] public SongPart songPart = new();

    /// <summary>Cache file names in the persistent data folder.</summary>
    public CachePaths? Cache { get; private set; }

    protected override void Awake()
    {
        Log.Enabled = false;
        Scene.Screen.SleepTimeout = ScreenSettings.NeverSleep;
        Input.MultiTouchEnabled = false;
        SceneObject.SurvivesSceneChange = true;
        instanceGM = this;
        var storage = Scene.Services.Get<IStoragePlatform>();
        if (storage is not null)
        {
            Cache = new CachePaths(storage.PersistentDataPath, m => Log.Warning(m));
            if (Global.PermissionsMissing(storage)) Global.RequestPermissions(storage);
        }
    }

    protected override void Start()
    {
        AdsManager.instance?.HideBanner();
        var network = Scene.Services.Get<NetworkStatus>() ?? new NetworkStatus();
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
        // Ctrl+Q opens the same quit window from any panel; within it only Ctrl+Q again quits there.
        if (((IsShowing(Panels.TemplateList) && back) || Input.QuitPressed) && !clickedBefore)
        {
            ShowToast(QuitToast);
            clickedBefore = true;
            StartTask(quitingTimer(byBackKey: !Input.QuitPressed));
        }
        if (IsShowing(Panels.Editing) && back) OnBackOnEditingPanel();
        Assembly.ForgetDestroyedTemplate();
    }

    /// <summary>Shows the toast with a message; the toast hides itself.</summary>
    public void ShowToast(string message)
    {
        if (ToastObject is null) return;
        if (ToastObject.ChildCount > 0 && ToastObject.GetChild(0).GetComponent<Text>() is { } text) text.Value = message;
        ToastObject.SetActive(true);
    }

    /// <summary>The back key on the editing panel leaves the template.</summary>
    partial void OnBackOnEditingPanel();

    /// <summary>A panel of the table counts as showing when an active object with its name exists.</summary>
    private bool IsShowing(int index) =>
        index < allObjects.Count && allObjects[index] is { } panel && Scene.Find(panel.Name) is not null;

    /// <summary>Writes the panel's name to the log, hides every panel of the table in order, then shows the panel.</summary>
    public void DisableAllExceptMe(SceneObject panel)
    {
        Log.Info(panel.Name);
        foreach (var p in allObjects) p?.SetActive(false);
        panel.SetActive(true);
    }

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
