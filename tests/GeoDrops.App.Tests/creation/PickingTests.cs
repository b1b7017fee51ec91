/*
 * Drives the creation form's pick buttons with a scripted picker and checks the textures, buttons,
 * links and stored objects that result. Each form test builds its own CreationWorld, installs the
 * picker before Start, queues one answer per expected request, presses a button and then runs
 * frames until a link appears on the form. Where nothing should happen there is no event to wait
 * for, so a fixed number of frames runs before the checks. Two further tests look at object names
 * alone: how a picked audio name is cleaned, and how the random token in front of it is made.
 */
using System.Text.RegularExpressions;
using GeoDrops.App.platform;
using GeoDrops.App.Tests.support;
using Xunit;

namespace GeoDrops.App.Tests.creation;

/// <summary>The pickers: accepted endings, refused permission, the pair's sequence, and what each pick uploads.</summary>
public sealed partial class PickingTests
{
    /// <summary>
    /// The ending is matched with its case, so photo.JPG is refused while photo.jpg is taken, and
    /// only the last ending counts, so photo.jpg.txt is refused. The file holds PNG bytes in each
    /// case, which shows that the name decides.
    /// </summary>
    [Theory]
    [InlineData("photo.JPG", false)]
    [InlineData("photo.jpg", true)]
    [InlineData("photo.jpeg", true)]
    [InlineData("photo.png", true)]
    [InlineData("photo.gif", true)]
    [InlineData("photo.webp", false)]
    [InlineData("photo.jpg.txt", false)]
    public async Task Only_the_exact_image_endings_are_shown_and_uploaded(string name, bool taken)
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var path = world.File(name, CreationWorld.Png(8, 8, 1, 1, 1));
        picker.Answer(path);
        world.Form.OnPreviewImageButtonClicked();
        world.Host.RunFrames(3);
        // Only an accepted name leads to an upload; for a refused one this wait would have nothing
        // to end it, so the three frames above must do.
        if (taken)
        {
            await world.RunUntilAsync(() => world.Form.imageURL.Length > 0, "the preview is uploaded");
        }
        Assert.Equal(taken, world.Form.previewImage.Texture is not null);
        Assert.Equal(taken, world.Store.PutPaths.Count == 1);
        // The request is checked for refused names too: the picker is asked for images in each
        // case, and the ending is judged once it has answered.
        Assert.Equal(("image", MediaFilters.ImageMime), (picker.Requests[0].Kind.ToString().ToLowerInvariant(), picker.Requests[0].Mime));
    }

    [Theory]
    [InlineData("sound.m4a", "audio")]
    [InlineData("sound.MP3", "audio")]
    [InlineData("clip.webm", "video")]
    [InlineData("clip.MOV", "video")]
    public async Task Other_sound_and_video_endings_are_ignored_without_a_word(string name, string kind)
    {
        // clip.MOV is refused although holiday clip.mov is stored in a later test, so case counts
        // for video as well.
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        picker.Answer(world.File(name, CreationWorld.Wav()));
        if (kind == "audio")
        {
            world.Form.onSelectAudioDropbtn();
        }
        else
        {
            world.Form.onSelectVideotoDropbtn();
        }
        world.Host.RunFrames(5);
        Assert.Empty(world.Store.PutPaths);
        // The two paths joined are empty only if both are, so a pick that landed in the wrong
        // field would show here too.
        Assert.Equal("", world.Form.audioPath + world.Form.videoPath);
        Assert.Empty(world.Host.Logs.MessagesAt(Engine.Logging.LogLevel.Error));
    }

    [Theory]
    [InlineData(MediaPermission.Denied)]
    [InlineData(MediaPermission.ShouldAsk)]
    public async Task A_refused_permission_shows_the_placeholder_and_keeps_the_image_pickers_to_try_again(MediaPermission permission)
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        picker.Permission = permission;
        world.Start();
        var form = world.Form;
        form.Pickdropimage();
        // Compares by reference: the picture shown must be the form's own placeholder object, not
        // merely one that looks like it.
        Assert.Same(form.defaultImage, form.DropImage.Texture);
        Assert.True(form.selectimagedropbtn.SceneObject.ActiveSelf);
        // One call puts the placeholder in both halves of the pair and leaves both buttons active,
        // so the user can start again from either.
        form.PickFirstImage();
        Assert.Same(form.defaultImage, form.TwoDropImagepreviewone.Texture);
        Assert.Same(form.defaultImage, form.TwoDropImagepreviewtwo.Texture);
        Assert.True(form.Twoselectimagedropbtn.SceneObject.ActiveSelf && form.Twoselectimagedropbtntwo.SceneObject.ActiveSelf);
        // The video picker does not look at the permission.
        form.PickDropVideo();
        Assert.True(form.Selectvideodrop.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task Cancelling_the_second_pick_of_a_pair_leaves_its_url_empty_and_both_buttons_there_to_pick_again()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        picker.Answer(world.File("one.png", CreationWorld.Png(8, 8, 5, 5, 5)));
        // Answers are used in order, and null stands for a cancelled pick. The single
        // PickFirstImage call below uses both, because the form opens the second request itself.
        picker.Answer(null);
        form.PickFirstImage();
        await world.RunUntilAsync(() => form.firstImageURL.Length > 0, "the first picture is uploaded");
        // Gives the second request and its null answer time to be handled before the checks.
        world.Host.RunFrames(3);
        Assert.Equal(2, picker.Requests.Count);
        Assert.Equal("", form.secondImageURL);
        Assert.True(form.Twoselectimagedropbtn.SceneObject.ActiveSelf && form.Twoselectimagedropbtntwo.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_mov_video_is_stored_under_a_video_mp4_name_as_video_mp4()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var bytes = CreationWorld.Noise(300_000);
        picker.Answer(world.File("holiday clip.mov", bytes));
        world.Form.PickDropVideo();
        await world.RunUntilAsync(() => world.Form.DropURL.Length > 0, "the video is uploaded");
        // Single also fails when there was more than one put, so this covers both the name and the
        // count.
        Assert.Matches(VideoPath(), world.Store.PutPaths.Single());
        var (stored, type) = await world.DownloadAsync(world.Form.DropURL);
        Assert.Equal("video/mp4", type);
        // The bytes come back exactly as picked: only the name and the content type become mp4,
        // and nothing is converted.
        Assert.Equal(bytes, stored);
        Assert.NotNull(world.Form.DropVideoPreview.Texture);
        Assert.True(world.Form.Selectvideodrop.SceneObject.ActiveSelf);
        // The button stays for another pick but changes its caption; inactive children are
        // searched too, so a hidden label is still found.
        Assert.Equal("Replace the video", world.Form.Selectvideodrop.SceneObject.GetComponentInChildren<Engine.UI.TextLabel>(includeInactive: true)!.Text);
    }

    [Fact]
    public async Task A_wav_file_plays_as_wav_and_two_files_called_song_wav_get_two_objects()
    {
        await using var world = await CreationWorld.CreateAsync();
        var picker = world.UseScriptedPicker();
        world.Start();
        var form = world.Form;
        // Five seconds: still playing when its upload is done.
        var first = world.File("a/song.wav", CreationWorld.Wav(40000));
        // Same file name in another folder, but 6000 samples against 40000, so the byte
        // comparisons below can tell the two sounds apart.
        var second = world.File("b/song.wav", CreationWorld.Wav(6000));
        // The sound plays while its page is seen.
        form.audioCollectorPage.SetActive(true);
        picker.Answer(first);
        form.PickAudioFile();
        await world.RunUntilAsync(() => form.DropURL.Length > 0, "the first sound is uploaded");
        Assert.True(form.audioPlayer!.IsPlaying);
        // Kept because the second pick overwrites DropURL; the next wait ends when the link
        // differs from this one, as a check for a non-empty link could be met by the old one.
        var firstUrl = form.DropURL;
        picker.Answer(second);
        form.PickAudioFile();
        await world.RunUntilAsync(() => form.DropURL != firstUrl, "the second sound is uploaded");

        // Both names end in song.wav, so only the random token separates them. Six hex digits give
        // 16^6 = 16,777,216 values, so a chance clash is very unlikely.
        Assert.Equal(2, world.Store.PutPaths.Distinct().Count());
        Assert.All(world.Store.PutPaths, path => Assert.Matches(AudioPath(), path));
        var (one, type) = await world.DownloadAsync(firstUrl);
        var (two, _) = await world.DownloadAsync(form.DropURL);
        Assert.Equal("audio/wav", type);
        Assert.Equal(File.ReadAllBytes(first), one);
        Assert.Equal(File.ReadAllBytes(second), two);
        Assert.True(world.Host.Logs.Contains("Audio uploaded successfully. Download URL: " + form.DropURL));
    }

    /// <summary>
    /// Only the part after the last slash or backslash is kept, then spaces and quotes each become
    /// an underscore. In the second case the opening quote gives one, the closing quote, space and
    /// apostrophe give three, and the last apostrophe one more, hence _quoted___tune_. Letters
    /// outside ASCII stay, and leading dots go, so ..mp3 leaves mp3.
    /// </summary>
    [Theory]
    [InlineData("../../etc/my song.mp3", "Audio/ABCDEF_my_song.mp3")]
    [InlineData("C:\\music\\\"quoted\" 'tune'.mp3", "Audio/ABCDEF__quoted___tune_.mp3")]
    [InlineData("Ünïcødé 曲.wav", "Audio/ABCDEF_Ünïcødé_曲.wav")]
    [InlineData("..mp3", "Audio/ABCDEF_mp3")]
    public void Audio_object_names_keep_the_name_and_ending_but_nothing_a_path_reads_as_structure(string picked, string expected)
        => Assert.Equal(expected, GeoDrops.App.creation.ARLocationdrop.AudioObjectPath(picked, "ABCDEF"));

    [Fact]
    public async Task Name_tokens_are_six_upper_case_hex_digits_and_every_digit_turns_up()
    {
        await using var world = await CreationWorld.CreateAsync();
        world.Start();
        var tokens = Enumerable.Range(0, 2000).Select(_ => world.Form.GenerateRandomHexValue()).ToList();
        Assert.All(tokens, token => Assert.Matches(Token(), token));
        // 2000 tokens hold 12,000 digits, about 750 of each if they are evenly spread, so a
        // missing digit points to a wrong range rather than to bad luck.
        Assert.Equal(16, tokens.SelectMany(t => t).Distinct().Count());
    }

    /// <summary>
    /// The fixed word video stands where the picked name would be, unlike the audio pattern below,
    /// which expects the user's own song.
    /// </summary>
    [GeneratedRegex("^Drop_videos/[0-9A-F]{6}_video\\.mp4$")]
    private static partial Regex VideoPath();

    [GeneratedRegex("^Audio/[0-9A-F]{6}_song\\.wav$")]
    private static partial Regex AudioPath();

    [GeneratedRegex("^[0-9A-F]{6}$")]
    private static partial Regex Token();
}
