/*
 * Checks that edits to an opened template survive leaving it and restarting, and that the undo
 * history agrees with what is on disk. Tests drive the app through the fixture, then look at three
 * places: the template on screen, the draft read back from the store, and the keeper's undo and
 * redo state. Make, AssertSaved and AssertShown share the same kind names and numbers, so they
 * must be changed together. A template with no changes left is expected to have no saved draft,
 * which is why several tests end on a null check.
 */
using Pulsereel.App.Drafts;
using Pulsereel.App.Session;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.UI;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Drafts;

/// <summary>Drafts through the headless app: each kind of change saved at once and put back on opening, undo and redo, start fresh.</summary>
public sealed class DraftTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so history, store and app state
    /// do not carry over from one case to another.
    /// </summary>
    private readonly DraftFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Each kind of change: how to make it, what the saved draft then holds, and how the template shows it.</summary>
    public static TheoryData<string> Kinds => new() { "photo", "zoom", "song", "part", "texts", "effect" };

    /// <summary>
    /// The numbers used here are the ones the two assert helpers look for. An unknown kind matches
    /// no case and does nothing, so a new entry in Kinds needs a case in all three switches.
    /// </summary>
    private void Make(string kind)
    {
        switch (kind)
        {
            case "photo": _f.PickPhoto(1, 90, 60); break;
            case "zoom": _f.ZoomIn(); break;
            case "song": _f.PickSong(); break;
            case "part": _f.ChoosePart(0.25, 15); break;
            case "texts": _f.EditTitle("Lisbon"); break;
            case "effect": _f.TapEffect(); break;
        }
    }

    /// <summary>
    /// The checks work on a draft holding several changes at once, with two limits: "zoom" needs
    /// slot 0 to have no picked photo, and "part" compares the whole song value, so it cannot
    /// follow "song".
    /// </summary>
    private static void AssertSaved(string kind, Draft draft)
    {
        switch (kind)
        {
            case "photo": Assert.NotNull(draft.Photo(1)?.File); break;
            // The 3 is the number of decimals compared. The null file shows that zooming the
            // template's own picture stores a view without copying a picture into the draft.
            case "zoom": Assert.Equal(1.05f, draft.Photo(0)!.View!.Value.Zoom, 3); Assert.Null(draft.Photo(0)!.File); break;
            case "song": Assert.EndsWith("song.wav", draft.Song!.File); break;
            // The null file means a part was chosen without picking a song.
            case "part": Assert.Equal(new DraftSong(null, 0.25, 15), draft.Song); break;
            case "texts": Assert.Equal("Lisbon", draft.Texts["title"]); break;
            case "effect": Assert.Equal("1", draft.Effect!.Id); break;
        }
    }

    /// <summary>
    /// Passing false also checks that the change is absent, since the condition itself is compared
    /// with the flag. Zoom and title are compared with the template's starting values instead, 1
    /// and "Summer".
    /// </summary>
    private void AssertShown(string kind, bool shown)
    {
        switch (kind)
        {
            case "photo": Assert.Equal(shown, _f.SlotPicture(1) == (90, 60)); break;
            case "zoom": Assert.Equal(shown ? 1.05f : 1f, _f.Zoom, 3); break;
            case "song": Assert.Equal(shown, _f.SongName == "song.wav"); break;
            case "part": Assert.Equal(shown, _f.Manager.songPart is { StartChosen: true, StartSeconds: 0.25, Length: Pulsereel.App.Session.SongLengthChoice.Seconds, Seconds: 15 }); break;
            case "texts": Assert.Equal(shown ? "Lisbon" : "Summer", _f.Title); break;
            case "effect": Assert.Equal(shown, _f.HasEffect); break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_change_is_saved_at_once_and_back_when_the_template_opens_again_and_after_a_restart(string kind)
    {
        _f.Open();
        // Opening alone must not write a draft, otherwise the check after Make would prove
        // nothing.
        Assert.Null(_f.Saved());
        Make(kind);
        AssertShown(kind, true);
        AssertSaved(kind, _f.Saved()!);

        _f.Back();
        Assert.True(_f.Marked, "the list marks the template with a draft");
        _f.Open();
        AssertShown(kind, true);
        Assert.Equal(DraftKeeper.RestoredToast, _f.ToastText);

        _f.Back();
        // Killing and launching again discards what the app held in memory, so the changes shown
        // below can only come from storage.
        _f.Kill();
        _f.Launch();
        Assert.True(_f.Marked);
        _f.Open();
        AssertShown(kind, true);
        // Opening a draft is no change: the history starts at the draft.
        Assert.False(_f.Keeper.CanUndo);
    }

    [Fact]
    public void Undo_and_redo_step_through_a_mixed_sequence_by_keys_and_by_the_two_controls()
    {
        _f.Open();
        var undo = _f.Keeper.UndoButton!;
        var redo = _f.Keeper.RedoButton!;
        Assert.False(undo.GetComponent<Button>()!.Interactable);
        Assert.False(redo.GetComponent<Button>()!.Interactable);

        // "part" is left out because it would alter the song entry that AssertSaved and
        // AssertShown check for "song".
        var steps = new[] { "photo", "song", "texts", "effect", "zoom" };
        foreach (var step in steps) Make(step);
        // A sixth change in slot 0, the slot that was just zoomed. Undoing it has to bring back
        // both the earlier picture and its 1.05 zoom.
        _f.PickPhoto(0, 120, 80);
        Assert.Equal((120, 80), _f.SlotPicture(0));
        Assert.True(undo.GetComponent<Button>()!.Interactable);

        // Back through every step, alternating the key and the control; each step takes exactly its change back.
        _f.Press(Key.Z);
        Assert.NotEqual((120, 80), _f.SlotPicture(0));
        Assert.Equal(1.05f, _f.Zoom, 3);
        // Runs from the last step to the first: i = 4 takes the zoom back by key, i = 3 the effect
        // by the control, and so on down to the photo at i = 0.
        for (var i = steps.Length - 1; i >= 0; i--)
        {
            if (i % 2 == 0) _f.Press(Key.Z);
            else
            {
                _f.Host.Tap(undo);
                // Putting a song back can take many frames. The song is step 1, an odd index, so
                // its undo lands in this branch and is waited for here.
                _f.Host.StepUntil(() => !_f.Songs.IsBusy, 20 * 60);
                _f.Host.Step();
            }
            // Looks at all the steps, not just the one undone. After i = 3, photo, song and texts
            // must still show while effect and zoom must not.
            for (var j = 0; j < steps.Length; j++) AssertShown(steps[j], j < i);
        }
        Assert.False(_f.Keeper.CanUndo);
        Assert.True(_f.Saved() is null, "all the way back is the template as it comes: no draft");

        // And forward again.
        for (var i = 0; i < steps.Length; i++)
        {
            // Shift with the same key is redo. Here j <= i counts the step just redone as shown,
            // where the undo loop used j < i.
            if (i % 2 == 0) _f.Press(Key.Z, shift: true);
            else _f.Host.Tap(redo);
            _f.Host.StepUntil(() => !_f.Songs.IsBusy, 20 * 60);
            _f.Host.Step();
            for (var j = 0; j < steps.Length; j++) AssertShown(steps[j], j <= i);
        }
        // Five redos leave the slot 0 pick still undone, so the zoom check, which wants no file in
        // that slot, holds.
        var saved = _f.Saved()!;
        foreach (var step in steps) AssertSaved(step, saved);

        // A new change after an undo drops the steps that were undone.
        _f.Press(Key.Z);
        // At this point two steps could be redone, the zoom just undone and the slot 0 pick. The
        // new title must discard both.
        _f.EditTitle("Porto");
        Assert.False(_f.Keeper.CanRedo);
        Assert.Equal("Porto", _f.Saved()!.Texts["title"]);
    }

    [Fact]
    public void One_picture_in_two_slots_is_kept_once_and_picking_ends_normally()
    {
        _f.Open();
        _f.PickPhoto(0, 90, 60);
        _f.PickPhoto(1, 90, 60);
        Assert.False(_f.App.Panel(Panels.Waiting).ActiveSelf);
        var saved = _f.Saved()!;
        // Both slots refer to one stored file, and the folder count below confirms that no second
        // copy was written.
        Assert.Equal(saved.Photo(0)!.File, saved.Photo(1)!.File);
        Assert.Single(Directory.GetFiles(_f.Store.FolderFor(DraftFixture.TemplateName), "*.png"));
        _f.TapEffect();
        _f.Back();
        _f.Open();
        Assert.Equal((90, 60), _f.SlotPicture(0));
        Assert.Equal((90, 60), _f.SlotPicture(1));
        Assert.True(_f.HasEffect);

        // Start fresh and back: every slot and the effect come back from the pictures put back on opening.
        _f.Host.Tap(_f.Keeper.StartFreshButton!);
        _f.Host.Step(2);
        Assert.NotEqual((90, 60), _f.SlotPicture(1));
        _f.Host.Tap(_f.Keeper.UndoButton!);
        _f.Host.Step(2);
        Assert.Equal((90, 60), _f.SlotPicture(0));
        Assert.Equal((90, 60), _f.SlotPicture(1));
        Assert.True(_f.HasEffect);
    }

    [Fact]
    public void The_none_tile_is_a_step_of_its_own()
    {
        _f.Open();
        _f.TapEffect();
        Assert.True(_f.HasEffect);
        _f.Host.Tap(_f.Manager.EffectContentHolder!.FindChild(Pulsereel.App.Effects.EffectStrip.NoneName)!);
        _f.Host.Step(2);
        Assert.False(_f.HasEffect);
        // Effect on and then off equals the untouched template, so the draft is gone although both
        // steps stay in the history for the undo below.
        Assert.Null(_f.Saved());
        _f.Press(Key.Z);
        Assert.True(_f.HasEffect);
        Assert.Equal("1", _f.Saved()!.Effect!.Id);
    }

    [Fact]
    public void A_template_opened_again_shows_undo_and_redo_dimmed_and_the_none_tile_framed()
    {
        _f.Open();
        _f.PickPhoto(1, 90, 60);
        // Makes sure there is history before leaving, so the dimmed controls below show that
        // opening again cleared it.
        Assert.True(_f.Keeper.CanUndo);
        _f.Back();
        _f.Open();
        foreach (var control in new[] { _f.Keeper.UndoButton!, _f.Keeper.RedoButton! })
        {
            Assert.False(control.GetComponent<Button>()!.Interactable);
            Assert.All(control.GetComponentsInChildren<Image>(includeInactive: true), image => Assert.True(image.Color.A < 0.5f, control.Name));
        }
        var none = _f.Manager.EffectContentHolder!.FindChild(Pulsereel.App.Effects.EffectStrip.NoneName)!;
        // The draft holds only a photo, so the strip must still mark "none" as the chosen effect.
        Assert.True(none.FindChild(Pulsereel.App.Effects.EffectStrip.ChosenMark) is { ActiveSelf: true });
    }

    [Fact]
    public void A_zoomable_picture_the_template_moves_itself_is_no_change_of_the_user()
    {
        _f.Open();
        _f.Host.Step(3);
        // The template's own motion moves the picture: its pivot drifts (a slow pan while the photo holds), and the
        // pivot's parent moves with the beat, also while a tap elsewhere is held down.
        var pivot = _f.Root.GetComponentInChildren<Pulsereel.App.Photos.Pinchzoominout>(includeInactive: true)!.parentObject!;
        var heading = _f.App.Scene.Find("PhotosHeading")!.Rect!;
        // The pointer takes positions in world space, so the centre of the heading's rectangle is
        // carried through its world matrix.
        var onHeading = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(heading.Rect.Center, 0), heading.WorldMatrix);
        // The parent moves on all 30 frames, but the pivot only on frames 1 to 9, so it is still
        // when the pointer goes down on frame 10. The press is held until frame 16 while the
        // parent keeps moving.
        for (var i = 1; i <= 30; i++)
        {
            if (i == 10) _f.Host.PointerDown(new System.Numerics.Vector2(onHeading.X, onHeading.Y));
            if (i == 16) _f.Host.PointerUp();
            pivot.Parent!.Transform.LocalPosition += new System.Numerics.Vector3(0.3f, -0.2f, 0);
            if (i < 10) pivot.Transform.LocalPosition += new System.Numerics.Vector3(0.2f, -0.1f, 0);
            _f.Host.Step();
        }
        Assert.False(_f.Keeper.CanUndo);
        Assert.False(_f.Store.Has(DraftFixture.TemplateName));

        // A zoom made by the user still counts.
        _f.ZoomIn();
        Assert.True(_f.Keeper.CanUndo);
        // Exactly 1.05 shows that the earlier drift did not leak into the zoom that is saved.
        Assert.Equal(1.05f, _f.Keeper.Current!.Photo(0)!.View!.Value.Zoom, 3);
    }

    [Fact]
    public void A_length_chosen_on_one_template_does_not_follow_into_the_next()
    {
        // Needs a second template in the catalogue, so it uses a fixture of its own instead of the
        // shared field.
        using var f = new DraftFixture(more: c => c.Add(new Template("Other", Slots: 1)));
        f.Open();
        f.ChoosePart(0.25, 15);
        f.Back();
        f.Host.Tap(f.Item("Other")!);
        // The editing panel alone does not tell which template is open or whether its restore has
        // finished, so all three conditions are awaited.
        Assert.True(f.Host.StepUntil(() => f.App.Panel(Panels.Editing).ActiveSelf && f.Keeper.Template == "Other" && !f.Keeper.IsRestoring, 20 * 60));
        f.Host.Step(3);
        Assert.Equal(SongLengthChoice.Template, f.Manager.songPart.Length);
        Assert.False(f.Manager.songPart.StartChosen);
        Assert.False(f.Keeper.CanUndo);
        Assert.False(f.Store.Has("Other"));
    }

    [Fact]
    public void Start_fresh_makes_the_template_blank_as_one_step_that_undo_takes_back()
    {
        _f.Open();
        // With no draft there is nothing to clear, so the button stays hidden.
        Assert.False(_f.Keeper.StartFreshButton!.ActiveSelf);
        _f.PickPhoto(1, 90, 60);
        _f.EditTitle("Lisbon");
        _f.Back();
        _f.Open();
        Assert.True(_f.Keeper.StartFreshButton!.ActiveSelf);

        _f.Host.Tap(_f.Keeper.StartFreshButton);
        _f.Host.Step();
        AssertShown("photo", false);
        AssertShown("texts", false);
        Assert.Equal(DraftKeeper.FreshToast, _f.ToastText);
        Assert.Null(_f.Saved());
        // The button hides again once the template is blank, while undo still has the cleared
        // draft to return to.
        Assert.False(_f.Keeper.StartFreshButton.ActiveSelf);

        _f.Press(Key.Z);
        AssertShown("photo", true);
        AssertShown("texts", true);
        Assert.NotNull(_f.Saved());

        // Redo repeats the clearing as a single step, removing the photo and the saved draft
        // together.
        _f.Press(Key.Z, shift: true);
        AssertShown("photo", false);
        Assert.Null(_f.Saved());
        Assert.False(_f.App.Panel(Panels.Waiting).ActiveSelf);
        Assert.True(_f.App.Panel(Panels.Editing).ActiveSelf);
    }

    [Fact]
    public void A_recording_from_a_draft_keeps_the_draft()
    {
        _f.Open();
        _f.EditTitle("Lisbon");
        _f.Manager.CreateVideo();
        // Only the title was edited, so the app may ask about empty photo slots first. The
        // recording is then started past that question.
        if (_f.Manager.EmptySlotsPanel is { ActiveSelf: true }) _f.Manager.CreateVideoAnyway();
        var recorder = _f.App.Scene.FindComponent<Pulsereel.App.Recording.ReplayCam>()!;
        // Without this check, a recording that never started would satisfy the wait below at once.
        Assert.True(recorder.IsBusy);
        // However the recording ends (a loaded machine may fail it), the draft is not touched by it.
        Assert.True(_f.Host.StepUntil(() => !recorder.IsBusy, maxFrames: 600 * 60));
        Assert.Equal("Lisbon", _f.Saved()!.Texts["title"]);
        Assert.True(_f.Store.Has(DraftFixture.TemplateName));
    }
}
