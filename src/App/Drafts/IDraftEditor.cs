using Pulsereel.Engine.Rendering;

namespace Pulsereel.App.Drafts;

/// <summary>
/// The template open on the editing panel, as the drafts see it: what can be read from it and put into it. Putting
/// never counts as the user's change; only the app's pick, edit and tap paths tell the <see cref="DraftKeeper"/>.
/// </summary>
public interface IDraftEditor
{
    /// <summary>The name of the template open now, or null.</summary>
    string? OpenTemplate { get; }

    int SlotCount { get; }

    /// <summary>The template has just opened: its own pictures, texts and look are remembered, for putting them back.</summary>
    void Capture();

    /// <summary>The template was left: what <see cref="Capture"/> remembered is let go with it.</summary>
    void Forget();

    /// <summary>Puts a picture into every object of the slot and its strip item; null puts the template's own back.</summary>
    void PutPhoto(int slot, Texture? picture);

    /// <summary>The pan and zoom of the slot's zoomable picture, or null when it has none (or it is not ready).</summary>
    PhotoView? ReadView(int slot);

    void PutView(int slot, PhotoView view);

    /// <summary>Puts the song (and its part) on the template (null: its own) and restarts it; <paramref name="done"/> tells whether it plays.</summary>
    void PutSong(DraftSong? song, Action<bool> done);

    /// <summary>The part of the song chosen now (start, length), on the given file (null: the template's own song).</summary>
    DraftSong ReadPart(string? file);

    /// <summary>Chooses the song's part as the draft has it (null: the default part).</summary>
    void PutPart(DraftSong? song);

    /// <summary>The editable texts whose value differs from the template's own, by key.</summary>
    IReadOnlyDictionary<string, string> ReadTexts();

    /// <summary>Sets the editable texts by key; keys left out get the template's own text.</summary>
    void PutTexts(IReadOnlyDictionary<string, string> texts);

    /// <summary>Applies the effect (null: the template's own settings); false while its item is not in the effect list yet.</summary>
    bool PutEffect(DraftEffect? effect);

    void ShowToast(string message);
}
