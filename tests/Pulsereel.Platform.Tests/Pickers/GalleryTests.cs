/*
 * Runs the in-app gallery over a temporary folder of real files, from opening it to the path it
 * answers with. The constructor writes the files before anything is opened; Open then starts a
 * pick and returns the browser overlay, and CellOf finds the tile to tap. The chooser has no
 * portal and is set to InApp, so the overlay is there as soon as the call returns. Picked paths,
 * or null for a cancel, collect in one list, which starts empty because xUnit builds a new
 * instance for each test case.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Pickers;
using Pulsereel.TestSupport;

namespace Pulsereel.Platform.Tests.Pickers;

public sealed class GalleryTests : IDisposable
{
    private readonly TempFolder _pictures = new("pulsereel-pictures");
    private readonly HeadlessHost _host = new();
    private readonly DesktopGalleryPicker _gallery;
    private readonly List<string?> _answers = new();

    public GalleryTests()
    {
        _gallery = new DesktopGalleryPicker(_host.Scene, new DesktopFileChooser(_host.Scene, portal: null, ChooserMode.InApp), _pictures.Path);
        // The dates decide the expected order: newest, middle, old. Neither the order of writing
        // nor the alphabet gives that sequence, so a wrong sort cannot pass by luck.
        Write("old.jpg", new DateTime(2025, 1, 1));
        Write("newest.png", new DateTime(2026, 6, 1));
        Write("middle.jpg", new DateTime(2025, 8, 1));
        // This one has an accepted extension but unreadable contents, while notes.txt fails by its
        // extension. The hidden picture below has the latest date and would lead the pictures if
        // it were listed.
        File.WriteAllText(_pictures.Combine("broken.jpg"), "not a picture");
        File.WriteAllText(_pictures.Combine("notes.txt"), "not a picture type");
        Write(".hidden.jpg", new DateTime(2026, 9, 1));
        Directory.CreateDirectory(_pictures.Combine("Trip"));
        Write(Path.Combine("Trip", "beach.jpg"), new DateTime(2024, 1, 1));
    }

    private void Write(string name, DateTime modified)
    {
        var path = _pictures.Combine(name);
        if (name.EndsWith(".png")) File.WriteAllBytes(path, Pictures.Png(64, 48, 0, 200, 0));
        else PickerFixtures.RedLeftJpeg(path, 80, 60);
        // Set last, because writing the file sets the time to now.
        File.SetLastWriteTimeUtc(path, modified);
    }

    private FileBrowserOverlay Open()
    {
        // The return value only reports the permission; the path comes later through the callback.
        Assert.Equal("granted", _gallery.GetImageFromGallery(_answers.Add, "Select a image", "image/*"));
        _host.Step();
        return _gallery.Chooser.Browser.Overlay!;
    }

    private SceneObject Control(string name) => _host.Scene.Find(name)!;

    /// <summary>
    /// A cell's index points into the current entries, so a tile must be looked up again after the
    /// folder or filter changes. Single throws if the name has no cell on screen at the moment.
    /// </summary>
    private SceneObject CellOf(FileBrowserOverlay overlay, string name) =>
        overlay.VisibleCells.Single(c => overlay.Entries[c.Index].Name == name).Cell;

    [Fact]
    public void The_gallery_lists_folders_then_pictures_newest_first_skipping_broken_and_hidden_files_and_loads_thumbnails()
    {
        var overlay = Open();
        Assert.True(_gallery.IsBusy);
        Assert.Equal(["Trip", "newest.png", "middle.jpg", "old.jpg"], overlay.Entries.Select(e => e.Name));
        // One for each of the three listed pictures; the folder adds none. They load in the
        // background, so frames run until the count is reached.
        Assert.True(_host.RunUntil(() => overlay.CachedDetails == 3, 10, realTime: true));
        _host.Step();
        var thumb = CellOf(overlay, "middle.jpg").GetChild(0);
        Assert.True(thumb.ActiveSelf);
        Assert.NotNull(thumb.GetComponent<Engine.UI.RawImage>()!.Texture);

        // The filter switch: JPEG alone, then PNG alone.
        _host.Tap(Control("FilterButton"));
        Assert.Equal("JPEG", overlay.Filter.Name);
        // The filter applies to files only, so the folder stays in the list.
        Assert.Equal(["Trip", "middle.jpg", "old.jpg"], overlay.Entries.Select(e => e.Name));
        _host.Tap(Control("FilterButton"));
        Assert.Equal(["Trip", "newest.png"], overlay.Entries.Select(e => e.Name));

        // Into a folder by its tile, back with Up, and back again with Backspace.
        _host.Tap(CellOf(overlay, "Trip"));
        Assert.Equal(_pictures.Combine("Trip"), overlay.Folder);
        Assert.Empty(overlay.Entries); // a PNG filter in a folder of JPEGs
        Assert.True(Control("EmptyMessage").ActiveSelf);
        _host.Tap(Control("UpButton"));
        Assert.Equal(_pictures.Path, overlay.Folder);
        _host.Tap(CellOf(overlay, "Trip"));
        _host.PressKey(Key.Backspace);
        _host.Step();
        Assert.Equal(_pictures.Path, overlay.Folder);

        _host.Tap(CellOf(overlay, "newest.png"));
        Assert.Equal([_pictures.Combine("newest.png")], _answers);
        Assert.False(_gallery.IsBusy);
        _host.Step();
        // Looked for after a further frame, since the answer arrives before the overlay is checked
        // to be gone from the scene.
        Assert.Null(_host.Scene.Find("FileBrowserOverlay"));
    }

    [Fact]
    public void The_gallery_opens_again_in_the_folder_of_the_last_picture_picked_and_a_cancel_changes_nothing()
    {
        var overlay = Open();
        _host.Tap(CellOf(overlay, "Trip"));
        _host.Tap(CellOf(overlay, "beach.jpg"));
        Assert.Equal([_pictures.Combine("Trip", "beach.jpg")], _answers);
        _host.Step();

        overlay = Open();
        Assert.Equal(_pictures.Combine("Trip"), overlay.Folder);
        _host.Tap(Control("CancelButton"));
        _host.Step();
        // The cancelled visit in between must leave the remembered folder alone, so this third
        // opening still starts in Trip.
        Assert.Equal(_pictures.Combine("Trip"), Open().Folder);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void Cancel_and_Escape_answer_with_no_path(string how)
    {
        Open();
        if (how == "button") _host.Tap(Control("CancelButton"));
        else
        {
            _host.PressKey(Key.Escape);
            _host.Step();
        }
        // A cancel is reported as one null, not by silence, so the caller learns that the pick has
        // ended.
        Assert.Equal([null], _answers);
        Assert.False(_gallery.IsBusy);
    }

    [Fact]
    public void A_long_folder_scrolls_by_keys_and_wheel_and_reuses_its_cells()
    {
        for (var i = 0; i < 60; i++) File.WriteAllBytes(_pictures.Combine($"many{i:00}.png"), Pictures.Png(8, 8, (byte)i, 0, 0));
        var overlay = Open();
        // Sixty new files, the three good pictures from the constructor and the Trip folder make
        // 64, so the last index is 63.
        Assert.Equal(64, overlay.Entries.Count);
        // Kept as the ceiling for the check at the end: scrolling may reuse cells but must not add
        // to them.
        var cells = overlay.VisibleCells.Count();
        Assert.True(cells < 64, "only the rows on screen have cells");
        _host.PressKey(Key.Down);
        _host.Step();
        // One press from the top moves the list by exactly this distance.
        Assert.Equal(165 + FileBrowserOverlay.Gap, overlay.ScrollOffset);
        _host.Scroll(Vector2.Zero, -3);
        _host.Step();
        // A negative wheel value scrolls the same way as the Down key, further into the list.
        Assert.True(overlay.ScrollOffset > 165 + FileBrowserOverlay.Gap);
        _host.PressKey(Key.Up);
        _host.Step();
        _host.Scroll(Vector2.Zero, -100); // far past the end: held at the last row
        _host.Step();
        var last = overlay.ScrollOffset;
        _host.PressKey(Key.Down);
        _host.Step();
        // At the end another Down must change nothing; the offset is compared with itself because
        // its value depends on the layout.
        Assert.Equal(last, overlay.ScrollOffset);
        Assert.Contains(overlay.VisibleCells, c => c.Index == 63);
        Assert.True(overlay.VisibleCells.Count() <= cells);
    }

    [Fact]
    public void The_loader_decodes_off_the_main_thread_and_turns_broken_files_away()
    {
        // Result blocks this thread and no frames run meanwhile, so a load that had to wait for a
        // frame would never finish.
        Assert.NotNull(_gallery.LoadImageAtPathAsync(_pictures.Combine("old.jpg")).Result);
        // The second argument limits the size: the 80 x 60 picture comes back 40 wide.
        Assert.Equal(40, _gallery.LoadImageAtPathAsync(_pictures.Combine("old.jpg"), 40).Result!.Width);
        // A broken file gives null; an exception inside the task would be thrown by Result.
        Assert.Null(_gallery.LoadImageAtPathAsync(_pictures.Combine("broken.jpg")).Result);
    }

    public void Dispose() => _pictures.Dispose();
}
