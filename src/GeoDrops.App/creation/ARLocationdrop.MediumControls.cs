using System.Numerics;
using GeoDrops.Engine.UI;

namespace GeoDrops.App.creation;

/// <summary>
/// A picked medium on its page: its preview fitted to the picture's shape, and the buttons that replace or remove
/// it, before an upload and after one failed.
/// </summary>
public sealed partial class ARLocationdrop
{
    private readonly Dictionary<RawImage, (Vector2 Size, Vector2 At)> _previewBoxes = [];

    /// <summary>
    /// Shrinks a preview to its picture's shape inside the square the scene gave it, centred there: a 3:2 photo
    /// shows as 3:2, not squeezed to 1:1.
    /// </summary>
    private void FitPreview(RawImage target, int width, int height)
    {
        var layout = target.SceneObject.Layout;
        if (!_previewBoxes.TryGetValue(target, out var box))
        {
            box = (layout.SizeDelta, layout.AnchoredPosition);
            _previewBoxes[target] = box;
        }
        if (width <= 0 || height <= 0 || box.Size.X <= 0 || box.Size.Y <= 0)
        {
            return;
        }
        var scale = Math.Min(box.Size.X / width, box.Size.Y / height);
        var fitted = new Vector2(width * scale, height * scale);
        // The square's pivot is at its top left: the fitted picture moves right and down by half of what it lost.
        layout.SizeDelta = fitted;
        layout.AnchoredPosition = box.At + new Vector2((box.Size.X - fitted.X) / 2, -(box.Size.Y - fitted.Y) / 2);
    }

    public const string ReplacePictureCaption = "Replace the picture";
    public const string ReplaceVideoCaption = "Replace the video";
    public const string ReplaceSoundCaption = "Replace the sound";
    public const string PickPairAgainCaption = "Pick the pictures again";

    private readonly Dictionary<Button, string> _pickCaptions = [];

    /// <summary>
    /// A picked medium keeps its select button, now to replace it, and gains a remove button: a pick that the
    /// store refuses (too large, say) is never a dead end.
    /// </summary>
    private void MarkPicked(Button select, Button? remove, string replaceCaption)
    {
        SetCaption(select, replaceCaption);
        remove?.SceneObject.SetActive(true);
    }

    private void MarkUnpicked(Button select, Button? remove)
    {
        if (_pickCaptions.TryGetValue(select, out var caption))
        {
            SetCaption(select, caption);
        }
        remove?.SceneObject.SetActive(false);
    }

    private void SetCaption(Button button, string caption)
    {
        if (button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true) is { } label)
        {
            _pickCaptions.TryAdd(button, label.Text);
            label.Text = caption;
        }
    }

    public void RemovePreviewImage()
    {
        ForgetSlot(UploadSlot.Preview);
        previewImage.Texture = null;
        imageURL = "";
        Previewimagebtn.SceneObject.SetActive(true);
        removePreviewButton?.SceneObject.SetActive(false);
        ShowFormMessage("");
    }

    public void RemoveDropImage()
    {
        ForgetSlot(UploadSlot.DropImage);
        DropImage.Texture = null;
        ForgetDropUrlOf(UploadSlot.DropImage);
        MarkUnpicked(selectimagedropbtn, removeImageButton);
        ShowFormMessage("");
    }

    public void RemoveDropVideo()
    {
        ForgetSlot(UploadSlot.Video);
        videoPlayer?.Dispose();
        videoPlayer = null;
        DropVideoPreview.Texture = null;
        videoPath = "";
        ForgetDropUrlOf(UploadSlot.Video);
        MarkUnpicked(Selectvideodrop, removeVideoButton);
        ShowFormMessage("");
    }

    public void RemoveDropgreenVideo()
    {
        ForgetSlot(UploadSlot.GreenVideo);
        greenvideoPlayer?.Dispose();
        greenvideoPlayer = null;
        DropgreenVideoPreview.Texture = null;
        greenvideoPath = "";
        ForgetDropUrlOf(UploadSlot.GreenVideo);
        MarkUnpicked(Selectgreenvideodrop, removeGreenvideoButton);
        ShowFormMessage("");
    }

    public void RemovePair()
    {
        ForgetSlot(UploadSlot.PairImage);
        TwoDropImagepreviewone.Texture = null;
        TwoDropImagepreviewtwo.Texture = null;
        firstImageURL = "";
        secondImageURL = "";
        MarkUnpicked(Twoselectimagedropbtn, removePairButton);
        ShowFormMessage("");
    }

    public void RemoveAudio()
    {
        ForgetSlot(UploadSlot.Audio);
        audioPlayer?.Stop();
        if (audioPlayer is not null)
        {
            audioPlayer.Clip = null;
        }
        audioPath = "";
        ForgetDropUrlOf(UploadSlot.Audio);
        MarkUnpicked(Selectaudiodrop, removeAudioButton);
        ShowFormMessage("");
    }

    /// <summary>How far the sound preview has played: a sound too quiet to hear still shows that it plays.</summary>
    private void ShowAudioPosition()
    {
        var clip = audioPlayer?.Clip;
        var length = clip?.LengthSeconds ?? 0;
        var time = audioPlayer?.Time ?? 0;
        if (audioElapsed is not null)
        {
            var text = clip is null ? "" : Clock(time) + " / " + Clock(length) + (audioPlayer!.IsPlaying ? "  playing" : "  paused");
            if (audioElapsed.Text != text)
            {
                audioElapsed.Text = text;
            }
        }
        if (audioPosition is not null)
        {
            var shown = clip is not null;
            if (audioPosition.SceneObject.ActiveSelf != shown)
            {
                audioPosition.SceneObject.SetActive(shown);
            }
            var fraction = length > 0 ? (float)Math.Clamp(time / length, 0, 1) : 0f;
            if (Math.Abs(audioPosition.Value - fraction) > 1e-4f)
            {
                audioPosition.Value = fraction;
            }
        }
    }

    private static string Clock(double seconds)
    {
        var whole = (int)Math.Max(0, Math.Floor(seconds));
        return (whole / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
