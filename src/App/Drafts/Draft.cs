namespace Pulsereel.App.Drafts;

/// <summary>
/// What the user has made of one template so far: the photos in its slots (as files of the draft's folder, with
/// their pan and zoom), the song with its part and length, the texts by key and the effect. A draft without any of
/// them is blank: the template as it comes.
/// </summary>
public sealed record Draft(
    string Template,
    IReadOnlyList<DraftPhoto> Photos,
    DraftSong? Song,
    IReadOnlyDictionary<string, string> Texts,
    DraftEffect? Effect)
{
    public static Draft Blank(string template) => new(template, [], null, new Dictionary<string, string>(), null);

    public bool IsBlank => Photos.Count == 0 && Song is null && Texts.Count == 0 && Effect is null;

    public DraftPhoto? Photo(int slot) => Photos.FirstOrDefault(p => p.Slot == slot);

    /// <summary>The same draft with the slot's photo replaced (or taken out, for null).</summary>
    public Draft WithPhoto(int slot, DraftPhoto? photo)
    {
        var photos = Photos.Where(p => p.Slot != slot).ToList();
        if (photo is not null) photos.Add(photo);
        photos.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        return this with { Photos = photos };
    }

    public Draft WithTexts(IReadOnlyDictionary<string, string> texts) =>
        this with { Texts = new SortedDictionary<string, string>(texts.ToDictionary(t => t.Key, t => t.Value), StringComparer.Ordinal) };

    /// <summary>Two drafts hold the same work when they write the same document.</summary>
    public bool SameWorkAs(Draft other) => DraftFormat.Describe(this) == DraftFormat.Describe(other);
}
