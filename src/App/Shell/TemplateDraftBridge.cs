/*
 * Reads and writes draft state straight on the live scene objects, keeping only a snapshot of the
 * template's own pictures and texts. Capture takes that snapshot and has to run after the
 * template's objects exist and before a draft puts anything on them, or the draft's content would
 * be recorded as the template's own. PutPhoto and PutTexts fall back on the snapshot, and
 * ReadTexts compares against it. Most members reach the template through Root, so they do nothing
 * or return an empty result when no template is open.
 */
using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.App.Drafts;
using Pulsereel.App.Effects;
using Pulsereel.App.Photos;
using Pulsereel.App.Session;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Packages;
using Pulsereel.App.TemplateText;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Shell;

/// <summary>
/// The open template and the template list as the drafts reach them: the photo slots and their zoomable pictures,
/// the song through the song picker, the editable texts, the effect list (and its "None"), and the list's items. It
/// remembers the pictures and texts the template had when it opened, so a step back to "nothing chosen" puts them back.
/// </summary>
public sealed class TemplateDraftBridge(GeneralManager gm, TemplateAssembly assembly, PhotoPicking photos) : IDraftEditor, ITemplateShelf
{
    /// <summary>
    /// Keyed by object, not slot, because one slot can cover several objects, each with its own
    /// picture; the pair holds both kinds since an object may carry an Image or a RawImage.
    /// </summary>
    private readonly Dictionary<SceneObject, (Sprite? Sprite, Texture? Raw)> _ownPictures = new();
    private readonly Dictionary<string, string> _ownTexts = new(StringComparer.Ordinal);

    /// <summary>
    /// A template already queued for destruction counts as closed, so nothing is read from or
    /// written to it during its last frame.
    /// </summary>
    private SceneObject? Root => SceneObject.IsAlive(gm.Visualizers) && !gm.Visualizers!.IsDestroyPending ? gm.Visualizers : null;

    /// <summary>
    /// Stays null while the assembly runs, so a template is reported only once it has been put
    /// together.
    /// </summary>
    public string? OpenTemplate => Root is not null && !assembly.IsRunning ? gm.assetName : null;

    public int SlotCount => gm.changeImages.Count;

    public void Forget()
    {
        _ownPictures.Clear();
        _ownTexts.Clear();
    }

    public void Capture()
    {
        Forget();
        if (Root is not { } root) return;
        for (var slot = 0; slot < SlotCount; slot++)
            foreach (var o in SlotObjects(slot))
                _ownPictures[o] = (o.GetComponent<Image>()?.Sprite, o.GetComponent<RawImage>()?.Texture);
        // Texts sharing a key are treated as one, and the first stands for the group.
        foreach (var group in Texts(root)) _ownTexts[group.Key] = group.First().Value;
    }

    /// <summary>The slot's objects in the template and its strip item's picture (also while the strip is hidden).</summary>
    private IEnumerable<SceneObject> SlotObjects(int slot)
    {
        var found = gm.Scene.FindAllWithTag(PackageContract.SlotTag(slot));
        foreach (var o in found) yield return o;
        // The strip picture may carry the slot's tag itself; the Contains check keeps it from
        // being returned twice.
        if (gm.photoHolder is { } holder && slot < holder.ChildCount && holder.GetChild(slot) is { ChildCount: > 0 } item
            && !found.Contains(item.GetChild(0)))
            yield return item.GetChild(0);
    }

    public void PutPhoto(int slot, Texture? picture)
    {
        if (picture is not null)
        {
            photos.PutPicture(slot, picture);
            return;
        }
        foreach (var o in SlotObjects(slot))
        {
            // Objects that appeared after Capture have no recorded picture and are left as they
            // are.
            if (!_ownPictures.TryGetValue(o, out var own)) continue;
            if (o.GetComponent<Image>() is { } image) image.Sprite = own.Sprite;
            if (o.GetComponent<RawImage>() is { } raw) raw.Texture = own.Raw;
        }
    }

    private Pinchzoominout? Zoomable(int slot) =>
        Root is { } root
            ? root.GetComponentsInChildren<Pinchzoominout>(includeInactive: true)
                .FirstOrDefault(z => z.parentObject is not null && z.SceneObject.Tag == PackageContract.SlotTag(slot))
            : null;

    public PhotoView? ReadView(int slot)
    {
        if (Zoomable(slot) is not { parentObject: { } pivot } zoom) return null;
        // The pivot's place within its parent: the template may move or scale the parent itself.
        var local = zoom.Transform.LocalPosition;
        var at = pivot.Transform.LocalPosition;
        // X alone gives the zoom because PutView writes the same value to X and Y: a zoom of 1.5
        // becomes the scale (1.5, 1.5, 1) and reads back as 1.5.
        return new PhotoView(pivot.Transform.LocalScale.X, at.X, at.Y, local.X, local.Y);
    }

