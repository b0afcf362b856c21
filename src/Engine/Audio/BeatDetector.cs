using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Finds beats in the sound of the <see cref="AudioSource"/> on its own object. <see cref="IsBeat"/> returns the set
/// of <see cref="BeatKind"/>s of the sound heard in the current frame; it is worked out once per frame, so every
/// query in a frame gets the same answer.
/// </summary>
/// <remarks>
/// <para>What is analysed: channel 0 of the source's sound as the listener hears it, up to the mixer's played
/// position (<see cref="AudioMixer.PlayedFrames"/>), never the sound a device output has rendered ahead. The
/// analysis steps through it in fixed hops of about 5.3 ms (256 samples at 48 kHz) counted from where it started,
/// so the answers do not depend on how the output cuts the mix into buffers or how long a frame lasts: a beat is
/// reported in the frame in which the hop that holds its attack has been heard. A long frame (a stall) is worked
/// through hop by hop; the source keeps the history for it.</para>
/// <para>Energy beats (<see cref="BeatKind.Energy"/>) come from the <see cref="EnergyBeatTracker"/>: spectral-flux
/// onsets with thresholds that follow the music, chosen and filled in by the music's tempo. Kick, snare and hi-hat
/// come from the <see cref="DrumHitDetector"/>. Samples that are not finite count as silence.</para>
/// <para>One answer per frame: a frame with an energy beat answers <see cref="BeatKind.Energy"/> alone, and drum
/// kinds found in that frame are answered in the next frame without one. So a drum hit gives one answer 8 (the
/// energy beat) and its kind a frame later, whatever the output's buffers. When samples were lost (a stall longer
/// than the history) the analysis starts again and stays quiet until its spans have filled: no false beats.</para>
/// </remarks>
public sealed class BeatDetector : Component
{
    /// <summary>How far above its recent mean the onset strength must rise for an energy beat.</summary>
    public float Sensitivity = 1.5f;

    /// <summary>Shortest time between two energy beats, in seconds.</summary>
    public float EnergyGapSeconds = 0.2f;

    private const double RestartSeconds = 0.3;

    [NotCopied] private AudioSource? _source;
    [NotCopied] private long _analysedFrame = -1;
    [NotCopied] private BeatKind _current;
    [NotCopied] private BeatKind _deferred;
    [NotCopied] private long _consumed;
    [NotCopied] private float[] _read = [];
    [NotCopied] private int _rate;
    [NotCopied] private bool _warned;
    [NotCopied] private EnergyBeatTracker? _energy;
    [NotCopied] private DrumHitDetector? _drums;

    /// <summary>The set of beat kinds of the current frame (kick 1, snare 2, hi-hat 4, energy 8; 0 for none).</summary>
    public int IsBeat() => (int)Current;

    /// <summary>The same set as <see cref="IsBeat"/>, typed.</summary>
    public BeatKind Current
    {
        get
        {
            Analyse();
            return _current;
        }
    }

    /// <summary>The tempo the energy beats follow, in beats a minute (0 while none is clear).</summary>
    public double TempoBpm => _energy?.TempoBpm ?? 0;

    protected internal override void OnEnable()
    {
        _source = GetComponent<AudioSource>();
        if (_source is null && !_warned)
        {
            _warned = true;
            Log.Warning($"BeatDetector on '{SceneObject.Name}' has no AudioSource on its object; it reports no beats.");
        }
        _rate = 0;
        _current = BeatKind.None;
        _deferred = BeatKind.None;
        _analysedFrame = -1;
    }

    protected internal override void Update() => Analyse();

    /// <summary>Starts the analysis afresh at a sample index: spans empty, so nothing is reported until they fill.</summary>
    private void Restart(long at)
    {
        _consumed = at;
        _energy = new EnergyBeatTracker(_rate) { Sensitivity = Sensitivity, MinGapSeconds = EnergyGapSeconds };
        _drums = new DrumHitDetector(_rate);
    }

    private void Analyse()
    {
        if (SceneObject.Scene is null) return;
        var frame = Time.FrameCount;
        if (frame == _analysedFrame) return;
        _analysedFrame = frame;
        _current = BeatKind.None;
        if (!IsActiveAndEnabled || _source is null || Component.IsAlive(_source) is false) return;
        var played = _source.PlayedPosition;
        if (_source.OutputSampleRate != _rate || _energy is null || _drums is null)
        {
            _rate = _source.OutputSampleRate;
            Restart(played);
        }
        var found = BeatKind.None;
        var energy = false;
        if (_read.Length < 4096) _read = new float[4096];
        while (_consumed < played)
        {
            var (start, count) = _source.ReadHistory(_consumed, played, _read);
            if (count == 0) break;
            if (start > _consumed)
            {
                // Sound older than the history was dropped: start again close to the present.
                Restart(Math.Max(start, played - (long)(RestartSeconds * _rate)));
                continue;
            }
            for (var i = 0; i < count; i++)
            {
                var x = _read[i];
                energy |= _energy!.Feed(x);
                found |= _drums!.Feed(x);
            }
            _consumed = start + count;
        }
        if (energy)
        {
            _current = BeatKind.Energy;
            _deferred |= found;
        }
        else
        {
            _current = found | _deferred;
            _deferred = BeatKind.None;
        }
    }
}
