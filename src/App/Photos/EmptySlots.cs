using Pulsereel.App.Session;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Photos;

/// <summary>
/// Which photo slots of the open template still show the template's own placeholder picture, and the words for
/// them: the question before a video is made, the warning of the command line.
/// </summary>
public static class EmptySlots
{
    /// <summary>The slots (from 0) whose first object still shows the picture it had when the template opened.</summary>
    public static IReadOnlyList<int> Of(TemplateSession session)
    {
        var empty = new List<int>();
        for (var j = 0; j < session.PhotoSlots.Count; j++)
        {
            var shown = session.PhotoSlots[j]?.GetComponent<Image>()?.Sprite?.Texture;
            var placeholder = j < session.SlotPlaceholders.Count ? session.SlotPlaceholders[j] : null;
            if (shown is null || ReferenceEquals(shown, placeholder)) empty.Add(j);
        }
        return empty;
    }

    /// <summary>"3 photo slots are still empty." (or "1 photo slot is still empty.").</summary>
    public static string Question(int count) =>
        count == 1 ? "1 photo slot is still empty." : $"{count} photo slots are still empty.";

    /// <summary>The command line's warning, naming the slots as <c>--photo</c> numbers them.</summary>
    public static string Warning(IReadOnlyList<int> slots)
    {
        var names = slots.Count == 1 ? $"slot {slots[0]} is" : $"slots {Join(slots)} are";
        return $"Warning: photo {names} empty (no --photo given); the template's placeholder pictures go into the video.";
    }

    private static string Join(IReadOnlyList<int> slots) =>
        slots.Count == 1 ? $"{slots[0]}" : string.Join(", ", slots.Take(slots.Count - 1)) + " and " + slots[^1];
}
