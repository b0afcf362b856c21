using System.Numerics;
using Pulsereel.App.Ads;
using Pulsereel.App.Drafts;
using Pulsereel.App.Effects;
using Pulsereel.App.Library;
using Pulsereel.App.Opening;
using Pulsereel.App.Photos;
using Pulsereel.App.Recording;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Templates;
using Pulsereel.App.TemplateText;
using Pulsereel.App.UI;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Configuration;

using Pulsereel.App.Session;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.App.Shell;

/// <summary>
/// The app's single scene at the 720x1280 reference resolution: the controller, the ads manager, the main canvas with
/// the top bar, the ten panels of the panel table, the new-assets prompt and the toast, the list blueprints, and
/// the recorder canvas with its offscreen camera. Read it top to bottom as the screen is drawn.
/// </summary>
public static class MainScene
{
    public const string TemplateListPanelName = "TemplateListPanel";
    public const string EditingPanelName = "EditingPanel";
    public const string EmptyListMessageName = TemplateCatalogue.EmptyListMessageName;

    /// <summary>The app's reference resolution (canvas units), which the scene and the recorder take.</summary>
    public const int ReferenceWidth = GameScene.ReferenceWidth, ReferenceHeight = GameScene.ReferenceHeight;

    public static GeneralManager Build(GameScene scene, AppSettings settings)
    {
        scene.ReferenceSize = new System.Numerics.Vector2(ReferenceWidth, ReferenceHeight);
        var theme = new Theme();
        var ui = new UiKit(scene, theme);
        var icons = theme.Icons;

        // The controller and the ads manager live on their own objects.
        var controllerObject = new SceneObject("GameManager");
        var gm = controllerObject.AddComponent<GeneralManager>();
        gm.URL = settings.TemplateCatalogueUrl;
        gm.EffectURL = settings.EffectCatalogueUrl;
        gm.shareText = settings.ShareText;
        gm.shareSubject = settings.ShareSubject;

        var adsObject = new SceneObject("AdsManager");
        var ads = adsObject.AddComponent<AdsManager>();
        ads.androidAppID = settings.AdsAppId;
        ads.androidBannerAd = settings.AdsBannerUnit;
        ads.androidInterstitialAd = settings.AdsInterstitialUnit;

        // The recorder canvas renders offscreen at full size; the editing panel shows it scaled down.
        var recorderCameraObject = new SceneObject("RecorderCamera");
        var recorderCamera = recorderCameraObject.AddComponent<Camera>();
        recorderCamera.Width = ReferenceWidth;
        recorderCamera.Height = ReferenceHeight;
        recorderCamera.ClearColor = Color.Black;
        // A recording takes its frames; otherwise it renders only while the editing panel shows its preview.
        recorderCamera.RendersOnlyWhenShown = true;
        // The preview shows what the video will: 30 pictures a second are enough, and halve its cost in the window.
        recorderCamera.MaxShownRate = 30;
        var recorderCanvas = new SceneObject("RecorderCanvas", isUi: true);
        var recorderCanvasComponent = recorderCanvas.AddComponent<Canvas>();
        recorderCanvasComponent.RenderCamera = recorderCamera;
        // The video's canvas keeps the phone shape whatever the window's shape.
        recorderCanvasComponent.ReferenceSize = new Vector2(ReferenceWidth, ReferenceHeight);
        recorderCanvas.SetActive(false);

        var recorderObject = new SceneObject("ReplayCam");
        var replay = recorderObject.AddComponent<ReplayCam>();

        var canvasObject = new SceneObject("MainCanvas", isUi: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasTargeter>();

        scene.Place(controllerObject);
        scene.Place(adsObject);
        scene.Place(recorderCameraObject);
        scene.Place(recorderCanvas);
        scene.Place(recorderObject);
        scene.Place(canvasObject);
        var canvas = canvasObject;

        // Background: a deep gradient that slowly turns.
        ui.Fill("Background", canvas, Layout.Fill(), theme.Background, takesTaps: false);
        var glow = ui.Fill("BackgroundGlow", canvas, Layout.Center(1500, 1500), Color.White, takesTaps: false);
        var glowImage = glow.GetComponent<Image>()!;
        glowImage.Sprite = theme.Icons.Dot;
        // A turn of 120 degrees in six seconds: ten pictures a second show it as smoothly as sixty, for a sixth of the work.
        glowImage.MaxRedrawRate = 10;
        var gradient = glow.AddComponent<UIGradient>();
        gradient.Gradient = ColorGradient.Of(theme.BackgroundGlow.WithAlpha(0.75f), theme.Background.WithAlpha(0f), theme.AccentDeep.WithAlpha(0.35f));
        var turn = glow.AddComponent<RotateGradient>();
        turn.startValue = 20;
        turn.intermediateValue = 140;
        turn.endValue = 260;
        turn.delayBetween = 6;

        // Top bar: the name of the app and the app-wide actions.
        var topBar = ui.Node("TopBar", canvas, Layout.Top(120));
        ui.Label("Title", topBar, Layout.Fill(left: 36, right: 300), "Pulsereel", 52, TextAnchor.MiddleLeft, bold: true, color: theme.TextPrimary);
        var actions = ui.Node("Actions", topBar, Layout.TopRight(24, 22, 300, 76));
        var actionRow = actions.AddComponent<HorizontalLayoutGroup>();
        actionRow.Spacing = 14;
        actionRow.ControlChildHeight = true;
        ui.Bind(ui.IconButton("RecommendButton", actions, Layout.Sized(76, 76), icons.Friends), gm, "ShareApp");
        ui.Bind(ui.IconButton("RateButton", actions, Layout.Sized(76, 76), icons.Star), gm, "RateApp");
        ui.Bind(ui.IconButton("LibraryButton", actions, Layout.Sized(76, 76), icons.Library, theme.Accent), gm, "CreatedVideoList");

        // Panels, in drawing order; the panel table below lists them by index.
        var splash = SplashPanel(ui, canvas);
        var templateList = TemplateListPanel(ui, canvas, gm);
        var noInternet = NoInternetPanel(ui, canvas, gm);
        // The no-videos panel is drawn above the library: it is shown on top of it when the last video goes.
        var library = LibraryPanel(ui, canvas, gm, templateList);
        var noVideos = NoVideosPanel(ui, canvas, gm, templateList);
        var editing = EditingPanel(ui, canvas, gm, recorderCamera);
        var output = OutputPanel(ui, canvas, gm);
        var creating = VideoCreatingPanel(ui, canvas, gm, replay);
        RecordingControls(ui, editing, output, gm, replay);
        var downloading = DownloadingPanel(ui, canvas, gm);
        var waiting = WaitPanel(ui, canvas, "WaitingPanel", "Please wait…", "");
        var assetPrompt = AssetDownloadPrompt(ui, canvas, gm);
        gm.DeleteVideoPanel = DeleteVideoPrompt(ui, canvas, gm);
        gm.EmptySlotsPanel = EmptySlotsPrompt(ui, canvas, gm);
        Drafts(ui, canvas, editing, gm, settings);
        var opener = new SceneObject(nameof(OpenedFiles));
        scene.Place(opener);
        scene.Services.Add(opener.AddComponent<OpenedFiles>());
        var toast = Toast(ui, canvas);

        gm.allObjects = [splash, templateList, noInternet, waiting, downloading, output, editing, creating, noVideos, library];
        foreach (var panel in gm.allObjects.Where((_, i) => i != Panels.Splash)) panel.SetActive(false);
        gm.ToastObject = toast;
        gm.topBar = topBar;
        gm.AssetDownloadPanel = assetPrompt;
        gm.RecorderCanvas = recorderCanvas;
        gm.RecorderCamera = recorderCamera;
        gm.templatePrefab = TemplateItem(ui);
        gm.createdVideoPrefab = CreatedVideoItem(ui, gm);
        gm.photoPrefab = PhotoItem(ui);
        var wide = canvasObject.AddComponent<WideLayout>();
        WideEditingPanel(wide, editing);
        WideOutputPanel(wide, output);
        return gm;
    }

    /// <summary>
    /// The editing panel in a wide window: the preview on the left, as tall as the window allows, and beside it the
    /// controls in a phone-wide column (tools and the song part, the photo strip, the effects, then Create video at
    /// the bottom). Everything else keeps its phone layout, centred or stretched over the wider canvas.
    /// </summary>
    private static void WideEditingPanel(WideLayout wide, SceneObject editing)
    {
        const float top = 120, bottom = 30, margin = 40, column = ReferenceWidth;
        // The preview's width and height, and the left edge of the pair (preview and column) centred in the canvas.
        static (float Left, float Width, float Height) Preview(Vector2 canvas)
        {
            var height = MathF.Min(canvas.Y - top - bottom, (canvas.X - column - 3 * margin) * 16f / 9f);
            var width = height * 9f / 16f;
            return ((canvas.X - width - margin - column) / 2, width, height);
        }
        static float Column(Vector2 canvas) => Preview(canvas) is var p ? p.Left + p.Width + margin : 0;

        wide.Arrange(editing.FindChild("PreviewFrame")!, c => Preview(c) is var p ? Layout.TopLeft(p.Left, top, p.Width, p.Height) : default);
        void At(string name, float x, float y, float? width = null)
        {
            var o = editing.FindChild(name)!;
            var size = o.Rect!.SizeDelta;
            wide.Arrange(o, c => Layout.TopLeft(Column(c) + x, y, width ?? size.X, size.Y));
        }
        At("History", 24, 140);
        At("Tools", 144, 140);
        At("Lengths", 264, 140);
        At("SongPart", 388, 140, width: 308);
        At("PhotoStrip", 0, 580);
        At("EffectsHeading", 36, 770);
        At("EffectScrollView", 24, 808);
        // The create row keeps its place at the bottom, under the column's middle.
        foreach (var name in new[] { "CreateButton", "FastExportButton", "ExportSizeButton" })
        {
            var o = editing.FindChild(name)!;
            var phone = o.Rect!;
            var (x, y, size) = (phone.AnchoredPosition.X, phone.AnchoredPosition.Y, phone.SizeDelta);
            wide.Arrange(o, c => Layout.BottomCenter(y, size.X, size.Y) with { Position = new Vector2(Column(c) + column / 2 - c.X / 2 + x, y) });
        }
    }

    /// <summary>
    /// The output panel in a wide window: the video on the left, larger than in the phone column, and the share
    /// controls beside it. All of it stays above 1000 units from the top, where the share panel's banner lies in the
    /// middle of the window.
    /// </summary>
    private static void WideOutputPanel(WideLayout wide, SceneObject output)
    {
        const float top = 120, bannerTop = 1000, gap = 60, column = 600;
        const float height = bannerTop - top - 20, width = height * 9f / 16f;
        static float Left(Vector2 canvas) => (canvas.X - width - gap - column) / 2;
        wide.Arrange(output.FindChild("VideoArea")!, c => Layout.TopLeft(Left(c), top, width, height));
        wide.Arrange(output.FindChild("ShareRow")!, c => Layout.TopLeft(Left(c) + width + gap, 300, column, 110));
        wide.Arrange(output.FindChild("RequestVideoButton")!, c => Layout.TopLeft(Left(c) + width + gap + 60, 440, 480, 84));
        wide.Arrange(output.FindChild("NewVideoButton")!, c => Layout.TopLeft(Left(c) + width + gap + 60, 560, 480, 84));
    }

    private static SceneObject FullPanel(UiKit ui, SceneObject canvas, string name, float top = 120) =>
        ui.Node(name, canvas, Layout.Fill(top: top));

    private static SceneObject SplashPanel(UiKit ui, SceneObject canvas)
    {
        var t = ui.Theme;
        var panel = FullPanel(ui, canvas, "SplashPanel", top: 0);
        ui.Fill("Cover", panel, Layout.Fill(), t.Background);
        var logo = ui.Card("Logo", panel, Layout.Center(220, 220, 0, 120), t.Accent, t.Pill);
        ui.Icon("Mark", logo, Layout.Center(120, 120), t.Icons.Music);
        ui.Label("Name", panel, Layout.Center(600, 90, 0, -60), "Pulsereel", 72, bold: true);
        ui.Label("Tagline", panel, Layout.Center(600, 60, 0, -130), "Your photos, moving to your music", 32, color: t.TextSecondary);
        return panel;
    }

    private static SceneObject TemplateListPanel(UiKit ui, SceneObject canvas, GeneralManager gm)
    {
        var panel = FullPanel(ui, canvas, TemplateListPanelName);
        ui.Label("Heading", panel, Layout.TopLeft(36, 0, 500, 70), "Templates", 40, TextAnchor.MiddleLeft, bold: true);
        ui.Label("Hint", panel, Layout.TopLeft(36, 64, 648, 44), "Pick one, add your photos and a song", 26, TextAnchor.MiddleLeft, color: ui.Theme.TextSecondary);
        gm.TemplateContentHolder = CardGrid(ui, panel, "TemplateScroll", "TemplateContentHolder", top: 124, cardHeight: 600);
        // Shown instead of cards when the catalogue lists no template.
        ui.Label(EmptyListMessageName, panel, Layout.Center(640, 80, 0, 0), "", 36, color: ui.Theme.TextSecondary).SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>A vertically scrolling grid of cards, as many to a row as fit (two in the phone column); returns its content container.</summary>
    private static SceneObject CardGrid(UiKit ui, SceneObject panel, string name, string contentName, float top, float cardHeight)
    {
        var (_, content) = ui.ScrollList(name, panel, Layout.Fill(top: top), horizontal: false, contentName);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(312, cardHeight);
        grid.Spacing = new Vector2(24, 28);
        grid.Columns = 0; // as many as the width holds: two in the phone column, more in a wide window
        grid.PaddingTop = 8;
        grid.PaddingBottom = 40;
        grid.FitContent = true;
        return content;
    }

    private static SceneObject MessagePanel(UiKit ui, SceneObject canvas, string name, Sprite icon, string title, string body)
    {
        var panel = FullPanel(ui, canvas, name);
        var badge = ui.Card("Badge", panel, Layout.Center(200, 200, 0, 160), ui.Theme.SurfaceHigh, ui.Theme.Pill);
        ui.Icon("Icon", badge, Layout.Center(110, 110), icon, ui.Theme.Accent);
        ui.Label("Title", panel, Layout.Center(640, 70, 0, 0), title, 44, bold: true);
        var text = ui.Label("Body", panel, Layout.Center(600, 110, 0, -90), body, 30, color: ui.Theme.TextSecondary);
        text.Wrap = true;
        return panel;
    }

    private static SceneObject NoInternetPanel(UiKit ui, SceneObject canvas, GeneralManager gm)
    {
        var panel = MessagePanel(ui, canvas, "NoInternetPanel", ui.Theme.Icons.NoSignal, "No connection", "The template catalogue could not be reached. Check your network and try again.");
        ui.Bind(ui.PillButton("RetryButton", panel, Layout.Center(360, 96, 0, -240), "Try again"), gm, "CheckInternetAndSetSliderPanel");
        return panel;
    }

    private static SceneObject NoVideosPanel(UiKit ui, SceneObject canvas, GeneralManager gm, SceneObject templateList)
    {
        var panel = MessagePanel(ui, canvas, "NoVideosPanel", ui.Theme.Icons.Video, "No videos yet", "Pick a template, add your photos and create your first video.");
        ui.Bind(ui.PillButton("TemplatesButton", panel, Layout.Center(400, 96, 0, -240), "Pick a template"), gm, nameof(GeneralManager.DisableAllExceptMe),
            CallBinding.WithObject(gm, nameof(GeneralManager.DisableAllExceptMe), templateList));
        return panel;
    }

    private static SceneObject LibraryPanel(UiKit ui, SceneObject canvas, GeneralManager gm, SceneObject templateList)
    {
        var panel = FullPanel(ui, canvas, "LibraryPanel");
        ui.Bind(ui.IconButton("BackButton", panel, Layout.TopLeft(24, 0, 70, 70), ui.Theme.Icons.Back), gm, nameof(GeneralManager.DisableAllExceptMe),
            CallBinding.WithObject(gm, nameof(GeneralManager.DisableAllExceptMe), templateList));
        ui.Label("Heading", panel, Layout.TopLeft(110, 0, 500, 70), "My videos", 40, TextAnchor.MiddleLeft, bold: true);
        gm.createdVideoHolder = CardGrid(ui, panel, "LibraryScroll", "CreatedVideoHolder", top: 90, cardHeight: 620);
        return panel;
    }

    private static SceneObject EditingPanel(UiKit ui, SceneObject canvas, GeneralManager gm, Camera recorderCamera)
    {
        var t = ui.Theme;
        var panel = FullPanel(ui, canvas, EditingPanelName, top: 0);
        ui.Fill("Cover", panel, Layout.Fill(), t.Background);

        var header = ui.Node("Header", panel, Layout.Top(110));
        ui.Bind(ui.IconButton("BackButton", header, Layout.TopLeft(24, 17, 76, 76), t.Icons.Back), gm, "BackFromCreateVideo");
        ui.Label("Title", header, Layout.Fill(left: 120, right: 120), "Edit", 40, bold: true);

        // The recorder canvas, shown at 9:16 like the video it makes.
        var frame = ui.Card("PreviewFrame", panel, Layout.TopCenter(120, 360, 640), t.SurfaceHigh, t.Small);
        var preview = ui.Node("RecorderView", frame, Layout.Fill(8, 8, 8, 8));
        var view = preview.AddComponent<RawImage>();
        view.Texture = recorderCamera.Target;
        view.RaycastTarget = false;

        var tools = ui.Node("Tools", panel, Layout.TopRight(32, 130, 100, 360));
        var toolColumn = tools.AddComponent<VerticalLayoutGroup>();
        toolColumn.Spacing = 20;
        var songs = SoundtrackPickerObject(ui);
        gm.ChangeSoundButton = ui.Bind(ui.IconButton("ChangeSoundButton", tools, Layout.Sized(100, 100), t.Icons.Music), songs, "PickAudio");
        songs.restoreButton = ui.Bind(ui.IconButton("OriginalSongButton", tools, Layout.Sized(100, 100), t.Icons.Restore), songs, "RestoreTemplateSong");
        songs.restoreButton.SetActive(false);
        var textEditor = new SceneObject("TemplateTextEditor").AddComponent<TemplateTextEditor>();
        textEditor.Kit = ui;
        textEditor.Preview = frame;
        ui.Scene.Place(textEditor.SceneObject);
        gm.ChangeTextButton = ui.Bind(ui.IconButton("ChangeTextButton", tools, Layout.Sized(100, 100), t.Icons.TextIcon), textEditor, "ChangeText");

        SongPartControls(ui, panel, gm);

        // The photo strip with its heading, shown only for a template that has photo slots.
        var photoStrip = ui.Node("PhotoStrip", panel, Layout.TopLeft(0, 772, 720, 160));
        ui.Label("PhotosHeading", photoStrip, Layout.TopLeft(36, 0, 400, 40), "Photos", 28, TextAnchor.MiddleLeft, bold: true, color: t.TextSecondary);
        var (_, photoContent) = ui.ScrollList("PhotoScrollView", photoStrip, Layout.TopLeft(24, 40, 672, 120), horizontal: true, "PhotoHolder");
        var photoRow = photoContent.AddComponent<HorizontalLayoutGroup>();
        photoRow.Spacing = 16;
        photoRow.PaddingLeft = 12;
        photoRow.PaddingRight = 12;
        photoRow.ControlChildHeight = false;
        photoRow.FitContent = true;
        gm.photoScrollView = photoStrip;
        gm.photoHolder = photoContent;

        ui.Label("EffectsHeading", panel, Layout.TopLeft(36, 940, 400, 36), "Effects", 28, TextAnchor.MiddleLeft, bold: true, color: t.TextSecondary);
        var (_, effectContent) = ui.ScrollList("EffectScrollView", panel, Layout.TopLeft(24, 978, 672, 150), horizontal: true, "EffectContentHolder");
        var effectRow = effectContent.AddComponent<HorizontalLayoutGroup>();
        effectRow.Spacing = 14;
        effectRow.PaddingLeft = 12;
        effectRow.ControlChildHeight = false;
        effectRow.FitContent = true;
        gm.EffectContentHolder = effectContent;
        effectContent.AddComponent<EffectStripMarks>();

        ui.Bind(ui.PillButton("CreateButton", panel, Layout.BottomCenter(28, 440, 96), "Create video", t.Icons.Record), gm, "CreateVideo");
        return panel;
    }

    /// <summary>The song picker with its own audio source, which previews songs in the chooser.</summary>
    private static SoundtrackPicker SoundtrackPickerObject(UiKit ui)
    {
        var o = new SceneObject("SoundtrackPicker");
        o.AddComponent<AudioSource>();
        var picker = o.AddComponent<SoundtrackPicker>();
        ui.Scene.Place(o);
        return picker;
    }

    /// <summary>The toast's canvas order: above every overlay.</summary>
    public const int ToastSortOrder = 31000;

    private static SceneObject OutputPanel(UiKit ui, SceneObject canvas, GeneralManager gm)
    {
        var t = ui.Theme;
        var panel = FullPanel(ui, canvas, "OutputPanel", top: 0);
        ui.Fill("Cover", panel, Layout.Fill(), t.Background);
        ui.Label("Title", panel, Layout.Top(110), "Your video is ready", 40, bold: true);
        var area = ui.Card("VideoArea", panel, Layout.TopCenter(120, 360, 640), Color.Black, t.Small);
        var player = ui.Node("VideoPlayer", area, Layout.Fill(6, 6, 6, 6));
        player.AddComponent<RawImage>().Color = Color.Black;
        var pause = ui.Node("Pause", area, Layout.Center(140, 140));
        ui.Card("Disc", pause, Layout.Fill(), new Color(0, 0, 0, 0.55f), t.Pill).GetComponent<Image>()!.RaycastTarget = false;
        ui.Icon("Mark", pause, Layout.Center(80, 80), t.Icons.Play);
        pause.SetActive(false);

        // Everything above 1000 units from the top: the share-panel banner lies from there down.
        var shares = ui.Node("ShareRow", panel, Layout.TopCenter(780, 600, 110));
        var row = shares.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.PaddingLeft = 75;
        ui.Bind(ui.IconButton("ShareWhatsApp", shares, Layout.Sized(120, 110), t.Icons.Chat, Color.FromHex("#25D366")), gm, "ShareWA");
        ui.Bind(ui.IconButton("ShareFacebook", shares, Layout.Sized(120, 110), t.Icons.Friends, Color.FromHex("#1877F2")), gm, "ShareFB");
        ui.Bind(ui.IconButton("ShareAny", shares, Layout.Sized(120, 110), t.Icons.Share, t.Accent), gm, "Share");
        ui.Bind(ui.PillButton("RequestVideoButton", panel, Layout.TopCenter(900, 480, 84), "Request a template", t.Icons.Mail, t.SurfaceHigh), gm, "RequestVideo");
        return panel;
    }

    /// <summary>
    /// Covers everything while a video is made: progress, time left and the way to stop it, all in the upper half
    /// because the video-getting-ready banner takes the lower one.
    /// </summary>
    private static SceneObject VideoCreatingPanel(UiKit ui, SceneObject canvas, GeneralManager gm, ReplayCam replay)
    {
        var t = ui.Theme;
        var panel = ui.Node("VideoCreatingPanel", canvas, Layout.Fill());
        ui.Fill("Scrim", panel, Layout.Fill(), t.Scrim);
        Spinner(ui, panel, Layout.Center(150, 150, 0, 360));
        replay.titleText = ui.Label("Title", panel, Layout.Center(640, 70, 0, 230), "Recording your video…", 40, bold: true);
        ui.Card("Track", panel, Layout.Center(520, 28, 0, 160), t.SurfaceHigh, t.Small);
        var fill = ui.Card("ProgressFill", panel, Layout.Center(520, 28, 0, 160), t.Accent, t.Small).GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        replay.progressFill = fill;
        replay.timeLeftText = ui.Label("TimeLeft", panel, Layout.Center(400, 50, 0, 110), "", 30, color: t.TextSecondary);
        ui.Bind(ui.PillButton("CancelButton", panel, Layout.Center(300, 90, 0, 10), "Cancel", background: t.SurfaceHigh), gm, "CancelRecording");
        return panel;
    }

    /// <summary>The "Fast export" switch beside the create control, and the output panel's player controls.</summary>
    private static void RecordingControls(UiKit ui, SceneObject editing, SceneObject output, GeneralManager gm, ReplayCam replay)
    {
        var t = ui.Theme;
        if (editing.FindChild("CreateButton")?.Rect is { } create)
        {
            create.SizeDelta = new Vector2(310, 96); // room beside it for the switch and the size
            create.AnchoredPosition = new Vector2(-190, 28);
        }
        var fast = ui.Bind(ui.Card("FastExportButton", editing, Layout.BottomCenter(28, 230, 96), t.SurfaceHigh, t.Pill), gm, "ToggleFastExport");
        fast.Rect!.AnchoredPosition = new Vector2(85, 28);
        var box = ui.Card("Box", fast, Layout.TopLeft(22, 28, 40, 40), t.Surface, t.Small);
        box.GetComponent<Image>()!.RaycastTarget = false;
        replay.fastExportMark = ui.Icon("Check", box, Layout.Center(34, 34), t.Icons.Check, t.Accent);
        ui.Label("Label", fast, Layout.Fill(left: 72, right: 12), "Fast export", 28, TextAnchor.MiddleLeft, bold: true);
        var size = ui.Bind(ui.Card("ExportSizeButton", editing, Layout.BottomCenter(28, 130, 96), t.SurfaceHigh, t.Pill), gm, "ToggleExportSize");
        size.Rect!.AnchoredPosition = new Vector2(280, 28);
        replay.exportSizeLabel = ui.Label("Label", size, Layout.Fill(left: 8, right: 8), "720p", 28, TextAnchor.MiddleCenter, bold: true);
        replay.recorderView = editing.FindChild("PreviewFrame")?.FindChild("RecorderView")?.GetComponent<RawImage>();

        var area = output.FindChild("VideoArea")!;
        var playerObject = area.FindChild("VideoPlayer")!;
        var player = playerObject.AddComponent<VideoPlayer>();
        player.TargetRawImage = playerObject.GetComponent<RawImage>();
        player.IsLooping = true;
        player.WaitForFirstFrame = true;
        playerObject.GetComponent<RawImage>()!.Color = Color.White;
        // Until the video's first frame the area stays as the panel draws it, not a white quad.
        playerObject.GetComponent<RawImage>()!.DrawsWithoutTexture = false;
        replay.videoPlayerObject = playerObject;
        ui.Bind(playerObject, gm, "VideoPauseAndPlay", CallBinding.WithObject(gm, "VideoPauseAndPlay", playerObject));
        ui.Bind(ui.PillButton("NewVideoButton", output, Layout.TopCenter(1150, 480, 84), "Make another", t.Icons.Record, t.SurfaceHigh), gm, "StartLoading");
    }

    private static SceneObject WaitPanel(UiKit ui, SceneObject canvas, string name, string title, string body)
    {
        var t = ui.Theme;
        var panel = ui.Node(name, canvas, Layout.Fill());
        ui.Fill("Scrim", panel, Layout.Fill(), t.Scrim);
        Spinner(ui, panel, Layout.Center(150, 150, 0, 120));
        ui.Label("Title", panel, Layout.Center(640, 70, 0, -20), title, 40, bold: true);
        if (body.Length > 0) ui.Label("Body", panel, Layout.Center(600, 60, 0, -84), body, 28, color: t.TextSecondary);
        return panel;
    }

    private static void Spinner(UiKit ui, SceneObject parent, Layout layout)
    {
        var spinner = ui.Icon("LoadingCircle", parent, layout, ui.Theme.Icons.Spinner, ui.Theme.Accent);
        var anim = spinner.AddComponent<LoadingCircleAnimation>();
        anim.speed = 240;
        anim.ReverseZ = true;
        anim.colorDuration = 1.6f;
        anim.startColor = ui.Theme.Accent;
        anim.endColor = ui.Theme.AccentDeep;
    }

    /// <summary>Child 1 carries the progress fill.</summary>
    private static SceneObject DownloadingPanel(UiKit ui, SceneObject canvas, GeneralManager gm)
    {
        var t = ui.Theme;
        var panel = ui.Node("DownloadingPanel", canvas, Layout.Fill());
        var card = ui.Fill("Scrim", panel, Layout.Fill(), t.Scrim);
        Spinner(ui, card, Layout.Center(130, 130, 0, 300));
        ui.Label("Title", card, Layout.Center(640, 70, 0, 190), "Downloading template…", 40, bold: true);
        ui.Card("Track", card, Layout.Center(520, 28, 0, 120), t.SurfaceHigh, t.Small);
        var fill = ui.Card("ProgressFill", panel, Layout.Center(520, 28, 0, 120), t.Accent, t.Small);
        var image = fill.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0;
        ui.Label("Percent", panel, Layout.Center(300, 50, 0, 70), "0%", 30, color: t.TextSecondary);
        ui.Bind(ui.PillButton("CancelButton", panel, Layout.Center(260, 90, 0, -40), "Cancel"), gm, "CancelDownload");
        return panel;
    }

    private static SceneObject AssetDownloadPrompt(UiKit ui, SceneObject canvas, GeneralManager gm)
    {
        var t = ui.Theme;
        var prompt = ui.Node("AssetDownloadPanel", canvas, Layout.Fill());
        ui.Fill("Scrim", prompt, Layout.Fill(), t.Scrim);
        var card = ui.Card("Card", prompt, Layout.Center(600, 420), t.Surface);
        ui.Label("Title", card, Layout.TopCenter(40, 520, 60), "New effects", 42, bold: true);
        ui.Label("Body", card, Layout.TopCenter(110, 520, 120), "New effects are available. Download them now?", 30, color: t.TextSecondary).Wrap = true;
        ui.Bind(ui.PillButton("Yes", card, Layout.TopLeft(40, 280, 250, 90), "Download"), gm, "YesDownloadNewAssets");
        ui.Bind(ui.PillButton("No", card, Layout.TopRight(40, 280, 250, 90), "Not now", background: t.SurfaceHigh), gm, "NoDontDownloadNewAssets");
        prompt.SetActive(false);
        return prompt;
    }

    /// <summary>The song part beside the preview: the loudness strip with its window, and the length chips under the tools.</summary>
    private static void SongPartControls(UiKit ui, SceneObject panel, GeneralManager gm)
    {
        var t = ui.Theme;
        var box = ui.Card("SongPart", panel, Layout.TopLeft(20, 370, 146, 390), t.Surface, t.Small);
        ui.Label("Heading", box, Layout.TopLeft(0, 6, 146, 34), "Song part", 22, bold: true, color: t.TextSecondary);
        var area = ui.Node("Loudness", box, Layout.Fill(12, 46, 12, 50));
        var window = ui.Card("Window", area, Layout.Fill(), t.Accent.WithAlpha(0.4f), t.Small);
        window.GetComponent<Image>()!.RaycastTarget = false;
        var label = ui.Label("Time", box, Layout.BottomCenter(10, 146, 34), "", 22);
        var strip = box.AddComponent<SongPartStrip>();
        strip.loudness = area;
        strip.window = window;
        strip.timeLabel = label;
        var lengths = ui.Node("Lengths", panel, Layout.TopRight(32, 500, 100, 260));
        var column = lengths.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        string[] methods = [nameof(SongPartStrip.ChooseOwnLength), nameof(SongPartStrip.Choose15Seconds), nameof(SongPartStrip.Choose30Seconds),
            nameof(SongPartStrip.Choose60Seconds), nameof(SongPartStrip.ChooseWholeSong)];
        for (var i = 0; i < methods.Length; i++)
            strip.lengthChips.Add(ui.Bind(ui.PillButton("Length" + i, lengths, Layout.Sized(100, 44), SongPartStrip.Choices[i].Label, background: t.SurfaceHigh), strip, methods[i]));
    }

    /// <summary>
    /// The keeper of drafts with its controls: undo and redo beside the preview, "Start fresh" in the editing
    /// panel's header, the offer after a crash over the template list, and the badge of a template card with a draft.
    /// </summary>
    private static void Drafts(UiKit ui, SceneObject canvas, SceneObject editing, GeneralManager gm, AppSettings settings)
    {
        var t = ui.Theme;
        var keeperObject = new SceneObject("DraftKeeper");
        var keeper = keeperObject.AddComponent<DraftKeeper>();
        ui.Scene.Place(keeperObject);
        ui.Scene.Services.Add(keeper);
        var bridge = new TemplateDraftBridge(gm, ui.Scene.Services.Require<TemplateAssembly>(), ui.Scene.Services.Require<PhotoPicking>());
        keeper.Editor = bridge;
        keeper.Shelf = bridge;
        keeper.MaxDrafts = settings.MaxDrafts;
        keeper.Store = ui.Scene.Services.Get<DraftStore>();
        keeper.EditingPanel = editing;

        var history = ui.Node("History", editing, Layout.TopLeft(32, 130, 100, 220));
        var column = history.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 20;
        keeper.UndoButton = ui.Bind(ui.IconButton("UndoButton", history, Layout.Sized(100, 100), t.Icons.Undo), keeper, nameof(DraftKeeper.Undo));
        keeper.RedoButton = ui.Bind(ui.IconButton("RedoButton", history, Layout.Sized(100, 100), t.Icons.Redo), keeper, nameof(DraftKeeper.Redo));
        var header = editing.FindChild("Header");
        keeper.StartFreshButton = ui.Bind(ui.PillButton("StartFreshButton", header, Layout.TopRight(24, 22, 210, 66), "Start fresh", background: t.SurfaceHigh), keeper, nameof(DraftKeeper.StartFresh));
        keeper.StartFreshButton.SetActive(false);

        var prompt = ui.Node(GeneralManager.DraftRecoveryPanelName, canvas, Layout.Fill());
        ui.Fill("Scrim", prompt, Layout.Fill(), t.Scrim);
        var card = ui.Card("Card", prompt, Layout.Center(600, 460), t.Surface);
        ui.Label("Title", card, Layout.TopCenter(40, 520, 60), "Your draft is safe", 42, bold: true);
        var body = ui.Label("Body", card, Layout.TopCenter(110, 520, 170), "", 30, color: t.TextSecondary);
        body.Wrap = true;
        ui.Bind(ui.PillButton("Continue", card, Layout.TopLeft(40, 320, 250, 90), "Continue"), keeper, nameof(DraftKeeper.ContinueDraft));
        ui.Bind(ui.PillButton("NotNow", card, Layout.TopRight(40, 320, 250, 90), "Not now", background: t.SurfaceHigh), keeper, nameof(DraftKeeper.DismissDraftOffer));
        prompt.SetActive(false);
        keeper.RecoveryPanel = prompt;
        keeper.RecoveryMessage = body;

        keeper.MakeBadge = item =>
        {
            var badge = ui.Card(DraftKeeper.BadgeName, item, Layout.TopLeft(20, 20, 110, 46), t.Accent, t.Pill);
            badge.GetComponent<Image>()!.RaycastTarget = false;
            ui.Label("Label", badge, Layout.Fill(), "Draft", 24, bold: true);
            return badge;
        };
    }

    /// <summary>The question when Create video meets photo slots still showing the template's placeholders.</summary>
    private static SceneObject EmptySlotsPrompt(UiKit ui, SceneObject canvas, GeneralManager gm)
    {
        var t = ui.Theme;
        var prompt = ui.Node("EmptySlotsPanel", canvas, Layout.Fill());
        ui.Fill("Scrim", prompt, Layout.Fill(), t.Scrim);
        var card = ui.Card("Card", prompt, Layout.Center(600, 420), t.Surface);
        ui.Label("Title", card, Layout.TopCenter(40, 520, 60), "Empty photo slots", 42, bold: true);
        ui.Label("Body", card, Layout.TopCenter(110, 520, 120), EmptySlots.Question(1), 30, color: t.TextSecondary).Wrap = true;
        ui.Bind(ui.PillButton("AddPhotos", card, Layout.TopLeft(40, 280, 250, 90), "Add photos"), gm, nameof(GeneralManager.AddPhotosInstead));
        ui.Bind(ui.PillButton("CreateAnyway", card, Layout.TopRight(40, 280, 250, 90), "Create anyway", background: t.SurfaceHigh), gm, nameof(GeneralManager.CreateVideoAnyway));
        prompt.SetActive(false);
        return prompt;
    }

    /// <summary>The question before a library video goes to the trash.</summary>
    private static SceneObject DeleteVideoPrompt(UiKit ui, SceneObject canvas, GeneralManager gm)
    {
        var t = ui.Theme;
        var prompt = ui.Node("DeleteVideoPanel", canvas, Layout.Fill());
        ui.Fill("Scrim", prompt, Layout.Fill(), t.Scrim);
        var card = ui.Card("Card", prompt, Layout.Center(600, 420), t.Surface);
        ui.Label("Title", card, Layout.TopCenter(40, 520, 60), "Delete this video?", 42, bold: true);
        ui.Label("Body", card, Layout.TopCenter(110, 520, 120), "It goes to the trash, where you can still restore it.", 30, color: t.TextSecondary).Wrap = true;
        ui.Bind(ui.PillButton("Delete", card, Layout.TopLeft(40, 280, 250, 90), "Delete", background: Color.FromHex("#E5484D")), gm, nameof(GeneralManager.ConfirmDeleteVideo));
        ui.Bind(ui.PillButton("Keep", card, Layout.TopRight(40, 280, 250, 90), "Keep", background: t.SurfaceHigh), gm, nameof(GeneralManager.CancelDeleteVideo));
        prompt.SetActive(false);
        return prompt;
    }

    /// <summary>The toast: child 0 carries the text; it hides itself two seconds after it is shown.</summary>
    private static SceneObject Toast(UiKit ui, SceneObject canvas)
    {
        // A canvas of its own above the adverts and the overlays, so no banner or sheet covers a message.
        var layer = new SceneObject("ToastCanvas", isUi: true);
        layer.AddComponent<Canvas>().SortOrder = ToastSortOrder;
        ui.Scene.Place(layer);
        var toast = ui.Card("ToastObject", layer, Layout.BottomCenter(150, 560, 90), ui.Theme.SurfaceHigh.WithAlpha(0.96f), ui.Theme.Pill);
        toast.GetComponent<Image>()!.RaycastTarget = false;
        ui.Label("Message", toast, Layout.Fill(left: 30, right: 30), "", 30);
        toast.SetActive(false); // hidden before its timer exists, so the first showing gets the full two seconds
        toast.AddComponent<DisableMe>().time = 2f;
        return toast;
    }

    /// <summary>A template card: child 0 / child 0 is the thumbnail, child 1 the name.</summary>
    private static SceneObject TemplateItem(UiKit ui)
    {
        var t = ui.Theme;
        var item = ui.Card("TemplateItem", null, Layout.Sized(312, 600), t.Surface); // a 9:16 thumbnail above the name
        var frame = ui.Node("Frame", item, Layout.Fill(10, 10, 10, 70));
        frame.AddComponent<Mask>();
        var thumb = ui.Node("Thumbnail", frame, Layout.Fill());
        // A card whose picture is still loading shows its own surface, not a white quad.
        var picture = thumb.AddComponent<RawImage>();
        picture.Color = Color.White;
        picture.DrawsWithoutTexture = false;
        ui.Label("Name", item, Layout.Bottom(64), "", 28, bold: true);
        var record = item.AddComponent<TemplatePrefab>();
        item.AddComponent<Button>().OnClick.Add(new CallBinding(record, nameof(TemplatePrefab.LoadTemplate)));
        return item;
    }

    /// <summary>A library card: child 0 / child 0 is the thumbnail; a tap plays the video, the two buttons share and delete it.</summary>
    private static SceneObject CreatedVideoItem(UiKit ui, GeneralManager gm)
    {
        var t = ui.Theme;
        var item = ui.Card("CreatedVideoItem", null, Layout.Sized(312, 620), t.Surface);
        var block = item.AddComponent<CreatedVideoBlock>();
        var frame = ui.Node("Frame", item, Layout.Fill(10, 10, 10, 100));
        frame.AddComponent<Mask>();
        var thumb = ui.Node("Thumbnail", frame, Layout.Fill());
        // A card whose picture is still loading shows its own surface, not a white quad.
        var picture = thumb.AddComponent<RawImage>();
        picture.Color = Color.White;
        picture.DrawsWithoutTexture = false;
        var play = ui.Node("PlayMark", item, Layout.Center(110, 110, 0, 45));
        ui.Card("Disc", play, Layout.Fill(), new Color(0, 0, 0, 0.5f), t.Pill).GetComponent<Image>()!.RaycastTarget = false;
        ui.Icon("Mark", play, Layout.Center(64, 64), t.Icons.Play);
        var actions = ui.Node("Actions", item, Layout.Bottom(96));
        ui.Bind(ui.IconButton("ShareButton", actions, Layout.Center(76, 76, -60, 0), t.Icons.Share, t.Accent), block, nameof(CreatedVideoBlock.ShareVideo));
        ui.Bind(ui.IconButton("DeleteButton", actions, Layout.Center(76, 76, 60, 0), t.Icons.Trash), block, nameof(CreatedVideoBlock.DeleteVideo));
        ui.Bind(item, block, nameof(CreatedVideoBlock.PlayVideo));
        return item;
    }

    /// <summary>A strip item for one photo slot: its own image shows the picked photo.</summary>
    private static SceneObject PhotoItem(UiKit ui)
    {
        var t = ui.Theme;
        var item = ui.Card("PhotoItem", null, Layout.Sized(120, 120), t.SurfaceHigh, t.Small);
        var photo = ui.Node("Photo", item, Layout.Fill(6, 6, 6, 6));
        photo.AddComponent<Image>().PreserveAspect = true;
        var badge = ui.Card("Badge", item, Layout.TopRight(4, 4, 36, 36), t.Accent, t.Pill);
        ui.Icon("Plus", badge, Layout.Center(22, 22), t.Icons.Close).Transform.LocalRotationZ = 45;
        var picker = item.AddComponent<PickImage>();
        item.AddComponent<Button>().OnClick.Add(new CallBinding(picker, nameof(PickImage.ImageClicked)));
        return item;
    }
}
