using System.Collections;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Imaging;

namespace Pulsereel.App.Drafts;

/// <summary>
/// Keeps the user's work on the open template: every change (a photo with its pan and zoom, the song, the texts,
/// the effect) becomes the template's draft at once and a step of its undo history. Opening a template that has a
/// draft puts the draft back after the assembly; leaving keeps it. Ctrl+Z and Ctrl+Shift+Z (and the editing
/// panel's two controls) step through the history; "Start fresh" makes the template blank again, as one more
/// step. At start, the template that was open when the app was killed is offered again. Saves run one after
/// another on a worker, so the frame never waits for the disk.
/// </summary>
public sealed class DraftKeeper : Component, IBackgroundWork
{
    public const string RestoredToast = "Your draft is back.";
    public const string DamagedToast = "This template's draft can't be read, so it opens fresh.";
    public const string FreshToast = "Starting fresh. Undo brings your draft back.";
    public const string BadgeName = "DraftBadge";
    public const double EffectWaitSeconds = 30;

    [NotCopied] public DraftStore? Store;
    [NotCopied] public IDraftEditor? Editor;
    [NotCopied] public ITemplateShelf? Shelf;

    /// <summary>How many drafts are kept; the oldest go first.</summary>
    public int MaxDrafts = 30;

    /// <summary>The editing panel: the keys work while it shows.</summary>
    public SceneObject? EditingPanel;

    public SceneObject? UndoButton;
    public SceneObject? RedoButton;
    public SceneObject? StartFreshButton;

    /// <summary>The offer to go on with the draft that was open at a crash, with its message text.</summary>
    public SceneObject? RecoveryPanel;
    public Text? RecoveryMessage;

    /// <summary>Makes the mark a template item with a draft carries (the list's look lives with the scene).</summary>
    [NotCopied] public Func<SceneObject, SceneObject>? MakeBadge;

    [NotCopied] private string? _template;
    [NotCopied] private EditHistory<Draft>? _history;
    [NotCopied] private readonly Dictionary<string, Texture> _pictures = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<int, PhotoView> _initialViews = new();
    /// <summary>The pictures' views in the last frame without a gesture, and whether one has begun since.</summary>
    [NotCopied] private List<PhotoView?>? _settledViews;
    [NotCopied] private bool _inGesture;
    [NotCopied] private FrameTask? _restoring;
    [NotCopied] private bool _applying;
    [NotCopied] private Task _saving = Task.CompletedTask;
    [NotCopied] private int _badgesAt = -1;
    [NotCopied] private List<SceneObject> _listed = new();
    [NotCopied] private string? _offered;
    [NotCopied] private bool _offerChecked;
    [NotCopied] private readonly Dictionary<Image, float> _alphas = new();

    /// <summary>Saves still being written: a host on a simulated clock waits for them.</summary>
    public bool IsWorking => !_saving.IsCompleted;

    bool IBackgroundWork.IsWorking => IsWorking;

    public string? Template => _template;

    /// <summary>The open template's work as it stands, or null with no template open.</summary>
    public Draft? Current => _history?.Current;

    public bool CanUndo => _history?.CanUndo == true && !IsRestoring;

    public bool CanRedo => _history?.CanRedo == true && !IsRestoring;

    public bool IsRestoring => _restoring is { IsDone: false };

    /// <summary>The template offered at start after a crash, while the offer shows.</summary>
    public string? Offered => RecoveryPanel?.ActiveSelf == true ? _offered : null;

    /// <summary>Waits until every save so far is on the disk (for the command line and tests).</summary>
    public void Flush() => _saving.GetAwaiter().GetResult();

    // ---- the open template ---------------------------------------------------------------------------------

    /// <summary>The assembly has shown the template: its draft, if it has one, is put back.</summary>
    public void TemplateOpened(string template)
    {
        if (Store is null || Editor is null) return;
        EndSession();
        _template = template;
        _history = new EditHistory<Draft>(Draft.Blank(template));
        Editor.Capture();
        Try(() => Store.MarkOpen(template), "the open mark could not be written");
        var load = Store.Load(template);
        if (load.Problem is { } problem)
        {
            Log.Warning($"Drafts: the draft of '{template}' cannot be read: {problem}. It is kept as {DraftStore.DamagedName}; the template opens fresh.");
            Editor.ShowToast(DamagedToast);
        }
        _restoring = StartTask(Restore(template, load));
    }