    public void PutView(int slot, PhotoView view)
    {
        if (Zoomable(slot) is not { parentObject: { } pivot } zoom) return;
        pivot.Transform.LocalScale = new Vector3(view.Zoom, view.Zoom, 1);
        // Z is carried over, since the view stores only X and Y and the depth belongs to the
        // template.
        pivot.Transform.LocalPosition = new Vector3(view.PivotX, view.PivotY, pivot.Transform.LocalPosition.Z);
        zoom.Transform.LocalPosition = new Vector3(view.OffsetX, view.OffsetY, zoom.Transform.LocalPosition.Z);
    }

    public void PutSong(DraftSong? song, Action<bool> done)
    {
        // Without a picker the answer comes at once and the song part stays untouched.
        if (gm.Scene.FindComponent<SoundtrackPicker>() is not { } picker)
        {
            done(false);
            return;
        }
        picker.UseSong(song?.File, ok =>
        {
            // The part is written before done is called, whatever ok says, so the caller already
            // finds it in place.
            PutPart(song);
            done(ok);
        });
    }

    public DraftSong ReadPart(string? file)
    {
        var part = gm.songPart;
        // A start or length that was not chosen is returned as null, even if the part still holds
        // a number for it.
        return new DraftSong(file, part.StartChosen ? part.StartSeconds : null, part.Length == SongLengthChoice.Seconds ? part.Seconds : null,
            part.Length == SongLengthChoice.WholeSong);
    }

    public void PutPart(DraftSong? song)
    {
        var part = gm.songPart;
        part.StartChosen = song?.StartSeconds is not null;
        part.StartSeconds = song?.StartSeconds ?? 0;
        // WholeSong wins over a length in seconds, and with neither the template decides. A start
        // of 12 with a length of 15 gives StartChosen, StartSeconds 12 and Seconds 15; a null song
        // clears the start but leaves the old Seconds value, which this length mode does not use.
        part.Length = song?.WholeSong == true ? SongLengthChoice.WholeSong : song?.LengthSeconds is not null ? SongLengthChoice.Seconds : SongLengthChoice.Template;
        if (song?.LengthSeconds is { } seconds) part.Seconds = seconds;
        // The part plays from its start at once, as a choice on the song strip would.
        if (Component.IsAlive(gm.defaultsound) && gm.defaultsound!.IsPlaying && part.StartChosen) gm.songPart.Play(gm.defaultsound);
    }

    /// <summary>
    /// Entries without a Text are dropped first, which is what makes the null-forgiving operator
    /// below valid.
    /// </summary>
    private static IEnumerable<IGrouping<string, Text>> Texts(SceneObject root) =>
        root.GetComponentsInChildren<EditableText>(includeInactive: true)
            .Where(e => e.SceneObject.GetComponent<Text>() is not null)
            .GroupBy(e => e.key, e => e.SceneObject.GetComponent<Text>()!);

    public IReadOnlyDictionary<string, string> ReadTexts()
    {
        var changed = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Root is not { } root) return changed;
        foreach (var group in Texts(root))
        {
            var value = group.First().Value;
            // Only differences are returned: an own text "Hello" still reading "Hello" is omitted,
            // while a key missing from the snapshot counts as changed.
            if (!_ownTexts.TryGetValue(group.Key, out var own) || own != value) changed[group.Key] = value;
        }
        return changed;
    }

    public void PutTexts(IReadOnlyDictionary<string, string> texts)
    {
        if (Root is not { } root) return;
        foreach (var group in Texts(root))
        {
            // A key the draft lacks goes back to the template's own text; if that is unknown too,
            // the text is left alone.
            var value = texts.TryGetValue(group.Key, out var v) ? v : _ownTexts.GetValueOrDefault(group.Key);
            if (value is null) continue;
            foreach (var text in group) text.Value = value;
        }
    }

    public bool PutEffect(DraftEffect? effect)
    {
        if (effect is null)
        {
            gm.EffectNone();
            return true;
        }
        // Only an item active in the hierarchy matches, so a missing or hidden effect list gives
        // false.
        var item = gm.EffectContentHolder?.Children.FirstOrDefault(c => c.Name == EffectCatalogue.ItemPrefix + effect.Id && c.ActiveInHierarchy)?.GetComponent<EffectPrefab>();
        if (item is null) return false;
        item.EffectClicked();
        return true;
    }

    public void ShowToast(string message) => gm.ShowToast(message);

    /// <summary>
    /// Evaluated lazily, so each enumeration sees the list as it is at that moment.
    /// </summary>
    public IEnumerable<(string Template, SceneObject Item)> Items =>
        gm.TemplateContentHolder is { } holder
            ? holder.Children.Select(c => (Item: c, Record: c.GetComponent<TemplatePrefab>()))
                .Where(x => x.Record is { assetName.Length: > 0 } && !x.Item.IsDestroyPending)
                .Select(x => (x.Record!.assetName, x.Item))
            : [];

    public bool IsShowing => gm.allObjects.ElementAtOrDefault(Panels.TemplateList) is { ActiveInHierarchy: true };

    public bool Open(string template)
    {
        // With no match the default tuple has a null Item, which the next line turns into false.
        var item = Items.FirstOrDefault(i => i.Template == template).Item;
        if (item?.GetComponent<TemplatePrefab>() is not { } record) return false;
        record.LoadTemplate();
        return true;
    }
}
