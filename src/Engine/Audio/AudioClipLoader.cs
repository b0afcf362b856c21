using NAudio.Wave;
using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Decodes sound files into clips at the mix's output rate, off the main thread. WAV (PCM and float), OGG Vorbis
/// and MP3 are decoded in process; every other format, files those decoders refuse and channel layouts they do not
/// handle (Vorbis with more than two channels, WAV speaker layouts <see cref="StereoDownmix"/> does not know) go
/// through ffmpeg. Clips come out mono or stereo: more channels are folded into stereo with the standard
/// coefficients. Every rate conversion is the <see cref="Resampler"/>'s.
/// A file that does not decode gives one warning line and an empty clip; the returned task never faults.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>The ffmpeg that decodes what is not decoded in process: the one the video side runs too.</summary>
    public static string FfmpegPath => ExecutableSearch.Ffmpeg;

    /// <summary>Decodes on a worker thread; a frame task can wait on the returned task.</summary>
    public static Task<AudioClip> LoadAsync(string path, int outputRate = AudioMixer.DefaultSampleRate, Log? log = null, CancellationToken cancel = default) =>
        Task.Run(() => Load(path, outputRate, log, cancel), CancellationToken.None);

    /// <summary>Decodes on the calling thread.</summary>
    public static AudioClip Load(string path, int outputRate = AudioMixer.DefaultSampleRate, Log? log = null, CancellationToken cancel = default) =>
        Load(path, outputRate, log, FfmpegPath, cancel);

    internal static AudioClip Load(string path, int outputRate, Log? log, string ffmpeg, CancellationToken cancel)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            if (!OutsideFile.IsReadable(path, out var unreadable)) return Fail(log, path, name, outputRate, unreadable);
            var format = Sniff(path);
            string? managedError = null;
            if (format != Format.Other)
            {
                try
                {
                    var (samples, channels, rate) = format switch
                    {
                        Format.Wav => DecodeWav(path),
                        Format.Ogg => DecodeVorbis(path),
                        _ => DecodeMp3(path),
                    };
                    if (samples.Length > 0)
                        return new AudioClip(name, Resampler.Convert(samples, channels, rate, outputRate), channels, outputRate);
                    managedError = "no samples";
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    managedError = e.Message;
                }
            }
            cancel.ThrowIfCancellationRequested();
            var (decoded, error) = FfmpegDecoder.Decode(ffmpeg, path, outputRate, cancel);
            if (decoded is { Length: > 0 })
            {
                if (decoded.Length >= (long)(StreamingDecoder.MaxSeconds * outputRate - outputRate) * FfmpegDecoder.Channels)
                    log?.Warning($"Audio: '{path}' is longer than {StreamingDecoder.MaxSeconds / 60:0} minutes; the rest is left out.");
                return new AudioClip(name, decoded, FfmpegDecoder.Channels, outputRate);
            }
            var reason = managedError is null ? error : $"{format} decoder: {managedError}; ffmpeg: {error}";
            return Fail(log, path, name, outputRate, reason);
        }
        catch (OperationCanceledException)
        {
            return AudioClip.Empty(name, outputRate);
        }
        catch (Exception e)
        {
            return Fail(log, path, name, outputRate, e.Message);
        }
    }

    private enum Format { Wav, Ogg, Mp3, Other }

    private static Format Sniff(string path)
    {
        Span<byte> h = stackalloc byte[12];
        using var f = OutsideFile.Open(path);
        var n = f.ReadAtLeast(h, h.Length, throwOnEndOfStream: false);
        if (n >= 12 && h[..4].SequenceEqual("RIFF"u8) && h[8..12].SequenceEqual("WAVE"u8)) return Format.Wav;
        if (n >= 4 && h[..4].SequenceEqual("OggS"u8)) return Format.Ogg;
        if (n >= 3 && h[..3].SequenceEqual("ID3"u8) && Path.GetExtension(path).Equals(".mp3", StringComparison.OrdinalIgnoreCase)) return Format.Mp3;
        // MPEG audio frame sync with a real layer (layer bits 00 is AAC's ADTS, which ffmpeg handles).
        if (n >= 2 && h[0] == 0xFF && (h[1] & 0xE0) == 0xE0 && ((h[1] >> 1) & 3) != 0) return Format.Mp3;
        return Format.Other;
    }

    private static (float[] Samples, int Channels, int Rate) DecodeWav(string path)
    {
        using var reader = new WaveFileReader(path);
        var channels = reader.WaveFormat.Channels;
        var mask = channels <= 2 ? 0 : WavChannelMask(path) ?? StereoDownmix.DefaultMask(channels);
        if (channels > 2 && !StereoDownmix.CanMix(channels, mask))
            throw new NotSupportedException($"{channels} channels in layout 0x{mask:X}");
        var provider = reader.ToSampleProvider();
        var samples = ReadAll(provider.Read, channels);
        return channels <= 2 ? (samples, channels, provider.WaveFormat.SampleRate)
            : (StereoDownmix.ToStereo(samples, channels, mask), 2, provider.WaveFormat.SampleRate);
    }

    /// <summary>The speaker mask of an extensible WAV header, or null when the file states none.</summary>
    private static int? WavChannelMask(string path)
    {
        using var reader = new BinaryReader(OutsideFile.Open(path));
        reader.BaseStream.Position = 12;
        while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
        {
            var id = new string(reader.ReadChars(4));
            var size = reader.ReadUInt32();
            var next = reader.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                if (size < 24 || reader.ReadUInt16() != 0xFFFE) return null;
                reader.BaseStream.Position += 18;
                var mask = reader.ReadInt32();
                return mask == 0 ? null : mask;
            }
            reader.BaseStream.Position = next;
        }
        return null;
    }

    private static (float[] Samples, int Channels, int Rate) DecodeVorbis(string path)
    {
        using var reader = new NVorbis.VorbisReader(path);
        // NVorbis decodes only mono and stereo correctly; surround files go to ffmpeg.
        if (reader.Channels > 2) throw new NotSupportedException($"{reader.Channels}-channel Vorbis");
        return (ReadAll(reader.ReadSamples, reader.Channels), reader.Channels, reader.SampleRate);
    }

    private static (float[] Samples, int Channels, int Rate) DecodeMp3(string path)
    {
        using var reader = new NLayer.MpegFile(path);
        return (ReadAll(reader.ReadSamples, reader.Channels), reader.Channels, reader.SampleRate);
    }

    private delegate int SpanReader(Span<float> buffer);

    private static float[] ReadAll(SpanReader read, int channels)
    {
        var chunk = new float[4096 * channels];
        var all = new List<float>(1 << 20);
        int got;
        while ((got = read(chunk)) > 0) all.AddRange(chunk.AsSpan(0, got));
        return all.ToArray();
    }

    private static AudioClip Fail(Log? log, string path, string name, int outputRate, string reason)
    {
        var message = $"Audio: could not decode '{path}': {reason}. Using an empty clip.";
        if (log is not null) log.Warning(message);
        else Console.Error.WriteLine($"[Warning] {message}");
        return AudioClip.Empty(name, outputRate);
    }
}