    private IEnumerator Restore(string template, DraftLoad load)
    {
        // Zoomable pictures make their pivots when they start, one frame after the template shows.
        yield return null;
        yield return null;
        if (_template != template) yield break;
        CaptureInitialViews();
        if (load.Draft is not { } draft) yield break;
        var decode = Task.Run(() => draft.Photos.Where(p => p.File is not null)
            .Select(p => (p.File!, Picture: ImageDecoder.DecodeFile(load.PicturePath(p), out var error), error)).ToList());
        yield return decode;
        if (_template != template) yield break;
        foreach (var (file, picture, error) in decode.Result)
        {
            if (picture is null) Log.Warning($"Drafts: the picture {file} of the draft of '{template}' does not decode ({error}); its slot keeps the template's picture.");
            else _pictures[file] = picture;
        }
        draft = draft with { Photos = draft.Photos.Where(p => p.File is null || _pictures.ContainsKey(p.File)).ToList() };

        var blank = Draft.Blank(template);
        var songDone = draft.Song?.File is null;
        _applying = true;
        try
        {
            ApplyPhotosAndTexts(draft, blank);
            if (draft.Song is { File: null } part) Editor!.PutPart(part);
            else if (draft.Song is not null)
                Editor!.PutSong(draft.Song, ok =>
                {
                    songDone = true;
                    if (!ok) Log.Warning($"Drafts: the song {draft.Song.File} of the draft of '{template}' does not play; the template keeps its own.");
                });
        }
        finally
        {
            _applying = false;
        }
        var waited = 0.0;
        while (draft.Effect is { } effect && _template == template)
        {
            _applying = true;
            var applied = Editor!.PutEffect(effect);
            _applying = false;
            if (applied) break;
            waited += Time.DeltaTime;
            if (waited > EffectWaitSeconds)
            {
                Log.Warning($"Drafts: the effect '{effect.Name}' ({effect.Id}) of the draft of '{template}' is not in the effect list; the template keeps its own.");
                draft = draft with { Effect = null };
                break;
            }
            yield return null;
        }
        while (!songDone && _template == template) yield return null;
        if (_template != template) yield break;
        _history = new EditHistory<Draft>(draft);
        Log.Info($"Drafts: the draft of '{template}' is back ({draft.Photos.Count} photos, {(draft.Song is null ? "its own song" : "a song")}, {draft.Texts.Count} texts, {(draft.Effect is null ? "no effect" : "effect " + draft.Effect.Name)}).");
        if (!draft.IsBlank) Editor!.ShowToast(RestoredToast);
    }

    /// <summary>The template was left (back, a recording ended, the next template): its draft stays.</summary>
    public void TemplateClosed()
    {
        if (_template is null) return;
        EndSession();
        Try(() => Store?.MarkClosed(), "the open mark could not be removed");
    }

    /// <summary>The app ends normally: nothing is offered at the next start.</summary>
    public void AppClosing()
    {
        Flush();
        Try(() => Store?.MarkClosed(), "the open mark could not be removed");
    }

    private void EndSession()
    {
        _restoring?.Stop();
        _restoring = null;
        _template = null;
        _history = null;
        _pictures.Clear();
        _initialViews.Clear();
        _settledViews = null;
        _inGesture = false;
        Editor?.Forget();
    }

    // ---- changes the user makes ------------------------------------------------------------------------------

    /// <summary>A cropped picture went into a slot.</summary>
    public void PhotoPicked(int slot, Texture picture)
    {
        if (!Recording() || _history is null) return;
        if (DraftPictures.NameFor(picture) is not { } file)
        {
            Log.Warning($"Drafts: the picture of slot {slot} keeps no pixels; it cannot be kept in the draft.");
            return;
        }
        _pictures[file] = picture;
        var view = Editor?.ReadView(slot) ?? _history.Current.Photo(slot)?.View;
        Record(_history.Current.WithPhoto(slot, new DraftPhoto(slot, file, view)));
    }

    /// <summary>A song file was picked (null: the template's own song came back); its part starts as the default.</summary>
    public void SongPicked(string? file)
    {
        if (!Recording() || _history is null) return;
        Record(_history.Current with { Song = new DraftSong(file).OrNull() });
    }

    /// <summary>The texts were edited (Done in the text editor).</summary>
    public void TextsEdited()
    {
        if (!Recording() || _history is null || Editor is null) return;
        Record(_history.Current.WithTexts(Editor.ReadTexts()));
    }

    /// <summary>An effect was tapped (null: the template's own look).</summary>
    public void EffectPicked(DraftEffect? effect)
    {
        if (!Recording() || _history is null) return;
        Record(_history.Current with { Effect = effect });
    }

    /// <summary>A change counts when a template is open and it is the user's, not the draft being put back.</summary>
    private bool Recording() => _template is not null && !_applying && !IsRestoring && Editor?.OpenTemplate == _template;

    private void Record(Draft next)
    {
        if (_history is null || next.SameWorkAs(_history.Current)) return;
        _history.Push(next);
        Save(next);
    }

