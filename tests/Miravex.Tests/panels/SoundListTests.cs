/*
 * Tests the rows of the asset library's sound list: their order, fetching a clip on demand, and
 * which sound reaches the designer. The constructor installs a recording Designer in the rows'
 * static target and uploads Bell and Horn through the library's own controls. The tests then press
 * a row's controls and Pump until the asynchronous answer has arrived. Dispose clears the static
 * target before the base class tears the library down.
 */
using Miravex.Backend;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Audio;

namespace Miravex.Tests.Panels;

/// <summary>The sound list's rows against the stand-in services: the clip fetched once, and the last choice kept.</summary>
[Collection("backend")]
public class SoundListTests : AssetLibraryTestBase
{
    /// <summary>
    /// Notes what the rows report, in order of arrival. A sound given without its clip gets a
    /// suffix, so comparing with the bare name also proves that the clip came along.
    /// </summary>
    private sealed class Designer : ISoundListTarget
    {
        public readonly List<string> Given = new();
        public readonly List<(AudioClip clip, bool play)> Previews = new();
        public void PreviewPlayAudio(AudioClip clip, bool play) => Previews.Add((clip, play));
        public void setAudioClip(ServerAssetMetaDataEntity record, AudioClip clip) => Given.Add(record.name + (clip != null ? "" : " (no clip)"));
    }

    private readonly Designer _designer = new();

    public SoundListTests()
    {
        InteractionSoundListitem.Designer = _designer;
        Start(0);
        // The uploads run one after the other, each waiting for its row, which fixes Bell as the
        // first row and Horn as the second.
        foreach (var name in new[] { "Bell", "Horn" })
        {
            Library.HandleAddNewAssetButtonAction();
            // The file panel's answer has to be in place before the browse button asks for it.
            Panel.Answer = new[] { SoundFile(name + ".wav") };
            Library.m_BrowseLocalSystemAndAddAudioAssetButton.Press();
            Library.m_ModelAssetName.text = name;
            Library.m_UploadNewAssetButton.Press();
            Pump(() => Rows().Any(r => r.m_SoundNewObjectData.name == name));
        }
        Library.transform.Find("SoundList").node.SetActive(true); // as the designer shows it
    }

    public override void Dispose()
    {
        InteractionSoundListitem.Designer = null;
        base.Dispose();
    }

    /// <summary>
    /// Children without the row component are dropped, since a missing component counts as false.
    /// </summary>
    private List<InteractionSoundListitem> Rows() =>
        Library.m_3dSoundPanelList.Children.Select(c => c.node.GetComponent<InteractionSoundListitem>()).Where(r => r).ToList();

    private InteractionSoundListitem Row(string name) => Rows().Single(r => r.m_SoundNewObjectData.name == name);

    [Fact]
    public void As_the_behaviour_designers_sound_list_the_rows_move_under_its_list_once_and_keep_their_clips()
    {
        Assert.Same(Library, EditorObjectBehaviourDesignerUIHandler.SoundList);
        var bell = Row("Bell");
        bell.m_DownloadPlayAudioButton.Press();
        Pump(() => bell.m_AudioClipFile != null);
        var list = Miravex.Platform.UI.UIBuilder.Node("DesignerSoundList", Library.transform).transform;

        // The second call must find the rows already moved and neither duplicate nor rebuild them;
        // a rebuilt row would have lost its clip.
        Library.ShowSoundList(list);
        Library.ShowSoundList(list);
        var shown = list.Children.Select(c => c.node.GetComponent<InteractionSoundListitem>()).Where(r => r).ToList();
        Assert.Equal(new[] { "Bell", "Horn" }, shown.Select(r => r.m_SoundNewObjectData.name));
        Assert.Same(bell, shown[0]);
        Assert.NotNull(shown[0].m_AudioClipFile);
        // Whatever is still found under the library's own list must be among the rows shown, so no
        // row is left behind.
        Assert.Empty(Rows().Except(shown));
    }

    [Fact]
    public void The_rows_are_numbered_and_a_listen_fetches_the_clip_once_and_plays_it()
    {
        Assert.Equal(new[] { "1", "2" }, Rows().Select(r => r.m_SoundSerialNumberText.text));
        Assert.False(Library.m_No3dSoundAssetFoundPanel.activeSelf);
        var bell = Row("Bell");
        Assert.Null(bell.m_AudioClipFile);
        bell.m_DownloadPlayAudioButton.Press();
        Pump(() => _designer.Previews.Count == 1);
        Assert.NotNull(bell.m_AudioClipFile);
        Assert.True(_designer.Previews[0].play);
        Assert.Same(bell.m_AudioClipFile, _designer.Previews[0].clip);
        // Once the clip is there, the download button gives way to the play toggle.
        Assert.False(bell.m_DownloadPlayAudioButton.node.activeSelf);
        Assert.True(bell.m_PlayVoiceOverAudioToggle.node.activeSelf && bell.m_PlayVoiceOverAudioToggle.IsInteractable);
    }

    [Fact]
    public void A_slow_fetch_for_an_earlier_choice_does_not_overwrite_the_sound_chosen_after_it()
    {
        // the first clip request (the bell's) answers late
        Services.Faults.DelayNext(TimeSpan.FromMilliseconds(800), "/asset/download");
        Row("Bell").m_SetVoiceOverToSlideToggle.isOn = true;
        Row("Horn").m_SetVoiceOverToSlideToggle.isOn = true; // the group switches the bell off first
        // Waits for the bell's clip too: until the late answer is in, there is nothing that could
        // overwrite the horn.
        Pump(() => Row("Bell").m_AudioClipFile != null && Row("Horn").m_AudioClipFile != null && _designer.Given.Count > 0);
        // Further steps give a wrong late hand-over the time to show up in the record.
        Host.Step(30);
        Assert.Equal(new[] { "Horn" }, _designer.Given);
    }
}
