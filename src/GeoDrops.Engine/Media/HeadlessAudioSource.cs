namespace GeoDrops.Engine.Media;

/// <summary>
/// An audio source with no sound device: it only keeps the playback clock, advanced by the update delta while
/// playing and stopped at the end of the clip (or wrapped round, when looping). Its "decoder" is a flag, held
/// from a play until released or stopped, so tests can tell when a real one would run.
/// </summary>
public sealed class HeadlessAudioSource : IAudioSource
{
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Stop();
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsLooping { get; set; }

    public double Time { get; private set; }

    public bool HoldsDecoder { get; private set; }

    public void Play()
    {
        if (_clip is null)
        {
            return;
        }
        if (Time >= _clip.LengthSeconds)
        {
            Time = 0;
        }
        IsPlaying = true;
        HoldsDecoder = true;
    }

    public void Pause() => IsPlaying = false;

    public void ReleaseDecoder()
    {
        IsPlaying = false;
        HoldsDecoder = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        HoldsDecoder = false;
        Time = 0;
    }

    public void Update(double deltaSeconds)
    {
        if (!IsPlaying || _clip is null || !(deltaSeconds > 0))
        {
            return;
        }
        var length = _clip.LengthSeconds;
        Time += deltaSeconds;
        if (Time < length)
        {
            return;
        }
        if (IsLooping && length > 0)
        {
            Time %= length;
        }
        else
        {
            Time = length;
            IsPlaying = false;
            HoldsDecoder = false;
        }
    }

    public void Dispose() => Stop();
}
