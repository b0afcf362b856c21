namespace Pulsereel.App.Drafts;

/// <summary>What reading a template's draft gave: the draft and the folder of its pictures, or the problem that made it unreadable, or neither (no draft).</summary>
public sealed record DraftLoad(Draft? Draft, string Folder, string? Problem)
{
    public string PicturePath(DraftPhoto photo) => Path.Combine(Folder, photo.File ?? "");
}
