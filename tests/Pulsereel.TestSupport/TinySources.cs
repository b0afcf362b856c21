/*
 * Holds a minimal template as JSON text, for tests that need a valid source but not its details.
 */
namespace Pulsereel.TestSupport;

/// <summary>The smallest template source that builds: one photo slot, a particle holder and a button.</summary>
public static class TinySources
{
    /// <summary>
    /// Names inside the text refer to each other and must change together: the Image sprite uses
    /// the asset key "photo0", and the button's target "Slots/Photo0" follows the child names under
    /// Visualizer.
    /// </summary>
    public const string Template = """
        {
          "id": 1, "name": "Tiny", "sound": false, "text": false,
          "thumbnail": { "size": [8, 8], "layers": [ { "kind": "gradient", "colors": ["#000000", "#ffffff"] } ] },
          "assets": { "photo0": { "sprite": { "size": [4, 4] } } },
          "blueprints": { "Visualizer": { "name": "Visualizer", "rect": { "stretch": true }, "children": [
            { "name": "ParticleEffectHolder" },
            { "name": "Slots", "active": false, "children": [
              { "name": "Photo0", "tag": "Image0", "components": [ { "component": "Image", "Sprite": { "asset": "photo0" } } ] } ] },
            { "name": "Tap", "components": [ { "component": "Button", "OnClick": [ { "Target": { "object": "Slots/Photo0", "component": "Image" }, "Method": "SetAllDirty" } ] } ] } ] } }
        }
        """;
}
