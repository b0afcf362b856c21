namespace Pulsereel.App.Audio;

/// <summary>Sums of powers given in decibels or as relative amplitudes.</summary>
public static class AudioUnitOperations
{
    public static float AddDBs(float dB1, float dB2) => AddDBs([dB1, dB2]);

    public static float AddDBs(float[] dBs) => AddDBs(dBs.AsSpan());

    /// <summary>10 × log10 of the sum of the powers 10 ^ (dB / 10).</summary>
    public static float AddDBs(ReadOnlySpan<float> dBs)
    {
        var sum = 0f;
        foreach (var dB in dBs) sum += MathF.Pow(10f, dB / 10f);
        return 10f * MathF.Log10(sum);
    }

    public static float AddRels(float rel1, float rel2) => AddRels([rel1, rel2]);

    public static float AddRels(float[] rels) => AudioUnitConversions.DBToRel(AddDBs(AudioUnitConversions.RelsToDBs(rels)));
}
