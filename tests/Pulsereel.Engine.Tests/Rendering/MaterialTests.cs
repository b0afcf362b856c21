/*
 * Checks how a material stores float properties and how it turns some of them into phases. A
 * uniform whose name ends in the phase suffix makes the shader declare a rate, and the material
 * adds rate times elapsed time to that phase on each AdvanceClock. SetFloat alone never moves a
 * phase, so the order of clock advances and rate changes decides the result. Nothing is drawn
 * here; the tests pass clock times in by hand.
 */
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Rendering.Shaders;

namespace Pulsereel.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Float_properties_can_be_set_read_and_tested_and_clones_are_independent()
    {
        var m = new Material(new Shader("plain", "void main() {}"));
        // An unset property reads as 0, so only HasProperty tells it apart from one set to 0.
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

    /// <summary>
    /// The uneven spaces around _Flicker_Phase must not hide it, and _Plain lacks the suffix, so it
    /// declares no rate.
    /// </summary>
    private const string TwoRates = """
        #version 330
        uniform float _Flame_Phase;
        uniform float  _Flicker_Phase ;
        uniform float _Plain;
        // uniform float _Commented_Phase; is not a declaration at the start of a line
        void main() {}
        """;

    [Fact]
    public void A_shader_source_declares_its_rates_by_their_phase_uniforms_and_a_new_material_holds_rate_1()
    {
        var shader = new Shader("fire", TwoRates);
        Assert.Equal([new ShaderPhase("_Flame", "_Flame_Phase"), new ShaderPhase("_Flicker", "_Flicker_Phase")], shader.Phases);
        var m = new Material(shader);
        Assert.Equal(1f, m.GetFloat("_Flame"));
        Assert.Equal(1f, m.GetFloat("_Flicker"));
        Assert.False(m.HasProperty("_Plain"));
        Assert.Empty(new Shader("given", TwoRates, []).Phases); // phases given outright win
        Assert.Empty(BuiltInShaders.UiEffect.Phases);
    }

    [Fact]
    public void Phases_integrate_the_rate_from_the_clock_start_so_a_rate_change_changes_speed_without_a_jump()
    {
        var m = new Material(new Shader("fire", TwoRates));
        const string phase = "_Flame" + BuiltInShaders.PhaseSuffix;
        m.AdvanceClock(10); // first drawn at 10 s: the phase has run since the clock started
        Assert.Equal(10f, m.GetPhase(phase), 5);
        m.AdvanceClock(11);
        Assert.Equal(11f, m.GetPhase(phase), 5);
        m.SetFloat("_Flame", 4);
        Assert.Equal(11f, m.GetPhase(phase), 5); // the new rate moves it on from where it was
        m.AdvanceClock(11.5);
        m.AdvanceClock(11.5); // a second draw in the same frame adds nothing
        // 11 + 0.5 s at rate 4 = 13; the flicker phase, still at rate 1, just follows the clock to
        // 11.5.
        Assert.Equal(13f, m.GetPhase(phase), 5);
        Assert.Equal(11.5f, m.GetPhase("_Flicker" + BuiltInShaders.PhaseSuffix), 5);
        // Going back from 11.5 to 2 must not subtract anything: the phase holds at 13, and the
        // next 0.25 s at rate 4 brings it to 14.
        m.AdvanceClock(2); // a new clock: the phase stays, then runs on from there
        m.AdvanceClock(2.25);
        Assert.Equal(14f, m.GetPhase(phase), 5);
    }

    [Fact]
    public void A_material_drawn_every_frame_and_one_drawn_only_at_the_end_have_the_same_phase_when_rates_change_at_clock_advances()
    {
        const string phase = "_Flame" + BuiltInShaders.PhaseSuffix;
        var drawn = new Material(new Shader("fire", TwoRates));
        var skipped = new Material(new Shader("fire", TwoRates));
        // The rate becomes 2, 4, 6 and 8 at frames 20, 40, 60 and 80, and frame 90 falls at 3 s,
        // the time the skipped material is advanced to after the loop.
        for (var frame = 1; frame <= 90; frame++)
        {
            var t = frame / 30.0;
            if (frame % 20 == 0)
                foreach (var m in new[] { drawn, skipped })
                {
                    // Without this advance the skipped material would apply the new rate to all
                    // the time since its last one, and the two phases would part.
                    m.AdvanceClock(t); // what a rate's owner does before changing it
                    m.SetFloat("_Flame", frame / 10f);
                }
            drawn.AdvanceClock(t);
        }
        skipped.AdvanceClock(3);
        Assert.Equal(drawn.GetPhase(phase), skipped.GetPhase(phase), 4);
    }
}
