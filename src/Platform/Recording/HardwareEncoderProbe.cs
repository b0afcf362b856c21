/*
 * Looks for the VAAPI render node first, so a machine without one is turned down without starting
 * ffmpeg, then lets the exit code of the test encode decide.
 */
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;

namespace Pulsereel.Platform.Recording;

/// <summary>Tells whether ffmpeg can encode H.264 through VAAPI here, by encoding one frame; logs the choice either way.</summary>
internal static class HardwareEncoderProbe
{
    public static bool Works(FfmpegTools tools, int width, int height, Log log)
    {
        if (!File.Exists(EncoderArguments.VaapiDevice))
        {
            log.Info($"MP4 recorder: hardware encoding was asked for, but there is no {EncoderArguments.VaapiDevice}; encoding with libx264.");
            return false;
        }
        // Runs at the width and height passed in, so a frame size the encoder refuses fails here
        // as well as a missing driver.
        var (code, _, error) = FfmpegTools.Run(tools.Ffmpeg(EncoderArguments.VaapiProbe(width, height)), TimeSpan.FromSeconds(15));
        if (code == 0)
        {
            log.Info("MP4 recorder: encoding with VAAPI (h264_vaapi); a one-frame test encode succeeded.");
            return true;
        }
        log.Info($"MP4 recorder: hardware encoding was asked for, but a one-frame VAAPI test encode failed ({FfmpegTools.LastLine(error)}); encoding with libx264.");
        return false;
    }
}