    // ---- undo, redo, start fresh ---------------------------------------------------------------------------

    public void Undo()
    {
        if (!CanUndo) return;
        var from = _history!.Current;
        Go(from, _history.Undo()!);
    }

    public void Redo()
    {
        if (!CanRedo) return;
        var from = _history!.Current;
        Go(from, _history.Redo()!);
    }

    /// <summary>The template as it comes, as one step that undo takes back.</summary>
    public void StartFresh()
    {
        if (_history is null || _template is null || IsRestoring || _history.Current.IsBlank) return;
        var from = _history.Current;
        var blank = Draft.Blank(_template);
        _history.Push(blank);
        Go(from, blank, pushed: true);
        Editor?.ShowToast(FreshToast);
    }

    private void Go(Draft from, Draft to, bool pushed = false)
    {
        _applying = true;
        try
        {
            ApplyPhotosAndTexts(to, from);
            if (to.Song?.File != from.Song?.File) Editor?.PutSong(to.Song, ok => { if (!ok) Log.Warning("Drafts: the song of this step does not play."); });
            else if (!(to.Song?.SamePart(from.Song) ?? from.Song is null)) Editor?.PutPart(to.Song);
            if (to.Effect?.Id != from.Effect?.Id && Editor?.PutEffect(to.Effect) == false)
                Log.Warning($"Drafts: the effect '{to.Effect?.Name}' is not in the effect list now.");
        }
        finally
        {
            _applying = false;
        }
        Save(to);
    }

    private void ApplyPhotosAndTexts(Draft to, Draft from)
    {
        if (Editor is not { } editor) return;
        var slots = to.Photos.Select(p => p.Slot).Concat(from.Photos.Select(p => p.Slot)).Distinct().Where(s => s < editor.SlotCount);
        foreach (var slot in slots)
        {
            var target = to.Photo(slot);
            var before = from.Photo(slot);
            if (target?.File != before?.File)
                editor.PutPhoto(slot, target?.File is { } file && _pictures.TryGetValue(file, out var picture) ? picture : null);
            var view = target?.View ?? (_initialViews.TryGetValue(slot, out var initial) ? initial : (PhotoView?)null);
            if (view is { } v && editor.ReadView(slot) is { } now && !now.Near(v)) editor.PutView(slot, v);
        }
        if (!to.Texts.OrderBy(t => t.Key, StringComparer.Ordinal).SequenceEqual(from.Texts.OrderBy(t => t.Key, StringComparer.Ordinal))) editor.PutTexts(to.Texts);
    }

    // ---- saving --------------------------------------------------------------------------------------------

    private void Save(Draft draft)
    {
        if (Store is not { } store) return;
        // The pictures the draft names, held now: the worker encodes the ones its folder lacks.
        // One picture may fill several slots: each file once.
        var pictures = draft.Photos.Select(p => p.File).OfType<string>().Distinct(StringComparer.Ordinal)
            .Where(f => _pictures.TryGetValue(f, out var t) && t.Pixels is not null)
            .ToDictionary(f => f, f => (_pictures[f].Width, _pictures[f].Height, _pictures[f].Pixels!));
        var max = MaxDrafts;
        var scene = Scene;
        _saving = _saving.ContinueWith(_ =>
        {
            try
            {
                store.Save(draft, file => pictures.TryGetValue(file, out var p) ? DraftPictures.Encode(p.Width, p.Height, p.Item3) : null, DateTime.UtcNow);
                store.Prune(max, draft.Template);
            }
            catch (Exception e)
            {
                // On a worker nothing may end unseen: every failure of a save is said on the main thread.
                scene.Post(() => scene.Log.Error($"Drafts: the draft of '{draft.Template}' could not be saved: {e.GetType().Name}: {e.Message}"));
            }
        }, TaskScheduler.Default);
    }

