using GeoDrops.Engine.Scenes;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.ar;

/// <summary>
/// The instruction overlay of the model scene: a looping instruction clip in a video view and a text, faded on
/// and off. Fading off sets <see cref="FadeOffComplete"/> when the fade ends. Like the overlay it stands for,
/// it fades nothing while the video view has no clip.
/// </summary>
public sealed class InstructionOverlay : Component
{
    public const string FindAPlaneText = "Scan the ground Wait until white dots appear then tap the white dots";
    public const string TapToPlaceText = "Tap on the virtual mesh to place object";

    public RawImage VideoView = null!;
    public TextLabel InstructionText = null!;

    /// <summary>The find-a-plane clip's name; the renderer plays the clip of that name in the video view.</summary>
    public string FindAPlaneClip = "find-a-plane";

    public float FadeOnDuration = 0.5f;
    public float FadeOffDuration = 0.5f;

    private float _alpha;
    private float _target;
    private float _duration;
    private bool _fading;

    /// <summary>The clip the video view plays, or null.</summary>
    public string? Clip { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool FadeOffComplete { get; private set; }

    /// <summary>How opaque the clip and text are now, 0 to 1.</summary>
    public float Alpha => _alpha;

    public void ShowCrossPlatformFindAPlane()
    {
        Clip = FindAPlaneClip;
        IsPlaying = true;
        InstructionText.Text = FindAPlaneText;
        StartFade(1, FadeOnDuration);
    }

    public void FadeOffCurrentUI()
    {
        StartFade(0, FadeOffDuration);
    }

    private void StartFade(float target, float duration)
    {
        if (Clip is null)
        {
            return;
        }
        if (target > 0)
        {
            FadeOffComplete = false;
        }
        _target = target;
        _duration = Math.Max(duration, 0);
        _fading = true;
        if (_duration == 0)
        {
            Step(0);
        }
    }

    protected override void OnFrame() => Step((float)Runtime.Time.DeltaTime);

    private void Step(float delta)
    {
        if (!_fading)
        {
            return;
        }
        var rate = _duration <= 0 ? float.PositiveInfinity : delta / _duration;
        _alpha = _target > _alpha ? MathF.Min(_target, _alpha + rate) : MathF.Max(_target, _alpha - rate);
        Apply();
        if (_alpha == _target)
        {
            _fading = false;
            if (_target == 0)
            {
                FadeOffComplete = true;
            }
        }
    }

    private void Apply()
    {
        var a = (byte)Math.Round(_alpha * 255);
        VideoView.Colour = Colour.White.WithAlpha(a);
        InstructionText.Colour = Colour.White.WithAlpha(a);
        var visible = _alpha > 0;
        VideoView.SceneObject.SetActive(visible);
        InstructionText.SceneObject.SetActive(visible);
    }
}
