using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.App.Drafts;
using Pulsereel.App.Photos;
using Pulsereel.App.Shell;
using Pulsereel.App.Session;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Templates;
using Pulsereel.App.TemplateText;
using Pulsereel.App.Tests.Photos;
using Pulsereel.App.Tests.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Drafts;

/// <summary>
/// The app on a catalogue of one template "Party" (two photo slots, slot 0 zoomable, editable texts, a song that may
/// change) and one effect "Glow", with a gallery and cropper the test answers. The data folder outlives the app, so
/// a test can stop the app (as a kill would: nothing closes) and start it again on the same drafts.
/// </summary>
public sealed class DraftFixture : IDisposable
{
    public const string TemplateName = "Party";

    private readonly CatalogueFixture _catalogue = new();

    public DraftFixture(bool start = true, Action<CatalogueFixture>? more = null)
    {
        _catalogue.Add(new Template(TemplateName, Slots: 2, Text: true, EditableTexts: true));
        var root = CatalogueFixture.Root(new Template(TemplateName, Slots: 2, Text: true, EditableTexts: true));
        root.FindChild("Photo0")!.AddComponent<Pinchzoominout>();
        var writer = new AssetPackageWriter(AppComponents.Create());
        writer.AddBlueprint("Visualizer", root);
        File.WriteAllBytes(_catalogue.Content.Combine("templates", TemplateName, TemplateName + ".prpk"), writer.ToArray());
        _catalogue.AddEffect(new CatalogueFixture.EffectSource("Glow"));
        more?.Invoke(_catalogue);
        _catalogue.Start();
        Song = Music.Combine("song.wav");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=660:sample_rate=48000:duration=1", "-ac", "2", Song);
        if (start) Launch();
    }

    public TempFolder Data { get; } = new("pulsereel-drafts");
    public TempFolder Music { get; } = new("pulsereel-draft-music");
    public string Song { get; }

    public AppHarness App { get; private set; } = null!;
    public HeadlessHost Host => App.Host!;
    public FakeGallery Gallery { get; private set; } = null!;
    public FakeCropper Cropper { get; private set; } = null!;
    public GeneralManager Manager => App.Manager;
    public DraftKeeper Keeper => App.Scene.FindComponent<DraftKeeper>()!;
    public DraftStore Store => Keeper.Store!;
    public SceneObject Root => Manager.Visualizers!;
    public SoundtrackPicker Songs => App.Scene.FindComponent<SoundtrackPicker>()!;

    /// <summary>Starts the app on the data folder and waits for the template list (with its item named).</summary>
    public void Launch(Pulsereel.Platform.Configuration.AppSettings? settings = null)
    {
        App = _catalogue.App(settings, folder: Data);
        Gallery = new FakeGallery();
        Cropper = new FakeCropper();
        App.Scene.Services.Add<Platform.Pickers.IGalleryPicker>(Gallery);
        App.Scene.Services.Add<Platform.Pickers.IImageCropper>(Cropper);
        Songs.HomeFolder = Music.Path;
        Assert.True(Host.StepUntil(() => App.Panel(Panels.TemplateList).ActiveSelf && Item(TemplateName) is not null, maxFrames: 20 * 60));
        Host.Step();
    }

    /// <summary>The app stops as a kill would stop it: nothing is closed or marked.</summary>
    public void Kill()
    {
        Keeper.Flush();
        App.Dispose();
    }

    public SceneObject? Item(string template) =>
        Manager.TemplateContentHolder!.Children.FirstOrDefault(c => c.GetComponent<TemplatePrefab>()?.assetName == template);

    /// <summary>Taps the template and waits until it shows with its draft (if any) back and the effect list built.</summary>
    public void Open()
    {
        Host.Tap(Item(TemplateName)!);
        Assert.True(Host.StepUntil(() => App.Panel(Panels.Editing).ActiveSelf && Keeper.Template == TemplateName && !Keeper.IsRestoring
            && EffectItem is not null, maxFrames: 20 * 60));
        App.Scene.Find("Interstitial")?.FindChild("Close")?.GetComponent<Button>()?.Click();
        Host.Step();
    }

    public void Back()
    {
        Host.PressKey(Key.Escape);
        Host.Step();
        Assert.True(Host.StepUntil(() => App.Panel(Panels.TemplateList).ActiveSelf && Keeper.Template is null && Item(TemplateName) is not null, maxFrames: 20 * 60));
        Host.Step();
    }

