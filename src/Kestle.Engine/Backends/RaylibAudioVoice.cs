/*
 * Streams one source's clip to raylib by hand. Start reuses or opens a stream, fills both
 * sub-buffers from the source's position and plays; Feed must then run regularly to refill what
 * raylib has used up. Fill copies from the cursor through a scratch array, wrapping for a looping
 * source and padding with silence otherwise. A stream's rate and channel count are set when it is
 * loaded, so a clip of another format gets a new stream.
 */
using Kestle.Engine.Audio;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>
/// One source's output: a raylib audio stream that we fill ourselves from the clip, so starting at any
/// position, looping and stopping are exact. Each refill hands raylib one whole sub-buffer.
/// </summary>
internal sealed unsafe class RaylibAudioVoice : IDisposable
{
    private readonly AudioSource _source;
    private readonly int _framesPerBuffer;
    private AudioStream _stream;
    private bool _hasStream;
    private int _rate;
    private int _channels;
    private float[] _scratch = [];
    private AudioClip? _clip;
    /// <summary>
    /// The next clip frame to copy, not the one being heard: it runs ahead by what is still queued
    /// in the sub-buffers.
    /// </summary>
    private int _cursor;

    public RaylibAudioVoice(AudioSource source, int framesPerBuffer)
    {
        _source = source;
        _framesPerBuffer = framesPerBuffer;
    }

    /// <summary>Plays the source's clip from its position; false when raylib could not make a stream.</summary>
    public bool Start()
    {
        var clip = _source.Clip;
        if (clip == null || !EnsureStream(clip))
        {
            return false;
        }
        Raylib.StopAudioStream(_stream);
        _clip = clip;
        // Seconds become a frame index: 1.5 s at 44100 Hz is frame 66150. A position at or past
        // the end gives FrameCount, from which Fill wraps or writes silence.
        _cursor = Math.Clamp((int)(_source.Time * clip.SampleRate), 0, clip.FrameCount);
        Fill();
        Fill();
        UpdateParameters();
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    public void Stop()
    {
        if (_hasStream)
        {
            Raylib.StopAudioStream(_stream);
        }
    }

    public void UpdateParameters()
    {
        if (_hasStream)
        {
            Raylib.SetAudioStreamVolume(_stream, _source.Volume);
            Raylib.SetAudioStreamPitch(_stream, _source.Pitch);
        }
    }

    /// <summary>Refills the sub-buffers raylib has finished with (at most both).</summary>
    public void Feed()
    {
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            Fill();
        }
    }

    private bool EnsureStream(AudioClip clip)
    {
        if (_hasStream && clip.SampleRate == _rate && clip.Channels == _channels)
        {
            return true;
        }
        // Only the old stream is unloaded here; the voice stays usable. After a failed load
        // _hasStream is false, so the next Start tries again.
        Dispose();
        _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        _hasStream = Raylib.IsAudioStreamValid(_stream);
        _rate = clip.SampleRate;
        _channels = clip.Channels;
        _scratch = new float[_framesPerBuffer * clip.Channels];
        return _hasStream;
    }

    private void Fill()
    {
        var clip = _clip!;
        var samples = clip.Samples;
        int frames = clip.FrameCount;
        int written = 0;
        while (written < _framesPerBuffer)
        {
            if (_cursor >= frames)
            {
                // The test for zero frames keeps an empty looping clip from spinning here forever.
                if (!_source.Loop || frames == 0)
                {
                    break;
                }
                _cursor = 0;
            }
            // Copies up to the end of the sub-buffer or of the clip, whichever is nearer: a
            // looping clip of 3000 frames fills 4096 as 3000 + 1096.
            int n = Math.Min(_framesPerBuffer - written, frames - _cursor);
            samples.Slice(_cursor * _channels, n * _channels).CopyTo(_scratch.AsSpan(written * _channels));
            written += n;
            _cursor += n;
        }
        // The scratch array is reused, so its unwritten tail still holds an earlier refill and
        // must be cleared.
        _scratch.AsSpan(written * _channels).Clear();
        fixed (float* p = _scratch)
        {
            Raylib.UpdateAudioStream(_stream, p, _framesPerBuffer);
        }
    }

    public void Dispose()
    {
        if (_hasStream)
        {
            Raylib.UnloadAudioStream(_stream);
            _hasStream = false;
        }
    }
}
