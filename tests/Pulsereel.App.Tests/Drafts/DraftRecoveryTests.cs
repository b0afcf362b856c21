/*
 * Runs the whole app on a data folder that outlives it, to test what happens to a draft at the
 * next start or the next opening of its template. The recovery tests stop the app with or without
 * telling the keeper that it is closing, launch it again and look at the offer. The damage test
 * leaves the template first, spoils the files on disk and then opens it again, so the app has to
 * read the spoiled draft.
 */
using Pulsereel.App.Drafts;
using Pulsereel.App.Shell;

namespace Pulsereel.App.Tests.Drafts;

/// <summary>The start after a kill offers the draft that was open; a draft that cannot be read opens the template fresh.</summary>
public sealed class DraftRecoveryTests : IDisposable
{
    private readonly DraftFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Leaves a draft with a picture in slot 1 and a changed title, stops the app without
    /// AppClosing and starts it again. Kill flushes the keeper first, so both edits are on disk;
    /// the offer appears some frames after launch, hence the wait.
    /// </summary>
    private void FillAndKill()
    {
        _f.Open();
        _f.PickPhoto(1, 90, 60);
        _f.EditTitle("Lisbon");
        _f.Kill();
        _f.Launch();
        Assert.True(_f.Host.StepUntil(() => _f.Keeper.Offered is not null, 600));
    }

    [Fact]
    public void After_a_kill_the_next_start_offers_the_open_draft_and_continue_opens_it_restored()
    {
        FillAndKill();
        Assert.Equal(DraftFixture.TemplateName, _f.Keeper.Offered);
        Assert.Contains("\"Party\"", _f.Keeper.RecoveryMessage!.Value);
        _f.Host.Tap(_f.Keeper.RecoveryPanel!.FindChild("Card")!.FindChild("Continue")!);
        Assert.True(_f.Host.StepUntil(() => _f.App.Panel(Panels.Editing).ActiveSelf && _f.Keeper.Template is not null && !_f.Keeper.IsRestoring, 20 * 60));
        Assert.False(_f.Keeper.RecoveryPanel.ActiveSelf);
        Assert.Equal((90, 60), _f.SlotPicture(1));
        Assert.Equal("Lisbon", _f.Title);
    }

    [Fact]
    public void Not_now_leaves_the_draft_for_later_and_a_normal_quit_offers_nothing()
    {
        FillAndKill();
        _f.Host.Tap(_f.Keeper.RecoveryPanel!.FindChild("Card")!.FindChild("NotNow")!);
        _f.Host.Step();
        Assert.False(_f.Keeper.RecoveryPanel.ActiveSelf);
        Assert.True(_f.Marked, "the draft is still there");
        // Declining also clears the record of an open draft, while the badge checked above shows
        // that the draft itself remains.
        Assert.Null(_f.Store.OpenAtLastStop());

        _f.Open();
        // This call is the only difference from the kill path, and it has to come before Dispose.
        _f.Keeper.AppClosing();
        _f.App.Dispose();
        _f.Launch();
        _f.Host.Step(30);
        Assert.Null(_f.Keeper.Offered);
    }

    /// <summary>
    /// Each row pairs a kind of damage, matched by the switch in the test, with a fragment of the
    /// reason expected in the log.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not json", "it is not JSON" },
        { "newer", "written by a newer Pulsereel" },
        { "other format", "it is not a Pulsereel draft" },
        { "escaping picture", "is not a plain .png file name" },
        { "missing picture", "is missing" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_draft_that_cannot_be_read_is_reported_kept_aside_and_the_template_opens_fresh(string damage, string why)
    {
        _f.Open();
        _f.PickPhoto(1, 90, 60);
        _f.EditTitle("Lisbon");
        _f.Back();
        var folder = _f.Store.FolderFor(DraftFixture.TemplateName);
        var document = Path.Combine(folder, DraftStore.DocumentName);
        var text = File.ReadAllText(document);
        switch (damage)
        {
            case "not json": File.WriteAllText(document, text[..(text.Length / 2)]); break;
            // The replacements rely on the exact text the draft writer produces. If its spacing or
            // names change, Replace alters nothing, the draft loads normally and the toast check
            // fails.
            case "newer": File.WriteAllText(document, text.Replace("\"version\": 1", "\"version\": 7")); break;
            case "other format": File.WriteAllText(document, text.Replace("pulsereel-draft", "something-else")); break;
            // The new name still ends in .png but climbs out of the draft's folder, so a check of
            // the extension alone would let it through.
            case "escaping picture": File.WriteAllText(document, System.Text.RegularExpressions.Regex.Replace(text, "photo-[0-9a-f]+\\.png", "../../settings.json.png")); break;
            case "missing picture": foreach (var png in Directory.GetFiles(folder, "*.png")) File.Delete(png); break;
        }

        _f.Open();
        Assert.Equal(DraftKeeper.DamagedToast, _f.ToastText);
        Assert.Contains(_f.App.Lines, l => l.Line.Contains("cannot be read") && l.Line.Contains(why));
        Assert.NotEqual((90, 60), _f.SlotPicture(1));
        // "Summer" is the template's own title, so neither the text nor the picture came from the
        // damaged draft.
        Assert.Equal("Summer", _f.Title);
        Assert.True(File.Exists(Path.Combine(folder, DraftStore.DamagedName)), "the damaged draft is kept aside");
        // The next change starts a new draft beside it.
        _f.EditTitle("Porto");
        // Saved flushes pending saves before it reads, so this sees the new document under the
        // normal name.
        Assert.Equal("Porto", _f.Saved()!.Texts["title"]);
    }
}