    /// <summary>The list's item of the template carries the draft badge, shown.</summary>
    public bool Marked => Item(TemplateName)?.FindChild(DraftKeeper.BadgeName) is { ActiveSelf: true };

    /// <summary>Picks a picture of the given size into a slot through the strip, the gallery and the cropper.</summary>
    public Texture PickPhoto(int slot, int width, int height)
    {
        Gallery.Files["/pictures/p.png"] = Texture.Solid(640, 480, 1, 2, 3);
        Host.Tap(Manager.photoHolder!.GetChild(slot));
        Gallery.Answer("/pictures/p.png");
        Assert.True(Host.StepUntil(() => Cropper.IsOpen, 120));
        var cropped = Cropper.Answer(width, height);
        Host.Step();
        return cropped;
    }

    /// <summary>The size of the picture slot 0's template object shows.</summary>
    public (int, int) SlotPicture(int slot)
    {
        var sprite = Root.DepthFirst().First(o => o.Name == "Photo" + slot).GetComponent<Image>()!.Sprite!;
        return (sprite.Texture!.Width, sprite.Texture.Height);
    }

    public void PickSong()
    {
        Songs.Picked(Song);
        Assert.True(Host.StepUntil(() => !Songs.IsBusy, maxFrames: 20 * 60));
        Host.Step();
    }

    /// <summary>Chooses the song's part as the song strip would: a start and a length in seconds.</summary>
    public void ChoosePart(double start, double seconds)
    {
        // The template's one-second tone is too short for ChooseStart's clamp; the strip's choice is set as it leaves it.
        Manager.songPart.StartSeconds = start;
        Manager.songPart.StartChosen = true;
        Manager.songPart.Length = SongLengthChoice.Seconds;
        Manager.songPart.Seconds = seconds;
        Host.Step(2);
    }

    public string? SongName => Root.GetComponent<AudioSource>()!.Clip?.Name;

    public void EditTitle(string value)
    {
        Host.Tap(Manager.ChangeTextButton!);
        var editor = App.Scene.FindComponent<TemplateTextEditor>()!;
        Assert.True(editor.IsOpen);
        editor.Fields[0].Value = "";
        editor.Fields[0].Insert(value);
        Host.Step();
        Host.Tap(App.Scene.Find("DoneButton")!);
        Host.Step();
    }

    public string Title => Root.DepthFirst().First(o => o.Name == "Title").GetComponent<Text>()!.Value;

    public SceneObject? EffectItem => Manager.EffectContentHolder!.Children.FirstOrDefault(c => c.Name == "EffectBlock1" && c.ActiveInHierarchy);

    public void TapEffect()
    {
        Host.Tap(EffectItem!);
        Host.Step(2);
    }

    /// <summary>The effect "Glow" sets the visualizer's height to -3; the template's own is 0.</summary>
    public bool HasEffect => Root.GetComponent<Visualizer>()!.yPoss == -3;

    /// <summary>One Ctrl + wheel notch over the zoomable picture: one zoom step in.</summary>
    public void ZoomIn()
    {
        Host.ControlHeld = true;
        Host.Scroll(Vector2.Zero, 1);
        Host.Step();
        Host.ControlHeld = false;
        Host.Step();
    }

    public float Zoom => Root.GetComponentInChildren<Pinchzoominout>(includeInactive: true)!.parentObject!.Transform.LocalScale.X;

    public void Press(Key key, bool shift = false)
    {
        Host.ControlHeld = true;
        Host.ShiftHeld = shift;
        Host.PressKey(key);
        Host.Step();
        Host.ControlHeld = false;
        Host.ShiftHeld = false;
        Host.StepUntil(() => !Keeper.IsRestoring && !Songs.IsBusy, 20 * 60);
        Host.Step();
    }

    /// <summary>The draft document on the disk, once every save so far is written.</summary>
    public Draft? Saved()
    {
        Keeper.Flush();
        var path = Path.Combine(Store.FolderFor(TemplateName), DraftStore.DocumentName);
        return File.Exists(path) ? DraftFormat.Read(File.ReadAllBytes(path)) : null;
    }

    public string? ToastText => Manager.ToastObject is { ActiveSelf: true } toast ? toast.GetChild(0).GetComponent<Text>()!.Value : null;

    public void Dispose()
    {
        try
        {
            Keeper.Flush();
        }
        catch (ObjectDisposedException)
        {
        }
        App?.Dispose();
        _catalogue.Dispose();
        Data.Dispose();
        Music.Dispose();
    }
}
