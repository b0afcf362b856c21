/*
 * Generates the sine waves, audio files and small scenes that audio tests use, and measures
 * loudness. Samples are interleaved floats throughout: Sine produces them, WriteWav stores them
 * and Rms reads them. Encode turns a finished WAV file into another format with ffmpeg, so
 * WriteWav has to come first.
 */
using NAudio.Wave;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Audio;

/// <summary>Small generated sounds, files and scenes for the audio tests.</summary>
internal static class AudioFixtures
{
    public static float[] Sine(double frequency, double seconds, int rate, int channels = 1, float amplitude = 1f)
    {
        var frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            // The phase is computed from the index rather than added up, so rounding errors do not
            // grow over a long tone.
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * frequency * i / rate));
            for (var c = 0; c < channels; c++) samples[i * channels + c] = v;
        }
        return samples;
    }

    /// <summary>Writes a WAV file: 16 or 24-bit PCM, or 32-bit float.</summary>
    public static void WriteWav(string path, float[] interleaved, int channels, int rate, int bits, bool isFloat)
    {
        var format = isFloat ? WaveFormat.CreateIeeeFloatWaveFormat(rate, channels) : new WaveFormat(rate, bits, channels);
        // Disposing the writer completes the sizes in the WAV header, on the early return too, so
        // the file is ready to read once this method returns.
        using var writer = new WaveFileWriter(path, format);
        if (isFloat)
        {
            writer.WriteSamples(interleaved, 0, interleaved.Length);
            return;
        }
        var bytes = bits / 8;
        var buffer = new byte[interleaved.Length * bytes];
        // The largest positive value: 32767 for 16 bits and 8388607 for 24.
        var max = (1 << (bits - 1)) - 1;
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Clamping keeps louder input from overflowing the sample. At 16 bits, 0.5 becomes
            // 16383.5 and rounds to 16384.
            var v = (int)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * max);
            // WAV stores the low byte first, so 16384 (0x4000) is written as 00 40.
            for (var b = 0; b < bytes; b++) buffer[i * bytes + b] = (byte)(v >> (8 * b));
        }
        writer.Write(buffer, 0, buffer.Length);
    }

    public static bool HasFfmpeg => MediaTool.HasFfmpeg;

    /// <summary>Encodes a WAV file with ffmpeg into the format the target's codec arguments name.</summary>
    public static void Encode(string wav, string target, params string[] codec) => MediaTool.Ffmpeg(["-i", wav, .. codec, target]);

    /// <summary>A headless host whose mixer runs at the given rate, with one source playing the clip.</summary>
    public static (HeadlessHost Host, AudioSource Source) Player(AudioClip? clip, int rate = 48000, bool loop = false, bool play = true)
    {
        var scene = new GameScene();
        scene.Log.WriteToConsole = false;
        // The mixer is registered before the host is made and before the source plays.
        scene.Services.Add(new AudioMixer(rate, scene.Log));
        var host = new HeadlessHost(scene);
        var source = scene.CreateObject("player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        if (play) source.Play();
        return (host, source);
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        // The minimum of 1 makes an empty span give 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }
}
