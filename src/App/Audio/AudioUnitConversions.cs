namespace Pulsereel.App.Audio;

/// <summary>Conversions between decibels and relative amplitudes (0 dB = 1).</summary>
public static class AudioUnitConversions
{
    public static float DBToRel(float dB) => MathF.Pow(10f, dB / 20f);

    /// <summary>A magnitude of 0 gives negative infinity, which adds nothing to a sum of decibels.</summary>
    public static float RelToDB(float rel) => 20f * MathF.Log10(rel);

    public static float[] DBsToRels(float[] dBs) => dBs.Select(DBToRel).ToArray();

    public static float[] RelsToDBs(float[] rels) => rels.Select(RelToDB).ToArray();
}