    // ---- every frame ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_template is not null && Editor?.OpenTemplate != _template) TemplateClosed();
        if (_template is not null && !IsRestoring)
        {
            Shortcuts();
            WatchViews();
        }
        ShowControls();
        MarkList();
        OfferRecovery();
    }

    private void Shortcuts()
    {
        if (EditingPanel is not { ActiveInHierarchy: true } || !Input.ControlHeld || !Input.GetKeyDown(Key.Z)) return;
        if (Input.ShiftHeld) Redo();
        else Undo();
    }

    private void CaptureInitialViews()
    {
        if (Editor is not { } editor) return;
        for (var slot = 0; slot < editor.SlotCount; slot++)
            if (!_initialViews.ContainsKey(slot) && editor.ReadView(slot) is { } view)
                _initialViews[slot] = view;
    }

    /// <summary>
    /// A pan or zoom counts once the gesture is over: no touch down and no wheel in this frame. Only a picture moved
    /// during a gesture counts: a template may move its pictures itself (a slow pan while a photo holds), and that
    /// is no change of the user's.
    /// </summary>
    private void WatchViews()
    {
        if (_history is null || Editor is not { } editor) return;
        if (Input.TouchCount > 0 || Input.Wheel != 0)
        {
            _inGesture = true;
            return;
        }
        CaptureInitialViews();
        var draft = _history.Current;
        var before = _inGesture ? _settledViews : null;
        _inGesture = false;
        _settledViews = Enumerable.Range(0, editor.SlotCount).Select(editor.ReadView).ToList();
        for (var slot = 0; slot < editor.SlotCount; slot++)
        {
            if (editor.ReadView(slot) is not { } view || !_initialViews.TryGetValue(slot, out var initial)) continue;
            if (before is null || slot >= before.Count || before[slot] is not { } start || view.Near(start)) continue;
            var photo = draft.Photo(slot);
            if (view.Near(photo?.View ?? initial)) continue;
            var moved = photo?.File is null && view.Near(initial) ? null : new DraftPhoto(slot, photo?.File, view);
            draft = draft.WithPhoto(slot, moved);
        }
        var part = editor.ReadPart(draft.Song?.File).OrNull();
        if (part != draft.Song) draft = draft with { Song = part };
        Record(draft);
    }

    private void ShowControls()
    {
        SetUsable(UndoButton, CanUndo);
        SetUsable(RedoButton, CanRedo);
        var fresh = _history is { Current.IsBlank: false } && !IsRestoring;
        if (StartFreshButton is not null && StartFreshButton.ActiveSelf != fresh) StartFreshButton.SetActive(fresh);
    }

    /// <summary>A control that has nothing to do is dimmed and takes no taps.</summary>
    private void SetUsable(SceneObject? control, bool usable)
    {
        if (control?.GetComponent<Button>() is not { } button) return;
        if (button.Interactable == usable) return;
        button.Interactable = usable;
        foreach (var image in control.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (!_alphas.TryGetValue(image, out var alpha)) _alphas[image] = alpha = image.Color.A;
            image.Color = image.Color.WithAlpha(usable ? alpha : alpha * 0.35f);
        }
    }

    /// <summary>Each listed template with a draft carries the badge; drafts of templates no longer listed are kept, unseen.</summary>
    private void MarkList()
    {
        if (Store is null || Shelf is null) return;
        var items = Shelf.Items.ToList();
        if (Store.Changes == _badgesAt && items.Select(i => i.Item).SequenceEqual(_listed)) return;
        _badgesAt = Store.Changes;
        _listed = items.Select(i => i.Item).ToList();
        foreach (var (template, item) in items)
        {
            var has = Store.Has(template);
            var badge = item.FindChild(BadgeName);
            if (badge is null && has && MakeBadge is not null)
            {
                badge = MakeBadge(item);
                badge.Name = BadgeName;
            }
            badge?.SetActive(has);
        }
    }

    private void OfferRecovery()
    {
        if (_offerChecked || Store is null || Shelf is null || RecoveryPanel is null) return;
        if (!Shelf.IsShowing) return;
        var template = Store.OpenAtLastStop();
        if (template is null || !Store.Has(template))
        {
            _offerChecked = true;
            return;
        }
        // The list builds its items one after another; the offer waits for the template's item to be there.
        if (Shelf.Items.All(i => i.Template != template))
        {
            if (Time.TimeSinceStart > 60) _offerChecked = true;
            return;
        }
        _offerChecked = true;
        _offered = template;
        if (RecoveryMessage is not null) RecoveryMessage.Value = $"Pulsereel stopped while you were editing \"{template}\". Go on with your draft?";
        RecoveryPanel.SetActive(true);
        Log.Info($"Drafts: offering the draft of '{template}', open when the app last stopped.");
    }

    /// <summary>The offer's "Continue": the template opens, and its draft with it.</summary>
    public void ContinueDraft()
    {
        var template = _offered;
        RecoveryPanel?.SetActive(false);
        _offered = null;
        if (template is null || Shelf is null) return;
        if (!Shelf.Open(template)) Log.Warning($"Drafts: '{template}' is not in the template list any more; its draft is kept.");
    }

    /// <summary>The offer's "Not now": the draft stays, and opens with its template.</summary>
    public void DismissDraftOffer()
    {
        RecoveryPanel?.SetActive(false);
        _offered = null;
        Try(() => Store?.MarkClosed(), "the open mark could not be removed");
    }

    private void Try(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Drafts: {what}: {e.Message}");
        }
    }
}
