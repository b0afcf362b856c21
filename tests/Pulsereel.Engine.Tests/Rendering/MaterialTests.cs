using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Rendering.Shaders;

namespace Pulsereel.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Float_properties_can_be_set_read_and_tested_and_clones_are_independent()
    {
        var m = new Material(new Shader("plain", "void main() {}"));
        Assert.False(m.HasProperty("_Glow"));
        Assert.Equal(0f, m.GetFloat("_Glow"));
        m.SetFloat("_Glow", 2.5f);
        Assert.True(m.HasProperty("_Glow"));
        Assert.Equal(2.5f, m.GetFloat("_Glow"));
        var clone = m.Clone();
        clone.SetFloat("_Glow", 7);
        Assert.Equal(2.5f, m.GetFloat("_Glow"));
        Assert.Equal(7f, clone.GetFloat("_Glow"));
    }

    [Theory]
    [InlineData("Pulsereel/GrassField", BuiltInShaders.GrassWindSpeed)]
    [InlineData("Pulsereel/InfiniteZoom", BuiltInShaders.ZoomSpeed)]
    [InlineData("Pulsereel/Fire", BuiltInShaders.FireSpeed1)]
    [InlineData("Pulsereel/Fire", BuiltInShaders.FireSpeed2)]
    public void Built_in_materials_have_their_rate_property_from_the_start(string shaderName, string property)
    {
        var shader = BuiltInShaders.Find(shaderName)!;
        var m = new Material(shader);
        Assert.True(m.HasProperty(property));
        Assert.Equal(1f, m.GetFloat(property));
        Assert.Contains("uniform float " + property + BuiltInShaders.PhaseSuffix + ";", shader.FragmentSource);
        Assert.StartsWith("#version 330", shader.FragmentSource);
    }

    [Fact]
    public void Phases_integrate_the_rate_so_a_rate_change_changes_speed_without_a_jump()
    {
        var m = new Material(BuiltInShaders.Fire);
        const string phase = BuiltInShaders.FireSpeed1 + BuiltInShaders.PhaseSuffix;
        m.AdvanceClock(10);
        Assert.Equal(0f, m.GetPhase(phase));
        m.AdvanceClock(11);
        Assert.Equal(1f, m.GetPhase(phase), 5);
        m.SetFloat(BuiltInShaders.FireSpeed1, 4);
        Assert.Equal(1f, m.GetPhase(phase), 5); // the new rate moves it on from where it was
        m.AdvanceClock(11.5);
        m.AdvanceClock(11.5); // a second draw in the same frame adds nothing
        Assert.Equal(3f, m.GetPhase(phase), 5);
        Assert.Equal(1.5f, m.GetPhase(BuiltInShaders.FireSpeed2 + BuiltInShaders.PhaseSuffix), 5);
        m.AdvanceClock(2); // a new clock: the phase stays, then runs on from there
        m.AdvanceClock(2.25);
        Assert.Equal(4f, m.GetPhase(phase), 5);
    }
}
